/*
 * Feeds touches, keys and gamepad input to the control overlay and checks what reaches a bicycle's
 * input fields. SteeringFixture opens the overlay, normally binds a bicycle by event, and pairs
 * each game frame with a sample by RideRecorder, so tests can assert both current values and the
 * order in which the flags changed. Input is set first and takes effect on the next step, so a
 * step must come between changing it and asserting. Keys and stick are held to the same results as
 * a finger on the slider, including the return to centre after release.
 */
using PedalPost.Tests.Support;
using System.Numerics;
using Brivane;
using Brivane.Definition;
using Brivane.UI;
using Brv;
using Game;
using Game.Component;
using PedalPost.Engine.Input;
using PedalPost.Engine.UI;
using Xunit;

namespace PedalPost.Tests.Forms;

/// <summary>
/// A bicycle that is never shown, so nothing but the overlay writes its inputs; every frame the
/// changes of its two flags are noted in order.
/// </summary>
public sealed class RideRecorder
{
    /// <summary>
    /// Flags as of the previous sample; both start false, so a flag already set at the first sample
    /// is recorded as a change.
    /// </summary>
    private bool _down;
    private bool _drag;

    public BicycleEntity Bicycle { get; } = new();
    public List<string> Changes { get; } = new();

    /// <summary>
    /// Must run once after each frame, because a flag that flips and flips back between two samples
    /// leaves no trace. Within one sample the pointer is compared before the drag, so a release
    /// that clears both is listed as "up", "end-drag" whatever order the overlay wrote them in.
    /// </summary>
    public void Sample()
    {
        if (Bicycle.isPointerDown != _down) Changes.Add(Bicycle.isPointerDown ? "down" : "up");
        if (Bicycle.isDrag != _drag) Changes.Add(Bicycle.isDrag ? "drag" : "end-drag");
        _down = Bicycle.isPointerDown;
        _drag = Bicycle.isDrag;
    }
}

public sealed class SteeringFixture : IDisposable
{
    /// <summary>
    /// Passing false leaves the overlay without a bicycle, for tests that touch it early or send
    /// the binding event themselves.
    /// </summary>
    public SteeringFixture(bool bind = true)
    {
        Forms = new FormsFixture();
        Forms.UI.OpenUIByAssetName(Constant.View.CONTROL_VIEW, UIGroups.Default, false, false, null);
        Forms.StepUntilOpen(Constant.View.CONTROL_VIEW);
        View = (ControlView)Forms.UI.GetUIFormByAssetName(Constant.View.CONTROL_VIEW, "")!;
        if (bind)
        {
            // The bicycle is the event's sender and 1 is the type the overlay accepts. FireNow is
            // used so that the binding is in place before the step below.
            GameEntry.Event.FireNow(Recorder.Bicycle, BindEntityEventArgs.Create(1));
        }
        Step();
    }

    public FormsFixture Forms { get; }
    public ControlView View { get; }
    public RideRecorder Recorder { get; } = new();
    public BicycleEntity Rider => Recorder.Bicycle;
    public Slider Slider => View._sliderBike;

    /// <summary>Screen point at a fraction along the slider's travel (0 left end, 1 right end), mid-height.</summary>
    public Vector2 At(float along)
    {
        // The handle's parent is the area it travels in, so fractions are measured against that
        // and not against the whole slider.
        var area = Slider.HandleRect!.Node.Parent!.GetComponent<UIBox>()!.GetScreenRect();
        // The slider runs from -1 to 1, so a fraction f gives the value 2f - 1: 0.75 gives 0.5 and
        // 0.1 gives -0.8.
        return new Vector2(area.X + area.Width * along, area.Center.Y);
    }

    /// <summary>
    /// Advances one frame at a time instead of passing the count on, so that the recorder sees each
    /// frame.
    /// </summary>
    public void Step(int frames = 1)
    {
        for (var i = 0; i < frames; i++)
        {
            Forms.Step();
            Recorder.Sample();
        }
    }

    /// <summary>
    /// Rounds up to whole frames at 60 a second. The small subtraction absorbs float error, so 0.55
    /// seconds gives 33 frames and not 34.
    /// </summary>
    public void StepSeconds(float seconds) => Step((int)MathF.Ceiling(seconds * 60f - 1e-3f));

