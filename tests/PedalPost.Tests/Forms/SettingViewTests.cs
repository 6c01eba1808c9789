/*
 * Exercises the real settings screen: its sound and vibration switches, volume sliders, close
 * button and keyboard focus. Tests open the view through the Open helper, call its click handlers
 * or set its sliders, then compare three places that must agree: the stored settings, the sound
 * component and the widgets. Others fire close events for other views to see which of them bring
 * the settings down too. Closed views are reused, so several tests reopen the screen to prove that
 * state is either shown again or properly dropped.
 */
using Brivane;
using Brivane.Audio;
using Brivane.Definition;
using Brivane.UI;
using Brv;
using PedalPost.Framework.Event;
using PedalPost.Tests.Support;
using Xunit;

namespace PedalPost.Tests.Forms;

[Collection(GameCollection.Name)]
public class SettingViewTests
{
    /// <summary>
    /// Waits until loading is done and then looks the view up, since the open call returns only an
    /// id. The view must not already be open, because single-instance opens are refused.
    /// </summary>
    private static SettingView Open(FormsFixture f, object? userData = null)
    {
        f.UI.OpenUIByAssetName(Constant.View.SETTING_VIEW, UIGroups.Default, false, false, userData);
        f.StepUntilOpen(Constant.View.SETTING_VIEW);
        return (SettingView)f.UI.GetUIFormByAssetName(Constant.View.SETTING_VIEW, "")!;
    }

    [Fact]
    public void The_sound_switch_mutes_sounds_and_music_and_a_second_press_restores_both()
    {
        using var f = new FormsFixture();
        var view = Open(f);
        // The switch shows its state by scale and fill: unmuted has the on mark at scale 1 and the
        // fill at 0, muted has them the other way round.
        Assert.Equal(1f, view._tranSoundOn.LocalScale.X);
        Assert.Equal(0f, view._imgSoundFill.FillAmount);

        view.ClickSound();
        Assert.True(GameEntry.Setting.GetBool(Constant.Setting.SoundMuted));
        Assert.True(GameEntry.Setting.GetBool(Constant.Setting.MusicMuted));
        Assert.True(GameEntry.Sound.IsMuted("Sound"));
        Assert.True(GameEntry.Sound.IsMuted("Music"));
        Assert.Equal(0f, view._tranSoundOn.LocalScale.X);
        Assert.Equal(1f, view._tranSoundOff.LocalScale.X);
        Assert.Equal(1f, view._imgSoundFill.FillAmount);

        view.ClickSound();
        Assert.False(GameEntry.Setting.GetBool(Constant.Setting.SoundMuted));
        Assert.False(GameEntry.Setting.GetBool(Constant.Setting.MusicMuted));
        Assert.False(GameEntry.Sound.IsMuted("Sound"));
        Assert.False(GameEntry.Sound.IsMuted("Music"));
        Assert.Equal(1f, view._tranSoundOn.LocalScale.X);
    }

    [Fact]
    public void One_switch_state_drives_sounds_music_and_clicks_even_when_the_stored_flags_differ()
    {
        using var f = new FormsFixture();
        // Mutes music alone before the view opens, so the channels start out of step. Inverting
        // each channel by itself would then unmute music on the first press.
        GameEntry.Sound.Mute("Music", true);
        var view = Open(f);
        for (var press = 1; press <= 3; press++)
        {
            view.ClickSound();
            // Odd presses mute and even ones restore: presses 1, 2 and 3 must give true, false,
            // true on all three channels.
            var muted = press % 2 == 1;
            Assert.Equal((muted, muted, muted), (GameEntry.Sound.IsMuted("Sound"), GameEntry.Sound.IsMuted("Music"), GameEntry.Sound.IsMuted("UISound")));
            Assert.Equal((muted, muted), (GameEntry.Setting.GetBool(Constant.Setting.SoundMuted), GameEntry.Setting.GetBool(Constant.Setting.MusicMuted)));
        }
    }

