/*
 * Checks that the developer panel reads the bicycle's tuning values into its text boxes and writes
 * edited ones back. Each test makes a RiderFixture, lets OpenPanel build and show the view in that
 * fixture's scene, edits boxes by index, then applies them through Apply or OnCloseClick. Results
 * are read from the bicycle's PropertyNode, from the box texts and, for speed, from a simulated
 * ride. The tests work on shared static state such as LaunchOptions.Current, GameEntry and the
 * focused box, and the common xUnit collection keeps them from running in parallel with the other
 * game tests.
 */
using PedalPost.Tests.Support;
using System.Numerics;
using Brivane;
using Game;
using Game.Component;
using PedalPost.Content.DevPanel;
using PedalPost.Engine.Input;
using PedalPost.Tests.Rider;
using Xunit;

namespace PedalPost.Tests.DevTools;

[Collection(GameCollection.Name)]
public class DevPanelTests
{
    /// <summary>
    /// Seconds per simulated step, so 50 steps make one second of riding.
    /// </summary>
    private const float Dt = 0.02f;
    /// <summary>
    /// Positions in the view's _inputFields, which follow a fixed order: box 0 holds accelerate and
    /// box 2 holds speedMax.
    /// </summary>
    private const int SpeedMax = 2, Accelerate = 0;

    private static GMView OpenPanel(RiderFixture f)
    {
        LaunchOptions.Current.Dev = true;
        var view = GMViewPrefab.Build(f.Harness.Scene).GetComponent<GMView>()!;
        f.Harness.Step();
        view.OnShowClick();
        Assert.True(view.IsShowing);
        return view;
    }

    /// <summary>Rides straight from rest for a while; the distance covered in the last second.</summary>
    private static float LastSecondOfRiding(BicycleEntity b)
    {
        // Starts from rest, so that two calls on the same bicycle can be compared whatever the
        // earlier ride left behind.
        b.Stop();
        b.isPointerDown = true;
        var before = Vector3.Zero;
        for (var i = 0; i < 600; i++)
        {
            // 600 steps of 0.02 s make a ride of 12 s. The position is taken before step 550,
            // which leaves 50 steps, or 1 s, to measure after 11 s of getting up to speed.
            if (i == 550) before = b.Node.LocalPosition;
            b.StepInput(Dt);
            b.StepMotion(Dt);
        }
        return Vector3.Distance(before, b.Node.LocalPosition);
    }

    [Fact]
    public void Showing_fills_the_nine_boxes_with_the_bicycles_values_in_order()
    {
        using var f = new RiderFixture();
        var p = f.Bike.PropertyNode!;
        // An unusual value set before the panel opens: "12.25" in the seventh box shows that the
        // text comes from this bicycle at the moment of showing, with its fraction intact.
        p.tiltMax = 12.25f;
        var view = OpenPanel(f);
        var texts = view._inputFields.Select(i => i!.text).ToArray();
        Assert.Equal(new[] { "0.5", "0.5", "5", "30", "0.7", "1", "12.25", "3", "3" }, texts);
    }

    [Fact]
    public void A_new_top_speed_typed_into_the_panel_makes_the_bicycle_ride_faster()
    {
        using var f = new RiderFixture();
        var view = OpenPanel(f);
        // The reference ride has to come before the edit, while speedMax is still 5.
        var atFive = LastSecondOfRiding(f.Bike);

        view._inputFields[SpeedMax]!.text = "10";
        // Closing applies the boxes by itself; Apply is not called here.
        view.OnCloseClick();

        Assert.False(view.IsShowing);
        Assert.Equal(10f, f.Bike.PropertyNode!.speedMax);
        var atTen = LastSecondOfRiding(f.Bike);
        // Doubling the limit from 5 to 10 should double the distance of the last second; the 5%
        // margin on each side allows for the simulation.
        Assert.InRange(atTen / atFive, 1.9f, 2.1f);
    }

    /// <summary>
    /// Besides plain words and empty text, the refused inputs cover a decimal comma, the non-finite
    /// names, and 1e50, which lies beyond the largest float of about 3.4e38.
    /// </summary>
    [Theory]
    [InlineData("fast")]
    [InlineData("")]
    [InlineData("1,5")]
    [InlineData("NaN")]
    [InlineData("Infinity")]
    [InlineData("1e50")]
    public void An_unparsable_box_is_refused_and_keeps_the_old_value_while_the_others_apply(string typed)
    {
        using var f = new RiderFixture();
        var view = OpenPanel(f);
        view._inputFields[Accelerate]!.text = "0.8";
        view._inputFields[SpeedMax]!.text = typed;
        // Box 8 maps to horizontalGravity; the blanks around the number must not make it
        // unreadable.
        view._inputFields[8]!.text = " 4.5 ";
        // Apply returns how many boxes it refused: one here, while boxes 0 and 8 on either side of
        // it still take effect.
        Assert.Equal(1, view.Apply());

        var p = f.Bike.PropertyNode!;
        Assert.Equal(5f, p.speedMax);
        // The refused box is also rewritten with the value still in force, so panel and bicycle
        // agree again.
        Assert.Equal("5", view._inputFields[SpeedMax]!.text);
        Assert.Equal(0.8f, p.accelerate);
        Assert.Equal(4.5f, p.horizontalGravity);
    }

