/*
 * Checks the message window in two ways: Wrap alone, with a made-up text measure, and then the
 * real window, judged by the picture it saves.
 */
using PedalPost.Engine.Hosting;
using PedalPost.Tests.Support;
using Xunit;

namespace PedalPost.Tests.Engine;

// it opens the process's one window
[Collection(GameCollection.Name)]
public class MessageWindowTests
{
    /// <summary>
    /// At 9 characters the limit is 90: "one two" measures 70 and fits, while "three four" measures
    /// 100 and is split. In the path case the long word is cut every 12 characters, and its
    /// remainder "sh.txt" still shares a line with "now".
    /// </summary>
    [Theory]
    // text, width in characters (each 10 wide here), the lines
    [InlineData("short text", 20, new[] { "short text" })]
    [InlineData("one two three four", 9, new[] { "one two", "three", "four" })]
    [InlineData("at /home/ria/.local/share/PedalPost/crash.txt now", 12, new[] { "at", "/home/ria/.l", "ocal/share/P", "edalPost/cra", "sh.txt now" })]
    [InlineData("first\nsecond line", 20, new[] { "first", "second line" })]
    public void Text_is_wrapped_at_spaces_and_inside_words_too_long_for_a_line(string text, int chars, string[] expected) =>
        Assert.Equal(expected, MessageWindow.Wrap(text, chars * 10, s => s.Length * 10));

    [WindowFact]
    public void The_window_shows_the_title_and_text_and_closes_by_itself_when_told_to()
    {
        var dir = TempFolder.Create();
        try
        {
            var shot = Path.Combine(dir, "message.png");
            // maxFrames closes the window after five frames, so Show returns without anyone
            // pressing a key.
            MessageWindow.Show("Pedal Post stopped", PedalPost.GameProgram.CrashMessage("a test", "/tmp/crash-1.txt", "/tmp"), maxFrames: 5, screenshot: shot);
            var stats = PictureStats.Load(shot);
            Assert.Equal(860, stats.Width);
            Assert.True(stats.StdDev > 5 && stats.DistinctColours >= 3, $"no text on the picture: sd {stats.StdDev:F1}, {stats.DistinctColours} colours");
        }
        finally
        {
            TempFolder.Delete(dir);
        }
    }
}
