using Brivane;
using PedalPost.Tests.Support;
using Xunit;
using Xunit.Abstractions;

namespace PedalPost.Tests.Proof;

/// <summary>
/// Five simulated minutes of bot play in-process, with crashes and deliveries: no error, no entity or
/// screen left behind as the city streams and orders come and go, and every pay reaches the gold.
/// </summary>
[Collection(GameCollection.Name)]
public class SoakProofTests(ITestOutputHelper output)
{
    private const int FramesPerSecond = 60;
    private const int Minutes = 5;
    private const int SampleEvery = 10 * FramesPerSecond;

    [Fact]
    public void Five_minutes_of_bot_play_leak_no_entities_and_pay_every_delivery()
    {
        using var game = new GameHarness(seed: 1, autopilot: true, play: true);
        var samples = new List<Dictionary<string, int>>();
        var total = Minutes * 60 * FramesPerSecond;
        for (var f = 0; f < total; f += SampleEvery)
        {
            game.Step(SampleEvery);
            samples.Add(Census());
        }

        Assert.Empty(game.TraceOf("error"));
        var states = game.TraceOf("state").ToList();
        Assert.Contains("4", states); // crashed at least once
        Assert.Contains("5", states); // delivered at least once

        // bounded: nothing grows past what the first two thirds of the run already needed
        var early = samples.Take(samples.Count * 2 / 3).ToList();
        var late = samples.Skip(samples.Count * 2 / 3).ToList();
        foreach (var key in samples.SelectMany(s => s.Keys).Distinct().Order())
        {
            var earlyMax = early.Max(s => s.GetValueOrDefault(key));
            var lateMax = late.Max(s => s.GetValueOrDefault(key));
            output.WriteLine($"{key}: {string.Join(" ", samples.Select(s => s.GetValueOrDefault(key)))}");
            Assert.True(lateMax <= earlyMax + Math.Max(4, earlyMax / 5), $"{key} keeps growing: {earlyMax} early, {lateMax} late");
        }

        var pays = game.TraceOf("gold").ToList();
        Assert.NotEmpty(pays);
        List<string> lines;
        lock (game.TraceLines) lines = game.TraceLines.ToList();
        var final = MoneyTrail.Follow(lines);
        Assert.Equal(final, GameEntry.Setting.GetInt("GameProperty_Gold", -1));
        using (var onDisk = System.Text.Json.JsonDocument.Parse(File.ReadAllBytes(Path.Combine(game.DataDir, "settings.json"))))
            Assert.Equal(final, onDisk.RootElement.GetProperty("GameProperty_Gold").GetProperty("int").GetInt32());
        output.WriteLine($"{pays.Count} pays, {MoneyTrail.Bought(lines).Count()} purchases, gold {final}, {states.Count(s => s == "4")} crashes");
    }

    private static Dictionary<string, int> Census()
    {
        var c = new Dictionary<string, int> { ["entities"] = GameEntry.Entity.EntityCount };
        foreach (var g in GameEntry.Entity.GetAllEntityGroups())
        {
            c[$"entities {g.Name}"] = g.EntityCount;
            // shown plus pooled: the pool fills as fewer are shown, the two together must not grow
            c[$"held {g.Name}"] = g.EntityCount + g.PooledCount;
        }
        foreach (var ui in GameEntry.UI.GetAllUIGroups()) c[$"screens {ui.Name}"] = ui.UIFormCount;
        return c;
    }
}
