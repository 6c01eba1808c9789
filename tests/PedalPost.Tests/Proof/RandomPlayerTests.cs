using PedalPost.Tests.Support;
using Xunit;
using Xunit.Abstractions;

namespace PedalPost.Tests.Proof;

/// <summary>
/// Seeded random players over the real game. A failure names its seed and the command that replays it.
/// The full hundred seeds: PEDALPOST_LONG=1 dotnet test tests/PedalPost.Tests -c Release --filter FullyQualifiedName~RandomPlayerTests
/// </summary>
[Collection(GameCollection.Name)]
public sealed class RandomPlayerTests(ITestOutputHelper output)
{
    private const int ShortFrames = 60 * 60 * 5;
    private const int LongFrames = 60 * 60 * 10;

    private void Report(RandomPlayer p) =>
        output.WriteLine($"seed {p.Seed}: {p.Frame} frames, {p.Deliveries} deliveries, {p.Failures} failures, {p.Restarts} restarts, {p.Taps} taps");

    [Theory]
    [InlineData(1)]
    [InlineData(2)]
    [InlineData(3)]
    [InlineData(4)]
    public void A_random_player_keeps_every_rule(int seed)
    {
        using var p = RandomPlayer.Play(seed, ShortFrames);
        Report(p);
    }

    [LongFact]
    [Trait("Category", "Long")]
    public void A_hundred_random_players_keep_every_rule()
    {
        var failed = new List<string>();
        for (var seed = 1; seed <= 100; seed++)
        {
            try
            {
                using var p = RandomPlayer.Play(seed, LongFrames);
                Report(p);
            }
            catch (Xunit.Sdk.XunitException e)
            {
                failed.Add(e.Message);
            }
        }
        Assert.True(failed.Count == 0, string.Join("\n\n", failed));
    }

    /// <summary>Replays one seed: PEDALPOST_RANDOM_SEED=N [PEDALPOST_RANDOM_FRAMES=F].</summary>
    [ReplayFact]
    public void Replay()
    {
        var seed = int.Parse(Environment.GetEnvironmentVariable("PEDALPOST_RANDOM_SEED")!);
        var frames = int.TryParse(Environment.GetEnvironmentVariable("PEDALPOST_RANDOM_FRAMES"), out var f) ? f : LongFrames;
        using var p = RandomPlayer.Play(seed, frames);
        Report(p);
        foreach (var line in p.Log) output.WriteLine(line);
    }
}

/// <summary>Runs only when PEDALPOST_RANDOM_SEED names a seed to replay.</summary>
public sealed class ReplayFactAttribute : FactAttribute
{
    public ReplayFactAttribute()
    {
        if (!int.TryParse(Environment.GetEnvironmentVariable("PEDALPOST_RANDOM_SEED"), out _))
            Skip = "set PEDALPOST_RANDOM_SEED to replay a random player's run";
    }
}
