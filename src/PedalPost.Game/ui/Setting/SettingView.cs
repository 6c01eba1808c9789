using System.Numerics;
using Brivane.Audio;
using Brivane.Definition;
using Brv;
using PedalPost.Engine.Scene;
using PedalPost.Engine.UI;
using PedalPost.Framework;
using PedalPost.Framework.Event;

namespace Brivane.UI;

/// <summary>What the settings screen is opened with: something to run once it closes.</summary>
public sealed class SettingViewVO : ViewVO
{
    public Action? closeAction;

    public static SettingViewVO Create(Action? closeAction)
    {
        var vo = ReferencePool.Acquire<SettingViewVO>();
        vo.closeAction = closeAction;
        return vo;
    }

    public override void Clear() => closeAction = null;
}

/// <summary>
/// The settings pop-up: a sound switch (sounds and music together), a vibration switch, the minimap's switch, volume
/// sliders for the music and the sounds (0-100 %, saved and heard at once), the controls page and a reset of progress.
/// </summary>
public class SettingView : UGuiPopupForm
{
    public const string SoundGroup = "Sound";
    public const string MusicGroup = "Music";

    public Node _tranSoundOn = null!;
    public Node _tranSoundOff = null!;
    public Node _tranTipOn = null!;
    public Node _tranTipOff = null!;
    public Image _imgSoundFill = null!;
    public Image _imgTipFill = null!;
    public Node? _tranMinimapOn;
    public Node? _tranMinimapOff;
    public Image? _imgMinimapFill;
    public Button? _btnMinimap;
    public Action? closeAction;

    public Button? _btnSound;
    public Button? _btnTip;

    public Slider? _sliderMusic;
    public Slider? _sliderSound;
    public Text? _txtMusicValue;
    public Text? _txtSoundValue;
    public Button? _btnControls;
    public Button? _btnResetProgress;

    public const string ResetTitle = "Reset progress?";
    public const string ResetMessage = "Gold, deliveries, days and the garage go back to a new player's. Your settings stay.";

    /// <summary>What the sound slider moves: the game's sounds and the buttons' clicks.</summary>
    public const string UISoundGroup = "UISound";

    protected override void OnInit(object? userData)
    {
        base.OnInit(userData);
        _btnSound?.OnClick.AddListener(ClickSound);
        _btnTip?.OnClick.AddListener(ClickTip);
        _btnMinimap?.OnClick.AddListener(ClickMinimap);
        _sliderMusic?.OnValueChanged.AddListener(SetMusicVolume);
        _sliderSound?.OnValueChanged.AddListener(SetSoundVolume);
        _btnControls?.OnClick.AddListener(OnClickControls);
        _btnResetProgress?.OnClick.AddListener(OnClickResetProgress);
    }

    protected override void OnOpen(object? userData)
    {
        base.OnOpen(userData);
        if (userData is SettingViewVO { closeAction: { } action }) closeAction = action;
        SetSoundMuted(GameEntry.Setting.GetBool(Constant.Setting.SoundMuted));
        SetTipMuted(GameEntry.Setting.GetBool(Constant.Setting.Vibrate));
        ShowMinimap(Minimap?.Shown ?? GameEntry.Setting.GetBool(Game.RouteMinimap.KEY_SHOWN, true));
        ShowVolume(_sliderMusic, _txtMusicValue, GameEntry.Sound.GetVolume(MusicGroup));
        ShowVolume(_sliderSound, _txtSoundValue, GameEntry.Sound.GetVolume(SoundGroup));
    }

    private static void ShowVolume(Slider? slider, Text? label, float volume)
    {
        var percent = (int)MathF.Round(Math.Clamp(volume, 0f, 1f) * 100f);
        slider?.SetValueSilently(percent);
        if (label != null) label.Value = percent + "%";
    }

    /// <summary>The music's volume in percent, heard and saved at once.</summary>
    public void SetMusicVolume(float percent)
    {
        var v = Math.Clamp(percent, 0f, 100f) / 100f;
        GameEntry.Sound.SetVolume(MusicGroup, v);
        if (_txtMusicValue != null) _txtMusicValue.Value = (int)MathF.Round(v * 100f) + "%";
    }

