using System.Numerics;
using PedalPost.Engine.Scene;

namespace PedalPost.Engine.Rendering;

/// <summary>Draws a mesh with a material at its node's world transform, while the node is active.</summary>
public sealed class MeshDrawer : DrawnPart
{
    private Mesh? _mesh;
    private Material? _material;
    private int _cachedVersion = -1;
    private Node? _cachedNode;
    internal Matrix4x4 GpuMatrix;
    internal Vector3 WorldCenter;
    internal float WorldRadius;
    internal RenderBatch? Batch;

    public Mesh? Mesh
    {
        get => _mesh;
        set { if (_mesh != value) { _mesh = value; Batch = null; _cachedVersion = -1; } }
    }

    /// <summary>The shared material: changing it changes every renderer that uses it.</summary>
    public Material? Material
    {
        get => _material;
        set { if (_material != value) { _material = value; Batch = null; } }
    }

    /// <summary>Leaves the renderer out of frustum culling (the ground, the sky, layers that follow the camera).</summary>
    public bool AlwaysVisible { get; set; }

    /// <summary>
    /// How far from the camera the renderer is drawn; beyond, it is left out. For small parts (a car's wheels)
    /// that are a few pixels there and mostly behind what they belong to.
    /// </summary>
    public float DrawnWithin { get; set; } = float.PositiveInfinity;

    public MeshDrawer Set(Mesh mesh, Material material)
    {
        Mesh = mesh;
        Material = material;
        return this;
    }

    /// <summary>World bounding sphere of the mesh.</summary>
    public (Vector3 Center, float Radius) WorldBounds
    {
        get
        {
            Refresh();
            return (WorldCenter, WorldRadius);
        }
    }

    /// <summary>Brings the cached world matrix and bounds up to date with the node.</summary>
    internal void Refresh()
    {
        if (_mesh == null) return;
        var node = Node;
        if (node.TransformVersion == _cachedVersion && ReferenceEquals(node, _cachedNode)) return;
        _cachedVersion = node.TransformVersion;
        _cachedNode = node;
        var w = node.WorldMatrix;
        // raylib reads matrices column-major: the transpose of System.Numerics' row-vector layout
        GpuMatrix = Matrix4x4.Transpose(w);
        WorldCenter = Vector3.Transform(_mesh.BoundsCenter, w);
        var sx = new Vector3(w.M11, w.M12, w.M13).LengthSquared();
        var sy = new Vector3(w.M21, w.M22, w.M23).LengthSquared();
        var sz = new Vector3(w.M31, w.M32, w.M33).LengthSquared();
        WorldRadius = _mesh.BoundsRadius * MathF.Sqrt(MathF.Max(sx, MathF.Max(sy, sz)));
    }
}
