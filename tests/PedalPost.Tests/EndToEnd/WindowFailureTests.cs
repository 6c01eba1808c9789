/*
 * Runs a copy of the game for each test and checks how the window run reports trouble: code 3 for
 * an unreachable display, code 4 for a screenshot that cannot be written, and code 0 with a
 * message for an oversized window. Each copy has its own root and data folder, where the bad
 * targets are also set up.
 */
using PedalPost.Tests.Support;
using PedalPost.Tests.UI;
using Xunit;

namespace PedalPost.Tests.EndToEnd;

/// <summary>The window run against a display or a screenshot target that fails it.</summary>
[Collection(GameCollection.Name)]
public class WindowFailureTests
{
    private static readonly TimeSpan Timeout = TimeSpan.FromMinutes(1);

    [Fact]
    public void A_display_that_is_set_but_does_not_answer_is_exit_code_3()
    {
        // An X server on display n normally has this socket and lock file, so a number with
        // neither has no local server to answer. First throws if all of 150 to 249 are taken.
        var free = Enumerable.Range(150, 100).First(n => !File.Exists($"/tmp/.X11-unix/X{n}") && !File.Exists($"/tmp/.X{n}-lock"));
        using var game = new GameCopy();
        var r = game.Run(Timeout, ["--frames", "10", "--data-dir", game.DataDir], environment: new Dictionary<string, string?> { ["DISPLAY"] = $":{free}" });
        Assert.True(r.ExitCode == 3, $"exit {r.ExitCode}: {r.Stderr}");
        Assert.Contains($":{free} cannot be reached", r.Stderr);
        Assert.Contains("--headless", r.Stderr);
    }

    public static TheoryData<string> BadTargets => new() { "/dev/full", "folder", "in a file/shot.png" };

    [WindowTheory]
    [MemberData(nameof(BadTargets))]
    public void A_screenshot_that_cannot_be_written_is_an_error_and_exit_code_4(string target)
    {
        using var game = new GameCopy();
        // /dev/full is used as it stands, and Linux answers writes to it with "no space left". The
        // other two go under the copy's root: one names an existing folder, the other has a plain
        // file as its parent.
        var file = target.StartsWith('/') ? target : Path.Combine(game.Root, target);
        if (target == "folder") Directory.CreateDirectory(file);
        if (target.StartsWith("in a file")) File.WriteAllText(Path.Combine(game.Root, "in a file"), "not a folder");

        var r = game.Run(Timeout, ["--frames", "8", "--screenshot", file, "--at-frame", "5", "--trace", "--data-dir", game.DataDir]);

        Assert.True(r.ExitCode == 4, $"exit {r.ExitCode}: {r.Stderr}");
        Assert.Empty(r.Trace("screenshot"));
        Assert.Contains(r.Trace("error"), l => l.StartsWith("screenshot") && l.Contains("not written"));
        Assert.Contains("screenshot", r.Stderr);
    }

    [WindowFact]
    public void A_window_larger_than_the_screen_opens_at_the_screens_size()
    {
        using var game = new GameCopy();
        var shot = Path.Combine(game.Root, "big.png");
        var r = game.Run(Timeout, ["--frames", "8", "--size", "100000x100000", "--screenshot", shot, "--at-frame", "5", "--data-dir", game.DataDir]);

        Assert.True(r.ExitCode == 0, $"exit {r.ExitCode}: {r.Stderr}");
        Assert.Contains("does not fit the screen", r.Stderr);
        var picture = PictureStats.Load(shot);
        // The screen's size is not known here, so only a range is checked; 100000 lies far outside
        // it, so an uncapped picture would fail.
        Assert.InRange(picture.Width, 160, 8192);
        Assert.InRange(picture.Height, 120, 8192);
    }
}
