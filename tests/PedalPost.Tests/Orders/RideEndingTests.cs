/*
 * Runs the game in a GameHarness until the rider is under way, then ends the attempt in different
 * ways and checks what follows: the retry, the cards shown, the pay and the analytics. Tests act
 * through events, component calls or taps on the virtual pointer, and then step frames until the
 * result appears. Results are read from the shared GameEntry components and from the harness
 * trace. Where a restart matters, several harnesses use one data folder in turn. Two smaller
 * classes check traffic around order starts and crash vibration.
 */
using System.Numerics;
using System.Text.Json;
using Brivane;
using Brivane.Definition;
using Brivane.Procedure;
using Brivane.UI;
using Brv;
using Game;
using Game.Component;
using Game.Property;
using PedalPost.Engine.Input;
using PedalPost.Engine.Scene;
using PedalPost.Engine.UI;
using PedalPost.Tests.Support;
using Xunit;

namespace PedalPost.Tests.Orders;

/// <summary>How an attempt ends: out of time, crashed, delivered, given up, or the game quit on the way.</summary>
[Collection(GameCollection.Name)]
public sealed class RideEndingTests
{
    /// <summary>
    /// The click guard is reset first because it outlives a harness and could swallow the first tap
    /// of the next test. The caller owns the harness and disposes it, which also ends the game.
    /// </summary>
    private static GameHarness Riding(string? dataDir = null)
    {
        BtnClickCD.Reset();
        var h = new GameHarness(dataDir, play: true);
        h.StepUntil(() => GameEntry.Procedure?.CurrentProcedure is ProcedureGaming, 6000, "riding");
        return h;
    }

    /// <summary>
    /// Gives null both when the form is not open and when it is of another type, so tests can poll
    /// it while waiting for a form to open or close.
    /// </summary>
    private static T? Form<T>(string path) where T : class =>
        GameEntry.UI.HasUIFormByAssetName(path, null) ? GameEntry.UI.GetUIFormByAssetName(path, null) as T : null;

    /// <summary>
    /// A click takes two frames, one with the pointer down and one with it up. The position is read
    /// after the wait, when the button has had time to settle.
    /// </summary>
    private static void Tap(GameHarness h, Node button)
    {
        h.Step(40); // past the click guard
        var at = button.GetComponent<UIBox>()!.ScreenCenter;
        GameEntry.GameScene.Input.Virtual.SetPointer(at, true);
        h.Step();
        GameEntry.GameScene.Input.Virtual.SetPointer(at, false);
        h.Step();
        GameEntry.GameScene.Input.Virtual.Clear();
        h.Step(2);
    }

    /// <summary>Accepts the first timed order on the list (or the first one) and waits for its arrow.</summary>
    private static TaskData Accept(GameHarness h, Func<TaskData, bool>? which = null)
    {
        var task = GameEntry.Task;
        // Without a match this falls back to the first order on the list, so a test that depends
        // on a certain kind of order has to check what it got.
        var order = task.TaskList.FirstOrDefault(which ?? (o => o.time > 0)) ?? task.TaskList[0];
        GameEntry.Event.Fire(null, AcceptOrderEventArgs.Create(order.taskID));
        h.StepUntil(() => Arrows().Count > 0, 120, "the arrow");
        h.Step(5);
        return task.GetTaskData()!;
    }

    /// <summary>
    /// The Toy group holds beacons as well as arrows, hence the filter by type. The list is a
    /// snapshot; call again after stepping.
    /// </summary>
    private static List<PointerArrowEntity> Arrows() =>
        GameEntry.Entity.GetEntityGroup("Toy")!.Entities.OfType<PointerArrowEntity>().ToList();

    /// <summary>
    /// The third word of a procedure line is the procedure's name. Passing an earlier
    /// TraceLines.Count as since leaves out what happened before that moment.
    /// </summary>
    private static List<string> Procedures(GameHarness h, int since) =>
        h.TraceLines.Skip(since).Where(l => l.Contains(" procedure ")).Select(l => l.Split(' ')[2]).ToList();

    private static int Gold => GameEntry.Property.GetGoodsProperty(GoodsType.Gold).Get();

