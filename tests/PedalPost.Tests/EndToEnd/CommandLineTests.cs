/*
 * Checks which option values CommandLine.Parse takes or refuses, and how WindowHost.CapSize fits a
 * requested window to the screen, calling both directly without starting a game.
 */
using PedalPost.Tests.Support;
using PedalPost.Engine.Hosting;
using Xunit;

namespace PedalPost.Tests.EndToEnd;

[Collection(GameCollection.Name)]
public class CommandLineTests
{
    /// <summary>
    /// 1e309 is past the largest double, about 1.8e308, and .NET parses it as infinity instead of
    /// failing, so it must be refused after parsing.
    /// </summary>
    [Theory]
    [InlineData("--seconds", "NaN")]
    [InlineData("--seconds", "Infinity")]
    [InlineData("--seconds", "1e309")]
    [InlineData("--seconds", "-1")]
    [InlineData("--screenshot", "")]
    [InlineData("--screenshot", "  ")]
    [InlineData("--data-dir", "")]
    [InlineData("--shots", "")]
    [InlineData("--size", "100x100")]
    [InlineData("--size", "1280x")]
    public void Values_that_could_never_work_are_refused_naming_the_option(string option, string value)
    {
        var e = Assert.Throws<ArgumentException>(() => CommandLine.Parse([option, value]));
        Assert.Contains(option, e.Message);
    }

    [Fact]
    public void Finite_seconds_and_a_real_file_name_are_taken()
    {
        var c = CommandLine.Parse(["--seconds", "2.5", "--screenshot", "shot.png", "--size", "800x600"]);
        Assert.Equal((2.5, "shot.png", 800, 600), (c.Seconds, c.Screenshot, c.Width, c.Height));
    }

    [Theory]
    [InlineData(100000, 100000, 1920, 1080, 1920, 1080)]
    [InlineData(3000, 600, 1920, 1080, 1920, 600)]
    [InlineData(1280, 720, 1920, 1080, 1280, 720)]
    [InlineData(20000, 20000, 0, 0, WindowHost.MaxSide, WindowHost.MaxSide)] // screen unknown
    public void A_window_larger_than_the_screen_is_capped_to_it(int w, int h, int screenW, int screenH, int expectW, int expectH)
    {
        var options = new HostOptions { Width = w, Height = h };
        // CapSize changes the options in place and treats each side by itself: 3000x600 on a
        // 1920x1080 screen becomes 1920x600. With a screen of 0x0, MaxSide is the limit.
        WindowHost.CapSize(options, screenW, screenH);
        Assert.Equal((expectW, expectH), (options.Width, options.Height));
    }
}
