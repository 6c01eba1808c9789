/*
 * Checks how the UI component opens, finds, reuses and closes screens, and how it orders them by
 * depth. Most tests build a FormsFixture, ask for one of its registered test screens, step until
 * loading has finished, then read the form back and inspect it. A first open needs frames to load,
 * whereas a closed instance opens again inside the call, so the tests step after the former and
 * assert directly after the latter. The counts and canvases exposed by CountingForm show which
 * hooks ran and what sorting orders resulted.
 */
using PedalPost.Tests.Support;
using System.Numerics;
using Brivane;
using Brivane.UI;
using PedalPost.Engine.Time;
using PedalPost.Engine.UI;
using PedalPost.Framework.UI;
using Xunit;

namespace PedalPost.Tests.Forms;

/// <summary>
/// Sharing one collection keeps these tests from running beside others that use the same static
/// GameEntry.
/// </summary>
[Collection(GameCollection.Name)]
public class FormManagerTests
{
    [Fact]
    public void A_single_instance_screen_opens_once_whether_loading_or_open()
    {
        using var f = new FormsFixture();
        var first = f.UI.OpenUIByAssetName(FormsFixture.PlainForm, UIGroups.Default, false, false, null);
        // This asks for another group than the first call did and is still refused, so the
        // single-instance rule covers the asset across groups and not only within one.
        var whileLoading = f.UI.OpenUIByAssetName(FormsFixture.PlainForm, UIGroups.Short, false, false, null);
        f.StepUntilOpen(FormsFixture.PlainForm);
        var whileOpen = f.UI.OpenUIByAssetName(FormsFixture.PlainForm, UIGroups.Default, false, false, null);
        f.Step(3);

        Assert.NotNull(first);
        Assert.Null(whileLoading);
        Assert.Null(whileOpen);
        Assert.Single(f.UI.GetUIForms(FormsFixture.PlainForm));
        // The id returned when the open was requested must be the one the finished form carries,
        // since callers may keep it to close the screen later.
        Assert.Equal(first, f.UI.GetUIForm(FormsFixture.PlainForm)!.SerialId);
        Assert.Single(f.Game.TraceOf("ui"), l => l == "opened " + FormsFixture.PlainForm);
    }

    [Fact]
    public void Multi_instance_opens_give_distinct_serial_ids()
    {
        using var f = new FormsFixture();
        // The third argument is what lifts the single-instance rule: with true, two requests for
        // the same asset are both accepted while the first is still loading.
        var a = f.UI.OpenUIByAssetName(FormsFixture.PlainForm, UIGroups.Default, true, false, null);
        var b = f.UI.OpenUIByAssetName(FormsFixture.PlainForm, UIGroups.Default, true, false, null);
        f.Step(3);
        Assert.NotEqual(a, b);
        Assert.Equal(2, f.UI.GetUIForms(FormsFixture.PlainForm).Length);
    }

    /// <summary>
    /// The form is opened in Default only. An empty or null group searches everywhere and finds it,
    /// while Short exists but does not hold it and NoSuchGroup must give a plain miss instead of
    /// throwing.
    /// </summary>
    [Theory]
    [InlineData("", true)]
    [InlineData(null, true)]
    [InlineData("Default", true)]
    [InlineData("Short", false)]
    [InlineData("NoSuchGroup", false)]
    public void Lookups_search_all_groups_without_a_name_and_nothing_in_a_missing_group(string? group, bool found)
    {
        using var f = new FormsFixture();
        f.UI.OpenUIByAssetName(FormsFixture.PlainForm, UIGroups.Default, false, false, null);
        f.StepUntilOpen(FormsFixture.PlainForm);

        Assert.Equal(found, f.UI.HasUIFormByAssetName(FormsFixture.PlainForm, group));
        // The short name resolves to the same asset as the full path: "Test/Plain" stands for the
        // prefab path without its common folder and extension.
        Assert.Equal(found, f.UI.HasUIForm("Test/Plain", group));
        var form = f.UI.GetUIFormByAssetName(FormsFixture.PlainForm, group);
        Assert.Equal(found, form is CountingForm);
        Assert.Same(form, f.UI.GetUIForm(FormsFixture.PlainForm, group));
    }

    [Fact]
    public void The_four_groups_exist_with_increasing_depths()
    {
        using var f = new FormsFixture();
        var depths = new[] { "Default", "Short", "Long", "Popup" }.Select(n => f.UI.GetUIGroup(n)!.Depth).ToArray();
        // Comparing with the sorted copy still passes when two depths are equal, so the distinct
        // count below is needed to prove that they strictly increase.
        Assert.Equal(depths.OrderBy(d => d), depths);
        Assert.Equal(4, depths.Distinct().Count());
    }