    /// <summary>
    /// Reads the file on disk while the game may still be running, so it shows what has really been
    /// written and not what is only held in memory.
    /// </summary>
    private static JsonElement Settings(string dataDir) =>
        JsonDocument.Parse(File.ReadAllText(Path.Combine(dataDir, "settings.json"))).RootElement;

    [Fact]
    public void Out_of_time_the_rider_stops_the_drop_off_ignores_him_and_only_the_retry_follows()
    {
        using var h = Riding();
        var order = Accept(h);
        Assert.True(order.time > 0, "the list has a timed order");
        var arrow = Assert.Single(Arrows());
        // Sets the clock to 2 seconds, so the time-out falls within the 200 steps below (60 steps
        // are one second) instead of after the order's full limit.
        arrow.OnRefresh(2);
        var mark = h.TraceLines.Count;
        h.StepUntil(() => GameEntry.Property.isDie, 200, "the time-out");
        // 5 is the cause recorded for running out of time; the crash test below checks that it
        // does not appear there.
        Assert.Equal(5, GameEntry.Map.DieType);
        // its own card, not the crash's
        h.StepUntil(() => Form<GameFailView>(Constant.View.GAME_FAIL_VIEW) != null, 60, "the card");
        var card = Form<GameFailView>(Constant.View.GAME_FAIL_VIEW)!;
        Assert.Equal(GameFailView.TimeUpTitle, card._txtTitle!.Value);
        Assert.True(card._objClockIcon!.SelfActive && !card._objCrashIcon!.SelfActive);
        Assert.False(GameEntry.Character.Bicycle!.isControl);
        Assert.Equal(0f, GameEntry.Character.Bicycle.Speed);

        // touching the beacon now, or a delivery arriving by any road, wins nothing
        GameEntry.Task.FinishCurTask();
        // The rider is already out of time, so this Result event must not lead to the result
        // procedure, nor may the FinishCurTask call before it count a delivery.
        GameEntry.Event.Fire(null, UpdateGameStateEventArgs.Create((int)GameState.Result));
        h.Step(10);
        Assert.IsType<ProcedureGaming>(GameEntry.Procedure.CurrentProcedure);
        Assert.Equal(0, GameEntry.Task.FinishTaskCount);

        h.StepUntil(() => Procedures(h, mark).Count >= 2, 600, "the retry");
        // the stale state and a second clock that might still run do nothing for the next ten seconds
        h.Step(600);
        // Exactly these two changes, in this order: a second retry or a late result would add
        // entries during the extra 600 steps.
        Assert.Equal(["ProcedureUnFirstPlay", "ProcedureGaming"], Procedures(h, mark));
        Assert.Single(h.TraceOf("state"), x => x == "4");
        // The retry has to hand back the control that the time-out took away.
        Assert.True(GameEntry.Character.Bicycle!.isControl);
        Assert.Single(h.TraceOf("analytics"), l => l.StartsWith("level_fail"));
        Assert.DoesNotContain(h.TraceOf("analytics"), l => l.StartsWith("level_win"));
    }

    [Fact]
    public void A_crash_stops_the_clock()
    {
        using var h = Riding();
        Accept(h);
        var arrow = Assert.Single(Arrows());
        // With 3 seconds left, a clock that kept running would expire within the 210 steps that
        // follow. Finding CurTime still at 3 proves it stopped at the crash.
        arrow.OnRefresh(3);
        // The flag is set before the event is fired, so whatever handles the event already sees a
        // dead rider.
        GameEntry.Property.isDie = true;
        GameEntry.Event.Fire(null, UpdateGameStateEventArgs.Create((int)GameState.GameDieFinish));
        // three and a half seconds, inside the wait for the retry
        h.Step(210);
        // the clock stood still: no second failure with the time-out cause
        Assert.Equal(3, arrow.CurTime);
        Assert.NotEqual(5, GameEntry.Map.DieType);

        Assert.Single(h.TraceOf("state"), x => x == "4");
    }

