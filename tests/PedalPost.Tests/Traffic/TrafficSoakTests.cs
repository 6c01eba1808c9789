using Brivane;
using Game;
using Game.Component;
using PedalPost.Engine.Time;
using Xunit;
using Xunit.Abstractions;

namespace PedalPost.Tests.Traffic;

public class TrafficSoakTests(ITestOutputHelper output)
{
    [Fact]
    public void Ten_minutes_of_riding_keep_the_caps_the_road_and_the_queues_moving()
    {
        using var ride = new CityRide();
        var ai = GameEntry.AIVehicle;
        var stoppedSince = new Dictionary<AIVehicle, float>();
        var offRoad = new List<string>();
        var overCap = new List<string>();
        var perCell = new Dictionary<(int cell, AIType kind), int>();
        float longestStop = 0f;
        string longestWho = "";
        var seen = new HashSet<int>();
        var peak = 0;
        var kindsSeen = new HashSet<AIType>();
        var dt = 1f / 60f;
        var frames = (int)(600f / dt);
        for (var f = 0; f < frames; f++)
        {
            ride.Ride(dt);
            ride.Harness.Step();
            if (f % 6 != 0) continue;
            var now = (float)GameTime.Time;
            perCell.Clear();
            var live = 0;
            foreach (var agent in ride.Agents())
            {
                var v = agent.Vehicle!;
                if (!v.EnableAI) continue;
                live++;
                seen.Add(agent.Id);
                kindsSeen.Add(v.aiType);
                var key = (agent.CreateCellIndex, v.aiType);
                perCell[key] = perCell.GetValueOrDefault(key) + 1;
                var p = v.CachedTransform.Position;
                if (!ride.OnRoad(p, v.aiType) && offRoad.Count < 20) offRoad.Add($"{v.aiType} {agent.Id} at {p} t={now:F1}");
                if (v.IsRayStop)
                {
                    if (!stoppedSince.TryGetValue(v, out var since)) stoppedSince[v] = since = now;
                    if (now - since > longestStop)
                    {
                        longestStop = now - since;
                        longestWho = $"{v.aiType} {agent.Id} at {p}";
                    }
                }
                else stoppedSince.Remove(v);
            }
            peak = Math.Max(peak, live);
            foreach (var ((cell, kind), n) in perCell)
            {
                var cap = kind switch { AIType.Car => ai.CarMaxCount, AIType.Bicycle => ai.BikeMaxCount, _ => ai.HumanMaxCount };
                if (n > cap && overCap.Count < 20) overCap.Add($"cell {cell} {kind} {n} > {cap}");
            }
        }
        output.WriteLine($"agents created {seen.Count}, peak live {peak}, longest ray stop {longestStop:F1} s ({longestWho})");
        Assert.Empty(overCap);
        Assert.Empty(offRoad);
        Assert.True(longestStop < 20f, $"ray-stopped for {longestStop:F1} s: {longestWho}");
        Assert.Equal(3, kindsSeen.Count);
        Assert.True(seen.Count > 100, $"only {seen.Count} agents in ten minutes");
    }
}
