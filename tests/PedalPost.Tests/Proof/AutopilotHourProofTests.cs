using System.Globalization;
using PedalPost.Tests.Support;
using Xunit;
using Xunit.Abstractions;

namespace PedalPost.Tests.Proof;

/// <summary>
/// The seeded bot keeps delivering: an hour of headless play for each of five seeds, with a delivery in
/// every ten-minute stretch (no spot where it fails the same order again and again).
/// PEDALPOST_LONG=1 dotnet test tests/PedalPost.Tests -c Release --filter FullyQualifiedName~AutopilotHourProofTests
/// </summary>
public class AutopilotHourProofTests(ITestOutputHelper output)
{
    private const int Minutes = 60;
    private const int Stretch = 10;
    private const int FramesPerMinute = 3600;

    [LongFact]
    [Trait("Category", "Long")]
    public void The_bot_delivers_in_every_ten_minutes_of_an_hour_for_five_seeds()
    {
        var runs = Enumerable.Range(1, 5).AsParallel().Select(seed => (seed, deliveries: Deliveries(seed))).OrderBy(r => r.seed).ToList();
        foreach (var (seed, frames) in runs)
        {
            var perStretch = Enumerable.Range(0, Minutes / Stretch)
                .Select(k => frames.Count(f => f >= k * Stretch * FramesPerMinute && f < (k + 1) * Stretch * FramesPerMinute)).ToList();
            output.WriteLine($"seed {seed}: {frames.Count} deliveries, per ten minutes {string.Join(" ", perStretch)}");
            Assert.True(perStretch.All(n => n > 0), $"seed {seed}: a ten-minute stretch without a delivery ({string.Join(" ", perStretch)})");
        }
    }

    private static List<int> Deliveries(int seed)
    {
        var dir = TempFolder.Create();
        try
        {
            var run = ProgramRunner.Run(TimeSpan.FromMinutes(15),
                "--headless", "--autopilot", "--seed", seed.ToString(CultureInfo.InvariantCulture),
                "--seconds", (Minutes * 60).ToString(CultureInfo.InvariantCulture), "--trace", "--data-dir", dir);
            Assert.False(run.TimedOut, $"seed {seed}: the run did not finish");
            Assert.True(run.ExitCode == 0, $"seed {seed}: exit {run.ExitCode}: {run.Stderr}");
            Assert.Empty(run.Trace("error"));
            // a pay is the delivery's last word; its frame says when
            return run.Stdout.Where(l => l.Contains(" gold ", StringComparison.Ordinal))
                .Select(l => int.Parse(l.Split(' ')[0], CultureInfo.InvariantCulture)).ToList();
        }
        finally
        {
            TempFolder.Delete(dir);
        }
    }
}
