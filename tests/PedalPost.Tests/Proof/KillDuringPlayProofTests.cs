using System.Text.Json;
using PedalPost.Tests.Support;
using Xunit;
using Xunit.Abstractions;

namespace PedalPost.Tests.Proof;

/// <summary>
/// The bot plays on one data folder and the process is killed (SIGKILL) at random moments, some of them
/// right around a pay being written; after every kill the game must start again and the gold on disk must
/// be readable and, with the garage items bought, at least what the killed run last reported as saved.
/// </summary>
public class KillDuringPlayProofTests(ITestOutputHelper output)
{
    private const string GoldKey = "GameProperty_Gold";

    /// <summary>The short version, run by ./test.</summary>
    [Fact]
    public void Six_kills_during_play_never_lose_or_garble_the_gold() => KillRepeatedly(kills: 6, seed: 61);

    /// <summary>The full version: PEDALPOST_LONG=1 dotnet test tests/PedalPost.Tests --filter Category=Long</summary>
    [LongFact]
    [Trait("Category", "Long")]
    public void Thirty_kills_during_play_never_lose_or_garble_the_gold() => KillRepeatedly(kills: 30, seed: 3001);

    private void KillRepeatedly(int kills, int seed)
    {
        var rng = new Random(seed);
        var dir = TempFolder.Create();
        try
        {
            var settings = Path.Combine(dir, "settings.json");
            var goldBefore = 100;
            var ownedBefore = new List<string>();
            int killed = 0, nearPay = 0, recoveredFromBackup = 0, runs = 0;
            while (killed < kills)
            {
                Assert.True(++runs <= kills * 3, $"only {killed} kills in {runs - 1} runs");
                // every third run dies just as a delivery is being paid (or late in the run if the bot never
                // gets there), the others at any moment
                var atPay = killed % 3 == 0; // the first run on the fresh folder pays soonest
                var delay = rng.Next(200, 6000);
                var afterPay = rng.Next(0, 150);
                using var claimed = new ManualResetEventSlim();
                var runSeed = rng.Next(1, 10_000);
                using var game = new GameProcess(
                    // the bot shops too, so kills land in purchases as well as in pays
                    ["--headless", "--autopilot-shops", "--seed", runSeed.ToString(), "--seconds", "900", "--trace", "--data-dir", dir],
                    onLine: l => { if (l.EndsWith(" autopilot claiming", StringComparison.Ordinal)) claimed.Set(); });
                if (atPay && claimed.Wait(TimeSpan.FromSeconds(8))) Thread.Sleep(afterPay);
                else if (!atPay) Thread.Sleep(delay);
                var how = "ran to its end";
                if (game.HasExited)
                {
                    Assert.True(game.WaitForExit(TimeSpan.FromSeconds(10)));
                    Assert.True(game.ExitCode == 0, $"run {runs} (seed {runSeed}) ended by itself with exit {game.ExitCode}: {game.Stderr}");
                }
                else
                {
                    game.KillHard();
                    how = !atPay ? $"killed after {delay} ms" : claimed.IsSet ? $"killed {afterPay} ms into a pay" : "killed late, no pay came";
                    killed++;
                    if (atPay && claimed.IsSet) nearPay++;
                }

                // every line that reached us was written before the kill; a gold or garage line comes after
                // its save. A purchase lowers the gold, so what must never go down is the gold earned: the gold
                // plus the price of every item bought with it (a purchase cut short leaves the gold or the item)
                var pays = game.Trace("gold");
                var lines = game.Stdout.ToList();
                var floor = MoneyTrail.Follow(lines, goldBefore);
                var floorEarned = floor + MoneyTrail.PriceOf(ownedBefore.Concat(MoneyTrail.Bought(lines)));
                Assert.Empty(game.Trace("error"));

                // on disk as the kill left it: the file, or failing that its backup, is a readable store
                var onDisk = ReadGold(settings, out var mainProblem);
                if (mainProblem != null)
                {
                    recoveredFromBackup++;
                    onDisk = ReadGold(settings + ".bak", out var bakProblem);
                    Assert.True(bakProblem == null, $"after kill {killed}: settings.json {mainProblem} and its backup {bakProblem}");
                }
                var diskFile = mainProblem == null ? settings : settings + ".bak";
                var earnedOnDisk = (onDisk ?? 100) + MoneyTrail.PriceOf(MoneyTrail.OwnedOnDisk(diskFile));
                Assert.True(earnedOnDisk >= floorEarned, $"after kill {killed}: gold earned on disk {earnedOnDisk} is below the {floorEarned} reported saved");
                // what was reported bought is on disk
                if (mainProblem == null) Assert.True(MoneyTrail.Bought(lines).All(MoneyTrail.OwnedOnDisk(settings).Contains), $"after kill {killed}: a reported purchase is not on disk");

                // the next start, with the game's own recovery, comes up and keeps that gold
                var next = ProgramRunner.Run(TimeSpan.FromMinutes(1), "--headless", "--frames", "20", "--trace", "--data-dir", dir);
                Assert.True(next.ExitCode == 0, $"the start after kill {killed} exited {next.ExitCode}: {next.Stderr}");
                Assert.Contains("ProcedureInit", next.Trace("procedure"));
                Assert.Empty(next.Trace("error"));
                var restarted = ReadGold(settings, out var problem);
                Assert.True(problem == null, $"after the start following kill {killed}: settings.json {problem}");
                var ownedAfter = MoneyTrail.OwnedOnDisk(settings);
                var earnedAfter = (restarted ?? 100) + MoneyTrail.PriceOf(ownedAfter);
                Assert.True(earnedAfter >= floorEarned, $"after the start following kill {killed}: gold earned {earnedAfter} is below {floorEarned}");
                output.WriteLine($"run {runs}: seed {runSeed}, {how}, pays {pays.Count}, bought {MoneyTrail.Bought(lines).Count()}, floor {floor}, on disk {onDisk}, after restart {restarted}, owned {ownedAfter.Count}");
                goldBefore = restarted ?? 100;
                ownedBefore = ownedAfter;
            }
            output.WriteLine($"{killed} kills in {runs} runs, {nearPay} just after a pay began, {recoveredFromBackup} read from the backup; final gold {goldBefore}");
            Assert.True(goldBefore + MoneyTrail.PriceOf(ownedBefore) > 100, "the bot never earned anything, so the kills proved little");
        }
        finally
        {
            TempFolder.Delete(dir);
        }
    }

    /// <summary>The gold in a settings file (null when not stored); problem says why the file is unusable.</summary>
    private static int? ReadGold(string path, out string? problem)
    {
        problem = null;
        if (!File.Exists(path)) return null;
        try
        {
            using var doc = JsonDocument.Parse(File.ReadAllBytes(path));
            if (doc.RootElement.ValueKind != JsonValueKind.Object)
            {
                problem = "is not an object";
                return null;
            }
            if (!doc.RootElement.TryGetProperty(GoldKey, out var gold)) return null;
            if (!gold.TryGetProperty("int", out var value) || !value.TryGetInt32(out var n))
            {
                problem = $"holds a damaged gold entry {gold.GetRawText()}";
                return null;
            }
            return n;
        }
        catch (JsonException e)
        {
            problem = $"is not valid JSON ({e.Message})";
            return null;
        }
    }
}

/// <summary>A long proof: skipped unless PEDALPOST_LONG=1 is set.</summary>
public sealed class LongFactAttribute : FactAttribute
{
    public LongFactAttribute()
    {
        if (Environment.GetEnvironmentVariable("PEDALPOST_LONG") != "1")
            Skip = "long proof: set PEDALPOST_LONG=1 to run it";
    }
}
