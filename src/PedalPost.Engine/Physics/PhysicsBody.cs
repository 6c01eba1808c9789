using System.Numerics;
using Jitter2.Dynamics;
using PedalPost.Engine.Scene;

namespace PedalPost.Engine.Physics;

/// <summary>
/// Makes its node a simulated body. Kinematic: the game moves the node and the body follows it during
/// the next fixed step (pushing dynamic bodies, reporting contacts and triggers along the way).
/// Dynamic: gravity and contacts move the body and its pose is written back to the node after each
/// step; moving the node of a dynamic body by hand teleports the body. Colliders on this node and on
/// child nodes without a physicsBody of their own make up its shape.
/// </summary>
public sealed class PhysicsBody : Component
{
    private bool _isKinematic;
    private bool _useGravity = true;
    private float _mass = 1f;
    private float _drag;
    private float _angularDrag = 0.05f;
    private bool _freezeRotation;
    private Vector3 _velocity;
    private Vector3 _angularVelocity;

    internal PhysicsWorld? World;
    internal BodyState? State;

    // the solver body kept while the component is off, so that a pooled entity shown again reuses it
    internal BodyState? Spare;

    public bool IsKinematic
    {
        get => _isKinematic;
        set
        {
            if (_isKinematic == value) return;
            _isKinematic = value;
            World?.ApplySettings(this);
        }
    }

    /// <summary>Gravity acts on the body while it is dynamic.</summary>
    public bool UseGravity
    {
        get => _useGravity;
        set
        {
            if (_useGravity == value) return;
            _useGravity = value;
            World?.ApplySettings(this);
        }
    }

    public float Mass
    {
        get => _mass;
        set
        {
            if (!(value > 0f) || float.IsInfinity(value)) throw new ArgumentOutOfRangeException(nameof(value), value, "A mass is positive and finite.");
            if (_mass == value) return;
            _mass = value;
            World?.ApplyMass(this);
        }
    }

    /// <summary>Linear velocity loss per second (0 = none).</summary>
    public float Drag
    {
        get => _drag;
        set
        {
            _drag = MathF.Max(0f, value);
            World?.ApplySettings(this);
        }
    }

    /// <summary>Angular velocity loss per second.</summary>
    public float AngularDrag
    {
        get => _angularDrag;
        set
        {
            _angularDrag = MathF.Max(0f, value);
            World?.ApplySettings(this);
        }
    }

    /// <summary>Contacts and joints never turn the body.</summary>
    public bool FreezeRotation
    {
        get => _freezeRotation;
        set
        {
            if (_freezeRotation == value) return;
            _freezeRotation = value;
            World?.ApplySettings(this);
        }
    }

    /// <summary>World velocity in units per second. For a kinematic body: how fast its node moved in the last step.</summary>
    public Vector3 Velocity
    {
        get => State != null ? State.Body.Velocity.ToV() : _velocity;
        set
        {
            _velocity = value;
            if (State != null && !_isKinematic) State.Body.Velocity = value.ToJ();
        }
    }

    /// <summary>World angular velocity in radians per second.</summary>
    public Vector3 AngularVelocity
    {
        get => State != null ? State.Body.AngularVelocity.ToV() : _angularVelocity;
        set
        {
            _angularVelocity = value;
            if (State != null && !_isKinematic) State.Body.AngularVelocity = value.ToJ();
        }
    }

    public Vector3 Position => State != null ? State.Body.Position.ToV() : Node.Position;
    public Quaternion Rotation => State != null ? State.Body.Orientation.ToQ() : Node.Rotation;

    public bool IsSleeping => State != null && !State.Body.IsActive;

    public void WakeUp() => State?.Body.SetActivationState(true);

    public void Sleep() => State?.Body.SetActivationState(false);

    public void AddForce(Vector3 force, PushMode mode = PushMode.Force)
    {
        if (State == null || _isKinematic) return;
        var body = State.Body;
        switch (mode)
        {
            case PushMode.Force:
                body.AddForce(force.ToJ(), true);
                break;
            case PushMode.Acceleration:
                body.AddForce((force * body.Mass).ToJ(), true);
                break;
            case PushMode.Impulse:
                body.ApplyImpulse(force.ToJ(), true);
                break;
            case PushMode.VelocityChange:
                body.Velocity = body.Velocity + force.ToJ();
                body.SetActivationState(true);
                break;
        }
    }

    /// <summary>Moves the node; the body follows in the next step (kinematic) or is placed there (dynamic).</summary>
    public void MovePosition(Vector3 position) => Node.Position = position;

    public void MoveRotation(Quaternion rotation) => Node.Rotation = rotation;

    internal Vector3 StoredVelocity => _velocity;
    internal Vector3 StoredAngularVelocity => _angularVelocity;

    internal MotionType MotionType => _isKinematic ? MotionType.Kinematic : MotionType.Dynamic;

    protected override void OnActivated() => PhysicsWorld.Of(Scene)?.Register(this);

    protected override void OnDeactivated()
    {
        if (State != null)
        {
            _velocity = State.Body.Velocity.ToV();
            _angularVelocity = State.Body.AngularVelocity.ToV();
        }
        World?.Unregister(this);
    }

    protected override void OnRemoved() => World?.Discard(this);
}