    /// <summary>
    /// These strings are both the case names and the keys of the switch below. The first has no
    /// branch of its own and leaves the pay as it is, so a misspelt key would quietly run as that
    /// case; change both places together.
    /// </summary>
    public static TheoryData<string> QuitMoments => new() { "on the complete screen", "after the video, before the claim", "after the claim" };

    [Theory]
    [MemberData(nameof(QuitMoments))]
    public void The_rated_pay_reaches_the_gold_once_whenever_the_game_ends(string moment)
    {
        var dir = TempFolder.Create();
        try
        {
            int paid;
            // Leaving this block disposes the harness, which is how the game ends at the chosen
            // moment. The folder stays for the next start.
            using (var h = Riding(dir))
            {
                var order = Accept(h, o => o.reward >= 50);
                var before = Gold;
                GameEntry.Task.FinishCurTask();
                h.StepUntil(() => Form<CompleteView>(Constant.View.COMPLETE_VIEW) is { IsShow: true }, 300, "the complete screen");
                var view = Form<CompleteView>(Constant.View.COMPLETE_VIEW)!;
                // The pay is taken from the screen because the amount depends on the rating of the
                // ride.
                paid = view.GoldCount;
                Assert.True(paid > 0);
                switch (moment)
                {
                    case "after the video, before the claim":
                        // the stand-in's reward arrives through the same path a real video's does
                        typeof(CompleteView).GetMethod("OnAdRewarded", System.Reflection.BindingFlags.NonPublic | System.Reflection.BindingFlags.Instance)!.Invoke(view, null);
                        // The video doubles the pay: 60 would become 120, still unclaimed.
                        paid *= 2;
                        break;
                    case "after the claim":
                        // the day's first delivery: its bonus comes with the claim, and only with it
                        var bonus = view.Bonus?.Gold ?? 0;
                        Assert.True(bonus > 0);
                        view.DoGoldTween();
                        h.Step(3);
                        Assert.Equal(before + paid + bonus, Gold);
                        paid += bonus;
                        break;
                }
                // Gold may not move before the claim. The claimed case has been checked in its
                // branch, so here it only compares the old value with itself.
                Assert.Equal(before, moment == "after the claim" ? before : Gold);
                // The delivery must already be on disk while the complete screen is open, or
                // ending the game there would lose it.
                Assert.Equal(1, Settings(dir).GetProperty(TaskComponent.KEY_TASK_FINISH).GetProperty("int").GetInt32());
            }
            using (var h = Riding(dir))
            {
                // A new data folder starts with 100 gold. Unclaimed pay is added at this start;
                // claimed pay is already included and must not be added twice.
                Assert.Equal(100 + paid, Gold);
                // Once paid, the pending entry has to be gone, since it is what a later start
                // would pay from.
                Assert.False(GameEntry.Setting.HasSetting(GamePropertyComponent.KEY_PENDING_PAY));
            }
            // and a third start pays nothing again
            using (var h = Riding(dir)) Assert.Equal(100 + paid, Gold);
        }
        finally
        {
            TempFolder.Delete(dir);
        }
    }

    [Fact]
    public void A_pay_already_in_the_gold_when_the_game_ended_is_not_paid_again()
    {
        var dir = TempFolder.Create();
        try
        {
            using (var h = Riding(dir))
            {
                // the claim wrote the gold, the run ended before the pending pay was crossed out
                GameEntry.Property.SavePendingPay(60);
                // Now the gold is 160 and the pending 60 is still on record. The next start must
                // notice that the two overlap and stay at 160, not go to 220.
                GameEntry.Property.GetGoodsProperty(GoodsType.Gold).Add(60);
            }
            using (var h = Riding(dir)) Assert.Equal(160, Gold);
        }
        finally
        {
            TempFolder.Delete(dir);
        }
    }

