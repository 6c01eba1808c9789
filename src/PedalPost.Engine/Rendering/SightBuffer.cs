using System.Numerics;
using PedalPost.Engine.Scene;

namespace PedalPost.Engine.Rendering;

/// <summary>A box inside a mesh, in the mesh's own space, that is solid and opaque all through.</summary>
public readonly record struct OpaqueBox(Vector3 Centre, Vector3 Size);

/// <summary>
/// A coarse depth picture of the opaque boxes in front of a camera, to leave out renderers wholly behind
/// them. It only ever errs towards drawing: a cell of the grid counts as covered only when a box's outline
/// covers all of it, at the box's farthest depth, so a gap between two boxes is never closed and whatever
/// the test calls hidden is hidden in the real picture too.
/// </summary>
internal sealed class SightBuffer
{
    /// <summary>Cells across; the rows follow the camera's aspect.</summary>
    public const int Width = 128;

    private float[] _depth = [];
    private int _height;
    private Matrix4x4 _view;
    private float _scaleX, _scaleY, _near;
    private bool _any;

    public int Height => _height;

    /// <summary>Starts an empty picture for the camera; false for cameras it cannot serve (orthographic).</summary>
    public bool Begin(Camera cam)
    {
        _any = false;
        if (cam.Orthographic) return false;
        var aspect = cam.Aspect;
        var height = Math.Clamp((int)MathF.Round(Width / aspect), 8, 4 * Width);
        if (height != _height || _depth.Length != Width * height)
        {
            _height = height;
            _depth = new float[Width * height];
        }
        Array.Fill(_depth, float.PositiveInfinity);
        _view = cam.WorldToCameraMatrix;
        var t = 1f / MathF.Tan(cam.FieldOfView * MathUtil.Deg2Rad * 0.5f);
        // camera space (z forward) to grid cells: x / z and y / z scaled onto 0 … Width and 0 … height
        _scaleX = t / aspect * 0.5f * Width;
        _scaleY = t * 0.5f * height;
        _near = cam.NearClipPlane;
        return true;
    }

    /// <summary>Draws a opaque box placed by a world matrix; a box reaching behind the near plane is left out.</summary>
    public void AddBox(in Matrix4x4 world, OpaqueBox box)
    {
        var toCamera = world * _view;
        Span<Vector2> p = stackalloc Vector2[8];
        var far = 0f;
        var h = box.Size * 0.5f;
        for (var i = 0; i < 8; i++)
        {
            var corner = box.Centre + new Vector3((i & 1) == 0 ? -h.X : h.X, (i & 2) == 0 ? -h.Y : h.Y, (i & 4) == 0 ? -h.Z : h.Z);
            var c = Vector3.Transform(corner, toCamera);
            if (c.Z < _near) return;
            far = MathF.Max(far, c.Z);
            p[i] = Project(c.X, c.Y, c.Z);
        }
        Span<Vector2> hull = stackalloc Vector2[16];
        var n = ConvexHull(p, hull);
        if (n < 3) return;
        FillInside(hull[..n], far);
    }

    private Vector2 Project(float x, float y, float z) =>
        new(x / z * _scaleX + Width * 0.5f, y / z * _scaleY + _height * 0.5f);

    /// <summary>True when a world sphere lies wholly behind the boxes drawn so far.</summary>
    public bool Hides(Vector3 centre, float radius)
    {
        if (!_any) return false;
        var c = Vector3.Transform(centre, _view);
        var near = c.Z - radius;
        if (near <= _near) return false;
        var far = c.Z + radius;
        // x / z over the sphere's bounding box is extreme at one of its depths
        var x0 = MathF.Min((c.X - radius) / near, (c.X - radius) / far) * _scaleX + Width * 0.5f;
        var x1 = MathF.Max((c.X + radius) / near, (c.X + radius) / far) * _scaleX + Width * 0.5f;
        var y0 = MathF.Min((c.Y - radius) / near, (c.Y - radius) / far) * _scaleY + _height * 0.5f;
        var y1 = MathF.Max((c.Y + radius) / near, (c.Y + radius) / far) * _scaleY + _height * 0.5f;
        // what lies off the picture cannot be seen there; the frustum test decides about the rest
        var i0 = Math.Max(0, (int)MathF.Floor(x0));
        var i1 = Math.Min(Width, (int)MathF.Ceiling(x1));
        var j0 = Math.Max(0, (int)MathF.Floor(y0));
        var j1 = Math.Min(_height, (int)MathF.Ceiling(y1));
        if (i0 >= i1 || j0 >= j1) return false;
        for (var j = j0; j < j1; j++)
        {
            var row = j * Width;
            for (var i = i0; i < i1; i++)
            {
                if (!(_depth[row + i] < near)) return false;
            }
        }
        return true;
    }