    /// <summary>
    /// Includes one frame, so the overlay has handled the new pointer state by the time this
    /// returns.
    /// </summary>
    public void Pointer(Vector2 p, bool held)
    {
        GameEntry.GameScene.Input.Virtual.SetPointer(p, held);
        Step();
    }

    public void Dispose() => Forms.Dispose();
}

[Collection(GameCollection.Name)]
public class SteeringTests
{
    [Fact]
    public void A_touch_without_drag_pedals_while_held_and_springs_back_within_half_a_second()
    {
        using var s = new SteeringFixture();
        s.Pointer(s.At(0.75f), true);
        Assert.True(s.Rider.isPointerDown);
        Assert.InRange(s.Rider.sliderValue, 0.45f, 0.55f);
        // Holding still must neither let the slider spring back nor turn the touch into a drag.
        s.StepSeconds(0.3f);
        Assert.True(s.Rider.isPointerDown);
        Assert.InRange(s.Rider.sliderValue, 0.45f, 0.55f);

        s.Pointer(s.At(0.75f), false);
        Assert.False(s.Rider.isPointerDown);
        // Twelve frames catch the slider on its way back from about 0.5; the next 21 take it past
        // the half second to exactly 0.
        s.StepSeconds(0.2f);
        Assert.InRange(s.Rider.sliderValue, 0.01f, 0.45f);
        // Bicycle and slider must move together during the return, not just match at its end.
        Assert.Equal(s.Slider.Value, s.Rider.sliderValue);
        s.StepSeconds(0.35f);
        Assert.Equal(0f, s.Slider.Value);
        Assert.Equal(0f, s.Rider.sliderValue);
        Assert.Equal(new[] { "down", "up" }, s.Recorder.Changes);
    }

    [Fact]
    public void Dragging_steers_with_the_slider_and_the_end_of_the_drag_springs_back()
    {
        using var s = new SteeringFixture();
        s.Pointer(s.At(0.5f), true);
        Assert.Equal(0f, s.Rider.sliderValue, 2);
        // The small move to 0.6 comes between the touch and the long pull, and the final point at
        // 0.1 must give a value near -0.8.
        s.Pointer(s.At(0.6f), true);
        s.Pointer(s.At(0.1f), true);
        Assert.True(s.Rider.isDrag);
        Assert.InRange(s.Rider.sliderValue, -0.85f, -0.75f);

        s.Pointer(s.At(0.1f), false);
        Assert.False(s.Rider.isDrag);
        Assert.False(s.Rider.isPointerDown);
        s.StepSeconds(0.55f);
        Assert.Equal(0f, s.Rider.sliderValue);
        Assert.Equal(new[] { "down", "drag", "up", "end-drag" }, s.Recorder.Changes);
    }

    [Fact]
    public void A_touch_during_the_spring_back_stops_it_where_the_touch_puts_the_slider()
    {
        using var s = new SteeringFixture();
        s.Pointer(s.At(0.9f), true);
        s.Pointer(s.At(0.9f), false);
        // The range below confirms that the return is really under way, neither still at 0.8 nor
        // already at 0.
        s.StepSeconds(0.15f);
        var midway = s.Slider.Value;
        Assert.InRange(midway, 0.05f, 0.75f);

        // a fresh touch at the point the handle has reached: the tween must not drag it on to 0
        var p = s.At((midway + 1f) / 2f);
        // The point inverts the slider's mapping: if midway were 0.4, the fraction would be 0.7,
        // which maps back to 0.4. The touch therefore hardly moves the handle, and any later
        // movement must come from the tween.
        s.Pointer(p, true);
        var held = s.Slider.Value;
        // Longer than the whole spring-back, so a tween that was still alive would have reached 0
        // by now.
        s.StepSeconds(0.6f);
        Assert.Equal(held, s.Slider.Value);
        Assert.Equal(held, s.Rider.sliderValue);
        Assert.True(s.Rider.isPointerDown);
        Assert.InRange(held, midway - 0.05f, midway + 0.05f);
    }

