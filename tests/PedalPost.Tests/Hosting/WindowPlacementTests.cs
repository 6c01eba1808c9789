/*
 * Checks that a window's saved position, size and fullscreen flag come back from window.json and
 * fit the monitors at hand. The first class calls ClampTo, Load and Save directly and needs no
 * window. The second starts the whole program on a prepared data folder, then drives a WindowHost
 * frame by frame inside the test. Both work in temporary folders, so the placement file a test
 * reads is one written during that same test.
 */
using PedalPost.Engine.Hosting;
using PedalPost.Tests.Support;
using PedalPost.Tests.UI;
using Raylib_cs;
using Xunit;

namespace PedalPost.Tests.Hosting;

[Collection(GameCollection.Name)]
public class WindowPlacementTests
{
    /// <summary>
    /// The second monitor starts at x 1920, where the first ends, so it covers x 1920 to 3200 and y
    /// 0 to 1024.
    /// </summary>
    private static readonly MonitorArea[] TwoMonitors = [new(0, 0, 1920, 1080), new(1920, 0, 1280, 1024)];

    [Theory]
    // on the first monitor: kept as it was
    [InlineData(100, 80, 1280, 720, 100, 80, 1280, 720)]
    // on the second monitor: kept there
    [InlineData(2000, 100, 800, 600, 2000, 100, 800, 600)]
    // hanging off the right edge of the second: moved fully onto it
    [InlineData(2900, 500, 800, 600, 2400, 424, 800, 600)]
    // larger than the monitor it is on: fitted to it
    [InlineData(0, 0, 4000, 3000, 0, 0, 1920, 1080)]
    // below the minimum: made the minimum
    [InlineData(300, 300, 200, 100, 300, 300, 640, 480)]
    // on a monitor that has gone: centred on the first
    [InlineData(5000, 2000, 1280, 720, 320, 180, 1280, 720)]
    // only a sliver on screen: treated as gone
    [InlineData(-1260, 100, 1280, 720, 320, 180, 1280, 720)]
    public void A_saved_placement_is_fitted_to_the_monitors_there_are(int x, int y, int w, int h, int ex, int ey, int ew, int eh)
    {
        // Off the right edge: 2900 + 800 passes 3200, so x becomes 3200 - 800 = 2400, and y
        // becomes 1024 - 600 = 424. Centring on the first monitor gives (1920 - 1280) / 2 = 320
        // and (1080 - 720) / 2 = 180. The sliver case leaves only 20 pixels visible, since -1260 +
        // 1280 = 20. Fullscreen goes in as true and must come out unchanged.
        var p = new WindowPlacement(x, y, w, h, Fullscreen: true).ClampTo(TwoMonitors);
        Assert.Equal(new WindowPlacement(ex, ey, ew, eh, true), p);
    }

    [Theory]
    [InlineData("")]
    [InlineData("{\"X\":1,")]
    [InlineData("[1,2,3]")]
    [InlineData("{\"X\":1,\"Y\":2,\"Width\":0,\"Height\":600,\"Fullscreen\":false}")]
    public void A_broken_file_opens_the_window_as_new_and_says_so(string content)
    {
        var dir = TempFolder.Create();
        var lines = new List<string>();
        var log = TestLog.Quiet();
        // Collects the trace lines so the test can prove the failed load was reported, not just
        // swallowed.
        log.Trace.Listener = l => lines.Add(l);
        try
        {
            var file = Path.Combine(dir, "window.json");
            File.WriteAllText(file, content);
            // Empty text, cut-off JSON, an array in place of an object and a zero width must all
            // end in null, not in an exception.
            Assert.Null(WindowPlacement.Load(file, log));
            Assert.Contains(lines, l => l.Contains(" error ") && l.Contains("window placement"));

            // the next save replaces it with a good one
            new WindowPlacement(10, 20, 900, 600, true).Save(file, TestLog.Quiet());
            Assert.Equal(new WindowPlacement(10, 20, 900, 600, true), WindowPlacement.Load(file, TestLog.Quiet()));
            // Save must leave no temporary file beside the finished one.
            Assert.False(File.Exists(file + ".tmp"));
        }
        finally
        {
            TempFolder.Delete(dir);
        }
    }

