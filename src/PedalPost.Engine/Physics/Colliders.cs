using System.Numerics;
using Jitter2.Collision.Shapes;
using Jitter2.LinearMath;
using PedalPost.Engine.Scene;

namespace PedalPost.Engine.Physics;

/// <summary>
/// A collision shape on a node. Without a <see cref="PhysicsBody"/> on its node or above it the collider is
/// static; otherwise it becomes part of the nearest such physicsBody (a compound body). The shape follows
/// the node's world scale. Tag and layer are the node's.
/// </summary>
public abstract class Collider : Component
{
    private bool _isTrigger;

    internal PhysicsWorld? World;
    internal BodyState? Body;
    internal readonly List<RigidBodyShape> Shapes = new();
    internal int Id;
    internal bool Pending;
    internal int WrittenVersion = int.MinValue;
    internal Vector3 BuiltScale;
    internal Vector3 RelPosition;
    internal Quaternion RelRotation = Quaternion.Identity;
    internal float MinExtent;
    internal int MoverStep = -1;
    internal int LastTestedStep = -1;
    internal Vector3 SweepDelta;
    internal Vector3 SweepDeltaFromBody;

    // shapes and a static body kept while the collider is off (a pooled entity hidden), so that showing
    // it again re-adds them instead of building new ones; ShapeVersion moves on with every change of geometry
    internal int ShapeVersion;
    internal readonly List<RigidBodyShape> Spare = new();
    internal BuiltPlacement SparePlace;
    internal BuiltPlacement ShapesPlace;
    internal BodyState? SpareBody;

    /// <summary>A trigger reports overlaps and never pushes anything.</summary>
    public bool IsSensor
    {
        get => _isTrigger;
        set
        {
            if (_isTrigger == value) return;
            _isTrigger = value;
            Invalidate();
        }
    }

    public PhysicsBody? AttachedPhysicsBody => Body?.Component;

    /// <summary>Registered with a physics world and taking part in the simulation.</summary>
    public bool IsRegistered => Id != 0;

    /// <summary>Collision shapes this collider has in the world (triangles for a mesh).</summary>
    public int ShapeCount => Shapes.Count;

    public string Tag => Node.Tag;
    public int Layer => Node.Layer;

    public bool HasTag(string tag) => Node.Tag == tag;

    /// <summary>Rebuilds the shape at the next step or query, after a change of size or geometry.</summary>
    protected void Invalidate()
    {
        ShapeVersion++;
        World?.Invalidate(this);
    }

    protected override void OnActivated() => PhysicsWorld.Of(Scene)?.Register(this);

    protected override void OnDeactivated() => World?.Unregister(this);

    protected override void OnRemoved() => World?.Discard(this);

    /// <summary>Creates the shapes in the body's frame; <paramref name="place"/> maps node-local geometry there.</summary>
    internal abstract void BuildShapes(PhysicsWorld world, in ShapePlacement place, List<RigidBodyShape> into);

    internal static JVector Abs(Vector3 v) => new(MathF.Abs(v.X), MathF.Abs(v.Y), MathF.Abs(v.Z));
}

/// <summary>The placement and geometry version a collider's shapes were built for.</summary>
internal struct BuiltPlacement
{
    public Vector3 Scale;
    public Vector3 Position;
    public Quaternion Rotation;
    public int Version;

    public BuiltPlacement(in ShapePlacement place, int version)
    {
        Scale = place.Scale;
        Position = place.NodeInBodyPosition;
        Rotation = place.NodeInBodyRotation;
        Version = version;
    }

    // a pooled agent shown elsewhere computes its child offsets from other world positions: allow for
    // the rounding of that, far below anything a contact could tell
    public bool Fits(in ShapePlacement place, int version) =>
        Version == version &&
        (place.Scale - Scale).LengthSquared() < 1e-10f &&
        (place.NodeInBodyPosition - Position).LengthSquared() < 1e-6f &&
        MathF.Abs(Quaternion.Dot(place.NodeInBodyRotation, Rotation)) > 0.999999f;
}

/// <summary>Where a collider's node sits in its body's frame.</summary>
internal readonly struct ShapePlacement
{
    public readonly Vector3 Scale;
    public readonly Vector3 NodeInBodyPosition;
    public readonly Quaternion NodeInBodyRotation;

    public ShapePlacement(Vector3 scale, Vector3 nodeInBodyPosition, Quaternion nodeInBodyRotation)
    {
        Scale = new Vector3(MathF.Abs(scale.X), MathF.Abs(scale.Y), MathF.Abs(scale.Z));
        NodeInBodyPosition = nodeInBodyPosition;
        NodeInBodyRotation = nodeInBodyRotation;
    }

    /// <summary>A node-local point (unscaled) in the body frame.</summary>
    public Vector3 Point(Vector3 local) => NodeInBodyPosition + Vector3.Transform(local * Scale, NodeInBodyRotation);

    public bool IsIdentity =>
        NodeInBodyPosition.LengthSquared() < 1e-12f &&
        MathF.Abs(Quaternion.Dot(NodeInBodyRotation, Quaternion.Identity)) > 0.999999f;
}

