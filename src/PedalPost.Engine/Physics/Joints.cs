using System.Numerics;
using Jitter2;
using Jitter2.Dynamics;
using Jitter2.Dynamics.Constraints;
using PedalPost.Engine.Scene;
using JHinge = Jitter2.Dynamics.Constraints.HingeJoint;

namespace PedalPost.Engine.Physics;

/// <summary>
/// Holds this node's physicsBody to <see cref="ConnectedBody"/> (or to the world when none). The joint is
/// built from the poses at the moment both bodies exist; it is rebuilt whenever one of them is.
/// </summary>
public abstract class Joint : Component
{
    private PhysicsBody? _connectedBody;
    private Vector3 _anchor;
    private bool _enableCollision;

    internal PhysicsWorld? World;
    internal bool Built;
    internal PhysicsBody? BuiltOwn;
    internal PhysicsBody? BuiltOther;

    /// <summary>The other body; null joins this body to the world.</summary>
    public PhysicsBody? ConnectedBody
    {
        get => _connectedBody;
        set
        {
            if (_connectedBody == value) return;
            _connectedBody = value;
            World?.Rebuild(this);
        }
    }

    /// <summary>The joint point in this node's local space.</summary>
    public Vector3 Anchor
    {
        get => _anchor;
        set
        {
            if (_anchor == value) return;
            _anchor = value;
            World?.Rebuild(this);
        }
    }

    /// <summary>Whether the two joined bodies still collide with each other (off by default, as ragdolls want).</summary>
    public bool EnableCollision
    {
        get => _enableCollision;
        set
        {
            if (_enableCollision == value) return;
            _enableCollision = value;
            World?.Rebuild(this);
        }
    }

    public bool IsBuilt => Built;

    protected override void OnActivated() => PhysicsWorld.Of(Scene)?.Register(this);

    protected override void OnDeactivated() => World?.Unregister(this);

    internal abstract void Create(World world, RigidBody own, RigidBody other, Vector3 anchorWorld);

    internal abstract void Destroy(World world);
}

/// <summary>A ball-and-socket joint, with an optional swing limit (a cone around <see cref="SwingAxis"/>).</summary>
public sealed class BallSocketJoint : Joint
{
    private BallSocket? _socket;
    private ConeLimit? _cone;
    private float _swingLimit;
    private Vector3 _swingAxis = Vector3.UnitY;

    /// <summary>Largest swing away from the axis in degrees; 0 leaves the swing free.</summary>
    public float SwingLimit
    {
        get => _swingLimit;
        set
        {
            if (_swingLimit == value) return;
            _swingLimit = value;
            World?.Rebuild(this);
        }
    }

    /// <summary>The cone's axis in this node's local space.</summary>
    public Vector3 SwingAxis
    {
        get => _swingAxis;
        set
        {
            if (_swingAxis == value) return;
            _swingAxis = value;
            World?.Rebuild(this);
        }
    }

    internal override void Create(World world, RigidBody own, RigidBody other, Vector3 anchorWorld)
    {
        _socket = world.CreateConstraint<BallSocket>(own, other);
        _socket.Initialize(anchorWorld.ToJ());
        if (_swingLimit > 0f && _swingAxis.LengthSquared() > 1e-12f)
        {
            var axis = Vector3.Normalize(Node.LocalToWorldDirection(_swingAxis));
            _cone = world.CreateConstraint<ConeLimit>(own, other);
            _cone.Initialize(axis.ToJ(), AngularLimit.FromDegree(0f, MathF.Min(179f, _swingLimit)));
        }
    }

    internal override void Destroy(World world)
    {
        if (_cone != null && _cone.IsValid) world.Remove(_cone);
        if (_socket != null && _socket.IsValid) world.Remove(_socket);
        _cone = null;
        _socket = null;
    }
}

/// <summary>A hinge about <see cref="Axis"/> through the anchor, with optional angle limits.</summary>
public sealed class Hinge : Joint
{
    private JHinge? _hinge;
    private Vector3 _axis = Vector3.UnitX;
    private bool _useLimits;
    private float _minAngle = -90f;
    private float _maxAngle = 90f;

    /// <summary>The hinge axis in this node's local space.</summary>
    public Vector3 Axis
    {
        get => _axis;
        set
        {
            if (_axis == value) return;
            _axis = value;
            World?.Rebuild(this);
        }
    }

    public bool UseLimits
    {
        get => _useLimits;
        set
        {
            if (_useLimits == value) return;
            _useLimits = value;
            World?.Rebuild(this);
        }
    }

    /// <summary>Lowest angle in degrees relative to the pose at build time.</summary>
    public float MinAngle
    {
        get => _minAngle;
        set
        {
            if (_minAngle == value) return;
            _minAngle = value;
            World?.Rebuild(this);
        }
    }

    public float MaxAngle
    {
        get => _maxAngle;
        set
        {
            if (_maxAngle == value) return;
            _maxAngle = value;
            World?.Rebuild(this);
        }
    }

    /// <summary>The current angle in degrees, 0 when not built.</summary>
    public float Angle => _hinge != null && _hinge.HingeAngle.IsValid ? _hinge.HingeAngle.Angle.Degree : 0f;

    internal override void Create(World world, RigidBody own, RigidBody other, Vector3 anchorWorld)
    {
        var axis = _axis.LengthSquared() > 1e-12f ? Vector3.Normalize(Node.LocalToWorldDirection(_axis)) : Vector3.UnitX;
        var limit = _useLimits ? AngularLimit.FromDegree(MathF.Min(_minAngle, _maxAngle), MathF.Max(_minAngle, _maxAngle)) : AngularLimit.Full;
        _hinge = new JHinge(world, own, other, anchorWorld.ToJ(), axis.ToJ(), limit, JointDrive.None);
    }

    internal override void Destroy(World world)
    {
        if (_hinge != null && _hinge.HingeAngle.IsValid) _hinge.Remove();
        _hinge = null;
    }
}
