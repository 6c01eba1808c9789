/*
 * Drives taps, presses and drags through a UIFixture and checks which UI node receives them and in
 * what order. A pointer position is matched to a target by canvas sorting order, then sibling
 * order, with hit filters, clip areas and fade groups able to remove or silence a candidate. The
 * event then goes to the target or the nearest parent that handles it. Most tests collect names or
 * event words in a list, so one assertion covers both who was reached and the sequence. Button and
 * Slider tests also check the state those events leave behind.
 */
using System.Numerics;
using PedalPost.Engine.Scene;
using PedalPost.Engine.UI;
using Xunit;

namespace PedalPost.Tests.UI;

public class PointerEventTests
{
    // canvas 1000 x 1000 at scale 1: canvas (x, y) is screen (x, 1000 - y)

    private static (Button button, List<string> clicks) ClickableBox(Node parent, string name, float x, float y, float w, float h, List<string>? log = null)
    {
        // Boxes that share a log record their clicks in one sequence; without a log the box gets a
        // list of its own.
        log ??= new List<string>();
        var node = UIFixture.Box(parent, name, x, y, w, h);
        var b = node.AddComponent<Button>();
        // The listener captures the name, so a click adds exactly one entry that identifies the
        // box.
        b.OnClick.AddListener(() => log.Add(name));
        return (b, log);
    }

    [Fact]
    public void The_canvas_with_the_higher_sorting_order_wins_regardless_of_creation_order()
    {
        using var ui = new UIFixture();
        var log = new List<string>();
        // The canvas with the higher order is created first, so a rule based on creation order
        // would pick the other one and fail.
        var high = ui.Canvas("high", sortingOrder: 5);
        var low = ui.Canvas("low", sortingOrder: 1);
        ClickableBox(high, "top", 100, 100, 300, 300, log);
        ClickableBox(low, "below", 100, 100, 300, 300, log);
        ui.Step();
        // Screen (200, 800) is canvas (200, 200), inside both boxes, which span 100 to 400 on each
        // axis.
        ui.Tap(200, 800);
        Assert.Equal(["top"], log);

        // raise the other canvas above: now it wins
        low.GetComponent<Canvas>()!.SortingOrder = 9;
        // The new order takes effect on the next tap, with no Step in between.
        ui.Tap(200, 800);
        Assert.Equal(["top", "below"], log);
    }

    [Fact]
    public void Within_a_canvas_the_later_sibling_is_on_top_and_a_non_target_lets_the_pointer_through()
    {
        using var ui = new UIFixture();
        var log = new List<string>();
        var c = ui.Canvas("c");
        ClickableBox(c, "first", 100, 100, 300, 300, log);
        // The boxes span 100 to 400 and 200 to 500, so canvas (300, 300) lies in their overlap.
        var second = ClickableBox(c, "second", 200, 200, 300, 300, log).button;
        ui.Tap(300, 700);
        Assert.Equal(["second"], log);
        // With its image no longer a target the second button can't be hit, though it remains in
        // place above the first.
        second.Node.GetComponent<Image>()!.RaycastTarget = false;
        ui.Tap(300, 700);
        Assert.Equal(["second", "first"], log);
    }

    [Fact]
    public void A_nested_canvas_with_override_sorting_draws_and_hits_in_its_own_slot()
    {
        using var ui = new UIFixture();
        var log = new List<string>();
        var form = ui.Canvas("form", sortingOrder: 0);
        var other = ui.Canvas("other", sortingOrder: 5);
        ClickableBox(other, "other", 0, 0, 1000, 1000, log);
        var nested = form.AddChild("nested");
        nested.AddComponent<UIBox>().Stretch();
        // Without the override the nested order of 10 counts for nothing: its content ranks with
        // the form at 0, below the other canvas at 5. With the override it ranks at 10 and wins.
        var nestedCanvas = nested.AddComponent(new Canvas { SortingOrder = 10, OverrideSorting = false });
        ClickableBox(nested, "nested", 100, 100, 200, 200, log);
        ui.Tap(150, 850);
        Assert.Equal(["other"], log);
        nestedCanvas.OverrideSorting = true;
        ui.Tap(150, 850);
        Assert.Equal(["other", "nested"], log);
    }