    [Fact]
    public void A_retry_gets_the_limit_of_a_ride_from_the_order_start()
    {
        using var h = Riding();
        var task = GameEntry.Task;
        var row = task.DRTasks.First(r => r.Type == 2 && r.Time > 0);
        // the list is built far from the order's start: the first limit is measured from there
        var (fx, fz) = (row.StartX > 24 ? 2 : 45, row.StartY > 24 ? 2 : 45);
        // The cell lies on the other side of 24 on each axis: an order starting at x 30 gets 2,
        // one at x 10 gets 45. That keeps the list's cell well away from the start of the order in
        // row.
        task.RefreshTaskList(fx, fz, -999, GameEntry.Map.GetCellEntityPoint);
        // Clears any current order so that the accept below begins from none.
        GameEntry.Task.SetTaskData(null);
        var offered = task.TaskList.First();
        task.AcceptTask(offered.taskID);
        // The expected limit is worked out from the order's own start, where a retry begins, and
        // not from the distant cell the list was built for.
        var start = task.LimitFor(task.DRTasks[offered.taskID - 1], offered.starPositionX, offered.starPositionY);
        task.OnRefresh();
        Assert.Equal(offered.time > 0 ? start : -1, task.GetTaskData()!.time);
    }

    [Fact]
    public void After_a_retry_the_delivered_card_shows_the_retrys_ride_and_its_pay_is_reported_for_the_delivered_level()
    {
        using var h = Riding();
        var task = GameEntry.Task;
        var row = task.DRTasks.First(r => r.Type == 2 && r.Time > 0 && r.Reward >= 50);
        // taken far from the order's start, so the first distance and the retry's differ
        var (fx, fz) = (row.StartX > 24 ? 2 : 45, row.StartY > 24 ? 2 : 45);
        task.RefreshTaskList(fx, fz, -999, GameEntry.Map.GetCellEntityPoint);
        var offered = task.TaskList.First(o => o.time > 0 && o.reward >= 50);
        // Kept now, because the retry rides another distance and the test needs both to tell them
        // apart.
        var firstDistance = offered.distance;
        GameEntry.Event.Fire(null, AcceptOrderEventArgs.Create(offered.taskID));
        h.StepUntil(() => Arrows().Count > 0, 120, "the arrow");

        var mark = h.TraceLines.Count;
        // Cause and flag are set before the event, so the failure is handled as a crash with both
        // in place.
        GameEntry.Map.DieType = 4;
        GameEntry.Property.isDie = true;
        GameEntry.Event.Fire(null, UpdateGameStateEventArgs.Create((int)GameState.GameDieFinish));
        // Two procedure changes alone are not enough: the order's arrow must be there as well
        // before the retry's distance can be measured.
        h.StepUntil(() => Procedures(h, mark).Count >= 2 && Arrows().Count > 0, 900, "the retry");
        h.Step(5);
        var rider = GameEntry.Character.Bicycle!.Node.Position;
        var retryDistance = Vector3.Distance(rider, task.NearestOrderPoint(rider)!.Position);
        // Guards the test itself: if both rides were about equally long, a card showing the old
        // distance would pass unnoticed.
        Assert.True(MathF.Abs(retryDistance - firstDistance) > 20f, $"the retry rides {retryDistance} m, the order was {firstDistance} m");
        // Read while the order is still under way, since delivering it may change the current
        // order.
        var limit = task.GetTaskData()!.time;

        GameEntry.Task.FinishCurTask();
        h.StepUntil(() => Form<CompleteView>(Constant.View.COMPLETE_VIEW) is { IsShow: true }, 300, "the complete screen");
        var view = Form<CompleteView>(Constant.View.COMPLETE_VIEW)!;
        // The card cuts the fraction off, so 123.9 shows as 123m, whereas the arrow's label rounds
        // up.
        Assert.Equal($"{(int)retryDistance}m", view._txtDistance.Value);
        Assert.Equal("Limit:" + Brivane.Utils.GameUtil.SecondFormatXX_XX(limit), view._txtTimeLimit.Value);

        // the video and the day's bonus pay for the delivery just made, level 0, not for the next one
        typeof(CompleteView).GetMethod("OnAdRewarded", System.Reflection.BindingFlags.NonPublic | System.Reflection.BindingFlags.Instance)!.Invoke(view, null);
        Assert.True(view.Bonus?.Gold > 0, "a first delivery of the day");
        view.DoGoldTween();
        h.Step(3);
        var analytics = h.TraceOf("analytics").ToList();
        // The delivery has already raised the finished count to 1, so a level id built from the
        // count at claim time would wrongly read L_1. All three entries must name L_0.
        Assert.Contains(analytics, l => l.StartsWith("level_win level_id=L_0 "));
        Assert.Contains("ad_reward level_id=L_0", analytics);
        Assert.Contains(analytics, l => l.StartsWith("daily_reward level_id=L_0 "));
    }

