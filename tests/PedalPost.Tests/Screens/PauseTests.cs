/*
 * Brings the real game to the ride and checks the ways into and out of the pause: Escape, P, the
 * pad's Start, the window going away, and Quit with its question. Input goes through the virtual
 * devices or the application's events, a few frames are stepped, and the results are read from
 * PauseComponent, the open forms, the scene clock and the two sound groups. A paused game shows
 * the menu with a time scale of 0, and resuming brings the scale back to 1. The first ride opens
 * with the phone and its order list up, and some tests build on that.
 */
using Brivane;
using Brivane.Definition;
using Brivane.UI;
using Brivane.UI.Common;
using Game;
using Game.Component;
using PedalPost.Engine.Hosting;
using PedalPost.Engine.Input;
using PedalPost.Engine.Time;
using PedalPost.Framework.Sound;
using PedalPost.Tests.Support;
using Xunit;

namespace PedalPost.Tests.Screens;

/// <summary>The pause: by key, by pad and by the window going away, in the real scene once riding.</summary>
[Collection(GameCollection.Name)]
public sealed class PauseTests : IDisposable
{
    private readonly GameHarness _h = new(play: true);
    private readonly PauseComponent _pause;

    /// <summary>
    /// Resets the static click guard before the new game starts, and looks up the pause component
    /// only once the scene is running and has one to find.
    /// </summary>
    public PauseTests()
    {
        BtnClickCD.Reset();
        _h.StepUntil(() => _h.TraceOf("procedure").Contains("ProcedureGaming"), 6000, "the ride");
        _h.Step(30);
        _pause = _h.Scene.FindComponent<PauseComponent>()!;
    }

    public void Dispose()
    {
        _h.Dispose();
    }

    private static bool IsOpen(string path) => GameEntry.UI.HasUIFormByAssetName(path, null);

    /// <summary>
    /// One frame down, then up, makes a single press; a key held longer could not be told from a
    /// second one by the tests that open and close with the same key.
    /// </summary>
    private void Tap(Key key)
    {
        GameEntry.GameScene.Input.Virtual.SetKey(key, true);
        _h.Step();
        GameEntry.GameScene.Input.Virtual.SetKey(key, false);
        _h.Step(3);
    }

    private void Tap(PadButton button)
    {
        GameEntry.GameScene.Input.Virtual.SetPad(button, true);
        _h.Step();
        GameEntry.GameScene.Input.Virtual.SetPad(button, false);
        _h.Step(3);
    }

    [Fact]
    public void Esc_closes_what_is_on_top_first_then_pauses_and_the_world_stands_still_until_resumed()
    {
        // the first ride starts with the phone and its order list up
        Assert.True(IsOpen(Constant.View.ORDER_VIEW));
        Tap(Key.Escape);
        Assert.False(IsOpen(Constant.View.ORDER_VIEW));
        Assert.True(IsOpen(Constant.View.PHONE_VIEW));
        Assert.False(_pause.IsPaused);
        _h.Step(40);
        Tap(Key.Escape);
        Assert.False(IsOpen(Constant.View.PHONE_VIEW));

        // Up stays held for the rest of the test. The bicycle is thus still being told to ride
        // while paused, so its standing still is the pause's doing, and it moves again after the
        // resume without new input.
        GameEntry.GameScene.Input.Virtual.SetKey(Key.Up, true);
        _h.Step(60);
        Tap(Key.Escape);
        Assert.True(IsOpen(Constant.View.PAUSE_VIEW));
        Assert.True(_pause.IsPaused);
        var bike = GameEntry.Character.Bicycle!.Node.Position;
        var (time, fixedTime) = (GameEntry.GameScene.Clock.Time, GameEntry.GameScene.Clock.FixedTime);
        _h.Step(120);
        Assert.Equal(bike, GameEntry.Character.Bicycle!.Node.Position);
        // Both clocks are compared exactly: 120 frames, about two seconds, must not add anything
        // to either of them.
        Assert.Equal((time, fixedTime), (GameEntry.GameScene.Clock.Time, GameEntry.GameScene.Clock.FixedTime));
        Assert.True(GameEntry.Sound.GetSoundGroup(SoundComponent.SoundGroupName)!.Paused);
        // music plays on under the menu
        Assert.False(GameEntry.Sound.GetSoundGroup(SoundComponent.MusicGroupName)!.Paused);

        // Esc on the menu is Resume
        Tap(Key.Escape);
        Assert.False(IsOpen(Constant.View.PAUSE_VIEW));
        Assert.False(_pause.IsPaused);
        Assert.Equal(1f, GameEntry.GameScene.Clock.TimeScale);
        _h.Step(30);
        Assert.NotEqual(bike, GameEntry.Character.Bicycle!.Node.Position);
        Assert.False(GameEntry.Sound.GetSoundGroup(SoundComponent.SoundGroupName)!.Paused);
    }

