/*
 * Presses through the reset of a player's progress and checks it in the file, in memory and on
 * screen. The constructor starts a riding game on a folder owned by the test, PlayAWhile gives it
 * a history, and AskToReset goes through the pause menu and settings to the open question, which
 * each test then answers. Form and Wait find the open views, while Tap and Press act through the
 * virtual pointer and keys rather than by calling handlers. The tests cover a yes, the three ways
 * to decline, and a yes whose write fails.
 */
using System.Numerics;
using Brivane;
using Brivane.Definition;
using Brivane.Audio;
using Brivane.Procedure;
using Brivane.UI;
using Brivane.UI.Common;
using Brv;
using Game;
using Game.Component;
using Game.Property;
using PedalPost.Engine.Input;
using PedalPost.Engine.Storage;
using PedalPost.Engine.UI;
using PedalPost.Framework.Setting;
using PedalPost.Tests.Support;
using Xunit;

namespace PedalPost.Tests.Economy;

/// <summary>
/// The settings' reset of progress, pressed as a player presses it: the pause menu, its settings, the
/// reset button and the question that follows.
/// </summary>
[Collection(GameCollection.Name)]
public sealed class ProgressResetTests : IDisposable
{
    /// <summary>
    /// xUnit creates a new instance for each test case, so each one has its own folder.
    /// </summary>
    private readonly string _dir = TempFolder.Create();
    /// <summary>
    /// Not readonly, because a test can dispose the game and start another on the same folder;
    /// Dispose then closes whichever is current.
    /// </summary>
    private GameHarness _h;

    public ProgressResetTests()
    {
        // The click guard is static, so time left over from an earlier test could swallow the
        // first tap.
        BtnClickCD.Reset();
        _h = Riding();
    }

    public void Dispose()
    {
        // The game goes first, since it may still be using files in the folder.
        _h.Dispose();
        TempFolder.Delete(_dir);
    }

    private GameHarness Riding()
    {
        var h = new GameHarness(_dir, play: true);
        h.StepUntil(() => GameEntry.Procedure?.CurrentProcedure is ProcedureGaming, 6000, "riding");
        h.Step(30);
        return h;
    }

    /// <summary>
    /// Gives null both when no form of that path is open and when the open one is of another type.
    /// </summary>
    private static T? Form<T>(string path) where T : class =>
        GameEntry.UI.HasUIFormByAssetName(path, null) ? GameEntry.UI.GetUIFormByAssetName(path, null) as T : null;

    private T Wait<T>(string path) where T : UGuiForm
    {
        // Being open is not enough: a form is returned only once IsShow is true, so that it can be
        // tapped.
        _h.StepUntil(() => Form<T>(path) is { IsShow: true }, 300, path);
        return Form<T>(path)!;
    }

    private void Tap(Button button)
    {
        _h.Step(40); // past the click guard
        // Taps where the button really is on screen, so something lying over it would catch the
        // press instead.
        var at = button.Node.GetComponent<UIBox>()!.ScreenCenter;
        GameEntry.GameScene.Input.Virtual.SetPointer(at, true);
        // Press and release fall into separate steps, so the input sees first the one and then the
        // other; both in one step would leave only the release.
        _h.Step();
        GameEntry.GameScene.Input.Virtual.SetPointer(at, false);
        _h.Step();
        GameEntry.GameScene.Input.Virtual.Clear();
        _h.Step(2);
    }

    private void Press(Key key)
    {
        GameEntry.GameScene.Input.Virtual.SetKey(key, true);
        _h.Step();
        GameEntry.GameScene.Input.Virtual.SetKey(key, false);
        _h.Step(3);
    }

    /// <summary>P, the menu's Settings, then the settings' reset: the question is up.</summary>
    private ConfirmView AskToReset()
    {
        // Each form is waited for before its button is tapped, because the next one opens some
        // steps after the tap.
        Press(Key.P);
        Tap(Wait<PauseView>(Constant.View.PAUSE_VIEW)._btnSettings!);
        Tap(Wait<SettingView>(Constant.View.SETTING_VIEW)._btnResetProgress!);
        var ask = Wait<ConfirmView>(Constant.View.CONFIRM_VIEW);
        Assert.Equal(SettingView.ResetTitle, ask._txtTitle.Value);
        return ask;
    }

    private static int Gold => GameEntry.Property.GetGoodsProperty(GoodsType.Gold).Get();