    [Fact]
    public void Cancel_on_the_phone_gives_the_order_up_and_shows_the_list_without_it()
    {
        using var h = Riding();
        var phone = Form<PhoneView>(Constant.View.PHONE_VIEW)!;
        // With no order taken there is nothing to give up, so the phone hides the button.
        Assert.False(phone._objCancel!.SelfActive);
        var order = Accept(h);
        h.StepUntil(() => Form<PhoneView>(Constant.View.PHONE_VIEW) == null, 120, "the phone closing");
        var parcel = GameEntry.Character;

        Tap(h, Form<GamingView>(Constant.View.GAMING_VIEW)!._btnPhone!.Node);
        // The form is fetched again because the phone closed after the accept.
        phone = Form<PhoneView>(Constant.View.PHONE_VIEW)!;
        Assert.True(phone._objCancel!.ActiveInTree);
        Tap(h, phone._btnCancel!.Node);
        h.StepUntil(() => Form<OrderView>(Constant.View.ORDER_VIEW) is { IsShow: true }, 120, "the list");

        // Giving up has to clear everything the order put into the world: its arrow, its beacons
        // and the accepted state. The new list must also leave that order out.
        Assert.False(GameEntry.Task.IsAccepted());
        Assert.Empty(Arrows());
        Assert.Empty(GameEntry.Entity.GetEntityGroup("Toy")!.Entities.OfType<OrderPointEntity>());
        Assert.DoesNotContain(GameEntry.Task.TaskList, o => o.taskID == order.taskID);
        // At least one visible card must have a visible accept button, or the player could not go
        // on.
        Assert.Contains(Form<OrderView>(Constant.View.ORDER_VIEW)!._items, i => i.Node.ActiveInTree && i.objAccept.ActiveInTree);

        // after a failure the order cannot be given up: the retry is on its way
        Accept(h);
        // A dead rider makes CancelCurTask refuse: it returns false and the order stays accepted
        // for the retry.
        GameEntry.Property.isDie = true;
        Assert.False(GameEntry.Task.CancelCurTask());
        Assert.True(GameEntry.Task.IsAccepted());
    }

    [Fact]
    public void An_order_with_two_drop_offs_has_one_arrow_toward_the_nearer()
    {
        using var h = Riding();
        var task = GameEntry.Task;
        var row = task.DRTasks.First(r => r.EndXs.Length > 1);
        // Building the list at the order's own start puts that order at distance zero, so it is
        // among the nearest.
        task.RefreshTaskList(row.StartX, row.StartY, -999, GameEntry.Map.GetCellEntityPoint);
        // Checked first, because Accept would otherwise fall back to a different order without
        // saying so.
        Assert.Contains(task.TaskList, o => o.taskID == row.Id);
        Accept(h, o => o.taskID == row.Id);
        h.Step(60);
        var arrow = Assert.Single(Arrows());
        var points = GameEntry.Entity.GetEntityGroup("Toy")!.Entities.OfType<OrderPointEntity>().ToList();
        Assert.Equal(2, points.Count);
        // The label is measured from the rider's look-at point, not from the bicycle's node, so
        // the expected distance must start there too.
        var rider = GameEntry.Character.Bicycle!.GetLookAtTargetTransform().Position;
        var nearer = points.MinBy(p => System.Numerics.Vector3.Distance(rider, p.Node.Position))!;
        // Rounded up, so 12.1 shows as 13m.
        Assert.Equal($"{(int)MathF.Ceiling(System.Numerics.Vector3.Distance(rider, nearer.Node.Position))}m", arrow.ArrowNode!.txtDistance!.Value);
    }
}