    [Fact]
    public void A_canvas_group_that_does_not_block_raycasts_lets_the_click_through()
    {
        using var ui = new UIFixture();
        var log = new List<string>();
        var back = ui.Canvas("back", 0);
        var front = ui.Canvas("front", 1);
        ClickableBox(back, "back", 0, 0, 1000, 1000, log);
        var overlay = UIFixture.Box(front, "overlay", 0, 0, 1000, 1000);
        var overlayButton = overlay.AddComponent<Button>();
        overlayButton.OnClick.AddListener(() => log.Add("overlay"));
        // The group sits on the canvas node but governs the overlay below it, so one flag opens or
        // closes the whole subtree to the pointer.
        var group = front.AddComponent(new FadeGroup { TakesPointer = true });

        ui.Tap(500, 500);
        Assert.Equal(["overlay"], log);
        group.TakesPointer = false;
        ui.Tap(500, 500);
        Assert.Equal(["overlay", "back"], log);
    }

    [Fact]
    public void A_non_interactable_group_stops_its_buttons_but_still_blocks()
    {
        using var ui = new UIFixture();
        var log = new List<string>();
        var back = ui.Canvas("back", 0);
        var front = ui.Canvas("front", 1);
        ClickableBox(back, "back", 0, 0, 1000, 1000, log);
        ClickableBox(front, "front", 0, 0, 1000, 1000, log);
        // Contrast with TakesPointer: the front box is still hit and uses up the tap, so neither
        // its own listener nor the one behind it runs.
        front.AddComponent(new FadeGroup { Interactable = false });
        ui.Tap(500, 500);
        Assert.Empty(log);
    }

    [Fact]
    public void A_canvas_without_a_raycaster_takes_no_pointer()
    {
        using var ui = new UIFixture();
        var log = new List<string>();
        var back = ui.Canvas("back", 0);
        // The front canvas has the higher order and covers everything, so the tap reaches the back
        // only because a canvas without a raycaster is left out of the search.
        var front = ui.Canvas("front", 1, raycaster: false);
        ClickableBox(back, "back", 0, 0, 1000, 1000, log);
        ClickableBox(front, "front", 0, 0, 1000, 1000, log);
        ui.Tap(500, 500);
        Assert.Equal(["back"], log);
    }

    /// <summary>A cover with a hole: touches inside the hole reach what lies below.</summary>
    private sealed class HoleImage : Image
    {
        /// <summary>
        /// In screen coordinates, since it is compared directly with the screen point.
        /// </summary>
        public UIRect Hole;
        /// <summary>
        /// Returning false makes the hit test pass over this image at that point and go on to what
        /// lies beneath.
        /// </summary>
        public override bool IsRaycastLocationValid(Vector2 screenPoint) => !Hole.Contains(screenPoint);
    }

    [Fact]
    public void A_raycast_filter_lets_touches_through_its_hole_only()
    {
        using var ui = new UIFixture();
        var log = new List<string>();
        var c = ui.Canvas("c");
        ClickableBox(c, "below", 0, 0, 1000, 1000, log);
        var cover = c.AddChild("cover");
        cover.AddComponent<UIBox>().Stretch();
        // The cover has no button, yet the tap at (100, 100) stops at it and clicks nothing. Only
        // (500, 500), inside the hole from 400 to 600, gets through.
        cover.AddComponent(new HoleImage { Hole = new UIRect(400, 400, 200, 200) });
        ui.Tap(100, 100);
        Assert.Empty(log);
        ui.Tap(500, 500);
        Assert.Equal(["below"], log);
    }

    [Fact]
    public void A_rect_mask_clips_hits_to_its_rectangle_and_nested_masks_intersect()
    {
        using var ui = new UIFixture();
        var log = new List<string>();
        var c = ui.Canvas("c");
        var window = UIFixture.Box(c, "window", 100, 100, 400, 400);
        window.GetComponent<Image>()!.RaycastTarget = false;
        window.AddComponent<ClipArea>();
        // a card sliding out: half of it sticks out to the right of the window
        ClickableBox(window, "card", 300, 100, 400, 100, log);
        ui.Tap(450, 750);   // inside the window and the card
        ui.Tap(550, 750);   // on the card, outside the window: clipped away
        Assert.Equal(["card"], log);

        var inner = window.AddChild("inner");
        // The inner mask spans canvas x 100 to 350. The deep box reaches x 500, so beyond 350 only
        // the inner mask keeps it from being hit.
        inner.AddComponent<UIBox>().Place(Vector2.Zero, Vector2.Zero, new Vector2(250, 400));
        inner.AddComponent<ClipArea>();
        ClickableBox(inner, "deep", 0, 0, 400, 400, log);
        ui.Tap(300, 700);   // inside both masks
        // This is canvas (400, 200), exactly the card's lower-left corner, so the expected last
        // entry relies on the hit test counting that corner as inside.
        ui.Tap(400, 800);   // inside the window only
        Assert.Equal(["card", "deep", "card"], log);
    }

