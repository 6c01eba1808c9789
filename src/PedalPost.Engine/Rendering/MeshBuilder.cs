using System.Numerics;

namespace PedalPost.Engine.Rendering;

/// <summary>
/// Builds flat-shaded low-poly meshes from parts (boxes, cylinders, wedges, planes, other meshes), each part
/// with its own vertex colour, so that a whole prop is one mesh and one draw.
/// Sizes are full extents; centres and rotations are in the mesh's own space (y up, +z forward, +x right).
/// </summary>
public sealed class MeshBuilder
{
    private readonly List<Vector3> _v = new();
    private readonly List<Vector3> _n = new();
    private readonly List<Vector2> _uv = new();
    private readonly List<Color> _c = new();
    private readonly List<int> _i = new();
    private readonly List<OpaqueBox> _opaque = new();

    public int VertexCount => _v.Count;

    /// <summary>A quad a-b-c-d (in order around its edge) facing the side given by cross(b − a, c − a).</summary>
    public MeshBuilder AddQuad(Vector3 a, Vector3 b, Vector3 c, Vector3 d, Color color,
        Vector2? uv0 = null, Vector2? uv1 = null, Vector2? uv2 = null, Vector2? uv3 = null)
    {
        var n = Vector3.Cross(b - a, c - a);
        n = n.LengthSquared() > 1e-20f ? Vector3.Normalize(n) : Vector3.UnitY;
        var s = _v.Count;
        Add(a, n, uv0 ?? new Vector2(0, 0), color);
        Add(b, n, uv1 ?? new Vector2(1, 0), color);
        Add(c, n, uv2 ?? new Vector2(1, 1), color);
        Add(d, n, uv3 ?? new Vector2(0, 1), color);
        _i.Add(s); _i.Add(s + 1); _i.Add(s + 2);
        _i.Add(s); _i.Add(s + 2); _i.Add(s + 3);
        return this;
    }

    public MeshBuilder AddTriangle(Vector3 a, Vector3 b, Vector3 c, Color color)
    {
        var n = Vector3.Cross(b - a, c - a);
        n = n.LengthSquared() > 1e-20f ? Vector3.Normalize(n) : Vector3.UnitY;
        var s = _v.Count;
        Add(a, n, Vector2.Zero, color);
        Add(b, n, Vector2.UnitX, color);
        Add(c, n, Vector2.One, color);
        _i.Add(s); _i.Add(s + 1); _i.Add(s + 2);
        return this;
    }

    /// <summary>An axis-aligned box (before the optional rotation about its centre).</summary>
    public MeshBuilder AddBox(Vector3 center, Vector3 size, Color color, Quaternion? rotation = null) =>
        AddBox(center, size, color, BoxFaces.All, rotation);

    /// <summary>
    /// A box with only the given faces: a part set into another one (a window band in a wall) leaves
    /// out the faces nobody can see, which software renderers pay for vertex by vertex.
    /// </summary>
    public MeshBuilder AddBox(Vector3 center, Vector3 size, Color color, BoxFaces faces, Quaternion? rotation = null)
    {
        var h = size * 0.5f;
        var r = rotation ?? Quaternion.Identity;
        Vector3 P(float x, float y, float z) => center + Vector3.Transform(new Vector3(x * h.X, y * h.Y, z * h.Z), r);
        // each face listed so that cross(b - a, c - a) points out of the box
        if ((faces & BoxFaces.Top) != 0) AddQuad(P(-1, 1, -1), P(-1, 1, 1), P(1, 1, 1), P(1, 1, -1), color);
        if ((faces & BoxFaces.Bottom) != 0) AddQuad(P(-1, -1, -1), P(1, -1, -1), P(1, -1, 1), P(-1, -1, 1), color);
        if ((faces & BoxFaces.Right) != 0) AddQuad(P(1, -1, -1), P(1, 1, -1), P(1, 1, 1), P(1, -1, 1), color);
        if ((faces & BoxFaces.Left) != 0) AddQuad(P(-1, -1, -1), P(-1, -1, 1), P(-1, 1, 1), P(-1, 1, -1), color);
        if ((faces & BoxFaces.Front) != 0) AddQuad(P(-1, -1, 1), P(1, -1, 1), P(1, 1, 1), P(-1, 1, 1), color);
        if ((faces & BoxFaces.Back) != 0) AddQuad(P(-1, -1, -1), P(-1, 1, -1), P(1, 1, -1), P(1, -1, -1), color);
        return this;
    }