    [Theory]
    [InlineData(Key.P, PadButton.None)]
    [InlineData(Key.None, PadButton.Start)]
    public void P_and_the_pads_start_open_the_menu_and_close_it_again(Key key, PadButton button)
    {
        void Press()
        {
            if (key != Key.None) Tap(key); else Tap(button);
        }
        Press();
        Assert.True(IsOpen(Constant.View.PAUSE_VIEW));
        Assert.Equal(0f, GameEntry.GameScene.Clock.TimeScale);
        _h.Step(40);
        Press();
        Assert.False(IsOpen(Constant.View.PAUSE_VIEW));
        Assert.Equal(1f, GameEntry.GameScene.Clock.TimeScale);
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void The_window_going_away_pauses_with_the_menu_and_coming_back_leaves_it_for_the_player(bool minimise)
    {
        void Away(bool away)
        {
            // The two events have opposite senses: going away is paused = true but focused =
            // false, hence the negation.
            if (minimise) GameEntry.GameScene.Application.RaisePaused(away); else GameEntry.GameScene.Application.RaiseFocused(!away);
            _h.Step(3);
        }
        Away(true);
        Assert.True(IsOpen(Constant.View.PAUSE_VIEW));
        Assert.Equal(0f, GameEntry.GameScene.Clock.TimeScale);
        // Unlike the pause from the menu, which leaves the music playing, an absent window
        // silences it too. Coming back restores the music alone; the game waits until Resume is
        // pressed.
        Assert.True(GameEntry.Sound.GetSoundGroup(SoundComponent.MusicGroupName)!.Paused);
        Away(false);
        Assert.False(GameEntry.Sound.GetSoundGroup(SoundComponent.MusicGroupName)!.Paused);
        Assert.True(_pause.IsPaused);
        Assert.True(IsOpen(Constant.View.PAUSE_VIEW));
        ((PauseView)GameEntry.UI.GetUIFormByAssetName(Constant.View.PAUSE_VIEW, null)!)._btnResume!.Press();
        _h.Step(2);
        Assert.False(_pause.IsPaused);
        Assert.Equal(1f, GameEntry.GameScene.Clock.TimeScale);
    }

    [Fact]
    public void Quit_asks_first_while_an_order_runs_and_no_keeps_the_game_paused()
    {
        var quits = 0;
        // A named function rather than a lambda in place, so that the finally block can take the
        // same handler off again.
        void OnQuit() => quits++;
        GameEntry.GameScene.Application.QuitRequested += OnQuit;
        try
        {
            // accept the first order from the list that the ride opened with
            var list = (OrderView)GameEntry.UI.GetUIFormByAssetName(Constant.View.ORDER_VIEW, null)!;
            list._items[0].OnClickAccept();
            // Waits for the accept and for the phone to close, because Quit asks its question only
            // with an order running and the next key must meet the ride, not the phone.
            _h.StepUntil(() => GameEntry.Task.IsAccepted() && !IsOpen(Constant.View.PHONE_VIEW), 120, "the order taken");

            Tap(Key.P);
            var menu = (PauseView)GameEntry.UI.GetUIFormByAssetName(Constant.View.PAUSE_VIEW, null)!;
            menu._btnQuit!.Press();
            _h.StepUntil(() => IsOpen(Constant.View.CONFIRM_VIEW), 60, "the question");
            var ask = (ConfirmView)GameEntry.UI.GetUIFormByAssetName(Constant.View.CONFIRM_VIEW, null)!;
            Assert.Equal(PauseView.QuitTitle, ask._txtTitle.Value);
            ask._btnNo!.Press();
            _h.Step(2);
            Assert.Equal(0, quits);
            Assert.False(IsOpen(Constant.View.CONFIRM_VIEW));
            Assert.True(_pause.IsPaused);

            // Only a few frames have passed since Quit was first pressed, so the guard is cleared
            // to let the second press through.
            BtnClickCD.Reset();
            menu._btnQuit!.Press();
            _h.StepUntil(() => IsOpen(Constant.View.CONFIRM_VIEW), 60, "the question again");
            // The form fetched for the first question is used again, so this relies on the
            // reopened question being the same instance.
            ask._btnYes!.Press();
            // No frame is stepped in between: the answer must raise the quit event within the
            // press itself.
            Assert.Equal(1, quits);
        }
        finally
        {
            GameEntry.GameScene.Application.QuitRequested -= OnQuit;
        }
    }
}