    [Fact]
    public void A_missing_file_is_no_placement_and_no_error()
    {
        var dir = TempFolder.Create();
        try
        {
            // The folder is new and empty, so Load meets a path that does not exist and must
            // answer null without throwing.
            Assert.Null(WindowPlacement.Load(Path.Combine(dir, "window.json"), TestLog.Quiet()));
        }
        finally
        {
            TempFolder.Delete(dir);
        }
    }
}

/// <summary>The game itself in a window: it opens where it was closed, fullscreen when it was, and F11 toggles.</summary>
[Collection(GameCollection.Name)]
public class WindowPlacementWindowTests
{
    private static (int w, int h) ShotSize(string file)
    {
        // Raylib images live in native memory, so the finally block has to unload them; the size
        // is read before that happens.
        var img = Raylib.LoadImage(file);
        try { return (img.Width, img.Height); }
        finally { Raylib.UnloadImage(img); }
    }

    [WindowTheory]
    [InlineData(false)]
    [InlineData(true)]
    public void The_window_opens_as_it_was_last_closed(bool fullscreen)
    {
        var dir = TempFolder.Create();
        try
        {
            // The placement goes into the folder passed as --data-dir, which is where the started
            // program looks for it.
            new WindowPlacement(40, 30, 900, 560, fullscreen).Save(Path.Combine(dir, "window.json"), TestLog.Quiet());
            var shot = Path.Combine(dir, "shot.png");
            var r = ProgramRunner.Run(TimeSpan.FromMinutes(2), "--screenshot", shot, "--at-frame", "5", "--frames", "6", "--data-dir", dir);
            Assert.True(r.ExitCode == 0, $"exit {r.ExitCode}: {r.Stderr}");
            var size = ShotSize(shot);
            // The fullscreen size depends on the monitor, so the test can only demand that it is
            // not the windowed size.
            if (fullscreen) Assert.NotEqual((900, 560), size);
            else Assert.Equal((900, 560), size);
            // closing saves it again, fullscreen state and the windowed size with it
            var saved = WindowPlacement.Load(Path.Combine(dir, "window.json"), TestLog.Quiet())!;
            Assert.Equal((900, 560, fullscreen), (saved.Width, saved.Height, saved.Fullscreen));
        }
        finally
        {
            TempFolder.Delete(dir);
        }
    }

    [WindowTheory]
    [InlineData(false)]
    [InlineData(true)]
    public void F11_and_alt_enter_toggle_fullscreen_and_back_to_the_same_window(bool altEnter)
    {
        var dir = TempFolder.Create();
        var file = Path.Combine(dir, "window.json");
        var scene = new PedalPost.Engine.Scene.GameScene();
        var host = new WindowHost(new HostOptions { Width = 700, Height = 500, VSync = false, PlacementFile = file }, scene);
        var sizes = new List<(int, int, bool)>();
        void Press(bool down)
        {
            if (altEnter)
            {
                scene.Input.Virtual.SetKey(PedalPost.Engine.Input.Key.Alt, down);
                scene.Input.Virtual.SetKey(PedalPost.Engine.Input.Key.Enter, down);
            }
            else scene.Input.Virtual.SetKey(PedalPost.Engine.Input.Key.F11, down);
        }
        var frame = 0;
        try
        {
            host.Run(() =>
            {
                frame++;
                // The key is down from frame 3 to 5 and again from 13 to 15. Sizes are sampled at
                // frames 10 and 20, five frames after each release, so the switch has time to
                // settle.
                if (frame is 3 or 13) Press(true);
                if (frame is 5 or 15) Press(false);
                if (frame is 10 or 20) sizes.Add((Raylib.GetScreenWidth(), Raylib.GetScreenHeight(), scene.Display.IsFullscreen));
                return frame >= 20;
            });
        }
        finally
        {
            scene.Shutdown();
        }
        try
        {
            Assert.True(sizes[0].Item3, "fullscreen after the first press");
            Assert.NotEqual((700, 500), (sizes[0].Item1, sizes[0].Item2));
            Assert.Equal((700, 500, false), sizes[1]);
            // The second toggle went back to a window, so the file written by the run must say so
            // too.
            Assert.False(WindowPlacement.Load(file, TestLog.Quiet())!.Fullscreen);
        }
        finally
        {
            TempFolder.Delete(dir);
        }
    }
}
