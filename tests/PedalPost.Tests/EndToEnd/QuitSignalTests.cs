/*
 * Starts the built game headless with the bot, waits until its trace says it is playable, sends it
 * a real signal and checks that it ends with code 0, a quit line and no error. Output arrives
 * through event handlers on other threads, which fill the shared lists and release the waiting
 * test. A second short run on the same data folder then shows that the folder can still be used.
 */
using System.Diagnostics;
using System.Globalization;
using System.Runtime.InteropServices;
using PedalPost.Tests.Support;
using Xunit;

namespace PedalPost.Tests.EndToEnd;

/// <summary>The built game asked to end by a signal, as a logout, a service manager or Ctrl+C ask it.</summary>
public class QuitSignalTests
{
    /// <summary>
    /// kill returns 0 when the signal was sent and -1 on failure.
    /// </summary>
    [DllImport("libc", SetLastError = true, EntryPoint = "kill")]
    private static extern int Kill(int pid, int signal);

    /// <summary>Whether this process ignores the signal: a child started from here inherits that (nohup, a background job).</summary>
    private static bool IgnoredHere(int signal)
    {
        var line = File.ReadLines("/proc/self/status").FirstOrDefault(l => l.StartsWith("SigIgn:"));
        if (line == null) return false;
        // SigIgn is a hexadecimal mask in which signal n has bit n - 1: SIGTERM, 15, is bit 14, or
        // 4000 in hex.
        var mask = ulong.Parse(line["SigIgn:".Length..].Trim(), NumberStyles.HexNumber);
        return (mask & (1UL << (signal - 1))) != 0;
    }

    [Theory]
    [InlineData("SIGTERM", 15)]
    [InlineData("SIGINT", 2)]
    [InlineData("SIGHUP", 1)]
    public void A_signal_to_end_quits_as_the_close_button_does_and_the_folder_plays_again(string name, int signal)
    {
        if (!OperatingSystem.IsLinux() || IgnoredHere(signal)) return;
        var dir = TempFolder.Create();
        try
        {
            var psi = new ProcessStartInfo("dotnet") { WorkingDirectory = AppContext.BaseDirectory, RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
            foreach (var a in new[] { ProgramRunner.ProgramDll, "--headless", "--autopilot", "--seed", "1", "--trace", "--data-dir", dir }) psi.ArgumentList.Add(a);
            var stdout = new List<string>();
            var stderr = new System.Text.StringBuilder();
            using var p = Process.Start(psi)!;
            var playable = new ManualResetEventSlim();
            p.OutputDataReceived += (_, e) =>
            {
                if (e.Data == null) return;
                // The handlers run on other threads, so the list is locked both here and where it
                // is copied.
                lock (stdout) stdout.Add(e.Data);
                if (e.Data.Contains(" playable ")) playable.Set();
            };
            p.ErrorDataReceived += (_, e) => { if (e.Data != null) lock (stderr) stderr.AppendLine(e.Data); };
            // Both pipes have to be read while the game runs; a full one would block its writes
            // and it might never end.
            p.BeginOutputReadLine();
            p.BeginErrorReadLine();
            try
            {
                Assert.True(playable.Wait(TimeSpan.FromMinutes(2)), "the game did not reach its order list");
                Thread.Sleep(500); // riding by now
                Assert.Equal(0, Kill(p.Id, signal));
                Assert.True(p.WaitForExit(TimeSpan.FromSeconds(60)), $"the game did not end on {name}");
            }
            finally
            {
                // A failed assertion above leaves the game running, so it is killed before the
                // data folder is deleted.
                if (!p.HasExited) p.Kill(entireProcessTree: true);
            }
            // The overload with a time limit can return before the last output events are handled.
            // This one also waits for the end of both streams, so the quit line is in the list
            // before it is copied.
            p.WaitForExit();
            List<string> lines;
            lock (stdout) lines = stdout.ToList();
            var err = stderr.ToString();

            Assert.True(p.ExitCode == 0, $"exit {p.ExitCode}: {err}");
            Assert.Contains(lines, l => l.EndsWith(" quit signal " + name));
            Assert.Contains($"{name} received", File.ReadAllText(Path.Combine(dir, "game.log")));
            // The split stops at three parts, so the pattern looks only at the second word: "x
            // error a b" gives x, error and "a b", and matches.
            Assert.DoesNotContain(lines, l => l.Split(' ', 3) is [_, "error", _]);

            // the folder was let go and its saves read back: the next game starts on it and ends well
            var again = ProgramRunner.Run(TimeSpan.FromMinutes(2), "--headless", "--frames", "60", "--trace", "--data-dir", dir);
            Assert.True(again.ExitCode == 0, $"exit {again.ExitCode}: {again.Stderr}");
            Assert.Empty(again.Trace("error"));
        }
        finally
        {
            TempFolder.Delete(dir);
        }
    }
}
