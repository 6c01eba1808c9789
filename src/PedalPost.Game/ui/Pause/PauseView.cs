/*
 * Reports the pause menu's opening and closing to the scene's PauseComponent, whose menu hold
 * stops scaled time and the game's sounds. Resume uses the inherited close, so it ends in the same
 * OnClose that drops the hold. Settings and the quit question open as further pop-ups while this
 * menu stays open, so the hold remains.
 */
using Brivane;
using Brivane.Audio;
using Brivane.Definition;
using Brivane.UI;
using Brivane.UI.Common;
using Game.Component;
using PedalPost.Engine.UI;
using HostApplication = PedalPost.Engine.Hosting.Application;

namespace Game;

/// <summary>The pause menu: resume, the settings, or quit to the desktop (asked first while an order runs).</summary>
public class PauseView : UGuiPopupForm
{
    public Button? _btnResume;
    public Button? _btnSettings;
    public Button? _btnQuit;

    public const string QuitTitle = "Quit to desktop?";
    public const string QuitMessage = "The order you are on will be lost.";

    public override Button? DefaultFocus => _btnResume;

    protected override void OnInit(object? userData)
    {
        base.OnInit(userData);
        _btnResume?.OnClick.AddListener(OnClickClose);
        _btnSettings?.OnClick.AddListener(OnClickSettings);
        _btnQuit?.OnClick.AddListener(OnClickQuit);
    }

    protected override void OnOpen(object? userData)
    {
        base.OnOpen(userData);
        // The hold is a flag, so setting it again after PauseComponent.OpenMenu changes nothing.
        Node.Scene?.FindComponent<PauseComponent>()?.OnMenuOpened();
        GameEntry.Sound.PlayUISound("PopupAppear");
    }

    protected override void OnClose(bool isShutdown, object? userData)
    {
        base.OnClose(isShutdown, userData);
        // Time restarts only if no other hold, such as Away, is left.
        if (!isShutdown) Node.Scene?.FindComponent<PauseComponent>()?.OnMenuClosed();
    }

    public void OnClickSettings()
    {
        // With 0 the guard always returns true; the call plays the click and ends any running
        // cool-down.
        if (!BtnClickCD.IsClick(0)) return;
        // over the menu, in the menu's group
        GameEntry.UI.OpenUIByAssetName(Constant.View.SETTING_VIEW, UIGroups.Popup, false, false, null);
    }

    public void OnClickQuit()
    {
        if (!BtnClickCD.IsClick(0)) return;
        if (!GameEntry.Task.IsAccepted())
        {
            Application.Quit();
            return;
        }
        GameEntry.UI.OpenUIByAssetName(Constant.View.CONFIRM_VIEW, UIGroups.Popup, false, false,
            ConfirmViewVO.Create(QuitTitle, QuitMessage, "Quit", "Keep playing", Application.Quit));
    }
}