    [Fact]
    public void A_closed_screen_is_reused_by_the_next_open_and_initialised_once()
    {
        using var f = new FormsFixture();
        var first = f.UI.OpenUIByAssetName(FormsFixture.PlainForm, UIGroups.Default, false, false, "one");
        f.StepUntilOpen(FormsFixture.PlainForm);
        var form = (CountingForm)f.UI.GetUIFormByAssetName(FormsFixture.PlainForm, "")!;
        form.Close();
        Assert.False(f.UI.HasUIForm(FormsFixture.PlainForm));
        // Closing leaves the node in existence but inactive, which is what lets the next open take
        // it up again.
        Assert.False(form.Node.SelfActive);

        // The second open goes to another group, so reuse must also move the instance there and
        // give it a new serial id.
        var second = f.UI.OpenUIByAssetName(FormsFixture.PlainForm, UIGroups.Short, false, false, "two");

        // a pooled instance opens in the call
        Assert.True(f.UI.HasUIFormByAssetName(FormsFixture.PlainForm, UIGroups.Short));
        Assert.Same(form, f.UI.GetUIFormByAssetName(FormsFixture.PlainForm, UIGroups.Short));
        Assert.NotEqual(first, second);
        Assert.Equal(second, form.UIForm.SerialId);
        // One init, two opens and one close: per-instance setup belongs in OnInit, while anything
        // that depends on the user data must be redone in OnOpen.
        Assert.Equal((1, 2, 1), (form.Inits, form.Opens, form.Closes));
        Assert.Equal("two", form.LastUserData);
        Assert.True(form.Node.SelfActive);
    }

    [Fact]
    public void Closing_while_loading_drops_the_screen_and_closing_by_name_works()
    {
        using var f = new FormsFixture();
        var id = f.UI.OpenUIByAssetName(FormsFixture.PlainForm, UIGroups.Default, false, false, null);
        // The id is valid before the form exists, so a close can arrive during loading. The frames
        // that follow give the load time to finish and show that it no longer produces a screen.
        f.UI.CloseUIForm(id);
        f.Step(5);
        Assert.False(f.UI.HasUIForm(FormsFixture.PlainForm));
        Assert.False(f.UI.IsLoadingUIForm(FormsFixture.PlainForm));

        f.UI.OpenUI("Test/Other", UIGroups.Long, false, false, null);
        f.StepUntilOpen(FormsFixture.OtherForm);
        f.UI.CloseUIForm("Test/Other", UIGroups.Default); // wrong group: stays
        Assert.True(f.UI.HasUIForm(FormsFixture.OtherForm));
        f.UI.CloseUIForm("Test/Other", UIGroups.Long);
        Assert.False(f.UI.HasUIForm(FormsFixture.OtherForm));
        f.UI.CloseUIForm((int?)null); // nothing to close, nothing happens
        f.UI.CloseUIForm(id); // an id already closed: ignored
    }

    [Fact]
    public void A_missing_screen_asset_reports_a_failure_and_opens_nothing()
    {
        using var f = new FormsFixture();
        // The failure arrives as an event and not as an exception or a null id, so the test counts
        // events while stepping.
        var failures = 0;
        GameEntry.Event.Subscribe(OpenUIFormFailureEventArgs.EventId, (_, _) => failures++);
        f.UI.OpenUIByAssetName("Assets/Project/UI/UIPrefabs/Test/Missing.prefab", UIGroups.Default, false, false, null);
        f.Step(5);
        Assert.Equal(1, failures);
        // The loading mark must be cleared on failure, or the single-instance rule would refuse
        // the next request for the same asset.
        Assert.False(f.UI.IsLoadingUIForm("Assets/Project/UI/UIPrefabs/Test/Missing.prefab"));
        // and may be asked again
        Assert.NotNull(f.UI.OpenUIByAssetName("Assets/Project/UI/UIPrefabs/Test/Missing.prefab", UIGroups.Default, false, false, null));
    }