    [Fact]
    public void Touches_before_the_bicycle_is_bound_change_nothing()
    {
        using var s = new SteeringFixture(bind: false);
        // Includes a press, a drag and a release, so each of the overlay's handlers has to cope
        // with having no bicycle.
        s.Pointer(s.At(0.2f), true);
        s.Pointer(s.At(0.9f), true);
        s.Pointer(s.At(0.9f), false);
        Assert.Null(s.View.Bicycle);
        Assert.Empty(s.Recorder.Changes);

        // only a bicycle announcement (type 1) binds
        GameEntry.Event.FireNow(s.Rider, BindEntityEventArgs.Create(2));
        // The two rejected events fail for different reasons: the first has the right sender but
        // type 2, the second has type 1 but a sender that is no bicycle.
        GameEntry.Event.FireNow(new object(), BindEntityEventArgs.Create(1));
        Assert.Null(s.View.Bicycle);
        GameEntry.Event.FireNow(s.Rider, BindEntityEventArgs.Create(1));
        Assert.Same(s.Rider, s.View.Bicycle);
    }

    [Fact]
    public void A_pedal_key_held_before_the_bicycle_binds_pedals_once_it_does()
    {
        using var s = new SteeringFixture(bind: false);
        // The key goes down while there is no bicycle and is not pressed again, so the overlay
        // must act on its held state after binding and not only on the moment of the press.
        GameEntry.GameScene.Input.Virtual.SetKey(Key.Up, true);
        s.Step(5);
        GameEntry.Event.FireNow(s.Rider, BindEntityEventArgs.Create(1));
        s.Step(2);
        Assert.True(s.Rider.isPointerDown);
        GameEntry.GameScene.Input.Virtual.SetKey(Key.Up, false);
        s.Step(2);
        Assert.False(s.Rider.isPointerDown);
    }

    [Theory]
    [InlineData(Key.Right, 1f)]
    [InlineData(Key.D, 1f)]
    [InlineData(Key.Left, -1f)]
    [InlineData(Key.A, -1f)]
    public void A_steer_key_gives_the_same_inputs_as_a_finger_dragging_that_way(Key key, float side)
    {
        // Declared outside the block because the first fixture must be disposed before the second
        // starts its own game; the recorded list stays usable after that.
        List<string> keyChanges;
        float keyEnd;
        using (var s = new SteeringFixture())
        {
            GameEntry.GameScene.Input.Virtual.SetKey(key, true);
            s.StepSeconds(0.4f);
            Assert.True(s.Rider.isPointerDown);
            Assert.True(s.Rider.isDrag);
            // Unlike a finger, the key has no position, so holding it must carry the slider all
            // the way to its end.
            Assert.Equal(side, s.Rider.sliderValue, 3);
            Assert.Equal(side, s.Slider.Value, 3);

            GameEntry.GameScene.Input.Virtual.SetKey(key, false);
            s.Step();
            Assert.False(s.Rider.isPointerDown);
            Assert.False(s.Rider.isDrag);
            s.StepSeconds(0.55f);
            keyChanges = s.Recorder.Changes;
            keyEnd = s.Rider.sliderValue;
        }

        // a finger making the same gesture
        using var t = new SteeringFixture();
        t.Pointer(t.At(0.5f), true);
        // Matches the key's full deflection: fraction 1 gives 1 and fraction 0 gives -1.
        t.Pointer(t.At(side > 0 ? 1f : 0f), true);
        Assert.Equal(side, t.Rider.sliderValue, 3);
        t.Pointer(t.At(side > 0 ? 1f : 0f), false);
        t.StepSeconds(0.55f);
        // Equal lists show that the key path raises the same flags in the same order as the
        // finger; the literal list below also rules out both being wrong alike.
        Assert.Equal(t.Recorder.Changes, keyChanges);
        Assert.Equal(new[] { "down", "drag", "up", "end-drag" }, keyChanges);
        Assert.Equal(t.Rider.sliderValue, keyEnd);
        Assert.Equal(0f, keyEnd);
    }