public sealed class SolidBox : Collider
{
    private Vector3 _center;
    private Vector3 _size = Vector3.One;

    public Vector3 Center { get => _center; set { if (_center == value) return; _center = value; Invalidate(); } }

    /// <summary>Full edge lengths in the node's local units.</summary>
    public Vector3 Size { get => _size; set { if (_size == value) return; _size = value; Invalidate(); } }

    internal override void BuildShapes(PhysicsWorld world, in ShapePlacement place, List<RigidBodyShape> into)
    {
        var s = Vector3.Max(_size * place.Scale, new Vector3(1e-3f));
        var box = new BoxShape(s.X, s.Y, s.Z);
        MinExtent = MathF.Min(s.X, MathF.Min(s.Y, s.Z)) * 0.5f;
        into.Add(new OwnedShape(this, box, place.Point(_center), place.NodeInBodyRotation));
    }
}

public sealed class SolidSphere : Collider
{
    private Vector3 _center;
    private float _radius = 0.5f;

    public Vector3 Center { get => _center; set { if (_center == value) return; _center = value; Invalidate(); } }

    public float Radius { get => _radius; set { if (_radius == value) return; _radius = value; Invalidate(); } }

    internal override void BuildShapes(PhysicsWorld world, in ShapePlacement place, List<RigidBodyShape> into)
    {
        var r = MathF.Max(1e-3f, _radius * MathF.Max(place.Scale.X, MathF.Max(place.Scale.Y, place.Scale.Z)));
        MinExtent = r;
        into.Add(new OwnedShape(this, new SphereShape(r), place.Point(_center), place.NodeInBodyRotation));
    }
}

public enum CapsuleDirection
{
    X = 0,
    Y = 1,
    Z = 2,
}

public sealed class SolidCapsule : Collider
{
    private Vector3 _center;
    private float _radius = 0.5f;
    private float _height = 2f;
    private CapsuleDirection _direction = CapsuleDirection.Y;

    public Vector3 Center { get => _center; set { if (_center == value) return; _center = value; Invalidate(); } }

    public float Radius { get => _radius; set { if (_radius == value) return; _radius = value; Invalidate(); } }

    /// <summary>Total length along the axis, the two caps included.</summary>
    public float Height { get => _height; set { if (_height == value) return; _height = value; Invalidate(); } }

    public CapsuleDirection Direction { get => _direction; set { if (_direction == value) return; _direction = value; Invalidate(); } }

    internal override void BuildShapes(PhysicsWorld world, in ShapePlacement place, List<RigidBodyShape> into)
    {
        var sc = place.Scale;
        float axisScale, radiusScale;
        Quaternion axisRot;
        switch (_direction)
        {
            case CapsuleDirection.X:
                axisScale = sc.X; radiusScale = MathF.Max(sc.Y, sc.Z);
                axisRot = Quaternion.CreateFromAxisAngle(Vector3.UnitZ, -MathF.PI / 2f);
                break;
            case CapsuleDirection.Z:
                axisScale = sc.Z; radiusScale = MathF.Max(sc.X, sc.Y);
                axisRot = Quaternion.CreateFromAxisAngle(Vector3.UnitX, MathF.PI / 2f);
                break;
            default:
                axisScale = sc.Y; radiusScale = MathF.Max(sc.X, sc.Z);
                axisRot = Quaternion.Identity;
                break;
        }
        var r = MathF.Max(1e-3f, _radius * radiusScale);
        var length = MathF.Max(0f, _height * axisScale - 2f * r);
        MinExtent = r;
        // the solver's capsule runs along y; turn it onto the chosen axis
        var rot = Quaternion.Normalize(place.NodeInBodyRotation * axisRot);
        into.Add(new OwnedShape(this, new CapsuleShape(r, MathF.Max(1e-4f, length)), place.Point(_center), rot));
    }
}

/// <summary>
/// A triangle-mesh collider. Takes <see cref="Mesh"/> when set, otherwise the mesh of an
/// <see cref="IMeshSource"/> on its node. Best used static (city geometry); triangles have no volume,
/// so a dynamic body needs other colliders for its mass.
/// </summary>
public sealed class MeshCollider : Collider
{
    private MeshData? _mesh;

    // the shared triangle set this collider borrowed, returned when its shape goes away
    internal object? PoolEntry;
    internal OwnedTriangle[]? Triangles;
    internal StaticMesh? Pooled;

    public MeshData? Mesh
    {
        get => _mesh;
        set
        {
            if (ReferenceEquals(_mesh, value)) return;
            _mesh = value;
            Invalidate();
        }
    }

    /// <summary>The mesh actually used: the own one, else the node's mesh source.</summary>
    public MeshData? EffectiveMesh => _mesh ?? Node?.GetComponent<IMeshSource>()?.MeshData;

    internal override void BuildShapes(PhysicsWorld world, in ShapePlacement place, List<RigidBodyShape> into)
    {
        // a surface has no thickness of its own
        MinExtent = 0f;
        var mesh = EffectiveMesh;
        if (mesh == null || mesh.TriangleCount == 0) return;
        world.AcquireTriangles(this, mesh, place, into);
    }
}