    /// <summary>The sounds' volume in percent (the game's and the buttons'), heard and saved at once.</summary>
    public void SetSoundVolume(float percent)
    {
        var v = Math.Clamp(percent, 0f, 100f) / 100f;
        GameEntry.Sound.SetVolume(SoundGroup, v);
        GameEntry.Sound.SetVolume(UISoundGroup, v);
        if (_txtSoundValue != null) _txtSoundValue.Value = (int)MathF.Round(v * 100f) + "%";
    }

    public void OnClickControls()
    {
        if (!BtnClickCD.IsClick(0)) return;
        // the settings' own group, so the page comes over the settings wherever they were opened
        var group = UIForm?.UIGroup?.Name ?? UIGroups.Default;
        GameEntry.UI.OpenUIByAssetName(Constant.View.CONTROLS_VIEW, group, false, false, null);
    }

    /// <summary>Asks first; only a yes resets (no, the close button and Esc keep everything).</summary>
    public void OnClickResetProgress()
    {
        if (!BtnClickCD.IsClick(0)) return;
        var group = UIForm?.UIGroup?.Name ?? UIGroups.Default;
        GameEntry.UI.OpenUIByAssetName(Constant.View.CONFIRM_VIEW, group, false, false,
            Common.ConfirmViewVO.Create(ResetTitle, ResetMessage, "Reset", "Keep", () => Game.Property.ProgressReset.Run()));
    }

    protected override void OnClose(bool isShutdown, object? userData)
    {
        base.OnClose(isShutdown, userData);
        var action = closeAction;
        closeAction = null;
        action?.Invoke();
    }

    public void SetSoundMuted(bool isMuted) => ShowSwitch(_tranSoundOn, _tranSoundOff, _imgSoundFill, isMuted);

    public void SetTipMuted(bool isMuted) => ShowSwitch(_tranTipOn, _tranTipOff, _imgTipFill, isMuted);

    private static void ShowSwitch(Node on, Node off, Image fill, bool isMuted)
    {
        on.LocalScale = isMuted ? Vector3.Zero : Vector3.One;
        off.LocalScale = isMuted ? Vector3.One : Vector3.Zero;
        fill.FillAmount = isMuted ? 1f : 0f;
    }

    public void ClickSound()
    {
        BtnClickCD.IsClick(0);
        // one switch, one state: sounds, music and the clicks and coins all follow it
        var muted = !GameEntry.Setting.GetBool(Constant.Setting.SoundMuted);
        SetSoundMuted(muted);
        GameEntry.Sound.Mute(SoundGroup, muted);
        GameEntry.Sound.Mute(MusicGroup, muted);
        GameEntry.Sound.MuteUISounds(muted);
    }

    private Game.RouteMinimap? Minimap => Node.Scene?.FindComponent<Game.RouteMinimap>();

    private void ShowMinimap(bool shown)
    {
        if (_tranMinimapOn != null && _tranMinimapOff != null && _imgMinimapFill != null) ShowSwitch(_tranMinimapOn, _tranMinimapOff, _imgMinimapFill, !shown);
    }

    /// <summary>The minimap's switch: the same choice as M and the pad's shoulder button, under the same key.</summary>
    public void ClickMinimap()
    {
        BtnClickCD.IsClick(0);
        var minimap = Minimap;
        var shown = !(minimap?.Shown ?? GameEntry.Setting.GetBool(Game.RouteMinimap.KEY_SHOWN, true));
        if (minimap != null) minimap.Shown = shown;
        else GameEntry.Setting.SetBool(Game.RouteMinimap.KEY_SHOWN, shown);
        ShowMinimap(shown);
    }

    public void ClickTip()
    {
        BtnClickCD.IsClick(0);
        var vibrateOff = !GameEntry.Setting.GetBool(Constant.Setting.Vibrate);
        SetTipMuted(vibrateOff);
        GameEntry.Setting.SetBool(Constant.Setting.Vibrate, vibrateOff);
        GameEntry.Setting.Save();
    }
}