    /// <summary>
    /// A filter that is not itself a graphic: placed on the same node, it can veto hits on the
    /// graphic beside it.
    /// </summary>
    private sealed class LeftHalfOnly : PedalPost.Engine.Scene.Component, IHitFilter
    {
        public bool IsRaycastLocationValid(Vector2 screenPoint) => screenPoint.X < 500;
    }

    [Fact]
    public void A_raycast_filter_beside_a_graphic_decides_per_point()
    {
        using var ui = new UIFixture();
        var log = new List<string>();
        var c = ui.Canvas("c");
        ClickableBox(c, "below", 0, 0, 1000, 1000, log);
        var (top, _) = ClickableBox(c, "top", 0, 0, 1000, 1000, log);
        // Both boxes fill the canvas. At x 100 the filter accepts and the top one is clicked; at x
        // 900 it refuses and the tap falls to the one below.
        top.Node.AddComponent<LeftHalfOnly>();
        ui.Tap(100, 500);
        ui.Tap(900, 500);
        Assert.Equal(["top", "below"], log);
    }

    [Fact]
    public void A_click_needs_down_and_up_on_the_same_target()
    {
        using var ui = new UIFixture();
        var log = new List<string>();
        var c = ui.Canvas("c");
        ClickableBox(c, "a", 0, 0, 400, 400, log);
        ClickableBox(c, "b", 600, 0, 400, 400, log);
        // Pressed on a and released on b: neither is clicked, so a user can cancel a press by
        // sliding off.
        ui.PointerDown(100, 900);
        ui.PointerUp(700, 900);
        Assert.Empty(log);
        ui.PointerDown(100, 900);
        // The pointer moves about 11 pixels but stays within a, and the click still counts.
        ui.PointerUp(110, 905);
        Assert.Equal(["a"], log);
        // a press outside every target clicks nothing when released on one
        ui.PointerDown(500, 100);
        ui.PointerUp(100, 900);
        Assert.Equal(["a"], log);
    }

    [Fact]
    public void Events_bubble_to_the_first_parent_with_a_handler()
    {
        using var ui = new UIFixture();
        var c = ui.Canvas("c");
        var panel = UIFixture.Box(c, "panel", 0, 0, 500, 500);
        var rec = panel.AddComponent<EventRecorder>();
        // The label lies over the panel and is what the pointer hits, but it has no handler. All
        // three events must therefore climb to the recorder on the panel.
        UIFixture.Box(panel, "label", 10, 10, 100, 100);
        ui.Tap(50, 950);
        Assert.Equal(["down", "up", "click"], rec.Events);
    }

    [Fact]
    public void Dragging_sends_begin_drag_and_end_after_the_threshold_and_up_comes_before_end()
    {
        using var ui = new UIFixture();
        var c = ui.Canvas("c");
        var node = UIFixture.Box(c, "pad", 0, 0, 1000, 1000);
        var rec = node.AddComponent<EventRecorder>();
        var second = node.AddComponent<EventRecorder>();
        ui.PointerDown(500, 500);
        ui.PointerMove(502, 500); // under the threshold: no drag yet
        Assert.Equal(["down"], rec.Events);
        // The first move past the threshold sends both begin and drag; the next sends only drag.
        // On release the click still comes, as the pointer is on the node it pressed, and end is
        // last.
        ui.PointerMove(540, 500);
        ui.PointerMove(580, 500);
        ui.PointerUp(580, 500);
        Assert.Equal(["down", "begin", "drag", "drag", "up", "click", "end"], rec.Events);
        // every handler on the node gets the events
        Assert.Equal(rec.Events, second.Events);
    }

    [Fact]
    public void A_handler_that_throws_does_not_stop_the_others()
    {
        using var ui = new UIFixture();
        var c = ui.Canvas("c");
        var node = UIFixture.Box(c, "pad", 0, 0, 1000, 1000);
        var button = node.AddComponent<Button>();
        var log = new List<string>();
        // The throwing listener is added first on purpose: its exception must neither skip the
        // second listener nor escape from Tap.
        button.OnClick.AddListener(() => throw new InvalidOperationException("boom"));
        button.OnClick.AddListener(() => log.Add("second"));
        ui.Tap(500, 500);
        Assert.Equal(["second"], log);
    }

