/*
 * Checks the easing curves by direct evaluation and the tween engine by running it inside a UI
 * fixture's scene. A tween test starts tweens or timers on ui.Scene.Tweens, advances frames with
 * ui.Step or ui.Scene.Tick, then reads the animated value, the callbacks' counters or the engine's
 * counts. Nothing moves between steps, so the order of starting, stepping, killing and reading is
 * what is being tested. Some tests set the scene clock's TimeScale to 0 to separate scaled time
 * from real time.
 */
using System.Numerics;
using PedalPost.Engine.Time;
using PedalPost.Engine.Tweening;
using PedalPost.Engine.UI;
using PedalPost.Tests.UI;
using Xunit;

namespace PedalPost.Tests.Tweening;

public class EaseTests
{
    /// <summary>
    /// The cases come from the enum itself, so an ease added to Easing is tested without a change
    /// here.
    /// </summary>
    public static TheoryData<Easing> AllEases()
    {
        var d = new TheoryData<Easing>();
        foreach (var e in Enum.GetValues<Easing>()) d.Add(e);
        return d;
    }

    [Theory]
    [MemberData(nameof(AllEases))]
    public void Every_ease_starts_at_0_and_ends_at_1(Easing ease)
    {
        Assert.Equal(0f, EasingCurve.Evaluate(ease, 0f), 5);
        Assert.Equal(1f, EasingCurve.Evaluate(ease, 1f), 5);
        // continuous at the ends: a step just inside stays close
        Assert.InRange(EasingCurve.Evaluate(ease, 0.001f), -0.01f, 0.01f);
        // A tolerance of 0.01 for a step of 0.001 lets a curve be up to about ten times as steep
        // as linear at its ends, yet catches a jump.
        Assert.InRange(EasingCurve.Evaluate(ease, 0.999f), 0.99f, 1.01f);
    }

    /// <summary>
    /// The values follow from the formulas at t = 0.5: QuadOut 1 - 0.5² = 0.75, CubicIn 0.5³ =
    /// 0.125, QuintOut 1 - 0.5⁵ = 0.96875, SineIn 1 - cos(π/4) = 0.29289. Default must match
    /// QuadOut here.
    /// </summary>
    [Theory]
    [InlineData(Easing.Linear, 0.5f, 0.5f)]
    [InlineData(Easing.QuadOut, 0.5f, 0.75f)]
    [InlineData(Easing.Default, 0.5f, 0.75f)]
    [InlineData(Easing.CubicIn, 0.5f, 0.125f)]
    [InlineData(Easing.QuintOut, 0.5f, 0.96875f)]
    [InlineData(Easing.SineIn, 0.5f, 0.29289f)]
    public void Eases_have_their_shape_midway(Easing ease, float t, float expected) =>
        Assert.Equal(expected, EasingCurve.Evaluate(ease, t), 4);

    [Fact]
    public void Out_back_overshoots_then_settles()
    {
        var peak = 0f;
        for (var t = 0f; t <= 1f; t += 0.01f) peak = MathF.Max(peak, EasingCurve.Evaluate(Easing.BackOut, t));
        // The lower bound fails a curve that never passes 1. Settling back to 1 is covered by the
        // test of the end values.
        Assert.InRange(peak, 1.05f, 1.15f);
    }
}

/// <summary>
/// Step counts are frames of 1/60 s: 30 frames make 0.5 s. Where a frame could land exactly on a
/// deadline, the tests step one short of it or one past it, so float rounding does not decide the
/// result.
/// </summary>
public class TweenTests
{
    [Fact]
    public void A_timer_started_by_a_timer_waits_for_the_next_frame()
    {
        using var ui = new UIFixture();
        var fired = 0;
        // Arm starts its successor from inside the callback. If the new 1 s timer were advanced in
        // the same tick, the 2.5 s frame would fire it again at once, and a longer frame would
        // fire it more often still.
        void Arm() => ui.Scene.Tweens.Once(1f, () => { fired++; Arm(); });
        Arm();
        ui.Scene.Tick(2.5f); // one long frame
        Assert.Equal(1, fired);
        ui.Scene.Tick(2.5f);
        Assert.Equal(2, fired);
    }

