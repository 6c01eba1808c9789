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

    [Theory]
    [InlineData(1, 1)]
    [InlineData(2, 3)]
    [InlineData(4, 0)]
    [InlineData(9, 2)] // wider than the map: one window position along a row
    public void The_sweep_finds_what_counting_every_window_finds(int halfWidth, int halfHeight)
    {
        const int width = 13, height = 9;
        var random = new Random(7);
        var map = new MapData();
        map.SetMapBaseInfo(1, width, height);
        for (var i = 0; i < map.MapPrefabIdInfo.Length; i++) map.MapPrefabIdInfo[i] = random.Next(6); // 0: empty
        // pieces only along the last column and the last row: the windows at the far edges must count too
        for (var z = 0; z < height; z++) map.MapPrefabIdInfo[width - 1 + z * width] = 9;
        for (var x = 0; x < width - 1; x++) map.MapPrefabIdInfo[x + (height - 1) * width] = 8;
        var (sw, sh) = (Math.Min(width, 2 * halfWidth + 2), Math.Min(height, 2 * halfHeight + 2));
        var expected = new SortedDictionary<int, int>();
        for (var z0 = 0; z0 + sh <= height; z0++)
        for (var x0 = 0; x0 + sw <= width; x0++)
        {
            var counts = new Dictionary<int, int>();
            for (var z = z0; z < z0 + sh; z++)
            for (var x = x0; x < x0 + sw; x++)
            {
                var id = map.PieceAt(x, z);
                if (id != 0) counts[id] = counts.GetValueOrDefault(id) + 1;
            }
            foreach (var (id, n) in counts) expected[id] = Math.Max(n, expected.GetValueOrDefault(id));
        }
        Assert.Equal(expected, new SortedDictionary<int, int>(WindowPools.MostPiecesInWindow(map, halfWidth, halfHeight)));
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
