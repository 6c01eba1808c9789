using System.Numerics;
using PedalPost.Engine.Scene;

namespace PedalPost.Engine.Physics;

/// <summary>
/// Implemented by components that want contact reports. Called on the components of the collider's node
/// and, when different, of its physicsBody's node, once when a contact starts and once when it ends.
/// </summary>
public interface IContactHandler
{
    void OnContactBegin(Collision collision);

    void OnContactEnd(Collision collision) { }
}

/// <summary>
/// Implemented by components that want trigger reports: enter once when the volumes start to overlap,
/// exit once when they stop. A collider that is removed or disabled while inside ends the pair silently.
/// </summary>
public interface ISensorHandler
{
    void OnSensorEnter(Collider other);

    void OnSensorExit(Collider other) { }
}

/// <summary>
/// One contact as seen from the receiving collider. The physics layer reuses this object for every
/// report: read it inside the callback, never keep it.
/// </summary>
public sealed class Collision
{
    /// <summary>The other collider.</summary>
    public Collider Collider { get; internal set; } = null!;

    /// <summary>The receiving collider (the one whose node gets the call).</summary>
    public Collider ThisCollider { get; internal set; } = null!;

    /// <summary>The other collider's node.</summary>
    public Node Node => Collider.Node;

    /// <summary>The other collider's tag (its node's tag).</summary>
    public string Tag => Collider.Node.Tag;

    /// <summary>The other collider's physicsBody, if it has one.</summary>
    public PhysicsBody? PhysicsBody => Collider.AttachedPhysicsBody;

    /// <summary>World point between the two surfaces.</summary>
    public Vector3 Point { get; internal set; }

    /// <summary>Unit normal pointing from the other collider toward the receiving one.</summary>
    public Vector3 Normal { get; internal set; }

    /// <summary>How deep the shapes overlapped when the contact was found (0 or more).</summary>
    public float Penetration { get; internal set; }

    /// <summary>Velocity of the receiver relative to the other at the time of the report.</summary>
    public Vector3 RelativeVelocity { get; internal set; }

    public bool HasTag(string tag) => Tag == tag;
}

/// <summary>The nearest hit of a ray cast.</summary>
public struct RayHit
{
    public Collider Collider;
    public Vector3 Point;
    public Vector3 Normal;
    public float Distance;

    public readonly Node Node => Collider.Node;
    public readonly PhysicsBody? PhysicsBody => Collider.AttachedPhysicsBody;
    public readonly string Tag => Collider.Node.Tag;
}

/// <summary>Whether a query sees trigger colliders.</summary>
public enum SensorQuery
{
    /// <summary>Triggers are skipped (the default of every query).</summary>
    Ignore = 0,
    Collide = 1,
}

public enum PushMode
{
    /// <summary>A force in newtons, applied over the step.</summary>
    Force,
    /// <summary>An acceleration, applied over the step whatever the mass.</summary>
    Acceleration,
    /// <summary>An instant change of momentum.</summary>
    Impulse,
    /// <summary>An instant change of velocity whatever the mass.</summary>
    VelocityChange,
}
