using Brivane;
using Brivane.Definition;
using Brivane.UI;
using Brv;
using Game;
using PedalPost.Engine.Input;
using PedalPost.Engine.Time;
using PedalPost.Framework.Event;
using PedalPost.Framework.Sound;

namespace Game.Component;

/// <summary>
/// Holds the world still: the pause menu (Esc, P, the pad's Start), the phone over an order being ridden
/// (its settings and garage open over it) and the window going away (focus lost, minimised) each hold it,
/// and it goes on only when nothing holds it any more. While held, scaled time
/// stops (world, order clock, traffic, physics) and the game's sounds stand where they are; music stops
/// too while the window is away. Esc and the pad's B also close the topmost pop-up or the phone first.
/// </summary>
public sealed class PauseComponent : EngineComponent
{
    [Flags]
    public enum Hold
    {
        None = 0,
        Menu = 1,
        Away = 2,
        Phone = 4,
    }

    private Hold _holds;
    private float _timeScaleBefore = 1f;
    private bool _subscribed;

    public Hold Holds => _holds;
    public bool IsPaused => _holds != Hold.None;

    /// <summary>Only a ride can be paused: the world is up and the HUD is on screen.</summary>
    public static bool InPlay =>
        GameEntry.UI != null && GameEntry.Map is { IsLoaded: true } &&
        GameEntry.UI.HasUIFormByAssetName(Constant.View.GAMING_VIEW, null);

    protected override void OnFirstFrame()
    {
        if (GameEntry.Event == null) return;
        GameEntry.Event.Subscribe(ApplicationPauseEventArgs.EventId, OnApplicationPause);
        GameEntry.Event.Subscribe(ApplicationFocusEventArgs.EventId, OnApplicationFocus);
        _subscribed = true;
    }

    protected override void OnRemoved()
    {
        if (_subscribed && GameEntry.Event != null)
        {
            GameEntry.Event.UnsubscribeSafe(ApplicationPauseEventArgs.EventId, OnApplicationPause);
            GameEntry.Event.UnsubscribeSafe(ApplicationFocusEventArgs.EventId, OnApplicationFocus);
        }
        _subscribed = false;
        if (IsPaused) Set(Hold.None);
        base.OnRemoved();
    }

    protected override void Update()
    {
        // the ad stand-in over everything: B and Esc are its close
        if ((Input.WasPressed(Key.Escape) || Input.WasPadPressed(PadButton.East)) &&
            Node.Scene?.FindComponent<MenuNavigator>()?.MarkedBack() is { } adClose)
        {
            adClose.Press();
            return;
        }
        var inPlay = InPlay;
        HoldForPhone(inPlay);
        if (!inPlay) return;
        if (Input.WasPressed(Key.Escape) || Input.WasPadPressed(PadButton.East)) Back(openMenu: Input.WasPressed(Key.Escape));
        else if (Input.WasPressed(Key.P) || Input.WasPadPressed(PadButton.Start)) Toggle();
    }

    /// <summary>P and Start: the menu opens, or a menu that is up resumes.</summary>
    public void Toggle()
    {
        // asked of this scene's forms: a menu left by an earlier scene must not answer
        if (GameEntry.UI.GetUIFormByAssetName(Constant.View.PAUSE_VIEW, null) is PauseView menu) menu.OnClickClose();
        else OpenMenu();
    }

    /// <summary>Esc and B: close what is on top; Esc with nothing left to close opens the pause menu.</summary>
    public void Back(bool openMenu)
    {
        if (TopmostClosable() is { } close)
        {
            close();
            return;
        }
        if (openMenu) OpenMenu();
    }

    public void OpenMenu()
    {
        if (!InPlay) return;
        // the world stops now, not when the menu has loaded
        Add(Hold.Menu);
        if (!GameEntry.UI.HasUIFormByAssetName(Constant.View.PAUSE_VIEW, null))
            GameEntry.UI.OpenUIByAssetName(Constant.View.PAUSE_VIEW, UIGroups.Popup, false, false, null);
    }

    /// <summary>The pause menu holds the world for as long as it is open, however it was opened.</summary>
    public void OnMenuOpened() => Add(Hold.Menu);

    public void OnMenuClosed() => Remove(Hold.Menu);

    /// <summary>
    /// The phone covers the ride: with an order on the clock nothing may go on behind it. Asked every frame,
    /// so every way the phone comes and goes (a button, Esc, an accepted or cancelled order) is covered.
    /// </summary>
    private void HoldForPhone(bool inPlay)
    {
        var task = GameEntry.Task;
        var hold = inPlay && task != null && task.IsAccepted() && GameEntry.Property is { isFinishingTask: false } &&
                   GameEntry.UI.HasUIFormByAssetName(Constant.View.PHONE_VIEW, null);
        if (hold == ((_holds & Hold.Phone) != 0)) return;
        if (hold) Add(Hold.Phone);
        else Remove(Hold.Phone);
    }

    private void OnApplicationPause(object? sender, GameEventArgs e) => Away(((ApplicationPauseEventArgs)e).IsPause);

    private void OnApplicationFocus(object? sender, GameEventArgs e) => Away(!((ApplicationFocusEventArgs)e).IsFocus);

    private void Away(bool away)
    {
        if (!away)
        {
            Remove(Hold.Away);
            return;
        }
        if (!InPlay) return;
        // coming back finds the game paused, with the menu to resume from
        Add(Hold.Away);
        OpenMenu();
    }

    private void Add(Hold h) => Set(_holds | h);

    private void Remove(Hold h) => Set(_holds & ~h);

    private void Set(Hold holds)
    {
        var was = _holds;
        _holds = holds;
        if (was == Hold.None && holds != Hold.None)
        {
            _timeScaleBefore = Clock.TimeScale > 0f ? Clock.TimeScale : 1f;
            Clock.TimeScale = 0f;
        }
        else if (was != Hold.None && holds == Hold.None)
        {
            // someone who changed the time scale meanwhile (an ad) keeps their value
            if (Clock.TimeScale == 0f) Clock.TimeScale = _timeScaleBefore;
        }
        var sound = GameEntry.Sound?.GetSoundGroup(SoundComponent.SoundGroupName);
        if (sound != null) sound.Paused = holds != Hold.None;
        var music = GameEntry.Sound?.GetSoundGroup(SoundComponent.MusicGroupName);
        if (music != null) music.Paused = (holds & Hold.Away) != 0;
    }

    /// <summary>The close of the topmost screen that can be closed by a person, or null.</summary>
    private static Action? TopmostClosable()
    {
        Action? best = null;
        var bestDepth = int.MinValue;
        foreach (var form in GameEntry.UI.GetAllLoadedUIForms())
        {
            Action? close = form.Logic switch
            {
                UGuiPopupForm { _btnClose: { } b } p when b.Node.ActiveInTree && b.IsInteractable() => p.OnClickClose,
                PhoneView { _btnClose: { } b } phone when b.Node.ActiveInTree && b.IsInteractable() => phone.OnClickClose,
                _ => null,
            };
            if (close == null || form.Logic is not UGuiForm ui || ui.Depth < bestDepth) continue;
            bestDepth = ui.Depth;
            best = close;
        }
        return best;
    }
}