/// <summary>
/// Moves the map to the start of each order in turn and checks which cells it has picked for
/// traffic.
/// </summary>
[Collection(GameCollection.Name)]
public sealed class RideStartTrafficTests
{
    [Fact]
    public void No_traffic_spawns_in_the_riders_row_or_column_near_any_order_start()
    {
        using var h = new GameHarness(play: true);
        h.StepUntil(() => GameEntry.Procedure?.CurrentProcedure is ProcedureGaming, 6000, "riding");
        var map = GameEntry.Map;
        // A cell number is z * width + x, so c % width gives the column and c / width the row.
        // With a width of 50, cell 1234 is x 34, z 24.
        var width = map.CurMapData!.MapWidth;
        foreach (var row in GameEntry.Task.DRTasks)
        {
            GameEntry.AIVehicle.ClearAllAiEntity();
            map.ResetMapCell(new System.Numerics.Vector2(row.StartX, row.StartY));
            h.StepUntil(() => map.IsLoaded, 600, "the map at the start");
            // Makes sure the map really moved, since the cells checked next would otherwise belong
            // to an earlier start.
            Assert.Equal((row.StartX, row.StartY), (map.TargetXCellIndex, map.TargetZCellIndex));
            // Only the start's own row and column are barred, up to 3 cells away. From 10,10 the
            // cell 10,13 is barred, while 10,14 and 11,11 may have traffic.
            Assert.DoesNotContain(map.CreateAICells, c =>
                (c % width == row.StartX && Math.Abs(c / width - row.StartY) <= 3) ||
                (c / width == row.StartY && Math.Abs(c % width - row.StartX) <= 3));
        }
    }
}

[Collection(GameCollection.Name)]
public sealed class CrashVibrationTests
{
    /// <summary>
    /// A gamepad that touches nothing and records each rumble. Returning true tells the caller that
    /// the rumble was carried out, so no camera shake is needed.
    /// </summary>
    private sealed class Pad : PedalPost.Engine.Input.IInputSource
    {
        public readonly List<(float strength, float seconds)> Rumbles = new();
        public (System.Numerics.Vector2 position, bool down) ReadPointer() => (default, false);
        public bool IsKeyDown(Key key) => false;
        public bool Rumble(float strength, float seconds)
        {
            Rumbles.Add((strength, seconds));
            return true;
        }
    }

    [Fact]
    public void A_crash_rumbles_a_gamepad_else_shakes_the_camera_and_the_switch_turns_both_off()
    {
        using var h = new GameHarness(play: true);
        h.StepUntil(() => GameEntry.Procedure?.CurrentProcedure is ProcedureGaming, 6000, "riding");
        var rig = GameEntry.Camera.VirtualCamera!;
        GameEntry.Character.Bicycle!.OnDie();
        Assert.True(rig.ShakeTimeLeft > 0f);

        var pad = new Pad();
        // The scene's own source is kept and put back in the finally block, so that closing the
        // harness does not run on the fake pad.
        var was = GameEntry.GameScene.Input.Source;
        GameEntry.GameScene.Input.Source = pad;
        try
        {
            // Lets the shake of the first crash run out; otherwise the check after the rumble
            // could not tell an old shake from a new one.
            h.Step(60);
            Assert.True(rig.ShakeTimeLeft <= 0f);
            Assert.True(Brivane.Utils.NativeUtil.Vibrate(BicycleEntity.CRASH_VIBRATE_MS, 0, BicycleEntity.CRASH_VIBRATE_LEVEL));
            var rumble = Assert.Single(pad.Rumbles);
            // The duration is passed in milliseconds and reaches the pad in seconds: 300 becomes
            // 0.3.
            Assert.Equal(0.3f, rumble.seconds, 3);
            Assert.True(rig.ShakeTimeLeft <= 0f, "a rumbling pad is enough");

            // Storing true under this key turns vibration off, the reverse of what the key's name
            // suggests. Vibrate then returns false and the pad still has its single rumble.
            GameEntry.Setting.SetBool(Constant.Setting.Vibrate, true);
            Assert.False(Brivane.Utils.NativeUtil.Vibrate(300, 0, 200));
            Assert.Single(pad.Rumbles);
        }
        finally
        {
            GameEntry.GameScene.Input.Source = was;
        }
    }
}