    /// <summary>A horizontal rectangle facing up, with uvs that repeat <paramref name="uvScale"/> times across it.</summary>
    public MeshBuilder AddPlane(Vector3 center, Vector2 size, Color color, float uvScale = 1f)
    {
        var hx = size.X * 0.5f;
        var hz = size.Y * 0.5f;
        return AddQuad(center + new Vector3(-hx, 0, -hz), center + new Vector3(-hx, 0, hz),
            center + new Vector3(hx, 0, hz), center + new Vector3(hx, 0, -hz), color,
            new Vector2(0, 0), new Vector2(0, uvScale), new Vector2(uvScale, uvScale), new Vector2(uvScale, 0));
    }

    /// <summary>A prism with a right-triangle profile: full height at −z, sloping down to nothing at +z (ramps, roofs).</summary>
    public MeshBuilder AddWedge(Vector3 center, Vector3 size, Color color, Quaternion? rotation = null)
    {
        var h = size * 0.5f;
        var r = rotation ?? Quaternion.Identity;
        Vector3 P(float x, float y, float z) => center + Vector3.Transform(new Vector3(x * h.X, y * h.Y, z * h.Z), r);
        AddQuad(P(-1, -1, -1), P(1, -1, -1), P(1, -1, 1), P(-1, -1, 1), color);  // bottom
        AddQuad(P(-1, -1, -1), P(-1, 1, -1), P(1, 1, -1), P(1, -1, -1), color);  // back
        AddQuad(P(-1, 1, -1), P(-1, -1, 1), P(1, -1, 1), P(1, 1, -1), color);    // slope
        AddTriangle(P(1, -1, -1), P(1, 1, -1), P(1, -1, 1), color);              // right
        AddTriangle(P(-1, -1, -1), P(-1, -1, 1), P(-1, 1, -1), color);           // left
        return this;
    }

    /// <summary>A flat triangular prism pointing along +z (arrow heads, signs): base width x, thickness y, length z.</summary>
    public MeshBuilder AddArrowHead(Vector3 center, Vector3 size, Color color, Quaternion? rotation = null)
    {
        var h = size * 0.5f;
        var r = rotation ?? Quaternion.Identity;
        Vector3 P(float x, float y, float z) => center + Vector3.Transform(new Vector3(x * h.X, y * h.Y, z * h.Z), r);
        AddTriangle(P(-1, 1, -1), P(0, 1, 1), P(1, 1, -1), color);       // top
        AddTriangle(P(-1, -1, -1), P(1, -1, -1), P(0, -1, 1), color);    // bottom
        AddQuad(P(-1, -1, -1), P(-1, 1, -1), P(1, 1, -1), P(1, -1, -1), color); // back
        AddQuad(P(1, -1, -1), P(1, 1, -1), P(0, 1, 1), P(0, -1, 1), color);     // right slant
        AddQuad(P(-1, -1, -1), P(0, -1, 1), P(0, 1, 1), P(-1, 1, -1), color);  // left slant
        return this;
    }

    /// <summary>
    /// A cylinder standing along its local y (rotate it for wheels), flat-shaded with the given segments. Each
    /// cap is one fan over its own ring of corners: software renderers pay vertex by vertex, and a fan
    /// about a centre point would give every slice three corners of its own.
    /// </summary>
    public MeshBuilder AddCylinder(Vector3 center, float radius, float height, int segments, Color color,
        Quaternion? rotation = null, bool caps = true)
    {
        if (segments < 3) throw new ArgumentOutOfRangeException(nameof(segments), "A cylinder needs at least 3 segments.");
        var r = rotation ?? Quaternion.Identity;
        var hy = height * 0.5f;
        Vector3 P(float x, float y, float z) => center + Vector3.Transform(new Vector3(x, y, z), r);
        Vector3 Corner(int s, float y) => P(MathF.Sin(MathF.Tau * s / segments) * radius, y, MathF.Cos(MathF.Tau * s / segments) * radius);
        for (var s = 0; s < segments; s++)
        {
            AddQuad(Corner(s, -hy), Corner(s + 1, -hy), Corner(s + 1, hy), Corner(s, hy), color);
        }
        if (!caps) return this;
        foreach (var y in (ReadOnlySpan<float>)[hy, -hy])
        {
            var n = Vector3.Transform(y > 0f ? Vector3.UnitY : -Vector3.UnitY, r);
            var first = _v.Count;
            for (var s = 0; s < segments; s++) Add(Corner(s, y), n, Vector2.Zero, color);
            for (var s = 1; s + 1 < segments; s++)
            {
                // the top turns the same way as the corners' order seen from above, the bottom the other way
                _i.Add(first);
                _i.Add(first + (y > 0f ? s : s + 1));
                _i.Add(first + (y > 0f ? s + 1 : s));
            }
        }
        return this;
    }

