using PedalPost.Tests.Support;
using Brivane;
using Game.Component;
using PedalPost.Engine.Physics;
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
    public void Riding_new_streets_after_the_load_makes_no_new_objects_and_no_new_solver_bodies()
    {
        using var ride = new CityRide();
        ride.Harness.StepUntil(() => !GameEntry.Entity.Prewarming, 600, "pools prewarmed");
        var world = PhysicsWorld.Of(ride.Harness.Scene)!;
        int Objects(string group)
        {
            var g = GameEntry.Entity.GetEntityGroup(group)!;
            return g.EntityCount + g.PooledCount;
        }
        var (cells, agents) = (Objects("Building"), Objects("AI"));
        var bodies = world.BodyCount + world.KeptBodyCount;
        var seenAgents = 0;
        // four minutes of streets, most of them never ridden before
        for (var f = 0; f < 4 * 3600; f++)
        {
            ride.Ride(1f / 60f);
            ride.Harness.Step();
            seenAgents = Math.Max(seenAgents, GameEntry.Entity.GetEntityGroup("AI")!.EntityCount);
        }
        Assert.True(seenAgents > 40, $"only {seenAgents} agents at once: the ride met no traffic");
        Assert.Equal(cells, Objects("Building"));
        Assert.Equal(agents, Objects("AI"));
        Assert.Equal(bodies, world.BodyCount + world.KeptBodyCount);
    }
}
