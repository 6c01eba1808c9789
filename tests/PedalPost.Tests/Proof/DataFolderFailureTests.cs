using System.Text.Json;
using PedalPost.Tests.Support;
using Xunit;

namespace PedalPost.Tests.Proof;

/// <summary>
/// The built game on a data folder that fails it: a full disk, a folder that cannot be written, a second
/// game on the same folder, planted links. Each failure is said (error line, message, exit code) and
/// costs no pay that could be saved.
/// </summary>
public class DataFolderFailureTests
{
    private static readonly TimeSpan Timeout = TimeSpan.FromMinutes(2);
    // long enough for the seeded bot's first delivery; the seed is one whose bot delivers within the minute
    // (which seed does moves with anything that moves a random draw: traffic, pools, physics)
    private static readonly string[] Ride = ["--headless", "--autopilot", "--seed", "19", "--seconds", "90", "--trace"];

    /// <summary>The gold a fresh data folder starts with.</summary>
    private const int SavedStart = 100;

    private static int SavedGold(string dataDir)
    {
        using var doc = JsonDocument.Parse(File.ReadAllText(Path.Combine(dataDir, "settings.json")));
        return doc.RootElement.GetProperty("GameProperty_Gold").GetProperty("int").GetInt32();
    }

    [Fact]
    public void A_log_that_can_no_longer_grow_loses_the_log_not_the_game_or_its_pay()
    {
        using var game = new GameCopy();
        // the log already fills the whole allowance: every line the game logs fails to be written
        File.WriteAllBytes(game.Data("game.log"), new byte[80 * 1024]);
        var r = game.Run(Timeout, [.. Ride, "--data-dir", game.DataDir], fileSizeLimitKiB: 64);

        Assert.True(r.ExitCode == 0, $"exit {r.ExitCode}: {r.Stderr}");
        Assert.Contains("log file can no longer be written", r.Stderr);
        Assert.Contains(r.Trace("error"), e => e.StartsWith("the log file can no longer be written"));
        Assert.NotEmpty(r.Trace("gold"));
        Assert.Equal(MoneyTrail.Follow(r.Stdout, SavedStart), SavedGold(game.DataDir));
    }

    [Fact]
    public void Progress_that_cannot_be_saved_is_said_on_every_channel_and_in_the_exit_code()
    {
        using var game = new GameCopy();
        // a settings file near the allowance: the first change that makes it longer cannot be written
        var pad = new string('x', 1950);
        File.WriteAllText(game.Data("settings.json"), $"{{\"Pad\":{{\"string\":\"{pad}\"}},\"GameProperty_Gold\":{{\"int\":566}}}}");
        var r = game.Run(Timeout, [.. Ride, "--data-dir", game.DataDir], fileSizeLimitKiB: 2);

        Assert.True(r.ExitCode == 4, $"exit {r.ExitCode}: {r.Stderr}");
        Assert.Contains("progress could not be saved", r.Stderr, StringComparison.OrdinalIgnoreCase);
        var errors = r.Trace("error").ToList();
        Assert.Contains(errors, e => e.StartsWith("progress could not be saved: settings.json"));
        // the pay is told as not saved, never as "added and saved"
        Assert.Empty(r.Trace("gold"));
        Assert.Contains(errors, e => e.StartsWith("progress could not be saved: gold 6"));
        Assert.Equal(566, SavedGold(game.DataDir));
        // the analytics record fails the same way at every call: said once, not once a call
        Assert.Single(errors, e => e.Contains("analytics record not written"));
    }

    [Fact]
    public void A_data_folder_that_cannot_be_written_at_start_is_exit_code_2()
    {
        using var game = new GameCopy();
        var r = game.Run(Timeout, ["--headless", "--frames", "10", "--data-dir", game.DataDir], fileSizeLimitKiB: 0);
        Assert.True(r.ExitCode == 2, $"exit {r.ExitCode}: {r.Stderr}");
        Assert.Contains("cannot be written", r.Stderr);
    }

    [Fact]
    public void A_second_game_on_the_same_folder_is_refused_while_the_first_runs()
    {
        var dir = TempFolder.Create();
        try
        {
            var started = new ManualResetEventSlim();
            using var first = new GameProcess(["--headless", "--frames", "1000000", "--trace", "--data-dir", dir], onLine: _ => started.Set());
            Assert.True(started.Wait(TimeSpan.FromMinutes(1)), "the first game did not start");

            var second = ProgramRunner.Run(Timeout, "--headless", "--frames", "10", "--data-dir", dir);
            Assert.True(second.ExitCode == 2, $"exit {second.ExitCode}: {second.Stderr}");
            Assert.Contains("already running", second.Stderr);
            Assert.False(first.HasExited);

            first.KillHard();
            // the lock goes with the process, even one killed
            var third = ProgramRunner.Run(Timeout, "--headless", "--frames", "10", "--data-dir", dir);
            Assert.True(third.ExitCode == 0, $"exit {third.ExitCode}: {third.Stderr}");
        }
        finally
        {
            TempFolder.Delete(dir);
        }
    }

    [Fact]
    public void Planted_links_are_never_written_through()
    {
        using var game = new GameCopy();
        var outside = Path.Combine(game.Root, "outside");
        Directory.CreateDirectory(outside);
        string[] names = ["game.log", "analytics.jsonl", "settings.json.tmp"];
        foreach (var n in names)
        {
            File.WriteAllText(Path.Combine(outside, n), "keep");
            File.CreateSymbolicLink(game.Data(n), Path.Combine(outside, n));
        }
        var r = game.Run(Timeout, [.. Ride, "--data-dir", game.DataDir]);

        Assert.True(r.ExitCode == 0, $"exit {r.ExitCode}: {r.Stderr}");
        foreach (var n in names) Assert.Equal("keep", File.ReadAllText(Path.Combine(outside, n)));
        Assert.True(new FileInfo(game.Data("game.log")).Length > 0);
        Assert.True(new FileInfo(game.Data("analytics.jsonl")).Length > 0);
        Assert.Equal(MoneyTrail.Follow(r.Stdout, SavedStart), SavedGold(game.DataDir));
    }

    [Fact]
    public void Gold_stored_with_the_wrong_type_is_logged_and_kept_aside_with_the_good_copy()
    {
        using var game = new GameCopy();
        File.WriteAllText(game.Data("settings.json.bak"), "{\"GameProperty_Gold\":{\"int\":566}}");
        File.WriteAllText(game.Data("settings.json"), "{\"GameProperty_Gold\":{\"string\":\"566\"}}");
        var r = game.Run(Timeout, [.. Ride, "--data-dir", game.DataDir]);

        Assert.True(r.ExitCode == 0, $"exit {r.ExitCode}: {r.Stderr}");
        Assert.Contains("'GameProperty_Gold' is stored as a string", File.ReadAllText(game.Data("game.log")));
        var kept = Assert.Single(Directory.GetFiles(game.DataDir, "settings.json.mismatch-*.bak"));
        Assert.Contains("566", File.ReadAllText(kept));
    }
}
