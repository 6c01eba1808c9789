using Brivane;
using PedalPost.Engine.Input;
using PedalPost.Engine.Time;

namespace Game.Component;

/// <summary>
/// Development only (--ride), until the steering overlay exists: the keyboard drives the bicycle's three
/// input fields directly. Left/right or A/D steer, up/W/space pedal. With --autopilot it holds the pedal
/// itself and weaves gently, so that a run can be filmed without hands.
/// </summary>
public sealed class DevRideInput : Behaviour
{
    /// <summary>How fast the steering value follows the keys, per second.</summary>
    public float steerRate = 2.5f;

    public bool scripted;

    private float _steer;

    protected override void Update()
    {
        var bicycle = GameEntry.Character?.Bicycle;
        if (bicycle == null) return;
        if (scripted)
        {
            var t = GameTime.Time;
            Input.Virtual.SetKey(Key.W, true);
            // a slow weave along the street, a harder turn now and then
            Input.Virtual.SetKey(Key.D, t % 9.0 > 6.0 && t % 9.0 < 6.6);
            Input.Virtual.SetKey(Key.A, t % 13.0 > 10.0 && t % 13.0 < 10.5);
        }
        var want = 0f;
        if (Input.GetKey(Key.Left) || Input.GetKey(Key.A)) want -= 1f;
        if (Input.GetKey(Key.Right) || Input.GetKey(Key.D)) want += 1f;
        var dt = GameTime.DeltaTime;
        _steer = want == 0f ? 0f : Math.Clamp(_steer + MathF.Sign(want - _steer) * steerRate * dt, -1f, 1f);
        bicycle.sliderValue = _steer;
        bicycle.isDrag = want != 0f;
        bicycle.isPointerDown = Input.GetKey(Key.Up) || Input.GetKey(Key.W) || Input.GetKey(Key.Space);
    }
}
