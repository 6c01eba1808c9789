using System.Numerics;
using RL = Raylib_cs;

namespace PedalPost.Engine.Rendering;

/// <summary>
/// Triangle mesh data kept on the CPU (physics and tests read it) and uploaded to the GPU on the first draw
/// that happens with a window, so headless runs never touch OpenGL.
/// Front faces have their algebraic normal cross(b − a, c − a) pointing outward.
/// </summary>
public sealed class Mesh
{
    private Vector3[] _vertices;
    private Vector3[] _normals;
    private Vector2[] _uvs;
    private Color[] _colors;
    private int[] _indices;
    private RL.Mesh _gpu;
    private bool _uploaded;
    private int _generation;
    private bool _dirty = true;

    public Mesh(string name, Vector3[] vertices, int[] indices, Vector3[]? normals = null, Vector2[]? uvs = null, Color[]? colors = null)
    {
        Name = name;
        _vertices = vertices;
        _indices = indices;
        _normals = normals ?? new Vector3[vertices.Length];
        _uvs = uvs ?? new Vector2[vertices.Length];
        _colors = colors ?? Filled(vertices.Length, Color.White);
        Validate();
        if (normals == null) RecalculateNormals();
        RecalculateBounds();
    }

    public string Name { get; set; }
    public IReadOnlyList<Vector3> Vertices => _vertices;
    public IReadOnlyList<Vector3> Normals => _normals;
    public IReadOnlyList<Vector2> Uvs => _uvs;
    public IReadOnlyList<Color> Colors => _colors;
    public IReadOnlyList<int> Indices => _indices;
    public int VertexCount => _vertices.Length;
    public int TriangleCount => _indices.Length / 3;

    public Vector3 BoundsMin { get; private set; }
    public Vector3 BoundsMax { get; private set; }
    public Vector3 BoundsCenter => (BoundsMin + BoundsMax) * 0.5f;

    /// <summary>Radius of the sphere around <see cref="BoundsCenter"/> that holds every vertex.</summary>
    public float BoundsRadius { get; private set; }

    /// <summary>
    /// Boxes in the mesh's space that its triangles close all round (walls of a building): a camera that
    /// leaves out hidden renderers uses them to find what stands wholly behind. Empty for most meshes.
    /// </summary>
    public OpaqueBox[] OpaqueBoxes { get; set; } = [];

    /// <summary>True once the GPU copy exists.</summary>
    public bool IsUploaded => _uploaded;

    /// <summary>Replaces the data; the GPU copy is rebuilt on the next windowed draw.</summary>
    public void SetData(Vector3[] vertices, int[] indices, Vector3[]? normals = null, Vector2[]? uvs = null, Color[]? colors = null)
    {
        _vertices = vertices;
        _indices = indices;
        _normals = normals ?? new Vector3[vertices.Length];
        _uvs = uvs ?? new Vector2[vertices.Length];
        _colors = colors ?? Filled(vertices.Length, Color.White);
        Validate();
        if (normals == null) RecalculateNormals();
        RecalculateBounds();
        _dirty = true;
    }

    /// <summary>Face normals averaged per vertex (flat for meshes whose faces do not share vertices).</summary>
    public void RecalculateNormals()
    {
        Array.Clear(_normals);
        for (var i = 0; i + 2 < _indices.Length; i += 3)
        {
            int a = _indices[i], b = _indices[i + 1], c = _indices[i + 2];
            var n = Vector3.Cross(_vertices[b] - _vertices[a], _vertices[c] - _vertices[a]);
            _normals[a] += n;
            _normals[b] += n;
            _normals[c] += n;
        }
        for (var i = 0; i < _normals.Length; i++)
        {
            var l = _normals[i].Length();
            _normals[i] = l > 1e-12f ? _normals[i] / l : Vector3.UnitY;
        }
        _dirty = true;
    }

    private void RecalculateBounds()
    {
        if (_vertices.Length == 0)
        {
            BoundsMin = BoundsMax = Vector3.Zero;
            BoundsRadius = 0f;
            return;
        }
        var min = new Vector3(float.MaxValue);
        var max = new Vector3(float.MinValue);
        foreach (var v in _vertices)
        {
            min = Vector3.Min(min, v);
            max = Vector3.Max(max, v);
        }
        BoundsMin = min;
        BoundsMax = max;
        var c = (min + max) * 0.5f;
        var r2 = 0f;
        foreach (var v in _vertices) r2 = MathF.Max(r2, Vector3.DistanceSquared(v, c));
        BoundsRadius = MathF.Sqrt(r2);
    }

    private void Validate()
    {
        if (_indices.Length % 3 != 0) throw new ArgumentException($"Mesh {Name}: the index count {_indices.Length} is not a multiple of 3.");
        if (_vertices.Length > ushort.MaxValue) throw new ArgumentException($"Mesh {Name}: {_vertices.Length} vertices, at most {ushort.MaxValue} fit one mesh.");
        if (_normals.Length != _vertices.Length || _uvs.Length != _vertices.Length || _colors.Length != _vertices.Length)
            throw new ArgumentException($"Mesh {Name}: every vertex attribute needs one entry per vertex.");
        foreach (var i in _indices)
        {
            if ((uint)i >= (uint)_vertices.Length) throw new ArgumentException($"Mesh {Name}: index {i} is outside the {_vertices.Length} vertices.");
        }
    }

    private static Color[] Filled(int n, Color c)
    {
        var a = new Color[n];
        Array.Fill(a, c);
        return a;
    }

    // ---- GPU ---------------------------------------------------------------------------------

    /// <summary>The GPU mesh, uploading it first when needed. Only called while a GL context exists.</summary>
    internal unsafe RL.Mesh Gpu()
    {
        if (_uploaded && _generation != GpuContext.Generation)
        {
            // made for a window that has closed: nothing to free, just upload again
            _uploaded = false;
        }
        if (_uploaded && !_dirty) return _gpu;
        if (_uploaded) Unload();
        var m = new RL.Mesh(_vertices.Length, _indices.Length / 3);
        m.AllocVertices();
        m.AllocNormals();
        m.AllocTexCoords();
        m.AllocColors();
        m.AllocIndices();
        var vs = m.VerticesAs<Vector3>();
        var ns = m.NormalsAs<Vector3>();
        var ts = m.TexCoordsAs<Vector2>();
        var cs = m.ColorsAs<byte>();
        var ix = m.IndicesAs<ushort>();
        for (var i = 0; i < _vertices.Length; i++)
        {
            vs[i] = _vertices[i];
            ns[i] = _normals[i];
            ts[i] = _uvs[i];
            var c = _colors[i];
            cs[i * 4] = c.R8;
            cs[i * 4 + 1] = c.G8;
            cs[i * 4 + 2] = c.B8;
            cs[i * 4 + 3] = c.A8;
        }
        for (var i = 0; i < _indices.Length; i++) ix[i] = (ushort)_indices[i];
        RL.Raylib.UploadMesh(ref m, false);
        _gpu = m;
        _uploaded = true;
        _generation = GpuContext.Generation;
        _dirty = false;
        return _gpu;
    }

    /// <summary>Frees the GPU copy (the CPU data stays); call only while the GL context exists.</summary>
    public void Unload()
    {
        if (!_uploaded) return;
        _uploaded = false;
        if (RL.Raylib.IsWindowReady()) RL.Raylib.UnloadMesh(_gpu);
        _gpu = default;
    }

    public override string ToString() => $"{Name} ({VertexCount} vertices, {TriangleCount} triangles)";
}
