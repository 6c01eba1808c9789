using PedalPost.Engine.Physics;
using PedalPost.Engine.Rendering;
using PedalPost.Engine.Scene;

namespace Game.Component;

/// <summary>Tuning of the bicycle, authored on its asset.</summary>
public sealed class BicyclePropertyNode : EngineComponent
{
    public float accelerate = 0.5f;
    public float slowdown = 0.5f;

    /// <summary>How fast the brake takes the speed off: about 1.5 m from full speed, where letting go coasts about 9 m.</summary>
    public float brake = 3f;
    public float speedMax = 5f;
    public float rotateMax = 30f;
    public float drift = 0.7f;
    public float driftSpeed = 1f;
    public float tiltMax = 10f;
    public float verticalGravity = 3f;
    public float horizontalGravity = 3f;
}

/// <summary>The parts of the bicycle asset the logic works with.</summary>
public sealed class BicycleEntityNode : EngineComponent
{
    public Node? character;
    public Node? bike;
    public Node? tranStyle;
    /// <summary>Where frame-mounted accessories go (moves with the bicycle's body), and the built-in frame's look.</summary>
    public Node? tranFrame;
    public Node? objFrame;
    public Node? tranLooker;
    public Node? tranTragetLooker;
    public Node? objRearSkidMark;
    public Node? objFrontLight;
    public Node? objRearLight;
    public TrailDrawer? trail;

    /// <summary>The seated rider's volume on the body, tagged "Player"; the ragdoll replaces it in a crash.</summary>
    public Collider? riderCollider;

    /// <summary>
    /// The foremost points of bike and rider (front tyre, grips, knees, chest), local to the asset's root:
    /// each frame the ride looks ahead from them over the distance it is about to cover.
    /// </summary>
    public System.Numerics.Vector3[] frontProbes = [];

    public void SetRearSkidMarkActive(bool isActive)
    {
        if (objRearSkidMark == null || objRearSkidMark.SelfActive == isActive) return;
        objRearSkidMark.SetActive(isActive);
        if (!isActive) trail?.Clear();
    }
}

/// <summary>Hands the collisions of its node's body to whoever listens.</summary>
public sealed class EntityCollisionNode : EngineComponent, IContactHandler
{
    public Action<Collision>? onCollisionEnterEvent;

    public void OnContactBegin(Collision collision) => onCollisionEnterEvent?.Invoke(collision);
}
