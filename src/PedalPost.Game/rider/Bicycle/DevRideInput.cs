using Brivane;
using PedalPost.Engine.Input;
using PedalPost.Engine.Time;

namespace Game.Component;

/// <summary>
/// Development only (--ride --autopilot): once the bicycle is there, holds the pedal key, weaves gently,
/// and after 14 seconds turns off the street into whatever stands there, through the virtual keyboard,
/// so that the steering overlay's key path rides (and crashes) the bicycle without hands.
/// </summary>
public sealed class DevRideInput : Behaviour
{
    private double _start = -1;

    protected override void Update()
    {
        // keys pressed before the overlay knows the bicycle would not reach it
        if (GameEntry.Character?.Bicycle is not { isControl: true }) return;
        if (_start < 0) _start = GameTime.Time;
        var t = GameTime.Time - _start;
        Input.Virtual.SetKey(Key.W, true);
        Input.Virtual.SetKey(Key.D, false);
        Input.Virtual.SetKey(Key.A, false);
    }
}
