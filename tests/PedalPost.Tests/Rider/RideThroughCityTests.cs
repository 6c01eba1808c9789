/*
 * Drives one ride through the running game and checks that city cells ahead are shown while cells
 * behind are hidden. The test notes where the bicycle, the map's target cell and the trace stand,
 * holds the pedal key until 60 units are covered, then compares the trace lines written since with
 * the map's live cell dictionary. Positions come from the entities themselves, so Along can only
 * be asked about cells that are still shown.
 */
using Brivane;
using Game.Component;
using PedalPost.Engine.Input;
using PedalPost.Tests.Support;
using Xunit;

namespace PedalPost.Tests.Rider;

[Collection(GameCollection.Name)]
public class RideThroughCityTests
{
    /// <summary>Ids of city cells (parked cars left out) shown or hidden since the given trace line.</summary>
    private static IEnumerable<int> CellIds(GameHarness h, string what, int fromLine)
    {
        // Reads the whole trace, not just the part after fromLine, because a car hidden during the
        // ride may have been shown before it.
        var parked = h.TraceLines.Select(l => l.Split(' '))
            .Where(p => p.Length >= 6 && p[2] == "shown" && p[5] == MapComponent.STATIC_CAR_PATH)
            .Select(p => int.Parse(p[3])).ToHashSet();
        return h.TraceLines.Skip(fromLine).Select(l => l.Split(' '))
            .Where(p => p.Length >= 5 && p[1] == "entity" && p[2] == what && p[4] == "Building")
            .Select(p => int.Parse(p[3])).Where(id => !parked.Contains(id));
    }

    [Fact]
    public void Holding_the_pedal_key_rides_up_the_street_and_the_city_streams_along()
    {
        using var h = new GameHarness(play: true);
        LaunchOptions.Current.Ride = true;
        try
        {
            h.StepUntil(() => GameEntry.Character?.Bicycle != null, 600, "bicycle shown");
            h.Step(5);
            var bike = GameEntry.Character.Bicycle!;
            var map = GameEntry.Map;
            Assert.Same(bike.Node, map.FollowTarget);
            var start = bike.Node.Position;
            var startCell = (map.TargetXCellIndex, map.TargetZCellIndex);
            var firstLine = h.TraceLines.Count;
            // A copy of the ids, since the dictionary changes during the ride; it later proves
            // that a cell hidden on the way was there at the start.
            var before = map.CellEntityDic.Values.ToHashSet();

            // the steering overlay's key path: the pedal key is one more finger on the slider
            GameEntry.GameScene.Input.Virtual.SetKey(Key.W, true);
            // A crash also ends the wait, so it is reported by the assertion below and not as a
            // timeout.
            h.StepUntil(() => Vector3Distance(bike, start) > 60f || GameEntry.Property.isDie, 1800, "60 units of riding");
            GameEntry.GameScene.Input.Virtual.SetKey(Key.W, false);
            h.Step(70); // the next once-a-second streaming check

            Assert.False(GameEntry.Property.isDie, "crashed on the way");
            Assert.True(bike.isPointerDown || bike.Speed > 0f);
            Assert.NotEqual(startCell, (map.TargetXCellIndex, map.TargetZCellIndex));
            var shown = CellIds(h, "shown", firstLine).ToList();
            var hidden = CellIds(h, "hidden", firstLine).ToList();
            Assert.NotEmpty(shown);
            Assert.NotEmpty(hidden);
            // cells ahead came in, cells behind went
            var now = map.CellEntityDic.Values.ToHashSet();
            var heading = bike.Node.Position - start;
            // Drops cells that came and went within the ride, whose entities can no longer be
            // looked up.
            var arrived = shown.Where(now.Contains).ToList();
            Assert.NotEmpty(arrived);
            // With a ride along +z, a centre 90 ahead and 10 aside scores 90 and passes; one 10
            // ahead and 90 aside scores 10 and fails.
            Assert.All(arrived, id => Assert.True(Along(id, start, heading) > 40f, $"cell {id} came in beside or behind"));
            Assert.Contains(hidden, before.Contains);
            Assert.All(hidden, id => Assert.DoesNotContain(id, now));
        }
        finally
        {
            GameEntry.GameScene.Input.Virtual.Clear();
        }
    }

    /// <summary>How far ahead of the start a cell's centre lies along the ride.</summary>
    private static float Along(int cellEntityId, System.Numerics.Vector3 start, System.Numerics.Vector3 heading)
    {
        // Normalize needs a heading that is not zero, which the 60 units already ridden guarantee.
        var centre = GameEntry.Entity.GetEntity(cellEntityId)!.Node.Position;
        return System.Numerics.Vector3.Dot(centre - start, System.Numerics.Vector3.Normalize(heading));
    }

    private static float Vector3Distance(BicycleEntity bike, System.Numerics.Vector3 from) =>
        System.Numerics.Vector3.Distance(bike.Node.Position, from);
}