    /// <summary>A sphere of latitude bands, flat-shaded, for lamps and heads.</summary>
    public MeshBuilder AddSphere(Vector3 center, float radius, int rings, int segments, Color color)
    {
        if (rings < 2 || segments < 3) throw new ArgumentOutOfRangeException(nameof(rings), "A sphere needs at least 2 rings and 3 segments.");
        Vector3 P(int ring, int seg)
        {
            var phi = MathF.PI * ring / rings;
            var th = MathF.Tau * seg / segments;
            return center + radius * new Vector3(MathF.Sin(phi) * MathF.Sin(th), MathF.Cos(phi), MathF.Sin(phi) * MathF.Cos(th));
        }
        for (var ring = 0; ring < rings; ring++)
        {
            for (var seg = 0; seg < segments; seg++)
            {
                var a = P(ring, seg);
                var b = P(ring, seg + 1);
                var c = P(ring + 1, seg + 1);
                var d = P(ring + 1, seg);
                if (ring == 0) AddTriangle(a, d, c, color);
                else if (ring == rings - 1) AddTriangle(a, d, b, color);
                else AddQuad(a, d, c, b, color);
            }
        }
        return this;
    }

    /// <summary>Copies another mesh in, transformed and (unless null) recoloured.</summary>
    public MeshBuilder AddMesh(Mesh mesh, Matrix4x4 transform, Color? color = null)
    {
        var s = _v.Count;
        Matrix4x4.Invert(transform, out var inv);
        var normalMatrix = Matrix4x4.Transpose(inv);
        // a mirroring transform turns the faces inside out; swap the winding to keep them facing out
        var mirrored = transform.GetDeterminant() < 0f;
        for (var i = 0; i < mesh.VertexCount; i++)
        {
            var n = Vector3.TransformNormal(mesh.Normals[i], normalMatrix);
            Add(Vector3.Transform(mesh.Vertices[i], transform), n.LengthSquared() > 1e-20f ? Vector3.Normalize(n) : Vector3.UnitY,
                mesh.Uvs[i], color ?? mesh.Colors[i]);
        }
        for (var i = 0; i + 2 < mesh.Indices.Count; i += 3)
        {
            _i.Add(s + mesh.Indices[i]);
            _i.Add(s + mesh.Indices[mirrored ? i + 2 : i + 1]);
            _i.Add(s + mesh.Indices[mirrored ? i + 1 : i + 2]);
        }
        return this;
    }

    public Mesh Build(string name) => new(name, _v.ToArray(), _i.ToArray(), _n.ToArray(), _uv.ToArray(), _c.ToArray()) { OpaqueBoxes = _opaque.ToArray() };

    /// <summary>Adds an opaque box with all six faces and records it as opaque all through (<see cref="Mesh.OpaqueBoxes"/>).</summary>
    public MeshBuilder AddOpaqueBox(Vector3 center, Vector3 size, Color color)
    {
        AddBox(center, size, color);
        _opaque.Add(new OpaqueBox(center, size));
        return this;
    }

    public void Clear()
    {
        _v.Clear(); _n.Clear(); _uv.Clear(); _c.Clear(); _i.Clear(); _opaque.Clear();
    }

    private void Add(Vector3 p, Vector3 n, Vector2 uv, Color c)
    {
        _v.Add(p); _n.Add(n); _uv.Add(uv); _c.Add(c);
    }

    // ---- one-part shortcuts --------------------------------------------------------------------

    public static Mesh Box(string name, Vector3 size, Color? color = null) =>
        new MeshBuilder().AddBox(Vector3.Zero, size, color ?? Color.White).Build(name);

    public static Mesh Plane(string name, Vector2 size, Color? color = null, float uvScale = 1f) =>
        new MeshBuilder().AddPlane(Vector3.Zero, size, color ?? Color.White, uvScale).Build(name);

    public static Mesh Cylinder(string name, float radius, float height, int segments, Color? color = null) =>
        new MeshBuilder().AddCylinder(Vector3.Zero, radius, height, segments, color ?? Color.White).Build(name);
}

/// <summary>The faces of a box, in its own space: top +y, right +x, front +z.</summary>
[Flags]
public enum BoxFaces
{
    None = 0,
    Top = 1,
    Bottom = 2,
    Right = 4,
    Left = 8,
    Front = 16,
    Back = 32,
    All = Top | Bottom | Right | Left | Front | Back,
}
