using System.Numerics;
using PedalPost.Engine.Scene;
using PedalPost.Engine.Time;

namespace PedalPost.Engine.Cameras;

/// <summary>
/// Drives a camera node from behind and above a follow target, looking at a look-at target, with
/// smooth damping and an optional shake. With obstacle layers set, it never sits inside a wall or behind
/// one: it is pulled in along its line to the target at once and eases back out when the way is clear.
/// Runs in late update, after everything has moved.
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
    private float _pull = 1f;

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

    /// <summary>Real seconds of shake left.</summary>
    public float ShakeTimeLeft => _shakeTime;

    /// <summary>Layers the camera may not sit inside or behind (walls, facades); 0 leaves its line unchecked.</summary>
    public int ObstacleMask { get; set; }

    /// <summary>How far in front of a wall the camera stops.</summary>
    public float WallMargin { get; set; } = 0.4f;

    /// <summary>Seconds to ease from fully pulled in back out to the offset once the way is clear.</summary>
    public float PullOutTime { get; set; } = 0.6f;

    /// <summary>
    /// Half the width of the line probed: a wall crosses both edges of it, a thin pole or trunk only one,
    /// and only a wall pulls the camera in.
    /// </summary>
    public float ProbeHalfWidth { get; set; } = 0.35f;

    /// <summary>
    /// Radius around the line from the camera to the target's eye point within which the world is drawn
    /// see-through (trees, lamps, a wall the camera could not get past); 0 for none.
    /// </summary>
    public float SeeThroughRadius { get; set; }

    /// <summary>The share of the offset in use: 1 out at the offset, less while pulled in.</summary>
    public float PullFraction => _pull;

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
        var dt = Clock.DeltaTime;
        var eye = target + LookOffset;
        if (ObstacleMask != 0)
        {
            var clear = ClearShare(eye, wanted);
            // in at once, out smoothly
            _pull = clear < _pull ? clear : MathF.Min(clear, _pull + (PullOutTime > 0f ? dt / PullOutTime : 1f));
            wanted = eye + (wanted - eye) * _pull;
        }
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
        // the damped position lags: it must not lag into a wall either
        if (ObstacleMask != 0)
        {
            var share = ClearShare(eye, cam.Position);
            if (share < 1f) cam.Position = eye + (cam.Position - eye) * share;
        }
        var p = cam.Position;
        if (_shakeTime > 0f)
        {
            _shakeTime -= Clock.RealDeltaTime;
            var s = _shakeStrength * MathF.Max(0f, _shakeTime);
            p += new Vector3((float)_shakeRandom.NextDouble() - 0.5f, (float)_shakeRandom.NextDouble() - 0.5f, 0) * s;
            cam.Position = p;
        }
        cam.LookAt(_lookPoint);
        if (SeeThroughRadius > 0f && Node.Scene is { } scene)
        {
            var settings = Rendering.RenderSystem.For(scene).Settings;
            settings.SeeThroughTarget = eye;
            settings.SeeThroughRadius = SeeThroughRadius;
        }
    }

    /// <summary>How much of the line from the eye to a point is clear of walls, less the margin (1 when clear).</summary>
    private float ClearShare(Vector3 eye, Vector3 to)
    {
        var line = to - eye;
        var length = line.Length();
        if (length < 1e-3f) return 1f;
        var dir = line / length;
        var side = Vector3.Cross(dir, Vector3.UnitY);
        side = side.LengthSquared() > 1e-6f ? Vector3.Normalize(side) * ProbeHalfWidth : Vector3.UnitX * ProbeHalfWidth;
        var world = Physics.PhysicsWorld.Of(Scene);
        if (world == null) return 1f;
        if (!world.CastRay(eye - side, dir, out var left, length, ObstacleMask)) return 1f;
        if (!world.CastRay(eye + side, dir, out var right, length, ObstacleMask)) return 1f;
        var hit = MathF.Min(left.Distance, right.Distance) - WallMargin;
        return Math.Clamp(hit / length, 0.05f, 1f);
    }
}