    private string SettingsFile => Path.Combine(_dir, SettingComponent.FileName);

    private static DRGlobal Global => DataTableExtension.GetDataRowByID<DRGlobal>(GameEntry.DataTable, 1)!;

    /// <summary>A player with a history: a bag bought, a delivery made and its pay on the complete screen, unclaimed.</summary>
    private void PlayAWhile()
    {
        // A setting that is not progress, changed from its default so that the tests can tell
        // whether a reset keeps it.
        GameEntry.Sound.SetVolume("Music", 0.3f);
        Assert.Equal(GarageResult.Bought, GameEntry.Property.Garage.Buy("bag.crate"));
        var task = GameEntry.Task;
        GameEntry.Event.Fire(null, AcceptOrderEventArgs.Create(task.TaskList[0].taskID));
        // The phone closes only after the order is taken, and the next action should not start
        // while it is still open.
        _h.StepUntil(() => task.IsAccepted() && Form<PhoneView>(Constant.View.PHONE_VIEW) == null, 200, "the order taken");
        task.FinishCurTask();
        Wait<CompleteView>(Constant.View.COMPLETE_VIEW);
        // The complete screen has been reached but its pay not claimed, so a sum is still pending
        // that a reset has to remove.
        Assert.NotNull(GameEntry.Property.GetPendingPay());
        Assert.Equal(1, task.FinishTaskCount);
        // The position has moved off the start cell; without this the later check of the rider's
        // return would prove nothing.
        Assert.NotEqual(new Vector2(Global.StartX, Global.StartY), task.GetTaskStartPosition());
    }

    [Fact]
    public void A_yes_brings_back_a_new_players_progress_on_disk_and_on_screen_and_a_fresh_first_order()
    {
        PlayAWhile();
        // Remembers the length of the trace, so the checks at the end see only lines written from
        // here on.
        var mark = _h.TraceLines.Count;
        Tap(AskToReset()._btnYes!);
        _h.StepUntil(() => GameEntry.Procedure.CurrentProcedure is ProcedureGaming && Form<OrderView>(Constant.View.ORDER_VIEW) is { IsShow: true }, 600, "the fresh list");

        // on disk: none of the progress, every setting
        var store = new KeyValueStore(SettingsFile, TestLog.Quiet());
        store.Load();
        // Takes the keys from ProgressReset itself, so a key added there is checked here as well.
        foreach (var key in ProgressReset.Keys()) Assert.False(store.Has(key), key);
        Assert.Equal(0.3f, store.GetFloat("Setting.MusicVolume", -1f), 3);

        // in memory: a new player's
        var task = GameEntry.Task;
        // Gold 100, day 1, no delivery finished and a single order on show: the values of a first
        // start.
        Assert.Equal((100, 1, 0, 1), (Gold, GameEntry.Property.GetDay(), task.FinishTaskCount, task.showTaskCount));
        Assert.False(GameEntry.Property.Garage.Owns("bag.crate"));
        Assert.Null(GameEntry.Property.GetPendingPay());
        Assert.False(task.IsAccepted());
        Assert.DoesNotContain(GarageCatalog.Find("bag.crate")!.Style, GameEntry.Character.WornStyles);

        // on screen: the card and the menu are gone, the rider stands on the start cell with its one order offered
        foreach (var gone in new[] { Constant.View.COMPLETE_VIEW, Constant.View.PAUSE_VIEW, Constant.View.SETTING_VIEW, Constant.View.CONFIRM_VIEW })
            Assert.False(GameEntry.UI.HasUIFormByAssetName(gone, null), gone);
        Assert.True(GameEntry.UI.HasUIFormByAssetName(Constant.View.PHONE_VIEW, null));
        Assert.Equal(new Vector2(Global.StartX, Global.StartY), GameEntry.Map.GetCurTargetCellIndex());
        var list = Form<OrderView>(Constant.View.ORDER_VIEW)!;
        // The list may keep rows that are not in use, so only those that are visible and have a
        // visible accept button count.
        Assert.Single(list._items, i => i.Node.ActiveInTree && i.objAccept.ActiveInTree);
        var hud = Form<GamingView>(Constant.View.GAMING_VIEW)!;
        Assert.Equal(("100", "Day 1"), (hud._txtGold.Value, hud._txtDay.Value));
        Assert.Empty(GameEntry.Entity.GetEntityGroup("Toy")!.Entities.OfType<OrderPointEntity>());
        // The reset was started from the pause menu, so the pause must be lifted and time must run
        // at normal speed again.
        Assert.False(_h.Scene.FindComponent<PauseComponent>()!.IsPaused);
        Assert.Equal(1f, GameEntry.GameScene.Clock.TimeScale);

        var after = _h.TraceLines.Skip(mark).ToList();
        Assert.Contains(after, l => l.EndsWith(" progress reset"));
        Assert.DoesNotContain(after, l => l.Contains(" error "));
        // The return to 100 gold is not booked as income or spending, so no gold line may appear.
        Assert.DoesNotContain(after, l => l.Contains(" gold "));

        // the new player takes the order and rides: the game goes on
        GameEntry.Event.Fire(null, AcceptOrderEventArgs.Create(task.TaskList[0].taskID));
        _h.StepUntil(() => task.IsAccepted() && Form<PhoneView>(Constant.View.PHONE_VIEW) == null, 200, "the new order taken");

        // and the next start pays the old delivery nothing
        _h.Dispose();
        // Starts again on the same folder, where a pay left in the file would show up as more than
        // 100 gold.
        _h = Riding();
        Assert.Equal((100, 0), (Gold, GameEntry.Task.FinishTaskCount));
    }

