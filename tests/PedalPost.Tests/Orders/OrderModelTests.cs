/*
 * Checks the order model behind GameEntry.Task: which orders the list offers, how time limits are
 * worked out, and what accepting and delivering change. Each test opens a WorldFixture and calls
 * the task component directly, without riding. A list is built by RefreshTaskList from a cell, the
 * id of an order to leave out and a function that turns cells into points. Tests that accept an
 * order refresh the list first, and a delivery is closed by FinishCurTask followed by OnClean.
 */
using PedalPost.Tests.Support;
using System.Numerics;
using Brivane;
using Game;
using Game.Component;
using PedalPost.Tests.World;
using Xunit;

namespace PedalPost.Tests.Orders;

[Collection(GameCollection.Name)]
public class OrderModelTests
{
    /// <summary>
    /// Both axes use the same 20 units per cell, so nearness measured in points ranks orders as
    /// nearness in cells would.
    /// </summary>
    private static Vector3 Cell(int x, int z) => new(x * 20, 0, z * 20);

    [Fact]
    public void A_fresh_install_shows_one_slot_and_starts_at_the_global_start()
    {
        using var w = new WorldFixture();
        var t = GameEntry.Task;
        var global = DataTableExtension.GetDataRowByID<DRGlobal>(GameEntry.DataTable, 1)!;
        Assert.Equal((1, 0), (t.showTaskCount, t.FinishTaskCount));
        Assert.Equal(new Vector2(global.StartX, global.StartY), t.GetTaskStartPosition());
        Assert.False(t.IsAccepted());
    }

    [Theory]
    [InlineData(3, 4, 5, 35)]
    [InlineData(-3, -4, 5, 35)]
    [InlineData(0, 0, 7, 0)]
    public void Time_limit_is_seconds_per_cell_of_manhattan_distance(int dx, int dz, int perCell, int expected)
    {
        using var w = new WorldFixture();
        // (3 + 4) * 5 = 35, and negative offsets count the same. A distance of zero gives 0 here;
        // LimitFor is what turns that into -1.
        Assert.Equal(expected, GameEntry.Task.GetTaskTime(10, 10, 10 + dx, 10 + dz, perCell));
    }

    [Fact]
    public void The_list_offers_the_nearest_starts_and_never_the_filtered_order()
    {
        using var w = new WorldFixture();
        var t = GameEntry.Task;
        var rows = t.DRTasks;
        var first = rows[0];
        // No order has the id -999, so this call filters nothing and the order starting in this
        // very cell must be offered.
        t.RefreshTaskList(first.StartX, first.StartY, -999, Cell);
        Assert.Equal(3, t.TaskList.Count);
        Assert.Contains(t.TaskList, o => o.taskID == first.Id);
        var p = Cell(first.StartX, first.StartY);
        var nearest = rows.OrderBy(r => Vector3.Distance(p, Cell(r.StartX, r.StartY))).Take(3)
            .Select(r => Vector3.Distance(p, Cell(r.StartX, r.StartY))).ToArray();
        // Distances are compared, not ids, because two orders starting equally far away may come
        // in either order.
        Assert.Equal(nearest, t.TaskList.Select(o => Vector3.Distance(p, Cell(o.starPositionX, o.starPositionY))).ToArray());
        Assert.Equal(new[] { 0, 1, 2 }, t.TaskList.Select(o => o.index));

        t.RefreshTaskList(first.StartX, first.StartY, first.Id, Cell);
        Assert.DoesNotContain(t.TaskList, o => o.taskID == first.Id);
        foreach (var o in t.TaskList)
        {
            // Indexing by taskID - 1 relies on the ids running from 1 in table order.
            var row = rows[o.taskID - 1];
            // The limit is measured from the cell the list was built for, not from the order's own
            // start; -1 marks an untimed order.
            Assert.Equal(row.Type == 2 ? t.GetTaskTime(first.StartX, first.StartY, row.EndXs[0], row.EndYs[0], row.Time) : -1, o.time);
        }
    }