    [Fact]
    public void Nested_canvases_keep_their_offset_from_the_root_through_depth_changes()
    {
        using var f = new FormsFixture();
        f.UI.OpenUIByAssetName(FormsFixture.PlainForm, UIGroups.Default, false, false, null);
        f.StepUntilOpen(FormsFixture.PlainForm);
        var form = (CountingForm)f.UI.GetUIFormByAssetName(FormsFixture.PlainForm, "")!;
        var hidden = form.Node.Find("Hidden")!.GetComponent<Canvas>()!;
        var groupDepth = f.UI.GetUIGroup(UIGroups.Default)!.Depth;

        // Reads groupDepth from the enclosing method at each call, so that variable must be
        // updated before checking a form in another group. With root 2 and nested 7, the nested
        // canvas must sit 5 above the form's depth, and the hidden one, authored at 10, must sit 8
        // above.
        void AssertOffsets(int depthInGroup)
        {
            Assert.Equal(groupDepth + depthInGroup + FormsFixture.RootOrder, form.Depth);
            Assert.Equal(FormsFixture.NestedOrder - FormsFixture.RootOrder, form.Nested.SortingOrder - form.Depth);
            Assert.Equal(FormsFixture.NestedOrder + 3 - FormsFixture.RootOrder, hidden.SortingOrder - form.Depth);
        }

        // The original depth is the root order as authored in the prefab; the live depth adds the
        // group's depth and the position in the group to it.
        Assert.Equal(FormsFixture.RootOrder, form.OriginalDepth);
        AssertOffsets(1);

        // another screen on top pushes this one down in its group, then away again
        f.UI.OpenUIByAssetName(FormsFixture.OtherForm, UIGroups.Default, false, false, null);
        f.StepUntilOpen(FormsFixture.OtherForm);
        var other = (CountingForm)f.UI.GetUIFormByAssetName(FormsFixture.OtherForm, "")!;
        AssertOffsets(1);
        // Both screens come from the same builder and have equal authored orders, so only their
        // positions in the group can separate them.
        Assert.True(other.Depth > form.Depth);
        Assert.True(other.Nested.SortingOrder > form.Nested.SortingOrder);

        other.Close();
        f.UI.CloseUIForm(form);
        // The pooled instance moves to another group with a different base depth, so its canvases
        // are set a second time. Offsets added to already shifted values would show up here.
        f.UI.OpenUIByAssetName(FormsFixture.PlainForm, UIGroups.Popup, false, false, null);
        groupDepth = f.UI.GetUIGroup(UIGroups.Popup)!.Depth;
        AssertOffsets(1);
    }

    [Fact]
    public void A_popup_scales_in_on_real_time_while_the_game_is_paused()
    {
        using var f = new FormsFixture();
        // With the game clock stopped, the entrance can only progress if the animation runs on
        // unscaled time.
        GameEntry.GameScene.Clock.TimeScale = 0f;
        f.UI.OpenPopup("TestPopup", null);
        f.StepUntilOpen(FormsFixture.Popup);
        var popup = (TestPopup)f.UI.GetUIFormByAssetName(FormsFixture.Popup, UIGroups.Popup)!;
        var panel = popup._tranRootArea!;
        Assert.False(popup.IsShow);
        // The upper bound leaves room for frames of the entrance that ran while waiting for the
        // form to open.
        Assert.InRange(panel.LocalScale.X, 0f, 0.5f);

        var peak = 0f;
        // The overshoot lasts only some frames, so the largest scale is gathered frame by frame
        // over 17 frames, about 0.28 seconds; looking only at the end could miss it.
        for (var i = 0; i < 17; i++)
        {
            f.Step();
            peak = MathF.Max(peak, panel.LocalScale.X);
        }
        // out-back: past full size before it settles
        Assert.True(peak > 1.01f, $"peak {peak}");
        f.StepSeconds(0.1f);
        Assert.True(popup.IsShow);
        // Exact equality demands that the animation finishes by setting full scale, not merely by
        // coming close to it.
        Assert.Equal(Vector3.One, panel.LocalScale);
    }

    [Fact]
    public void Closing_a_popup_takes_effect_at_once_and_ignoring_the_fade_skips_the_next_entrance()
    {
        using var f = new FormsFixture();
        f.UI.OpenPopup("TestPopup", null);
        f.StepUntilOpen(FormsFixture.Popup);
        var popup = (TestPopup)f.UI.GetUIFormByAssetName(FormsFixture.Popup, "")!;
        popup.Close(true);
        Assert.False(f.UI.HasUIForm(FormsFixture.Popup));
        Assert.False(popup.IsShow);

        f.UI.OpenPopup("TestPopup", null);
        // No frame is stepped after the open, so full scale here means that the entrance was
        // skipped and not that it had time to finish.
        Assert.Equal(Vector3.One, popup._tranRootArea!.LocalScale);
    }

    [Fact]
    public void LoadSprite_turns_a_texture_into_a_full_size_sprite_with_its_pivot_at_the_lower_left()
    {
        using var f = new FormsFixture();
        Sprite? sprite = null;
        var wrongType = false;
        f.UI.LoadSprite("Assets/Project/UI/Control/Handle.png", s => sprite = s);
        // A text file and a missing file share one flag: in neither case may the callback run, not
        // even with null, so callers cannot count on being called back.
        f.UI.LoadSprite("Assets/Project/DataTables/AIConfig.txt", _ => wrongType = true);
        f.UI.LoadSprite("Assets/Project/UI/NoSuch.png", _ => wrongType = true);
        f.Step(3);
        Assert.NotNull(sprite);
        // The expected rectangle is built from the texture's own size, and the fixed width below
        // guards against an empty or placeholder texture passing.
        Assert.Equal(new UIRect(0, 0, sprite!.Texture.Width, sprite.Texture.Height), sprite.Rect);
        Assert.Equal(256, sprite.Texture.Width);
        Assert.Equal(Vector2.Zero, sprite.Pivot);
        Assert.False(wrongType);
    }
}