    public static TheoryData<string> KeepAnswers => new() { "No", "the close button", "Esc" };

    [Theory]
    [MemberData(nameof(KeepAnswers))]
    public void Any_answer_but_yes_changes_nothing(string answer)
    {
        PlayAWhile();
        // Taken before the menus open, so the comparison by bytes also covers anything written by
        // opening or closing them.
        var before = File.ReadAllBytes(SettingsFile);
        var gold = Gold;
        var ask = AskToReset();
        switch (answer)
        {
            case "No": Tap(ask._btnNo!); break;
            case "the close button": Tap(ask._btnClose!); break;
            // Escape must close only the question on top; the settings underneath stay open, as
            // checked below.
            default: Press(Key.Escape); break;
        }
        _h.Step(30);
        Assert.False(GameEntry.UI.HasUIFormByAssetName(Constant.View.CONFIRM_VIEW, null));
        Assert.True(GameEntry.UI.HasUIFormByAssetName(Constant.View.SETTING_VIEW, null));
        Assert.Equal(before, File.ReadAllBytes(SettingsFile));
        Assert.Equal((gold, 1), (Gold, GameEntry.Task.FinishTaskCount));
        Assert.True(GameEntry.Property.Garage.Owns("bag.crate"));
        // The game is still in the result procedure that the finished delivery led to.
        Assert.IsType<ProcedureResult>(GameEntry.Procedure.CurrentProcedure);
        Assert.DoesNotContain(_h.TraceLines, l => l.EndsWith(" progress reset"));
    }

    [Fact]
    public void A_reset_that_cannot_be_written_changes_nothing_and_says_so()
    {
        Assert.Equal(GarageResult.Bought, GameEntry.Property.Garage.Buy("bag.crate"));
        // the settings' folder turns into a file: nothing can be written there any more
        var folder = Path.Combine(_dir, "settings-folder");
        Directory.CreateDirectory(folder);
        File.Copy(SettingsFile, Path.Combine(folder, SettingComponent.FileName));
        // Points the running game at the copy, so that only its writes are affected and the test's
        // own folder stays usable.
        GameEntry.Setting.Load(Path.Combine(folder, SettingComponent.FileName));
        Directory.Delete(folder, true);
        // A file now has the folder's name, so no settings file can be created beneath it and the
        // reset's write has to fail.
        File.WriteAllText(folder, "in the way");

        Tap(AskToReset()._btnYes!);
        _h.Step(30);
        Assert.Contains(_h.TraceOf("error"), e => e.StartsWith("progress could not be reset: "));
        // 100 less the 50 for the crate: the gold is put back to what it was, not left at a new
        // player's 100.
        Assert.Equal(50, Gold);
        Assert.True(GameEntry.Property.Garage.Owns("bag.crate"));
        // memory still holds what the last good file held, and nothing is waiting to be written
        Assert.Equal(50, GameEntry.Setting.GetInt(GamePropertyComponent.KEY_GOLD, 100));
        // Had the failed change stayed queued, a later save could still carry out the reset the
        // player was told had failed.
        Assert.Null(GameEntry.Setting.UnsavedReason);
        Assert.IsType<ProcedureGaming>(GameEntry.Procedure.CurrentProcedure);
    }
}
