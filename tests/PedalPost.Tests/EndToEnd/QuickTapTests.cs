using System.Diagnostics;
using PedalPost.Tests.Support;
using Xunit;

namespace PedalPost.Tests.EndToEnd;

/// <summary>
/// A key pressed and let go between two frames (a quick tap, as a person or a laptop's keyboard gives it)
/// must count. The game runs in a large window on a display of its own, where software drawing makes each
/// frame long enough that a tap nearly always falls inside one; the keys come from xdotool, as a person's.
/// </summary>
public class QuickTapTests
{
    private const string Script = """
        set -u
        "$@" > "$OUT/out.txt" 2> "$OUT/err.txt" &
        game=$!
        for i in $(seq 1 240); do grep -q "playable orders" "$OUT/out.txt" && break; sleep 0.5; done
        sleep 1
        # no window manager: the keyboard goes to the window under the pointer
        xdotool mousemove 20 20
        sleep 0.3
        xdotool key Tab
        sleep 1.5
        xdotool key Return
        for i in $(seq 1 40); do grep -q "ui closed .*OrderView" "$OUT/out.txt" && break; sleep 0.25; done
        kill $game 2>/dev/null
        wait $game
        exit 0
        """;

    // on a display of its own (xvfb-run), so no other window takes the keyboard
    [Fact]
    public async Task Two_quick_taps_choose_an_order_from_the_list()
    {
        var dir = TempFolder.Create();
        try
        {
            var script = Path.Combine(dir, "taps.sh");
            File.WriteAllText(script, Script);
            var psi = new ProcessStartInfo("xvfb-run")
            {
                RedirectStandardOutput = true,
                RedirectStandardError = true,
                UseShellExecute = false,
            };
            foreach (var a in new[] { "-a", "-s", "-screen 0 2560x1440x24", "bash", script, "dotnet", ProgramRunner.ProgramDll,
                         "--size", "2560x1440", "--seconds", "90", "--trace", "--data-dir", Path.Combine(dir, "data") })
                psi.ArgumentList.Add(a);
            psi.Environment["OUT"] = dir;
            using var run = Process.Start(psi)!;
            var said = run.StandardError.ReadToEndAsync();
            _ = run.StandardOutput.ReadToEndAsync();
            using (var limit = new CancellationTokenSource(TimeSpan.FromMinutes(3)))
            {
                try
                {
                    await run.WaitForExitAsync(limit.Token);
                }
                catch (OperationCanceledException)
                {
                    run.Kill(entireProcessTree: true);
                    Assert.Fail("the run did not end within three minutes");
                }
            }
            Assert.True(run.ExitCode == 0, $"xvfb-run or xdotool failed ({run.ExitCode}): {await said}");

            var lines = File.ReadAllLines(Path.Combine(dir, "out.txt"));
            Assert.Contains(lines, l => l.Contains(" playable orders"));
            // Tab puts the focus on the first order's Accept, Return takes it: the list closes
            Assert.True(lines.Any(l => l.Contains(" ui closed ") && l.Contains("OrderView")),
                "the taps were lost: the order list stayed open\n" + string.Join("\n", lines.Where(l => l.Contains(" ui ")).TakeLast(6)));
        }
        finally
        {
            TempFolder.Delete(dir);
        }
    }
}
