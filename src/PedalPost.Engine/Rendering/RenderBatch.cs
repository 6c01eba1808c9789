using System.Numerics;

namespace PedalPost.Engine.Rendering;

/// <summary>All visible renderers of one camera that share a mesh and a material: one instanced draw.</summary>
public sealed class RenderBatch
{
    internal Matrix4x4[] Matrices = new Matrix4x4[8];
    internal int LastUsedFrame;
    internal bool Removed;

    internal RenderBatch(Mesh mesh, Material material)
    {
        Mesh = mesh;
        Material = material;
    }

    public Mesh Mesh { get; }
    public Material Material { get; }

    /// <summary>True when one of its renderers may stand on the main camera's see-through line.</summary>
    public bool SeeThrough { get; internal set; }

    /// <summary>Renderers in the batch for the camera it was last filled for.</summary>
    public int InstanceCount { get; internal set; }

    /// <summary>Each instance's squared distance from the camera, and the nearest of them.</summary>
    internal float[] Distances = new float[8];
    internal float Nearest;

    internal void Add(in Matrix4x4 gpuMatrix, float distanceSquared = 0f)
    {
        if (InstanceCount == Matrices.Length)
        {
            Array.Resize(ref Matrices, Matrices.Length * 2);
            Array.Resize(ref Distances, Matrices.Length);
        }
        if (InstanceCount == 0 || distanceSquared < Nearest) Nearest = distanceSquared;
        Distances[InstanceCount] = distanceSquared;
        Matrices[InstanceCount++] = gpuMatrix;
    }

    /// <summary>Puts the instances nearest first, so the depth test turns away what they cover before it is shaded.</summary>
    internal void SortNearFirst() => Array.Sort(Distances, Matrices, 0, InstanceCount);

    public override string ToString() => $"{Mesh.Name} × {InstanceCount} ({Material.Name})";
}

/// <summary>What the last drawn frame cost, summed over its cameras.</summary>
public struct RenderStats
{
    public int Cameras;
    public int DrawCalls;
    public int Instances;
    public long Triangles;
    public int Culled;

    /// <summary>Renderers in view but wholly behind opaque boxes (<see cref="Camera.SkipHidden"/>).</summary>
    public int Hidden;
}