    [Fact]
    public void A_tween_named_after_another_object_still_moves_its_own_and_is_killed_by_the_name()
    {
        using var ui = new UIFixture();
        var canvas = ui.Canvas("c");
        var group = UIFixture.Box(canvas, "card", 0, 0, 100, 100).AddComponent<FadeGroup>();
        var name = UIFixture.Box(canvas, "name", 0, 0, 10, 10).GetComponent<UIBox>()!;
        // SetTarget changes the key that Kill looks for, not the object being faded: the tween
        // still writes group.Alpha.
        ui.Scene.Tweens.Fade(group, 0f, 1f).SetEasing(Easing.Linear).SetTarget(name);
        ui.Step(30);
        Assert.InRange(group.Alpha, 0.4f, 0.6f);
        Assert.Equal(1, ui.Scene.Tweens.Kill(name));
        ui.Step(30);
        // Left running, the fade would have reached 0 by now, so a value still near the middle
        // proves that the kill took hold.
        Assert.InRange(group.Alpha, 0.4f, 0.6f);
    }

    [Fact]
    public void A_numeric_tween_reaches_its_end_on_time_and_completes_once()
    {
        using var ui = new UIFixture();
        var x = 2f;
        var completions = 0;
        // The start value is read through the getter, so x runs from 2 to 10 and stands at 2 + 8 *
        // 0.5 = 6 halfway.
        ui.Scene.Tweens.To(() => x, v => x = v, 10f, 0.5f).SetEasing(Easing.Linear).OnComplete(() => completions++);
        ui.Step(15); // 0.25 s
        Assert.Equal(6f, x, 2);
        ui.Step(15);
        Assert.Equal(10f, x, 4);
        // Ten frames beyond the end would expose a second completion or a tween left in the active
        // list.
        ui.Step(10);
        Assert.Equal(1, completions);
        Assert.Equal(0, ui.Tweens.ActiveCount);
    }

    [Fact]
    public void An_unscaled_tween_runs_at_time_scale_0_and_a_scaled_one_waits()
    {
        using var ui = new UIFixture();
        var node = ui.Scene.CreateNode("popup");
        node.LocalScale = Vector3.Zero;
        var scaled = 0f;
        ui.Scene.Tweens.Scale(node, Vector3.One, 0.3f).SetEasing(Easing.BackOut).UseRealTime(unscaled: true);
        ui.Scene.Tweens.To(() => scaled, v => scaled = v, 1f, 0.3f);
        // Both tweens already exist when time stops. The next 30 frames are 0.5 s of real time,
        // enough for the 0.3 s unscaled tween, while the scaled one gets no time at all.
        ui.Scene.Clock.TimeScale = 0f;
        ui.Step(30);
        ui.Scene.Clock.TimeScale = 1f;
        Assert.Equal(Vector3.One, node.LocalScale);
        Assert.Equal(0f, scaled);
    }

    [Fact]
    public void Kill_without_complete_stops_where_it_is_and_kill_with_complete_jumps_to_the_end()
    {
        using var ui = new UIFixture();
        float a = 0f, b = 0f;
        var aDone = false;
        var bDone = false;
        var ta = ui.Scene.Tweens.To(() => a, v => a = v, 1f, 1f).SetEasing(Easing.Linear).OnComplete(() => aDone = true);
        var tb = ui.Scene.Tweens.To(() => b, v => b = v, 1f, 1f).SetEasing(Easing.Linear).OnComplete(() => bDone = true);
        ui.Step(30);
        // Both values are halfway here. A plain Kill leaves the value and skips OnComplete; with
        // complete: true it writes the end value and runs OnComplete.
        ta.Kill();
        tb.Kill(complete: true);
        // Read after the kill, so the 0.5 below also shows that killing did not move the value.
        var aAtKill = a;
        ui.Step(60);
        Assert.Equal(0.5f, aAtKill, 2);
        Assert.Equal(aAtKill, a);
        Assert.False(aDone);
        Assert.Equal(1f, b);
        Assert.True(bDone);
    }

