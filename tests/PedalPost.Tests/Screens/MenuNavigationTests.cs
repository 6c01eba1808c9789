/*
 * Checks that the game can be worked without a pointer, on two levels. The first class opens the
 * pause menu in a FormsFixture, sends single key and pad presses through the virtual input, and
 * follows the focus that MenuNavigator holds and the ring drawn around it. The second lets the
 * autopilot play a whole delivery with one device and judges the run from the trace lines the game
 * writes. Both go through the static GameEntry, so a fixture or harness must be alive before any
 * input is set.
 */
using Brivane;
using Brivane.Definition;
using Brivane.UI;
using Game;
using Game.Component;
using PedalPost.Engine.Input;
using PedalPost.Engine.UI;
using PedalPost.Tests.Forms;
using PedalPost.Tests.Support;
using Xunit;
using Xunit.Abstractions;

namespace PedalPost.Tests.Screens;

[Collection(GameCollection.Name)]
public class MenuNavigationTests
{
    /// <summary>
    /// Shift goes down before the key so that both are held in the same frame, which is what makes
    /// Tab go backwards. It is released in any case, so no later press inherits it.
    /// </summary>
    private static void Tap(FormsFixture f, Key key, bool shift = false)
    {
        if (shift) GameEntry.GameScene.Input.Virtual.SetKey(Key.Shift, true);
        GameEntry.GameScene.Input.Virtual.SetKey(key, true);
        f.Step();
        GameEntry.GameScene.Input.Virtual.SetKey(key, false);
        GameEntry.GameScene.Input.Virtual.SetKey(Key.Shift, false);
        f.Step();
    }

    private static void Tap(FormsFixture f, PadButton b)
    {
        GameEntry.GameScene.Input.Virtual.SetPad(b, true);
        f.Step();
        GameEntry.GameScene.Input.Virtual.SetPad(b, false);
        f.Step();
    }

    [Fact]
    public void Arrows_tab_and_the_d_pad_move_a_visible_focus_over_the_top_screen_and_enter_presses_it()
    {
        using var f = new FormsFixture();
        var nav = f.Game.Scene.FindComponent<MenuNavigator>()!;
        f.UI.OpenUIByAssetName(Constant.View.PAUSE_VIEW, UIGroups.Popup, false, false, null);
        f.StepUntilOpen(Constant.View.PAUSE_VIEW);
        f.StepSeconds(0.5f);
        var menu = (PauseView)f.UI.GetUIFormByAssetName(Constant.View.PAUSE_VIEW, null)!;
        // the screen's own choice first, and no ring until a key moves it
        Assert.Same(menu._btnResume, nav.Focused);
        Assert.False(nav.FocusVisible);

        // Each step starts from the focus the one before it left, so the order of the rows
        // matters: settings, quit, quit again at the bottom edge, settings, then Tab forward to
        // quit and Shift+Tab back to settings.
        var steps = new (Action press, Button? expected)[]
        {
            (() => Tap(f, Key.Down), menu._btnSettings),
            (() => Tap(f, PadButton.DpadDown), menu._btnQuit),
            (() => Tap(f, Key.Down), menu._btnQuit), // nothing below: stays
            (() => Tap(f, Key.Up), menu._btnSettings),
            (() => Tap(f, Key.Tab), menu._btnQuit),
            (() => Tap(f, Key.Tab, shift: true), menu._btnSettings),
        };
        foreach (var (press, expected) in steps)
        {
            press();
            Assert.Same(expected, nav.Focused);
        }
        Assert.True(nav.FocusVisible);

        // the ring is drawn around the focused button
        var drawn = new List<DrawnGraphic>();
        f.Game.Scene.GetSystem<UISystem>()!.CollectDrawn(drawn);
        // The ring is made of four separate bars, so its outline is found from the smallest and
        // largest edges among them and compared with the button's rectangle.
        var bars = drawn.Where(d => d.Graphic.Node.Parent?.Name == "FocusRing").Select(d => d.Screen).ToList();
        Assert.Equal(4, bars.Count);
        var button = menu._btnSettings!.Node.GetComponent<UIBox>()!.GetScreenRect();
        Assert.True(bars.Min(b => b.X) < button.X && bars.Max(b => b.XMax) > button.XMax, "ring around the button, across");
        Assert.True(bars.Min(b => b.Y) < button.Y && bars.Max(b => b.YMax) > button.YMax, "ring around the button, down");

        // Enter presses: the settings open over the menu and the focus moves onto them
        Tap(f, Key.Enter);
        f.StepUntilOpen(Constant.View.SETTING_VIEW);
        f.Step(3);
        var settings = (SettingView)f.UI.GetUIFormByAssetName(Constant.View.SETTING_VIEW, null)!;
        Assert.Same(settings._btnSound, nav.Focused);

        // a touch of the pointer hides the ring
        GameEntry.GameScene.Input.Virtual.SetPointer(new System.Numerics.Vector2(5, 5), true);
        f.Step();
        GameEntry.GameScene.Input.Virtual.SetPointer(new System.Numerics.Vector2(5, 5), false);
        f.Step();
        Assert.False(nav.FocusVisible);
    }
}

/// <summary>
/// The whole road of a delivery with one pair of hands: from the launch to a claimed delivery and back to
/// the order list, by the keyboard alone and by the gamepad alone, through the same input as a person's.
/// </summary>
[Collection(GameCollection.Name)]
public class OneHandedPlayTests(ITestOutputHelper output)
{
    [Theory]
    [InlineData(AutopilotInput.Keyboard)]
    [InlineData(AutopilotInput.Gamepad)]
    public void Launch_to_a_claimed_delivery_and_back_to_the_list(AutopilotInput hands)
    {
        using var game = new GameHarness(seed: 1, autopilot: true, play: true);
        // Set before the first step, so that the autopilot plays the whole run with the chosen
        // device.
        LaunchOptions.Current.AutopilotInput = hands;
        var pointerUsed = false;
        // StepUntil asks this again and again during the run, so it also serves to sample the
        // pointer; a single use seen at any check stays recorded.
        bool BackToTheList()
        {
            pointerUsed |= GameEntry.GameScene.Input.Virtual.PointerActive;
            var lines = game.TraceLines;
            var claimed = lines.FindIndex(l => l.EndsWith(" state 6", StringComparison.Ordinal));
            // The list also opens at the start of the ride, so only an opening after the first "
            // state 6" line counts. FindIndex gives -1 until that line exists.
            return claimed >= 0 && lines.Skip(claimed).Any(l => l.EndsWith(" ui opened " + Constant.View.ORDER_VIEW, StringComparison.Ordinal));
        }
        try
        {
            // The limit is 21600 steps, six minutes of game time at 60 steps a second.
            game.StepUntil(BackToTheList, 60 * 60 * 6, "a claimed delivery and the list again");
        }
        finally
        {
            // Written in the finally block so that a run that times out also leaves its last 40
            // telling lines in the test output.
            output.WriteLine(string.Join("\n", game.TraceLines.Where(l => l.Contains(" autopilot ") || l.Contains(" state ") || l.Contains(" ui ")).TakeLast(40)));
        }
        Assert.False(pointerUsed, "the pointer was never touched");
        Assert.Empty(game.TraceOf("error"));
        Assert.Contains("5", game.TraceOf("state"));
    }
}
