using System.Globalization;
using System.Text.Json;
using PedalPost.Tests.Support;
using Xunit;
using Xunit.Abstractions;

namespace PedalPost.Tests.Proof;

/// <summary>
/// The game program itself, headless, played by the seeded bot for a long stretch of game time with a
/// census every simulated minute (heap after a full collection, what every entity and screen group holds,
/// physics bodies): no error, nothing that keeps growing after minute 10, the heap at the end within 10 %
/// of minute 10, and every pay in the gold on disk.
/// </summary>
public class SoakRunProofTests(ITestOutputHelper output)
{
    private const int ReferenceMinute = 10;

    /// <summary>The short version, run by ./test.</summary>
    [Fact]
    public void Twenty_minutes_of_bot_play_hold_memory_and_entities_and_pay_every_delivery() => Soak(minutes: 20, seed: 1);

    /// <summary>The full hour: PEDALPOST_LONG=1 dotnet test tests/PedalPost.Tests -c Release --filter FullyQualifiedName~SoakRunProofTests</summary>
    [LongFact]
    [Trait("Category", "Long")]
    public void An_hour_of_bot_play_holds_memory_and_entities_and_pays_every_delivery() => Soak(minutes: 60, seed: 1);

    private void Soak(int minutes, int seed)
    {
        var dir = TempFolder.Create();
        try
        {
            var run = ProgramRunner.Run(TimeSpan.FromMinutes(minutes),
                "--headless", "--autopilot", "--seed", seed.ToString(CultureInfo.InvariantCulture),
                "--seconds", (minutes * 60).ToString(CultureInfo.InvariantCulture), "--census", "60", "--trace", "--data-dir", dir);
            Assert.False(run.TimedOut, "the run did not finish");
            Assert.True(run.ExitCode == 0, $"exit {run.ExitCode}: {run.Stderr}");
            Assert.Empty(run.Trace("error"));

            var states = run.Trace("state").ToList();
            var crashes = states.Count(s => s == "4");
            var deliveries = states.Count(s => s == "5");
            Assert.True(crashes > 0 && deliveries > 0, $"{crashes} crashes and {deliveries} deliveries: the run did not play both ways");

            var census = run.Trace("census").Select(Parse).ToList();
            Assert.Equal(minutes, census.Count);
            var reference = census[ReferenceMinute - 1];
            Assert.Equal(ReferenceMinute * 60, reference["t"]);
            foreach (var key in reference.Keys.Where(k => k.StartsWith("held:", StringComparison.Ordinal) || k.StartsWith("screens:", StringComparison.Ordinal)))
            {
                var later = census.Skip(ReferenceMinute).Max(c => c.GetValueOrDefault(key));
                var tolerance = Math.Max(4, reference[key] / 20);
                output.WriteLine($"{key}: minute {ReferenceMinute} {reference[key]}, later at most {later}");
                if (later <= reference[key] + tolerance) continue;
                // an entity group may hold more once the ride has met busier streets than by minute 10;
                // what it holds beyond the most it ever showed at once must not grow: that part is a leak
                var demandKey = "demand:" + key["held:".Length..];
                Assert.True(reference.ContainsKey(demandKey), $"{key} keeps growing: {reference[key]} at minute {ReferenceMinute}, {later} later");
                var spare = reference[key] - reference[demandKey];
                foreach (var c in census.Skip(ReferenceMinute))
                    Assert.True(c[key] - c[demandKey] <= spare + tolerance,
                        $"{key} keeps growing: {c[key]} at t={c["t"]} for at most {c[demandKey]} shown at once, {spare} beyond that at minute {ReferenceMinute}");
                output.WriteLine($"{key}: busier streets later; beyond the most shown at once {spare} at minute {ReferenceMinute}, at most {census.Skip(ReferenceMinute).Max(c => c[key] - c[demandKey])} later");
            }
            var heap10 = reference["heap"];
            var heapEnd = census[^1]["heap"];
            output.WriteLine($"heap: minute {ReferenceMinute} {heap10} B, minute {minutes} {heapEnd} B ({100.0 * (heapEnd - heap10) / heap10:+0.0;-0.0} %)");
            Assert.True(heapEnd <= heap10 * 1.10, $"the heap grew from {heap10} B at minute {ReferenceMinute} to {heapEnd} B at minute {minutes}");

            // every pay reached the gold, and the file on disk says so
            // every pay reached the gold and every garage purchase left it, line by line and on disk
            var final = MoneyTrail.Follow(run.Stdout);
            using var settings = JsonDocument.Parse(File.ReadAllBytes(Path.Combine(dir, "settings.json")));
            Assert.Equal(final, settings.RootElement.GetProperty("GameProperty_Gold").GetProperty("int").GetInt32());
            output.WriteLine($"{minutes} minutes: {deliveries} deliveries, {crashes} crashes, {MoneyTrail.Bought(run.Stdout).Count()} purchases, gold {final}");
        }
        finally
        {
            TempFolder.Delete(dir);
        }
    }

    private static Dictionary<string, long> Parse(string details)
    {
        var d = new Dictionary<string, long>();
        foreach (var part in details.Split(' ', StringSplitOptions.RemoveEmptyEntries))
        {
            var eq = part.IndexOf('=');
            Assert.True(eq > 0, $"census field without a value: '{part}'");
            d[part[..eq]] = long.Parse(part[(eq + 1)..], CultureInfo.InvariantCulture);
        }
        return d;
    }
}