    [Fact]
    public void Kill_by_target_stops_only_that_targets_tweens()
    {
        using var ui = new UIFixture();
        var c = ui.Canvas("c");
        var img = UIFixture.Box(c, "img", 0, 0, 10, 10).GetComponent<Image>()!;
        var other = UIFixture.Box(c, "other", 0, 0, 10, 10).GetComponent<Image>()!;
        ui.Scene.Tweens.Fade(img, 0f, 1f);
        ui.Scene.Tweens.Fade(other, 0f, 1f).SetEasing(Easing.Linear);
        ui.Step(30);
        Assert.True(ui.Scene.Tweens.IsTweening(img));
        // No SetTarget was called: a fade is filed under the component it fades, and Kill returns
        // how many tweens it stopped.
        Assert.Equal(1, ui.Scene.Tweens.Kill(img));
        var imgAlpha = img.Alpha;
        ui.Step(60);
        Assert.Equal(imgAlpha, img.Alpha);
        Assert.False(ui.Scene.Tweens.IsTweening(img));
        // The other fade has had 90 frames for its 1 s, so it must have finished untouched by the
        // kill.
        Assert.Equal(0f, other.Alpha);
    }

    [Fact]
    public void A_spring_back_on_a_slider_is_stopped_by_killing_the_slider_tweens()
    {
        using var ui = new UIFixture();
        var c = ui.Canvas("c");
        // The range is set on the instance before the value; the slider has to accept 1 as its
        // starting point.
        var slider = UIFixture.Box(c, "s", 0, 0, 100, 10).AddComponent(new Slider { MinValue = -1, MaxValue = 1 });
        slider.Value = 1f;
        var copied = new List<float>();
        ui.Scene.Tweens.Value(slider, 0f, 0.5f).OnUpdate(() => copied.Add(slider.Value));
        ui.Step(10);
        Assert.InRange(slider.Value, 0.2f, 0.9f);
        // OnUpdate runs after the new value is written, so the last copy equals the slider's
        // present value.
        Assert.Equal(copied[^1], slider.Value);
        Assert.Equal(1, ui.Scene.Tweens.Kill(slider));
        var held = slider.Value;
        ui.Step(30);
        Assert.Equal(held, slider.Value);
        // One update per frame for ten frames, and none from the 30 frames after the kill.
        Assert.Equal(10, copied.Count);
    }

    [Fact]
    public void A_delayed_call_runs_after_its_delay_and_not_before()
    {
        using var ui = new UIFixture();
        var calls = 0;
        ui.Scene.Tweens.Delay(0.5f, () => calls++);
        // 29 frames are 0.483 s and 31 are 0.517 s, one on each side of the 0.5 s delay.
        ui.Step(29);
        Assert.Equal(0, calls);
        ui.Step(2);
        Assert.Equal(1, calls);
        ui.Step(60);
        Assert.Equal(1, calls);
    }

    [Fact]
    public void A_delay_holds_the_start_value_until_it_passes()
    {
        using var ui = new UIFixture();
        var c = ui.Canvas("c");
        var rect = UIFixture.Box(c, "tip", 0, 0, 10, 10).GetComponent<UIBox>()!;
        rect.AnchorOffset = Vector2.Zero;
        // The delay comes before the duration and does not eat into it: 0 at 1 s, 80 * 0.5 = 40 at
        // 1.5 s, and 80 just after 2 s.
        ui.Scene.Tweens.AnchorPosY(rect, 80f, 1f).WithDelay(1f).SetEasing(Easing.Linear);
        ui.Step(60);
        Assert.Equal(0f, rect.AnchorOffset.Y, 3);
        ui.Step(30);
        Assert.Equal(40f, rect.AnchorOffset.Y, 0);
        ui.Step(31);
        Assert.Equal(80f, rect.AnchorOffset.Y, 3);
    }

