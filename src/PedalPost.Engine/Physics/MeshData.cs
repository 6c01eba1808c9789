using System.Numerics;

namespace PedalPost.Engine.Physics;

/// <summary>
/// Plain triangle geometry: positions and a triangle index list (three per triangle). Meshes of the
/// renderer or of content builders hand this to a <see cref="MeshCollider"/>; one instance may be shared
/// by many nodes, and the physics layer caches its collision mesh per instance and scale, so treat the
/// arrays as read-only once the mesh is in use.
/// </summary>
public sealed class MeshData
{
    public MeshData(Vector3[] vertices, int[] indices)
    {
        ArgumentNullException.ThrowIfNull(vertices);
        ArgumentNullException.ThrowIfNull(indices);
        if (indices.Length % 3 != 0) throw new ArgumentException("The index count must be a multiple of 3.", nameof(indices));
        foreach (var i in indices)
        {
            if ((uint)i >= (uint)vertices.Length) throw new ArgumentException($"Index {i} is outside the {vertices.Length} vertices.", nameof(indices));
        }
        Vertices = vertices;
        Indices = indices;
    }

    public Vector3[] Vertices { get; }
    public int[] Indices { get; }
    public int TriangleCount => Indices.Length / 3;

    /// <summary>An axis-aligned box of the given size centred at the origin (12 triangles, outward faces).</summary>
    public static MeshData Box(Vector3 size)
    {
        var h = size * 0.5f;
        var v = new Vector3[8];
        for (var i = 0; i < 8; i++)
        {
            v[i] = new Vector3((i & 1) == 0 ? -h.X : h.X, (i & 2) == 0 ? -h.Y : h.Y, (i & 4) == 0 ? -h.Z : h.Z);
        }
        int[] idx =
        {
            0, 2, 3, 0, 3, 1, // -z
            4, 5, 7, 4, 7, 6, // +z
            0, 4, 6, 0, 6, 2, // -x
            1, 3, 7, 1, 7, 5, // +x
            0, 1, 5, 0, 5, 4, // -y
            2, 6, 7, 2, 7, 3, // +y
        };
        return new MeshData(v, idx);
    }
}

/// <summary>A component that carries a mesh; a <see cref="MeshCollider"/> without its own mesh takes its node's.</summary>
public interface IMeshSource
{
    MeshData? MeshData { get; }
}