    [Fact]
    public void The_pedal_key_pedals_without_steering_and_steering_on_top_springs_back_alone()
    {
        using var s = new SteeringFixture();
        GameEntry.GameScene.Input.Virtual.SetKey(Key.Up, true);
        s.StepSeconds(0.2f);
        Assert.True(s.Rider.isPointerDown);
        Assert.False(s.Rider.isDrag);
        Assert.Equal(0f, s.Rider.sliderValue);

        GameEntry.GameScene.Input.Virtual.SetKey(Key.Right, true);
        s.StepSeconds(0.3f);
        Assert.True(s.Rider.isDrag);
        // Only the steering ends here. The pedal key is still held, so the pointer flag must stay
        // set while the slider returns to 0.
        GameEntry.GameScene.Input.Virtual.SetKey(Key.Right, false);
        s.StepSeconds(0.55f);
        Assert.True(s.Rider.isPointerDown);
        Assert.False(s.Rider.isDrag);
        Assert.Equal(0f, s.Rider.sliderValue);

        GameEntry.GameScene.Input.Virtual.SetKey(Key.Up, false);
        s.Step();
        Assert.False(s.Rider.isPointerDown);
        // Here "end-drag" comes before "up", the reverse of a finger's release, because the two
        // keys are let go in different frames.
        Assert.Equal(new[] { "down", "drag", "end-drag", "up" }, s.Recorder.Changes);
    }

    /// <summary>
    /// Key.None marks the row that uses the left trigger instead of a key. S appears twice because
    /// it brakes in a normal run but must not in a developer run.
    /// </summary>
    [Theory]
    [InlineData(Key.Down, false, true)]
    [InlineData(Key.S, false, true)]
    [InlineData(Key.S, true, false)]
    [InlineData(Key.None, false, true)]
    public void Down_S_and_the_left_trigger_brake_and_S_stays_the_developers_in_a_dev_run(Key key, bool dev, bool brakes)
    {
        using var s = new SteeringFixture();
        var before = Brivane.LaunchOptions.Current;
        // The options are static and outlive the fixture, so the previous ones are kept and put
        // back in the finally block even if an assertion fails.
        Brivane.LaunchOptions.Current = new Brivane.LaunchOptions { Headless = true, Dev = dev, DataDir = before.DataDir, Random = before.Random };
        try
        {
            if (key == Key.None) GameEntry.GameScene.Input.Virtual.SetPadAxis(PadAxis.LeftTrigger, 0.8f);
            else GameEntry.GameScene.Input.Virtual.SetKey(key, true);
            s.Step(2);
            Assert.Equal(brakes, s.Rider.IsBraking);
            // Releases whichever input the row used, key or trigger, and the brake must then let
            // go.
            GameEntry.GameScene.Input.Virtual.Clear();
            s.Step(2);
            Assert.False(s.Rider.IsBraking);
        }
        finally
        {
            Brivane.LaunchOptions.Current = before;
        }
    }

    /// <summary>
    /// Reports no pointer and no keys, so while it is installed only the stick and button can move
    /// the overlay. The fields are changed between steps to act out the gesture.
    /// </summary>
    private sealed class Gamepad : IInputSource
    {
        public float Steer;
        public bool Pedal;
        public (Vector2 position, bool down) ReadPointer() => (Vector2.Zero, false);
        public bool IsKeyDown(Key key) => false;
        public (float steer, bool pedal) ReadGamepad() => (Steer, Pedal);
    }

    [Fact]
    public void The_gamepad_stick_and_button_drive_the_same_handlers()
    {
        using var s = new SteeringFixture();
        var pad = new Gamepad { Steer = -0.6f, Pedal = true };
        GameEntry.GameScene.Input.Source = pad;
        try
        {
            s.StepSeconds(0.4f);
            Assert.True(s.Rider.isPointerDown);
            Assert.True(s.Rider.isDrag);
            // The stick is analogue: its deflection of -0.6 becomes the slider value, where a key
            // would go to the full -1.
            Assert.Equal(-0.6f, s.Rider.sliderValue, 3);

            // a stick resting near the centre does not steer
            pad.Steer = 0.05f;
            // Allows the full spring-back, because dropping into the dead zone must end the drag
            // as a release would and bring the value to exactly 0, not 0.05.
            s.StepSeconds(0.55f);
            Assert.True(s.Rider.isPointerDown);
            Assert.False(s.Rider.isDrag);
            Assert.Equal(0f, s.Rider.sliderValue);

            pad.Pedal = false;
            s.Step();
            Assert.False(s.Rider.isPointerDown);
            Assert.Equal(new[] { "down", "drag", "end-drag", "up" }, s.Recorder.Changes);
        }
        finally
        {
            GameEntry.GameScene.Input.Source = null;
        }
    }
}