    [Fact]
    public void A_real_timer_ignores_the_time_scale()
    {
        using var ui = new UIFixture();
        var fired = 0;
        ui.Scene.Clock.TimeScale = 0f;
        // Once counts real time without UseRealTime being called, so it fires although the scene
        // clock stands still.
        var timer = ui.Scene.Tweens.Once(0.5f, () => fired++);
        ui.Step(29);
        Assert.Equal(0, fired);
        Assert.False(timer.IsDone);
        ui.Step(2);
        ui.Scene.Clock.TimeScale = 1f;
        Assert.Equal(1, fired);
        Assert.True(timer.IsDone);
    }

    [Fact]
    public void A_cancelled_timer_never_fires()
    {
        using var ui = new UIFixture();
        var fired = false;
        var timer = ui.Scene.Tweens.Once(0.1f, () => fired = true);
        timer.Cancel();
        // 20 frames are 0.33 s, well past the 0.1 s at which the timer would have fired.
        ui.Step(20);
        Assert.False(fired);
        Assert.True(timer.IsCancelled);
    }

    [Fact]
    public void Moves_rotates_and_paths_end_where_they_are_told()
    {
        using var ui = new UIFixture();
        var parent = ui.Scene.CreateNode("parent");
        parent.LocalPosition = new Vector3(10, 0, 0);
        var node = parent.AddChild("coin");
        // Move takes a world position. With the parent at x = 10, reaching world (0, 5, 0) means a
        // local position of (-10, 5, 0), and both are checked below.
        ui.Scene.Tweens.Move(node, new Vector3(0, 5, 0), 0.5f);
        var spinner = ui.Scene.CreateNode("spinner");
        ui.Scene.Tweens.Rotate(spinner, new Vector3(0, 90, 0), 0.5f);
        var flyer = ui.Scene.CreateNode("flyer");
        var points = new[] { new Vector3(0, 10, 0), new Vector3(10, 10, 0), new Vector3(10, 0, 0) };
        var passed = false;
        // The path starts where the flyer is, so points[0] is a stop on the way and not the start.
        // With linear easing, the first of three 10-unit legs ends at 0.3 s, on frame 18; the
        // check runs once per frame and needs a frame that close to the point.
        ui.Scene.Tweens.Path(flyer, points, 0.9f, PathCurve.CatmullRom).SetEasing(Easing.Linear)
            .OnUpdate(() => passed |= Vector3.Distance(flyer.Position, points[0]) < 0.01f);
        ui.Step(60);
        AssertNear(new Vector3(0, 5, 0), node.Position);
        AssertNear(new Vector3(-10, 5, 0), node.LocalPosition);
        Assert.Equal(90f, spinner.EulerAngles.Y, 2);
        AssertNear(points[^1], flyer.Position);
        Assert.True(passed, "the path goes through its first point");
    }

