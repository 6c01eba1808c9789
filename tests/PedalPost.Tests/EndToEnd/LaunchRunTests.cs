/*
 * Runs the built program as a separate process and judges it by exit code, trace and error output.
 * One run goes headless through the first procedures of the launch; the other two must stop early,
 * with code 2 for a bad option value and code 3 for a missing display.
 */
using PedalPost.Tests.Support;
using Xunit;

namespace PedalPost.Tests.EndToEnd;

[Collection(SolitaryCollection.Name)]
public class LaunchRunTests
{
    [Fact]
    public void Headless_run_walks_the_launch_chain_and_exits_cleanly()
    {
        var dir = TempFolder.Create();
        try
        {
            var r = ProgramRunner.Run(TimeSpan.FromMinutes(2), "--headless", "--frames", "120", "--trace", "--data-dir", dir);
            Assert.False(r.TimedOut, "the run did not finish");
            Assert.True(r.ExitCode == 0, $"exit {r.ExitCode}: {r.Stderr}");
            var procedures = r.Trace("procedure").ToList();
            var expected = new[] { "ProcedureLaunch", "ProcedureSDK", "ProcedureSplash", "ProcedureInitResources", "ProcedurePreload" };
            Assert.True(procedures.Count >= expected.Length, "procedures: " + string.Join(",", procedures));
            // Only the first five procedures are compared, in order, because 120 frames may carry
            // the game further. The count is checked before this so that a short run fails with
            // the names it did reach.
            Assert.Equal(expected, procedures.Take(expected.Length));
            Assert.Empty(r.Trace("error"));
        }
        finally
        {
            TempFolder.Delete(dir);
        }
    }

    [Fact]
    public void Bad_command_line_is_refused_with_a_message()
    {
        var r = ProgramRunner.Run(TimeSpan.FromMinutes(1), "--frames", "zero");
        Assert.Equal(2, r.ExitCode);
        Assert.Contains("--frames", r.Stderr);
    }

    [Fact]
    public void Window_host_without_display_points_to_headless()
    {
        var psiDisplay = Environment.GetEnvironmentVariable("DISPLAY");
        try
        {
            // The child process inherits this environment, so DISPLAY is cleared for the whole
            // test process and put back in the finally block, even when an assertion fails.
            Environment.SetEnvironmentVariable("DISPLAY", null);
            var r = ProgramRunner.Run(TimeSpan.FromMinutes(1), "--frames", "5", "--data-dir", TempFolder.Create());
            Assert.Equal(3, r.ExitCode);
            Assert.Contains("--headless", r.Stderr);
        }
        finally
        {
            Environment.SetEnvironmentVariable("DISPLAY", psiDisplay);
        }
    }
}
