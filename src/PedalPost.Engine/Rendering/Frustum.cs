using System.Numerics;

namespace PedalPost.Engine.Rendering;

/// <summary>The six planes of a view volume, normals pointing inward, for cheap sphere tests.</summary>
public struct Frustum
{
    private Vector4 _left, _right, _bottom, _top, _near, _far;

    /// <summary>From an OpenGL-style view-projection matrix in System.Numerics' row-vector form.</summary>
    public static Frustum FromViewProjection(Matrix4x4 m)
    {
        // columns of the row-vector matrix are the rows of the column-vector one
        var c1 = new Vector4(m.M11, m.M21, m.M31, m.M41);
        var c2 = new Vector4(m.M12, m.M22, m.M32, m.M42);
        var c3 = new Vector4(m.M13, m.M23, m.M33, m.M43);
        var c4 = new Vector4(m.M14, m.M24, m.M34, m.M44);
        return new Frustum
        {
            _left = Normalize(c4 + c1),
            _right = Normalize(c4 - c1),
            _bottom = Normalize(c4 + c2),
            _top = Normalize(c4 - c2),
            _near = Normalize(c4 + c3),
            _far = Normalize(c4 - c3),
        };
    }

    public readonly bool Intersects(Vector3 c, float r) =>
        Dist(_left, c) >= -r && Dist(_right, c) >= -r && Dist(_bottom, c) >= -r &&
        Dist(_top, c) >= -r && Dist(_near, c) >= -r && Dist(_far, c) >= -r;

    private static float Dist(Vector4 p, Vector3 c) => p.X * c.X + p.Y * c.Y + p.Z * c.Z + p.W;

    private static Vector4 Normalize(Vector4 p)
    {
        var l = MathF.Sqrt(p.X * p.X + p.Y * p.Y + p.Z * p.Z);
        return l > 1e-12f ? p / l : p;
    }
}
