/*
 * Plays orders through the real order model and map and reads the resulting events from the
 * harness's "analytics" trace. This covers the moment at which the count, time and position are
 * taken, which tests with a fake source cannot show.
 */
using PedalPost.Tests.Support;
using System.Numerics;
using Brivane;
using Game.Component;
using PedalPost.Tests.World;
using Xunit;

namespace PedalPost.Tests.Analytics;

/// <summary>The game's events as the real order model and map send them.</summary>
[Collection(GameCollection.Name)]
public class GameEventsInGameTests
{
    /// <summary>
    /// Turns a cell into a world position at 20 units per cell, so cell (2, -2) lies at (40, 0,
    /// -40).
    /// </summary>
    private static Vector3 Cell(int x, int z) => new(x * 20, 0, z * 20);

    [Fact]
    public void Accepting_and_delivering_send_startorder_and_win_with_the_count_before_the_delivery()
    {
        using var w = new WorldFixture();
        var rider = w.Harness.Scene.CreateNode("Rider");
        w.Map.SetSceneNodes(rider, null);
        var t = GameEntry.Task;
        for (var i = 0; i < 3; i++)
        {
            t.RefreshTaskList(10, 10, t.cacheTaskID, Cell);
            t.AcceptTask(t.TaskList[0].taskID);
            t.FinishCurTask();
            t.OnClean();
        }
        rider.Position = new Vector3(30, 1, -50);
        t.RefreshTaskList(10, 10, -999, Cell);
        var order = t.TaskList[0];
        t.TaskLimitTime = 0;
        t.AcceptTask(order.taskID);
        // Changed between accepting and finishing: time_win is T_42, so the time is read at the
        // delivery.
        t.TaskLimitTime = 42;
        t.FinishCurTask();

        var lines = w.Harness.TraceOf("analytics").Where(l => l.StartsWith("level_")).ToList();
        // Four orders with one start and one win each. The first win, lines[1], says L_0 because
        // the delivery it reports is not yet counted.
        Assert.Equal(8, lines.Count);
        Assert.Equal($"level_startorder level_id=L_3 position=2,-2 click_num=C_{order.taskID}", lines[6]);
        Assert.Equal($"level_win level_id=L_3 time_win=T_42 click_num=C_{order.taskID} position=2,-2", lines[7]);
        Assert.StartsWith("level_win level_id=L_0 ", lines[1]);
    }

    [Fact]
    public void Closing_the_loading_page_reports_the_last_milestone()
    {
        using var w = new WorldFixture();
        GameEntry.BuiltinData.CloseLoading();
        // The second close must not send the milestone again, which Assert.Single checks.
        GameEntry.BuiltinData.CloseLoading();
        Assert.Single(w.Harness.TraceOf("analytics"), l => l == "gt_5_loadingclose module_type=7");
    }
}
