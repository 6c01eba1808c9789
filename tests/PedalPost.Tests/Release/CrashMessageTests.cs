/*
 * Calls the message builder directly, once with a report path and once with null for a report that
 * could not be written; the game log and its folder must be named in both cases.
 */
using Xunit;

namespace PedalPost.Tests.Release;

public class CrashMessageTests
{
    [Theory]
    [InlineData("/home/ria/.local/share/PedalPost/crash-20261224-101500.txt")]
    [InlineData(null)]
    public void The_crash_message_says_where_the_report_is_and_what_to_attach(string? report)
    {
        const string folder = "/home/ria/.local/share/PedalPost";
        var text = PedalPost.GameProgram.CrashMessage("Object reference not set", report, folder);
        Assert.StartsWith("Pedal Post stopped because of an error: Object reference not set", text);
        Assert.Contains("game.log", text);
        Assert.Contains(folder, text);
        if (report != null) Assert.Contains(report, text);
        else Assert.Contains("No crash report could be written", text);
    }
}