    [Fact]
    public void A_pressed_button_is_tinted_until_release_and_a_disabled_one_greys()
    {
        using var ui = new UIFixture();
        var c = ui.Canvas("c");
        var node = UIFixture.Box(c, "btn", 0, 0, 1000, 1000);
        var button = node.AddComponent<Button>();
        var image = node.GetComponent<Image>()!;
        ui.PointerDown(500, 500);
        Assert.Equal(button.PressedColor, image.Tint);
        ui.PointerUp(500, 500);
        Assert.Equal(button.NormalColor, image.Tint);
        button.Interactable = false;
        // The greyed tint is checked after a Step, whereas the press and release tints are checked
        // straight after their pointer calls.
        ui.Step();
        Assert.Equal(button.DisabledColor, image.Tint);
    }

    [Theory]
    [InlineData(100f, -1f)]   // left edge
    [InlineData(300f, 0f)]    // middle
    [InlineData(400f, 0.5f)]  // three quarters
    [InlineData(500f, 1f)]    // right edge
    public void Slider_takes_its_value_from_the_pointer(float screenX, float expected)
    {
        using var ui = new UIFixture();
        var c = ui.Canvas("c");
        var node = UIFixture.Box(c, "slider", 100, 100, 400, 80);
        var fillArea = node.AddChild("area");
        fillArea.AddComponent<UIBox>().Stretch();
        var fill = fillArea.AddChild("fill").AddComponent<UIBox>();
        // The slider spans screen x 100 to 500, so the value is -1 + 2 * (x - 100) / 400. A press
        // at 400 is 0.75 of the way and gives 0.5.
        var slider = node.AddComponent(new Slider { MinValue = -1f, MaxValue = 1f, FillRect = fill });
        var changes = new List<float>();
        slider.OnValueChanged.AddListener(changes.Add);
        ui.PointerDown(screenX, 860);
        Assert.Equal(expected, slider.Value, 4);
        // The fill is sized through its right anchor, which holds the 0 to 1 fraction and not the
        // value: 0.5 on a range of -1 to 1 puts it at 0.75.
        Assert.Equal((expected + 1f) / 2f, fill.AnchorMax.X, 4);
        // One press must raise one change event. The middle case is left out because its result,
        // 0, need not be a change.
        if (expected != 0f) Assert.Equal([expected], changes.Select(v => MathF.Round(v, 4)));
    }

    [Fact]
    public void A_value_listener_may_set_the_value_again()
    {
        using var ui = new UIFixture();
        var c = ui.Canvas("c");
        var slider = UIFixture.Box(c, "slider", 0, 0, 100, 10).AddComponent(new Slider { MinValue = 0, MaxValue = 10, IntegersOnly = true });
        var seen = new List<float>();
        // a listener that snaps odd values to the next even one raises the event again from inside it
        slider.OnValueChanged.AddListener(v => { seen.Add(v); if (v % 2 == 1) slider.Value = v + 1; });
        slider.OnValueChanged.AddListener(v => seen.Add(-v));
        // Setting 3 calls the first listener, which sets 4 and so runs both listeners with 4
        // before the outer event resumes. The second listener then still gets 3, the value its
        // event was raised with, although the slider already holds 4.
        slider.Value = 3;
        Assert.Equal(4f, slider.Value);
        Assert.Equal([3f, 4f, -4f, -3f], seen);
    }

    [Fact]
    public void Slider_follows_a_drag_and_its_extra_handlers_see_the_same_events()
    {
        using var ui = new UIFixture();
        var c = ui.Canvas("c");
        var node = UIFixture.Box(c, "slider", 100, 100, 400, 80);
        var slider = node.AddComponent(new Slider { MinValue = -1f, MaxValue = 1f });
        var rec = node.AddComponent<EventRecorder>();
        ui.PointerDown(300, 860);
        Assert.Equal(0f, slider.Value, 4);
        ui.PointerMove(350, 860);
        ui.PointerMove(400, 860);
        Assert.Equal(0.5f, slider.Value, 4);
        // The pointer is now left of the slider's edge at 100, yet the drag still goes to the
        // slider that was pressed, and its value stops at the minimum.
        ui.PointerMove(50, 860);
        Assert.Equal(-1f, slider.Value, 4);
        // released off the slider: the value stays clamped, and there is no click
        ui.PointerUp(50, 860);
        Assert.Equal(["down", "begin", "drag", "drag", "drag", "up", "end"], rec.Events);
    }
}