    /// <summary>A keyboard that types the given text, one character per read, then nothing.</summary>
    private sealed class Typist(string typed) : IInputSource
    {
        private readonly Queue<char> _chars = new(typed);
        public (Vector2 position, bool down) ReadPointer() => (Vector2.Zero, false);
        public bool IsKeyDown(Key key) => false;
        /// <summary>
        /// Returns 0 once the queue is empty, which tells the reader that no more characters are
        /// waiting in this step.
        /// </summary>
        public int ReadChar() => _chars.Count > 0 ? _chars.Dequeue() : 0;
    }

    [Fact]
    public void Typed_characters_go_into_the_focused_box_only_and_a_press_elsewhere_lets_go()
    {
        using var f = new RiderFixture();
        var view = OpenPanel(f);
        var a = view._inputFields[0]!;
        var b = view._inputFields[1]!;
        a.Focus();
        // Only one box holds the focus, so focusing b takes it from a.
        b.Focus();
        Assert.False(a.isFocused);
        b.text = "";
        // All four characters are read within a single step: "7", "." and "5" reach the box and
        // the tab is dropped, giving "7.5".
        GameEntry.GameScene.Input.Source = new Typist("7.\t5");
        try
        {
            f.Harness.Step();
        }
        finally
        {
            // The source hangs on the static scene, so it is cleared even when the step throws;
            // the Backspace below then goes through the virtual keyboard.
            GameEntry.GameScene.Input.Source = null;
        }
        Assert.Equal("7.5", b.text);
        Assert.Equal("0.5", a.text);
        // The label on screen adds a caret while the box is focused; the text property stays
        // without it.
        Assert.Equal("7.5|", b.textComponent!.Value);

        GameEntry.GameScene.Input.Virtual.SetKey(Key.Backspace, true);
        f.Harness.Step();
        GameEntry.GameScene.Input.Virtual.SetKey(Key.Backspace, false);
        Assert.Equal("7.", b.text);

        // A point in the corner of the screen, outside the boxes. The press takes the focus away
        // and the caret goes with it.
        GameEntry.GameScene.Input.Virtual.SetPointer(new Vector2(2f, 2f), true);
        f.Harness.Step();
        GameEntry.GameScene.Input.Virtual.ReleasePointer();
        f.Harness.Step();
        Assert.Null(GMInputField.Focused);
        Assert.Equal("7.", b.textComponent!.Value);

        view.OnCloseClick();
        // The unfinished "7." is still a readable number, so box 1 sets slowdown to 7.
        Assert.Equal(7f, f.Bike.PropertyNode!.slowdown);
    }

    [Fact]
    public void Add_gem_and_level_end_fire_their_events()
    {
        using var f = new RiderFixture();
        var view = OpenPanel(f);
        var gems = new List<int>();
        var states = new List<int>();
        void OnGem(object? s, PedalPost.Framework.Event.GameEventArgs e) => gems.Add(((Brv.AddGemEventArgs)e).Count);
        void OnState(object? s, PedalPost.Framework.Event.GameEventArgs e) => states.Add(((Brv.UpdateGameStateEventArgs)e).GameState);
        GameEntry.Event.Subscribe(Brv.AddGemEventArgs.EventId, OnGem);
        GameEntry.Event.Subscribe(Brv.UpdateGameStateEventArgs.EventId, OnState);
        // The handlers are local to this test but subscribed to the static event component, so
        // they must be removed even if a press or a step fails.
        try
        {
            view._btnAddGem!.Press();
            view._btnLevelEnd!.Press();
            f.Harness.Step(2);
        }
        finally
        {
            GameEntry.Event.Unsubscribe(Brv.AddGemEventArgs.EventId, OnGem);
            GameEntry.Event.Unsubscribe(Brv.UpdateGameStateEventArgs.EventId, OnState);
        }
        Assert.Equal(new[] { 1000 }, gems);
        // Contains rather than Equal, because other state changes may be reported in the same
        // steps; the gem list above has to match exactly.
        Assert.Contains((int)GameState.GameFinish, states);
    }
}
