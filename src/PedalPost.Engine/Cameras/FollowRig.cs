using System.Numerics;
using PedalPost.Engine.Scene;
using PedalPost.Engine.Time;

namespace PedalPost.Engine.Cameras;

/// <summary>
/// Drives a camera node from behind and above a follow target, looking at a look-at target, with
/// smooth damping and an optional shake. Runs in late update, after everything has moved.
/// </summary>
public sealed class FollowRig : Component
{
    private Vector3 _velocity;
    private Vector3 _lookVelocity;
    private Vector3 _lookPoint;
    private bool _snapped;
    private float _shakeTime;
    private float _shakeStrength;
    private readonly Random _shakeRandom = new(17);

    /// <summary>The node moved by the rig (the main camera).</summary>
    public Node? CameraNode { get; set; }
    public Node? Follow { get; set; }
    public Node? LookAt { get; set; }

    /// <summary>Offset from the follow target in the target's heading frame (x right, y up, z forward).</summary>
    public Vector3 Offset { get; set; } = new(0f, 7f, -11f);

    /// <summary>Seconds to close most of the gap to the wanted position.</summary>
    public float PositionDamping { get; set; } = 0.25f;
    public float LookDamping { get; set; } = 0.12f;

    /// <summary>Extra height of the point looked at above the look-at target.</summary>
    public Vector3 LookOffset { get; set; } = new(0f, 1.2f, 0f);

    public void Shake(float seconds, float strength)
    {
        _shakeTime = seconds;
        _shakeStrength = strength;
    }

    /// <summary>Jumps to the wanted pose at once (after a teleport of the target).</summary>
    public void Snap() => _snapped = false;

    protected override void AfterUpdate()
    {
        var cam = CameraNode;
        if (cam == null || Follow == null || Follow.Destroyed) return;
        var target = Follow.Position;
        // heading only: the rider's lean must not roll the camera
        var fwd = Follow.Forward;
        fwd.Y = 0;
        fwd = fwd.LengthSquared() > 1e-6f ? Vector3.Normalize(fwd) : Vector3.UnitZ;
        var right = new Vector3(fwd.Z, 0, -fwd.X);
        var wanted = target + right * Offset.X + Vector3.UnitY * Offset.Y + fwd * Offset.Z;
        var look = (LookAt != null && !LookAt.Destroyed ? LookAt.Position : target) + LookOffset;
        var dt = GameTime.DeltaTime;
        if (!_snapped)
        {
            cam.Position = wanted;
            _lookPoint = look;
            _velocity = _lookVelocity = Vector3.Zero;
            _snapped = true;
        }
        else
        {
            cam.Position = MathUtil.SmoothDamp(cam.Position, wanted, ref _velocity, PositionDamping, dt);
            _lookPoint = MathUtil.SmoothDamp(_lookPoint, look, ref _lookVelocity, LookDamping, dt);
        }
        var p = cam.Position;
        if (_shakeTime > 0f)
        {
            _shakeTime -= GameTime.RealDeltaTime;
            var s = _shakeStrength * MathF.Max(0f, _shakeTime);
            p += new Vector3((float)_shakeRandom.NextDouble() - 0.5f, (float)_shakeRandom.NextDouble() - 0.5f, 0) * s;
            cam.Position = p;
        }
        cam.LookAt(_lookPoint);
    }
}
