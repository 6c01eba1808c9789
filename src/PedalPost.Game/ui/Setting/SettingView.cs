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

/// <summary>The settings pop-up: a sound switch (sounds and music together) and a vibration switch.</summary>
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
    public Action? closeAction;

    public Button? _btnSound;
    public Button? _btnTip;

    protected override void OnInit(object? userData)
    {
        base.OnInit(userData);
        _btnSound?.OnClick.AddListener(ClickSound);
        _btnTip?.OnClick.AddListener(ClickTip);
    }

    protected override void OnOpen(object? userData)
    {
        base.OnOpen(userData);
        if (userData is SettingViewVO { closeAction: { } action }) closeAction = action;
        SetSoundMuted(GameEntry.Setting.GetBool(Constant.Setting.SoundMuted));
        SetTipMuted(GameEntry.Setting.GetBool(Constant.Setting.Vibrate));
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

    public void ClickTip()
    {
        BtnClickCD.IsClick(0);
        var vibrateOff = !GameEntry.Setting.GetBool(Constant.Setting.Vibrate);
        SetTipMuted(vibrateOff);
        GameEntry.Setting.SetBool(Constant.Setting.Vibrate, vibrateOff);
        GameEntry.Setting.Save();
    }
}