    [Fact]
    public void Delivering_counts_moves_the_start_and_opens_slots_up_to_three()
    {
        using var w = new WorldFixture();
        var t = GameEntry.Task;
        // Slots go 2, 3, 3, 3 over the four rounds, so the last two prove the cap.
        for (var round = 1; round <= 4; round++)
        {
            var (x, y) = ((int)t.GetTaskStartPosition().X, (int)t.GetTaskStartPosition().Y);
            t.RefreshTaskList(x, y, t.cacheTaskID, Cell);
            var order = t.TaskList[0];
            t.AcceptTask(order.taskID);
            Assert.Same(order, t.GetTaskData());
            Assert.Equal(new Vector2(order.starPositionX, order.starPositionY), t.GetTaskStartPosition());
            t.FinishCurTask();
            Assert.Equal(round, t.FinishTaskCount);
            Assert.Equal(Math.Min(3, 1 + round), t.showTaskCount);
            t.OnClean();
            // After OnClean the start has moved from the order's start to its first drop-off, and
            // the next round builds its list there.
            Assert.Equal(new Vector2(order.endPositionsX[0], order.endPositionsY[0]), t.GetTaskStartPosition());
        }
        // The counts must have reached the settings as well as the component's own fields.
        Assert.Equal(4, GameEntry.Setting.GetInt(TaskComponent.KEY_TASK_FINISH));
        Assert.Equal(3, GameEntry.Setting.GetInt(TaskComponent.KEY_SHOW_TASK_COUNT));
    }

    [Fact]
    public void Accepting_an_unknown_id_only_resets_the_clock()
    {
        using var w = new WorldFixture();
        var t = GameEntry.Task;
        t.RefreshTaskList(10, 10, -999, Cell);
        // Any value other than 0 would do: it makes the reset visible.
        t.TaskLimitTime = 17;
        t.AcceptTask(987654);
        Assert.Equal(0, t.TaskLimitTime);
        Assert.False(t.IsAccepted());
    }

    [Fact]
    public void Standing_on_any_drop_off_the_list_offers_no_order_ending_in_or_next_to_that_cell_and_fills_its_slots()
    {
        using var w = new WorldFixture();
        var t = GameEntry.Task;
        foreach (var row in t.DRTasks)
        {
            for (var i = 0; i < row.EndXs.Length; i++)
            {
                var (x, y) = (row.EndXs[i], row.EndYs[i]);
                t.RefreshTaskList(x, y, -999, Cell);
                Assert.Equal(3, t.TaskList.Count);
                foreach (var o in t.TaskList)
                {
                    // Both differences within 1 means the 3 by 3 block around the rider. From
                    // 10,10 an order ending at 11,11 is refused, while one ending at 12,10 is
                    // allowed.
                    for (var k = 0; k < o.endPositionsX.Length; k++)
                        Assert.False(Math.Abs(o.endPositionsX[k] - x) <= 1 && Math.Abs(o.endPositionsY[k] - y) <= 1,
                            $"at {x},{y}: order {o.taskID} ends at {o.endPositionsX[k]},{o.endPositionsY[k]}");
                    // every timed order on the list counts down; none shows a limit of 0
                    Assert.True(o.time == -1 || o.time > 0, $"order {o.taskID}: limit {o.time}");
                }
            }
        }
    }

    [Fact]
    public void A_timed_order_whose_limit_works_out_at_zero_is_untimed()
    {
        using var w = new WorldFixture();
        var t = GameEntry.Task;
        var row = t.DRTasks.First(r => r.Type == 2);
        // Measured from the drop-off itself the distance is 0, and a limit of 0 seconds would fail
        // at once, so it becomes -1. Three cells away it is three times the row's Time.
        Assert.Equal(-1, t.LimitFor(row, row.EndXs[0], row.EndYs[0]));
        Assert.Equal(row.Time * 3, t.LimitFor(row, row.EndXs[0] + 3, row.EndYs[0]));
        Assert.Equal(-1, t.LimitFor(t.DRTasks.First(r => r.Type == 1), 0, 0));
    }
}
