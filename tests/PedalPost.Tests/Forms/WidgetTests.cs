/*
 * Runs small UI pieces (click guard, bubble tips, greying, touch hole, effect) in a scene that
 * each test builds through FormsFixture and disposes at its end. A test sets up nodes or opens a
 * form, steps the fixture by seconds, then reads the state of the components. Game services are
 * reached through static entry points, so the class joins the game collection, whose tests xUnit
 * runs one after another.
 */
using PedalPost.Tests.Support;
using Brivane;
using Brivane.Definition;
using Brivane.UI;
using Brivane.Utils;
using Brv;
using PedalPost.Engine.Time;
using PedalPost.Engine.UI;
using Xunit;

namespace PedalPost.Tests.Forms;

[Collection(GameCollection.Name)]
public class WidgetTests
{
    /// <summary>Press times in seconds after the first press, and which presses act.</summary>
    [Theory]
    [InlineData(new[] { 0f, 0.3f }, new[] { true, false })]
    [InlineData(new[] { 0f, 0.6f }, new[] { true, true })]
    [InlineData(new[] { 0f, 0.3f, 0.6f }, new[] { true, false, true })]
    [InlineData(new[] { 0f, 0.1f, 0.2f, 0.45f }, new[] { true, false, false, false })]
    public void The_click_guard_lets_one_press_act_per_half_second_of_real_time(float[] at, bool[] acts)
    {
        using var f = new FormsFixture();
        // real time: a paused game still guards
        GameEntry.GameScene.Clock.TimeScale = 0f;
        var t = 0f;
        var got = new List<bool>();
        foreach (var press in at)
        {
            // Press times count from the first press, so the step is the gap to the previous one:
            // presses at 0, 0.1, 0.2 and 0.45 step 0, 0.1, 0.1 and 0.25. A refused press does not
            // restart the guard: in 0, 0.3, 0.6 the last one acts, 0.6 s after the first, though a
            // refused press came 0.3 s before it.
            f.StepSeconds(press - t);
            t = press;
            got.Add(BtnClickCD.IsClick());
        }
        Assert.Equal(acts, got);
    }

    [Fact]
    public void A_press_without_cool_down_acts_at_once_and_lifts_the_running_cool_down()
    {
        using var f = new FormsFixture();
        Assert.True(BtnClickCD.IsClick());
        f.StepSeconds(0.1f);
        // At 0.1 s a plain press would still be refused. The zero cool-down gets through and
        // clears the running one, which the plain press right after it proves, as no time passes
        // between them.
        Assert.True(BtnClickCD.IsClick(0));
        Assert.True(BtnClickCD.IsClick());
        // that press started a fresh cool-down of its own
        f.StepSeconds(0.2f);
        Assert.False(BtnClickCD.IsClick());
        // 0.2 + 0.35 = 0.55 s since the last plain press that acted, so the half second is over;
        // the refusal at 0.2 s has not extended it.
        f.StepSeconds(0.35f);
        Assert.True(BtnClickCD.IsClick());
    }

    /// <summary>
    /// Steps frames until the form is open before fetching it; the cast and the null-forgiving
    /// operator rely on that wait. Tip events are fired after this call, when the popup is there to
    /// show them.
    /// </summary>
    private static BubbleTipPopup OpenTips(FormsFixture f)
    {
        f.UI.OpenUIByAssetName(Constant.View.BUBBLETIP_VIEW, UIGroups.Long, false, false, null);
        f.StepUntilOpen(Constant.View.BUBBLETIP_VIEW);
        return (BubbleTipPopup)f.UI.GetUIFormByAssetName(Constant.View.BUBBLETIP_VIEW, UIGroups.Long)!;
    }

    [Fact]
    public void Counted_tips_show_half_a_second_apart_and_faded_tips_are_reused()
    {
        using var f = new FormsFixture();
        var popup = OpenTips(f);
        GameEntry.Event.FireNow(null, BubbleTipsEventArgs.Create(new[] { 3, 5, 8 }, new[] { 1, 1, 1 }, null));
        // A local function, so the active tips are counted afresh at each call.
        int Shown() => popup.TipList.Count(t => t.Node.SelfActive);

        // All three tips exist as soon as the event has been fired, but one is active; the other
        // two wait their turn.
        Assert.Equal(3, popup.TipList.Count);
        Assert.Equal(1, Shown());
        Assert.Equal("Get        x3", popup.TipList[0]._txtContent.Value);
        // 0.52 s lies just past the first half-second gap, and the next step brings the total to
        // 1.02 s, just past the second.
        f.StepSeconds(0.52f);
        Assert.Equal(2, Shown());
        f.StepSeconds(0.5f);
        Assert.Equal(3, Shown());
        Assert.Equal(0, popup.QueuedCount);

        // 1 s hold plus 1.8 s fade and rise: all gone by then and free for the next message
        f.StepSeconds(3f);
        Assert.Equal(0, Shown());
        GameEntry.Event.FireNow(null, BubbleTipEventArgs.Create("Purchase unavailable, try again later", -1, null));
        // The count stays at 3 because the new message took over a hidden tip instead of adding a
        // fourth.
        Assert.Equal(3, popup.TipList.Count);
        var tip = popup.TipList.Single(t => t.Node.SelfActive);
        Assert.Equal("Purchase unavailable, try again later", tip._txtContent.Value);
        // The -1 passed with the message goes with a switched-off icon. The alpha must be back at
        // 1, since the reused tip had faded out before.
        Assert.False(tip._imgIcon!.Enabled);
        Assert.Equal(1f, tip.group.Alpha);
    }