    [Fact]
    public void A_coin_on_the_canvas_flies_through_canvas_points_on_unscaled_time()
    {
        using var ui = new UIFixture(1280, 720);
        var canvas = ui.Canvas("c");
        var coin = UIFixture.Box(canvas, "coin", 100, 100, 40, 40);
        var rt = coin.GetComponent<UIBox>()!;
        var arrived = false;
        ui.Scene.Clock.TimeScale = 0f;
        // The path is started by the first move's OnComplete, so its 0.5 s begin only after the
        // coin has arrived.
        ui.Scene.Tweens.Move(coin, new Vector3(300, 400, 0), 0.5f).SetEasing(Easing.QuintOut).UseRealTime(true)
            .OnComplete(() => ui.Scene.Tweens.Path(coin, [new Vector3(600, 600, 0), new Vector3(1200, 700, 0)], 0.5f).SetEasing(Easing.SineIn).UseRealTime(true)
                .OnComplete(() => arrived = true));
        ui.Step(30);
        Assert.True(Vector2.Distance(new Vector2(300, 400), rt.CanvasPosition) < 0.01f, $"{rt.CanvasPosition}");
        // One frame more than 0.5 s: SineIn is still moving fast at its end, so a frame short
        // would leave the coin visibly off its last point.
        ui.Step(31);
        ui.Scene.Clock.TimeScale = 1f;
        Assert.True(arrived);
        Assert.True(Vector2.Distance(new Vector2(1200, 700), rt.CanvasPosition) < 0.01f, $"{rt.CanvasPosition}");
        // On the canvas the tween moves the UIBox, not the node's LocalPosition, which has to stay
        // zero.
        Assert.Equal(Vector3.Zero, coin.LocalPosition);
    }

    [Fact]
    public void Yoyo_loops_go_there_and_back()
    {
        using var ui = new UIFixture();
        var x = 0f;
        var done = false;
        // The 2 counts passes in total, not extra ones: 0 to 1, then 1 to 0, each 0.5 s. The tween
        // therefore ends on its start value, and completes once both passes are done.
        ui.Scene.Tweens.To(() => x, v => x = v, 1f, 0.5f).SetEasing(Easing.Linear).SetRepeat(2, LoopType.Yoyo).OnComplete(() => done = true);
        ui.Step(30);
        Assert.InRange(x, 0.95f, 1f);
        ui.Step(15);
        Assert.Equal(0.5f, x, 1);
        ui.Step(20);
        Assert.Equal(0f, x);
        Assert.True(done);
    }

    [Fact]
    public void A_tween_on_a_destroyed_node_stops_quietly()
    {
        using var ui = new UIFixture();
        var node = ui.Scene.CreateNode("gone");
        var completed = false;
        ui.Scene.Tweens.Scale(node, 2f, 1f).OnComplete(() => completed = true);
        ui.Step(5);
        node.Destroy();
        // 120 frames are twice the tween's length, so a tween that outlived its node would have
        // completed by now.
        ui.Step(120);
        Assert.False(completed);
        Assert.Equal(0, ui.Tweens.ActiveCount);
    }

    [Fact]
    public void Finished_tweens_go_back_to_the_pool_and_are_reused()
    {
        using var ui = new UIFixture();
        var x = 0f;
        var first = ui.Scene.Tweens.To(() => x, v => x = v, 1f, 0.1f);
        // The id is copied now because the object is recycled: once it is reused, first.Id gives
        // the id of the new tween.
        var firstId = first.Id;
        ui.Step(10);
        Assert.False(first.IsActive);
        Assert.Equal(1, ui.Tweens.PooledCount);
        var second = ui.Scene.Tweens.To(() => x, v => x = v, 0f, 0.1f);
        // Same object, new id. Code that keeps a tween for longer than its run can compare ids to
        // tell whether the object still stands for the tween it started.
        Assert.Same(first, second);
        Assert.NotEqual(firstId, second.Id);
        Assert.Equal(0, ui.Tweens.PooledCount);
    }

    [Fact]
    public void A_throwing_callback_ends_its_tween_only()
    {
        using var ui = new UIFixture();
        var x = 0f;
        // This throws at 0.1 s, while the other tween is a third of the way through. The exception
        // must not leave Step, or the test would end there, and it must not stop the other tween
        // from reaching 1.
        ui.Scene.Tweens.Delay(0.1f, () => throw new InvalidOperationException("boom"));
        ui.Scene.Tweens.To(() => x, v => x = v, 1f, 0.3f);
        ui.Step(30);
        Assert.Equal(1f, x);
    }

    private static void AssertNear(Vector3 expected, Vector3 actual)
    {
        Assert.True(Vector3.Distance(expected, actual) < 0.01f, $"expected {expected}, got {actual}");
    }
}
