/*
 * Runs the real game for ten simulated minutes behind a moving follow target and checks that the
 * traffic around it stays within its rules. CityRide moves the target and lists the agents; the
 * test steps the harness, samples the live agents every sixth frame and keeps running totals and
 * worst cases. Nothing in the loop asserts, so the full report is written before a broken rule
 * fails the test.
 */
using PedalPost.Tests.Support;
using PedalPost.Engine.Physics;
using Brivane;
using Game;
using Game.Component;
using PedalPost.Engine.Time;
using Xunit;
using Xunit.Abstractions;

namespace PedalPost.Tests.Traffic;

[Collection(GameCollection.Name)]
public class TrafficSoakTests(ITestOutputHelper output)
{
    [Fact]
    public void Ten_minutes_of_riding_keep_the_caps_the_road_and_the_queues_moving()
    {
        using var ride = new CityRide();
        // the road test itself: the pavement corner of the start cell is no carriageway
        var start = CityRide.CellCentre((int)ride.Map.GetCurTargetCellIndex().X, (int)ride.Map.GetCurTargetCellIndex().Y);
        // 7.5 units is 0.375 of a cell on both axes, beyond the 0.27 (0.25 plus slack) that OnRoad
        // allows, so no arm of the road can cover the point.
        Assert.False(ride.OnRoad(start + new System.Numerics.Vector3(7.5f, 0f, 7.5f), AIType.Car));
        Assert.True(ride.OnRoad(start, AIType.Car));
        var ai = GameEntry.AIVehicle;
        var popIns = 0;
        long nearSum = 0, samples = 0, samplesWithTraffic = 0;
        (float err, string who) worstLane = (0f, "");
        var stoppedSince = new Dictionary<AIVehicle, float>();
        var offRoad = new List<string>();
        var overCap = new List<string>();
        var perCell = new Dictionary<(int cell, AIType kind), int>();
        float longestStop = 0f;
        string longestWho = "";
        var seen = new HashSet<int>();
        var peak = 0;
        var kindsSeen = new HashSet<AIType>();
        var travelled = 0.0;
        var lastPos = new Dictionary<int, System.Numerics.Vector3>();
        var dt = 1f / 60f;
        // About 36,000 frames; with one in six sampled, that makes some 6,000 samples 0.1 s apart.
        var frames = (int)(600f / dt);
        for (var f = 0; f < frames; f++)
        {
            ride.Ride(dt);
            ride.Harness.Step();
            if (f % 6 != 0) continue;
            var now = (float)GameEntry.GameScene.Clock.Time;
            perCell.Clear();
            var live = 0;
            foreach (var agent in ride.Agents())
            {
                var v = agent.Vehicle!;
                if (!v.EnableAI) continue;
                live++;
                // seen.Add is true just once per id, so this counts agents already within 40 units
                // when first sampled. The figure is reported, not asserted.
                if (seen.Add(agent.Id) && System.Numerics.Vector3.Distance(v.CachedTransform.Position, ride.Target.Position) < 40f) popIns++;
                kindsSeen.Add(v.aiType);
                // The cap is counted by the agent's CreateCellIndex, not by the cell it stands in
                // now, so driving into a neighbouring cell does not change its key.
                var key = (agent.CreateCellIndex, v.aiType);
                perCell[key] = perCell.GetValueOrDefault(key) + 1;
                var p = v.CachedTransform.Position;
                if (lastPos.TryGetValue(agent.Id, out var was)) travelled += System.Numerics.Vector3.Distance(was, p);
                lastPos[agent.Id] = p;
                // LaneError is null on the junction square and while turning, and such samples are
                // skipped. A car's lane lies 0.09 * 20 = 1.8 units right of the centre line, so a
                // car on the wrong side shows an error of 3.6, well over the limit of 1 below.
                if (CityRide.LaneError(p, v.CachedTransform.Forward, v.aiType) is { } err && err > worstLane.err)
                    worstLane = (err, $"{v.aiType} {agent.Id} at {p} heading {v.CachedTransform.Forward}");
                if (!ride.OnRoad(p, v.aiType) && offRoad.Count < 20) offRoad.Add($"{v.aiType} {agent.Id} at {p} t={now:F1}");
                if (v.IsRayStop)
                {
                    // The first stopped sample stores its own time, giving a stop of 0 s; later
                    // ones measure from it. A sample without a ray stop removes the entry, so
                    // separate stops are not added together.
                    if (!stoppedSince.TryGetValue(v, out var since)) stoppedSince[v] = since = now;
                    if (now - since > longestStop)
                    {
                        longestStop = now - since;
                        var r = v.RayForward;
                        // The ray is cast again just to name the blocker in the failure message,
                        // and only when a new longest stop is found.
                        var blocker = PhysicsWorld.Of(GameEntry.GameScene)!.CastRay(r.Origin, r.Direction, out var hit, AIVehicle.RayLength, GameEntry.GameScene.Layers.GetMask("AIVehicle"))
                            ? $"{hit.Node.Name} at {hit.Node.Position}" : "nothing";
                        longestWho = $"{v.aiType} {agent.Id} at {p} piece {ride.Piece((int)MathF.Round(p.X / 20f), (int)MathF.Round(p.Z / 20f))} behind {blocker}";
                    }
                }
                else stoppedSince.Remove(v);
            }
            peak = Math.Max(peak, live);
            var near = ride.Agents().Count(a => a.Vehicle!.EnableAI && System.Numerics.Vector3.Distance(a.Vehicle.CachedTransform.Position, ride.Target.Position) < 40f);
            nearSum += near;
            samples++;
            if (near > 0) samplesWithTraffic++;
            foreach (var ((cell, kind), n) in perCell)
            {
                var cap = ai.ScaledCap(kind switch { AIType.Car => ai.CarMaxCount, AIType.Bicycle => ai.BikeMaxCount, _ => ai.HumanMaxCount });
                // The list stops at 20 entries to keep the message readable; one entry is enough
                // to fail.
                if (n > cap && overCap.Count < 20) overCap.Add($"cell {cell} {kind} {n} > {cap}");
            }
        }
        output.WriteLine($"refresh cool-down {ai.CellRefreshCD} s: appeared within 40 units of the rider {popIns}");
        output.WriteLine($"agents created {seen.Count}, peak live {peak}, distance driven {travelled:F0}, longest ray stop {longestStop:F1} s ({longestWho})");
        output.WriteLine($"within 40 units of the rider: {(float)nearSum / samples:F1} agents on average, some in {100f * samplesWithTraffic / samples:F0} % of the ride");
        output.WriteLine($"farthest from its lane: {worstLane.err:F2} ({worstLane.who})");
        Assert.Empty(overCap);
        // keeping right: an agent on the wrong side of the road would be a whole lane width off
        Assert.True(worstLane.err < 1f, $"{worstLane.err:F2} units off the lane: {worstLane.who}");
        Assert.Empty(offRoad);
        Assert.True(longestStop < 20f, $"ray-stopped for {longestStop:F1} s: {longestWho}");
        Assert.Equal(3, kindsSeen.Count);
        // the ride meets traffic: most of the time something moves close by
        Assert.True(samplesWithTraffic > samples * 3 / 4, $"traffic near the rider in only {100f * samplesWithTraffic / samples:F0} % of the ride");
        // 60,000 units in 600 s is 100 units per second, summed over the agents together.
        Assert.True(travelled > 60_000, $"agents drove only {travelled:F0} units");
        Assert.True(seen.Count > 100, $"only {seen.Count} agents in ten minutes");
    }
}