    [Fact]
    public void The_vibration_switch_inverts_and_stores_its_flag_and_the_screen_reopens_showing_it()
    {
        using var f = new FormsFixture();
        var view = Open(f);
        view.ClickTip();
        // The flag starts out false here, so one press stores true. The screen shows that stored
        // true with the on mark at scale 0 and the fill at 1.
        Assert.True(GameEntry.Setting.GetBool(Constant.Setting.Vibrate));
        view.Close();
        var again = Open(f);
        // The same instance comes back, so the widgets must be refreshed on open and not only when
        // the view is first initialised.
        Assert.Same(view, again);
        Assert.Equal(0f, again._tranTipOn.LocalScale.X);
        Assert.Equal(1f, again._imgTipFill.FillAmount);
    }

    [Fact]
    public void A_switch_acts_during_another_buttons_cool_down_and_lifts_it()
    {
        using var f = new FormsFixture();
        var view = Open(f);
        // A true result from IsClick also starts the cool-down, which is why IsClickAllowed is
        // false straight after it.
        Assert.True(BtnClickCD.IsClick());
        Assert.False(BtnClickCD.IsClickAllowed);
        view.ClickTip();
        Assert.True(GameEntry.Setting.GetBool(Constant.Setting.Vibrate));
        // This would be false if the cool-down begun above were still running, so it proves that
        // the switch lifted it.
        Assert.True(BtnClickCD.IsClick());
    }

    [Fact]
    public void Closing_runs_the_close_action_once_and_tells_the_phone()
    {
        using var f = new FormsFixture();
        var closedActions = 0;
        var closeEvents = new List<string?>();
        GameEntry.Event.Subscribe(CloseViewEventArgs.EventId, (_, e) => closeEvents.Add(((CloseViewEventArgs)e).ViewName));
        // The action travels to the view as the open call's user data.
        var view = Open(f, SettingViewVO.Create(() => closedActions++));

        // Pressing the actual button tests its wiring as well as the handler; two frames are then
        // stepped before the close and its event are checked.
        view._btnClose!.Press();
        f.Step(2);
        Assert.False(f.UI.HasUIForm(Constant.View.SETTING_VIEW));
        Assert.Equal(1, closedActions);
        Assert.Contains(Constant.View.SETTING_VIEW, closeEvents);

        // reopened without a view object: no action left over from the last open
        Open(f).Close();
        // The count stays at 1 because the reused view must forget the earlier action when it is
        // opened without one.
        Assert.Equal(1, closedActions);
    }

    [Fact]
    public void The_phone_closing_closes_the_settings_too()
    {
        using var f = new FormsFixture();
        Open(f);
        // An unrelated view closing comes first as a control: without it, a view that closed on
        // any close event would pass as well.
        GameEntry.Event.Fire(null, CloseViewEventArgs.Create(Constant.View.ORDER_VIEW, null));
        f.Step(2);
        Assert.True(f.UI.HasUIForm(Constant.View.SETTING_VIEW));
        GameEntry.Event.Fire(null, CloseViewEventArgs.Create(Constant.View.PHONE_VIEW, null));
        f.Step(2);
        Assert.False(f.UI.HasUIForm(Constant.View.SETTING_VIEW));
    }

    [Fact]
    public void A_cool_down_cut_short_by_the_end_of_a_scene_does_not_swallow_the_next_scenes_first_press()
    {
        // The first harness is disposed while the cool-down from this press is still running;
        // nothing resets it by hand, as FormsFixture would, so the harness's own lifetime has to.
        using (var first = new GameHarness())
        {
            first.Step();
            Assert.True(BtnClickCD.IsClick());
        }
        using var second = new GameHarness();
        second.Step();
        Assert.True(BtnClickCD.IsClick());
    }

