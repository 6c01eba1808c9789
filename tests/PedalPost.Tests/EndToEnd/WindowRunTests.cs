/*
 * Opens the real window, saves frame 6 of an 8-frame run as a picture and checks its size and its
 * spread of colours, which tells a drawn loading page from a blank one.
 */
using PedalPost.Tests.Support;
using Xunit;

namespace PedalPost.Tests.EndToEnd;

[Collection(GameCollection.Name)]
public class WindowRunTests
{
    [WindowFact]
    public void Window_shows_the_loading_page_in_a_screenshot()
    {
        var dir = TempFolder.Create();
        try
        {
            var shot = Path.Combine(dir, "loading.png");
            var r = ProgramRunner.Run(TimeSpan.FromMinutes(2), "--screenshot", shot, "--at-frame", "6", "--frames", "8", "--data-dir", dir);
            Assert.True(r.ExitCode == 0, $"exit {r.ExitCode}: {r.Stderr}");
            Assert.True(File.Exists(shot), "no screenshot was written");
            var pic = PictureStats.Load(shot);
            // No --size is passed, so 1280x720 is the size the program picks by itself.
            Assert.Equal(1280, pic.Width);
            Assert.Equal(720, pic.Height);
            // a page with a title, a bar and text, not a flat fill
            Assert.True(pic.StdDev > 5 && pic.DistinctColours > 20, $"picture looks blank: sd {pic.StdDev:F1}, colours {pic.DistinctColours}");
        }
        finally
        {
            TempFolder.Delete(dir);
        }
    }
}
