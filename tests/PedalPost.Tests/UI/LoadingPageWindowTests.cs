using PedalPost.Tests.Support;
using Raylib_cs;
using Xunit;

namespace PedalPost.Tests.UI;

/// <summary>The loading page in a real window: its parts are where the layout puts them, in both orientations.</summary>
[Collection(GameCollection.Name)]
public class LoadingPageWindowTests
{
    // points worked out from the page's layout at a canvas scale of 2/3 (both sizes below):
    // the top of the logo's badge (yellow), the right end of the progress bar (dark), the sky in a corner
    [WindowTheory]
    [InlineData(1280, 720, 640, 78, 840, 503)]
    [InlineData(720, 1280, 360, 358, 560, 783)]
    public void The_page_is_laid_out_on_screen(int width, int height, int badgeX, int badgeY, int barX, int barY)
    {
        var dir = TempFolder.Create();
        try
        {
            var shot = Path.Combine(dir, "loading.png");
            var r = ProgramRunner.Run(TimeSpan.FromMinutes(2), "--size", $"{width}x{height}", "--screenshot", shot, "--at-frame", "6", "--frames", "8", "--data-dir", dir);
            Assert.True(r.ExitCode == 0, $"exit {r.ExitCode}: {r.Stderr}");
            var img = Raylib.LoadImage(shot);
            try
            {
                Assert.Equal(width, img.Width);
                Assert.Equal(height, img.Height);
                var badge = Raylib.GetImageColor(img, badgeX, badgeY);
                Assert.True(badge.R > 220 && badge.G > 170 && badge.B < 150, $"badge pixel {badge}");
                var bar = Raylib.GetImageColor(img, barX, barY);
                Assert.True(bar.R < 110 && bar.G < 110 && bar.B < 130, $"bar pixel {bar}");
                var sky = Raylib.GetImageColor(img, 4, height / 3);
                Assert.True(sky.B > 200 && sky.R > 150 && sky.R < sky.B, $"sky pixel {sky}");
            }
            finally
            {
                Raylib.UnloadImage(img);
            }
        }
        finally
        {
            TempFolder.Delete(dir);
        }
    }
}

public sealed class WindowTheoryAttribute : TheoryAttribute
{
    public WindowTheoryAttribute()
    {
        if (string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY")))
            Skip = "needs a display: run under xvfb-run (./test does)";
    }
}
