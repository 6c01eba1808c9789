using System.Numerics;
using Jitter2.Dynamics;
using PedalPost.Engine.Scene;

namespace PedalPost.Engine.Physics;

/// <summary>One solver body: a physicsBody component's, or the static body of one collider.</summary>
internal sealed class BodyState
{
    public RigidBody Body = null!;
    public PhysicsBody? Component;
    public Node Node = null!;
    public int WrittenVersion = int.MinValue;
    public int Depth;
    public readonly List<Collider> Colliders = new();
    public Vector3 Target;
    public Quaternion TargetRotation = Quaternion.Identity;
    public bool HasTarget;
    public bool Fresh = true;
    public bool Teleported;
    public bool MassDirty;
    public Vector3 StepStart;
    public Vector3 StepDelta;
    public int StaticIndex = -1;
    public List<BodyState>? Unpaired;
    public bool ReportedLost;

    /// <summary>Back to how a new body starts, for a kept body taken into use again.</summary>
    public void Reset()
    {
        WrittenVersion = int.MinValue;
        HasTarget = false;
        Fresh = true;
        Teleported = false;
        MassDirty = false;
        StepStart = StepDelta = Target = Vector3.Zero;
        TargetRotation = Quaternion.Identity;
        StaticIndex = -1;
        ReportedLost = false;
        Unpaired?.Clear();
    }

    public bool IsStatic => Component == null;
    public bool IsKinematic => Component != null && Component.IsKinematic;
    public bool IsDynamic => Component != null && !Component.IsKinematic;

    public bool SkipsCollisionWith(BodyState other)
    {
        var list = Unpaired;
        if (list == null) return false;
        for (var i = 0; i < list.Count; i++)
        {
            if (list[i] == other) return true;
        }
        return false;
    }

    public static int DepthOf(Node n)
    {
        var d = 0;
        for (var p = n.Parent; p != null; p = p.Parent) d++;
        return d;
    }
}

/// <summary>A static body with one mesh's triangles, kept for the next cell that shows the same piece.</summary>
internal sealed class StaticMesh
{
    public BodyState State = null!;
    public object Entry = null!;
    public OwnedTriangle[] Triangles = null!;
}

/// <summary>Owner of triangles on their way out of the broad phase: never registered, so every test skips them.</summary>
internal sealed class RemovedCollider : Collider
{
    public static readonly RemovedCollider Instance = new();

    internal override void BuildShapes(PhysicsWorld world, in ShapePlacement place, List<Jitter2.Collision.Shapes.RigidBodyShape> into) { }
}