    /// <summary>Marks every cell whose whole square lies inside the convex polygon, at the given depth.</summary>
    private void FillInside(ReadOnlySpan<Vector2> poly, float depth)
    {
        float top = float.MaxValue, bottom = float.MinValue;
        foreach (var v in poly)
        {
            top = MathF.Min(top, v.Y);
            bottom = MathF.Max(bottom, v.Y);
        }
        var j0 = Math.Max(0, (int)MathF.Ceiling(top));
        var j1 = Math.Min(_height, (int)MathF.Floor(bottom));
        for (var j = j0; j < j1; j++)
        {
            // a convex outline is widest inside a strip at one of its edges, narrowest at the other:
            // the cells wholly inside lie within both cross-sections
            var (l0, r0) = Across(poly, j);
            var (l1, r1) = Across(poly, j + 1);
            var i0 = Math.Max(0, (int)MathF.Ceiling(MathF.Max(l0, l1)));
            var i1 = Math.Min(Width, (int)MathF.Floor(MathF.Min(r0, r1)));
            var row = j * Width;
            for (var i = i0; i < i1; i++)
            {
                if (depth < _depth[row + i]) _depth[row + i] = depth;
            }
            if (i0 < i1) _any = true;
        }
    }

    /// <summary>Where the horizontal line y crosses the convex polygon: its left and right ends.</summary>
    private static (float Left, float Right) Across(ReadOnlySpan<Vector2> poly, float y)
    {
        float left = float.MaxValue, right = float.MinValue;
        for (var k = 0; k < poly.Length; k++)
        {
            var a = poly[k];
            var b = poly[(k + 1) % poly.Length];
            if ((y < a.Y && y < b.Y) || (y > a.Y && y > b.Y)) continue;
            float x;
            if (a.Y == b.Y)
            {
                left = MathF.Min(left, MathF.Min(a.X, b.X));
                right = MathF.Max(right, MathF.Max(a.X, b.X));
                continue;
            }
            x = a.X + (b.X - a.X) * (y - a.Y) / (b.Y - a.Y);
            left = MathF.Min(left, x);
            right = MathF.Max(right, x);
        }
        return (left, right);
    }

    /// <summary>Andrew's monotone chain over a few points; writes the outline in order, returns its length.</summary>
    private static int ConvexHull(Span<Vector2> p, Span<Vector2> hull)
    {
        // insertion sort by x then y: eight points
        for (var i = 1; i < p.Length; i++)
        {
            var v = p[i];
            var j = i - 1;
            while (j >= 0 && (p[j].X > v.X || (p[j].X == v.X && p[j].Y > v.Y)))
            {
                p[j + 1] = p[j];
                j--;
            }
            p[j + 1] = v;
        }
        var n = 0;
        for (var i = 0; i < p.Length; i++)
        {
            while (n >= 2 && Cross(hull[n - 2], hull[n - 1], p[i]) <= 0) n--;
            hull[n++] = p[i];
        }
        var lower = n + 1;
        for (var i = p.Length - 2; i >= 0; i--)
        {
            while (n >= lower && Cross(hull[n - 2], hull[n - 1], p[i]) <= 0) n--;
            hull[n++] = p[i];
        }
        return n - 1; // the last point repeats the first
    }

    private static float Cross(Vector2 o, Vector2 a, Vector2 b) => (a.X - o.X) * (b.Y - o.Y) - (a.Y - o.Y) * (b.X - o.X);
}