    [Fact]
    public void A_tip_rises_and_fades_after_a_second_on_real_time()
    {
        using var f = new FormsFixture();
        var popup = OpenTips(f);
        // With game time stopped, the tip can only move on if it counts real time.
        GameEntry.GameScene.Clock.TimeScale = 0f;
        GameEntry.Event.FireNow(null, BubbleTipEventArgs.Create("Hello", 1, null));
        var tip = popup.TipList[0];
        f.StepSeconds(0.9f);
        Assert.Equal(1f, tip.group.Alpha);
        Assert.Equal(0f, tip.tran.AnchorOffset.Y);
        // At 1.9 s the tip is 0.9 s into its 1.8 s fade, about halfway. The wide ranges check that
        // it is under way without fixing the exact curve.
        f.StepSeconds(1f);
        Assert.InRange(tip.group.Alpha, 0.05f, 0.95f);
        Assert.InRange(tip.tran.AnchorOffset.Y, 5f, 75f);
        // 2.9 s in total is past the 2.8 s of hold and fade, so the tip is hidden and no longer
        // marked as in use.
        f.StepSeconds(1f);
        Assert.False(tip.Node.SelfActive);
        Assert.False(tip.isDirty);
    }

    [Fact]
    public void Greying_disables_buttons_and_greys_graphics_and_ungreying_restores_them()
    {
        using var f = new FormsFixture();
        var root = f.Game.Scene.CreateNode("Panel");
        root.AddComponent<UIBox>();
        var image = root.AddComponent(new Image());
        var child = root.AddChild("Button");
        child.AddComponent<UIBox>();
        var bg = child.AddComponent(new Image());
        var button = child.AddComponent<Button>();
        var label = child.AddChild("Label").AddComponent(new Text { Value = "Go" });

        // The call is made on the root alone, yet the button, its background and the label two
        // levels down must follow.
        CommonUtil.SetUIGray(root, true);
        Assert.True(root.GetComponent<UIGray>()!.isGray);
        Assert.All(new Graphic[] { image, bg, label }, g => Assert.True(g.UseGrayMaterial));
        Assert.False(button.Interactable);

        CommonUtil.SetUIGray(root, false);
        Assert.All(new Graphic[] { image, bg, label }, g => Assert.False(g.UseGrayMaterial));
        Assert.True(button.Interactable);

        // nothing to undo on an element that was never greyed
        var plain = f.Game.Scene.CreateNode("Plain");
        CommonUtil.SetUIGray(plain, false);
        Assert.Null(plain.GetComponent<UIGray>());
    }

    [Fact]
    public void A_hole_lets_touches_through_its_target_only()
    {
        using var f = new FormsFixture();
        var canvas = f.Game.Scene.CreateNode("Cover");
        canvas.AddComponent(new Canvas { SortingOrder = 2000 });
        canvas.AddComponent<PointerHitTester>();
        canvas.AddComponent<UIBox>().Stretch();
        var hole = canvas.AddComponent(new UGuiHole());
        var target = canvas.AddChild("Target").AddComponent<UIBox>()
            .Place(System.Numerics.Vector2.Zero, new System.Numerics.Vector2(0, 0), new System.Numerics.Vector2(100, 100));
        var inside = target.ScreenCenter;
        var outside = inside + new System.Numerics.Vector2(400, -200);

        // True means the cover itself takes the touch. Without a target it does so even here; once
        // the target is set, the same point turns false and the touch passes through.
        Assert.True(hole.IsRaycastLocationValid(inside));
        hole.SetTarget(target);
        Assert.False(hole.IsRaycastLocationValid(inside));
        Assert.True(hole.IsRaycastLocationValid(outside));
    }

    [Fact]
    public void A_grey_button_is_disabled_with_a_grey_background_and_enabled_with_its_own()
    {
        using var f = new FormsFixture();
        var node = f.Game.Scene.CreateNode("Btn");
        node.AddComponent<UIBox>();
        var bg = node.AddComponent(new Image());
        var button = node.AddComponent<Button>();
        var gray = node.AddComponent<ButtonGray>();

        // ButtonGray is given no references here: it has to act on the button and the image that
        // sit on its own node.
        gray.SetBtnEnable(false);
        Assert.False(button.Interactable);
        Assert.True(bg.UseGrayMaterial);
        gray.SetBtnEnable(true);
        Assert.True(button.Interactable);
        Assert.False(bg.UseGrayMaterial);
    }

    [Fact]
    public void A_UI_effect_hides_itself_and_reports_when_it_has_played()
    {
        using var f = new FormsFixture();
        var node = f.Game.Scene.CreateNode("Sparkle");
        var done = 0;
        var effect = node.AddComponent(new UGuiEffect { duration = 0.5f, onComplete = () => done++ });
        f.StepSeconds(0.3f);
        Assert.True(node.SelfActive);
        // The two steps add up to 0.6 s, past the 0.5 s duration, while the check at 0.3 s falls
        // before the end.
        f.StepSeconds(0.3f);
        Assert.False(node.SelfActive);
        Assert.Equal(1, done);

        // shown again, it plays again
        effect.SetActive(true);
        // The second play needs its full 0.5 s again, and the same callback is still attached, so
        // the count goes from 1 to 2.
        f.StepSeconds(0.6f);
        Assert.Equal(2, done);
    }
}