    [Fact]
    public void The_volume_sliders_are_heard_at_once_saved_and_shown_again_and_the_keys_move_them()
    {
        using var f = new FormsFixture();
        var view = Open(f);
        // The slider counts from 0 to 100 and the sound component from 0 to 1, so 35 becomes 0.35
        // and is shown as "35%".
        view._sliderMusic!.Value = 35f;
        Assert.Equal(0.35f, GameEntry.Sound.GetVolume("Music"), 3);
        // The fallback of -1 lies outside the volume range, so a value that was never saved cannot
        // pass for a real one.
        Assert.Equal(0.35f, GameEntry.Setting.GetFloat(Constant.Setting.MusicVolume, -1f), 3);
        Assert.Equal("35%", view._txtMusicValue!.Value);
        view._sliderSound!.Value = 0f;
        Assert.Equal(0f, GameEntry.Sound.GetVolume("Sound"));
        // The single sound slider drives both the effect channel and the interface channel.
        Assert.Equal(0f, GameEntry.Sound.GetVolume("UISound"));

        view.Close();
        f.Step(2);
        // over the HUD, as the phone's and the pause menu's settings are
        f.UI.OpenUIByAssetName(Constant.View.SETTING_VIEW, UIGroups.Popup, false, false, null);
        f.StepUntilOpen(Constant.View.SETTING_VIEW);
        var again = (SettingView)f.UI.GetUIFormByAssetName(Constant.View.SETTING_VIEW, "")!;
        Assert.Equal(35f, again._sliderMusic!.Value);
        Assert.Equal("0%", again._txtSoundValue!.Value);

        // the keyboard: down to the music slider, right adds a tenth
        var nav = f.Game.Scene.FindComponent<Game.Component.MenuNavigator>()!;
        // Gives the reopened screen half a second to settle before the keys are used.
        f.StepSeconds(0.5f);
        var path = new List<string>();
        // The number of steps to the slider is not fixed by the test, so it presses down until
        // focus arrives and gives up after ten. The visited nodes are kept for the failure
        // message.
        for (var i = 0; i < 10 && nav.Focused != again._sliderMusic; i++)
        {
            path.Add(nav.Focused?.Node.Parent?.Name + "/" + nav.Focused?.Node.Name);
            // Each press is a frame down followed by a frame up; without the release the key would
            // simply stay held and not count as separate presses.
            GameEntry.GameScene.Input.Virtual.SetKey(PedalPost.Engine.Input.Key.Down, true);
            f.Step();
            GameEntry.GameScene.Input.Virtual.SetKey(PedalPost.Engine.Input.Key.Down, false);
            f.Step();
        }
        Assert.True(again._sliderMusic == nav.Focused, $"focus went {string.Join(", ", path)}, {nav.Focused?.Node.Name}");
        GameEntry.GameScene.Input.Virtual.SetKey(PedalPost.Engine.Input.Key.Right, true);
        f.Step();
        GameEntry.GameScene.Input.Virtual.SetKey(PedalPost.Engine.Input.Key.Right, false);
        f.Step();
        // One press adds 10 to the saved 35, giving 45 on the slider and 0.45 in the sound
        // component.
        Assert.Equal(45f, again._sliderMusic.Value);
        Assert.Equal(0.45f, GameEntry.Sound.GetVolume("Music"), 3);
    }

    [Fact]
    public void The_controls_page_opens_over_the_settings_and_goes_with_the_phone()
    {
        using var f = new FormsFixture();
        var view = Open(f);
        // Opened through the button so that the page belongs to the settings flow; afterwards only
        // the phone's close event is fired, and both screens must follow it.
        view._btnControls!.Press();
        f.StepUntilOpen(Constant.View.CONTROLS_VIEW);
        // the settings' page goes when the phone goes, two screens up
        GameEntry.Event.Fire(null, CloseViewEventArgs.Create(Constant.View.PHONE_VIEW, null));
        f.Step(3);
        Assert.False(f.UI.HasUIForm(Constant.View.CONTROLS_VIEW));
        Assert.False(f.UI.HasUIForm(Constant.View.SETTING_VIEW));
    }
}
