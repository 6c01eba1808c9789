using System.Numerics;
using PedalPost.Engine.Scene;
using PedalPost.Engine.Time;

namespace Game.Component;

/// <summary>
/// The rider's riding animation: the crank turns with the animator's "moveSpeed" at its playback speed,
/// the legs follow the pedals (two-bone reach in the leg's plane), and the wheels roll with the distance
/// the bicycle really covers. Stops while the animator is off (the ragdoll has the body then).
/// </summary>
public sealed class BicyclePedalling : EngineComponent
{
    public Node? frontWheel;
    public Node? rearWheel;
    public float wheelRadius = 0.34f;
    public Node? crank;
    public Node? pedalLeft;
    public Node? pedalRight;
    public float crankLength = 0.17f;

    /// <summary>Crank turns per second at full "moveSpeed".</summary>
    public float cadence = 1.1f;

    public Node? thighLeft;
    public Node? shinLeft;
    public Node? thighRight;
    public Node? shinRight;
    public float thighLength = 0.45f;
    public float shinLength = 0.44f;

    private Animator? _animator;
    private float _crankAngle;
    private float _wheelAngle;
    private Vector3 _lastPosition;
    private bool _hasLast;

    public float CrankAngle => _crankAngle;
    public float WheelAngle => _wheelAngle;

    protected override void OnFirstFrame()
    {
        _animator = Node.GetComponent<Animator>();
        Pose();
    }

    protected override void OnActivated() => _hasLast = false;

    protected override void AfterUpdate()
    {
        if (_animator == null || !_animator.IsLive)
        {
            _hasLast = false;
            return;
        }
        var dt = Clock.DeltaTime;
        _crankAngle += _animator.GetFloat(BicycleEntity.MOVE_SPEED) * _animator.Speed * cadence * MathF.Tau * dt;
        if (_crankAngle > MathF.Tau) _crankAngle -= MathF.Tau;

        var p = Node.Position;
        if (_hasLast)
        {
            var d = p - _lastPosition;
            // a teleport to a new start is no roll
            if (d.LengthSquared() < 4f) _wheelAngle += Vector3.Dot(d, Node.Forward) / wheelRadius;
            _wheelAngle %= MathF.Tau;
        }
        _lastPosition = p;
        _hasLast = true;
        Pose();
    }

    private void Pose()
    {
        var wheel = Quaternion.CreateFromAxisAngle(Vector3.UnitX, _wheelAngle);
        if (frontWheel != null) frontWheel.LocalRotation = wheel;
        if (rearWheel != null) rearWheel.LocalRotation = wheel;
        if (crank == null) return;
        crank.LocalRotation = Quaternion.CreateFromAxisAngle(Vector3.UnitX, _crankAngle);
        // pedals stay level while the crank turns
        var level = Quaternion.CreateFromAxisAngle(Vector3.UnitX, -_crankAngle);
        if (pedalLeft != null) pedalLeft.LocalRotation = level;
        if (pedalRight != null) pedalRight.LocalRotation = level;
        Reach(thighRight, shinRight, pedalRight);
        Reach(thighLeft, shinLeft, pedalLeft);
    }

    /// <summary>Bends the leg so that the end of the shin is on the pedal, the knee forward.</summary>
    private void Reach(Node? thigh, Node? shin, Node? pedal)
    {
        if (thigh == null || shin == null || pedal == null || thigh.Parent == null) return;
        var hipFrame = thigh.Parent;
        var hip = thigh.LocalPosition;
        var target = hipFrame.WorldToLocal(pedal.Position);
        var dy = target.Y - hip.Y;
        var dz = target.Z - hip.Z;
        float a = thighLength, b = shinLength;
        var d = Math.Clamp(MathF.Sqrt(dy * dy + dz * dz), MathF.Abs(a - b) + 1e-3f, a + b - 1e-3f);
        // swing angle of a leg hanging along -y toward +z
        var toPedal = MathF.Atan2(dz, -dy);
        var atHip = MathF.Acos(Math.Clamp((a * a + d * d - b * b) / (2f * a * d), -1f, 1f));
        var atFoot = MathF.Acos(Math.Clamp((b * b + d * d - a * a) / (2f * b * d), -1f, 1f));
        var thighSwing = toPedal + atHip;
        var shinSwing = toPedal - atFoot;
        thigh.LocalRotation = Quaternion.CreateFromAxisAngle(Vector3.UnitX, -thighSwing);
        shin.LocalRotation = Quaternion.CreateFromAxisAngle(Vector3.UnitX, -(shinSwing - thighSwing));
    }
}
