using PedalPost.Engine.Input;
using PedalPost.Engine.Time;

namespace Game.Component;

/// <summary>
/// Development only (--ride --autopilot): holds the pedal key and weaves gently now and then, through
/// the virtual keyboard, so that the steering overlay's key path rides the bicycle without hands.
/// </summary>
public sealed class DevRideInput : Behaviour
{
    protected override void Update()
    {
        var t = GameTime.Time;
        Input.Virtual.SetKey(Key.W, true);
        Input.Virtual.SetKey(Key.D, t % 9.0 > 6.0 && t % 9.0 < 6.5);
        Input.Virtual.SetKey(Key.A, t % 13.0 > 10.0 && t % 13.0 < 10.4);
    }
}
