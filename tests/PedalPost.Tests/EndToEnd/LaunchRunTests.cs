using PedalPost.Tests.Support;
using Xunit;

namespace PedalPost.Tests.EndToEnd;

public class LaunchRunTests
{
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
