using PedalPost.Tests.Support;
using Brivane;
using Brivane.Definition;
using Game.Component;
using PedalPost.Engine.Physics;
using PedalPost.Fixtures;
using PedalPost.Tests.Traffic;
using Xunit;

namespace PedalPost.Tests.World;

[Collection(GameCollection.Name)]
public class WindowPoolTests
{
    private static MapData Map(params string[] rows)
    {
        // rows from z = 0 up; a digit is a piece id, '.' an empty cell
        var map = new MapData();
        map.SetMapBaseInfo(1, rows[0].Length, rows.Length);
        for (var z = 0; z < rows.Length; z++)
        for (var x = 0; x < rows[z].Length; x++)
            map.MapPrefabIdInfo[x + z * map.MapWidth] = rows[z][x] == '.' ? 0 : rows[z][x] - '0';
        return map;
    }

    [Theory]
    // half-size 1: windows of 4 × 4 cells (the 3 × 3 and the row and column a step brings)
    [InlineData(1, 7, 4)] // the corner block of sevens
    [InlineData(1, 5, 2)] // the fives stand two apart along a row: two in four cells
    [InlineData(1, 3, 1)] // the threes sit in opposite corners, never in one window
    [InlineData(3, 3, 2)] // a window larger than the map holds it all
    [InlineData(3, 5, 4)]
    public void The_most_pieces_in_any_window_a_step_apart(int half, int piece, int most)
    {
        var map = Map(
            "77....3",
            "77.....",
            ".......",
            "5.5.5.5",
            ".......",
            ".......",
            "3......");
        Assert.Equal(most, WindowPools.MostPiecesInWindow(map, half, half)[piece]);
    }

    [Fact]
    public void Riding_new_streets_after_start_up_makes_no_new_objects_no_new_solver_bodies_and_allocates_nothing()
    {
        using var ride = new CityRide();
        var scene = ride.Harness.Scene;
        // the last one-off work of start-up: pools filled, the loading page closed, the services answered
        ride.Harness.StepUntil(() => !GameEntry.Entity.Prewarming && StartUp.Settled(scene), 600, "start-up settled");
        // a traced run writes a line per show and hide, which allocates by design: the game ships untraced
        scene.Trace.Listener = null;
        Assert.False(scene.Trace.Active);
        var world = PhysicsWorld.Of(scene)!;
        // the bicycle stands at the start while the ride's target moves: traffic passing it would crash
        // it or honk at it, which is not riding new streets (as in the bench's ride)
        RiderByHand.KeepApartFromTraffic(world);
        int Objects(string group)
        {
            var g = GameEntry.Entity.GetEntityGroup(group)!;
            return g.EntityCount + g.PooledCount;
        }
        var (cells, agents) = (Objects("Building"), Objects("AI"));
        var bodies = world.BodyCount + world.KeptBodyCount;
        var seenAgents = 0;
        var ai = GameEntry.Entity.GetEntityGroup("AI")!;
        // only the game's frames count (the route picks its turns with arrays of its own); this thread's
        // bytes alone, so tests running beside this one do not count
        var (allocated, framesAllocating, firstFrame) = (0L, 0, -1);
        // four minutes of streets, most of them never ridden before
        for (var f = 0; f < 4 * 3600; f++)
        {
            ride.Ride(1f / 60f);
            var before = GC.GetAllocatedBytesForCurrentThread();
            ride.Harness.Step();
            var bytes = GC.GetAllocatedBytesForCurrentThread() - before;
            if (bytes > 0)
            {
                allocated += bytes;
                framesAllocating++;
                if (firstFrame < 0) firstFrame = f;
            }
            seenAgents = Math.Max(seenAgents, ai.EntityCount);
        }
        Assert.True(seenAgents > 40, $"only {seenAgents} agents at once: the ride met no traffic");
        Assert.Equal(cells, Objects("Building"));
        Assert.Equal(agents, Objects("AI"));
        Assert.Equal(bodies, world.BodyCount + world.KeptBodyCount);
        Assert.True(allocated == 0, $"{allocated} B allocated in {framesAllocating} frames, the first at frame {firstFrame} of the ride");
    }
}
