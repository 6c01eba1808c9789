using PedalPost.Tests.Support;
using Xunit;
using Xunit.Abstractions;

namespace PedalPost.Tests.Proof;

/// <summary>A seeded bot game in a real window, from the first order list through a crash to a paid delivery.</summary>
[Collection(GameCollection.Name)]
public class WindowPlayProofTests(ITestOutputHelper output)
{
    // the seeded bot fails its first order (out of time) and delivers on the retry
    private const int Frames = 4400;
    private const int ShotEvery = 20;

    private const string OrderView = "Assets/Project/UI/UIPrefabs/Order/OrderView.prefab";
    private const string CompleteView = "Assets/Project/UI/UIPrefabs/Complete/CompleteView.prefab";

    [WindowFact]
    public void Bot_game_in_a_window_delivers_crashes_and_every_moment_shows_its_own_picture()
    {
        var dir = TempFolder.Create();
        try
        {
            var shots = Path.Combine(dir, "shots");
            Directory.CreateDirectory(shots);
            // a seed whose game crashes, delivers and closes the delivery screen within the run (which
            // seed does changes with anything that moves a random draw: traffic, pools, physics)
            var r = ProgramRunner.Run(TimeSpan.FromMinutes(7), "--autopilot", "--seed", "19", "--frames", Frames.ToString(),
                "--shots", shots, "--shot-every", ShotEvery.ToString(), "--trace", "--data-dir", Path.Combine(dir, "data"));
            Assert.False(r.TimedOut, "the run did not finish");
            Assert.True(r.ExitCode == 0, $"exit {r.ExitCode}: {r.Stderr}");
            Assert.Empty(r.Trace("error"));

            var lines = r.Stdout;
            var delivered = FirstFrame(lines, "state", d => d == "5");
            Assert.True(delivered > 0, "no delivery completed in the run");
            Assert.NotEmpty(GameProcess.TraceOf(lines, "gold"));
            var crashed = FirstFrame(lines, "state", d => d == "4");
            Assert.True(crashed > 0 && crashed < delivered, $"no crash before the delivery (crash {crashed}, delivery {delivered})");

            // the moments, read from this run's own trace
            var ordersOpen = FirstFrame(lines, "ui", d => d == "opened " + OrderView);
            var ordersClosed = FirstFrame(lines, "ui", d => d == "closed " + OrderView);
            var completeOpen = FirstFrame(lines, "ui", d => d == "opened " + CompleteView);
            var completeClosed = FirstFrame(lines, "ui", d => d == "closed " + CompleteView);
            Assert.True(ordersOpen > 0 && ordersClosed > ordersOpen, $"order list {ordersOpen}..{ordersClosed}");
            Assert.True(completeOpen > 0 && completeClosed > completeOpen, $"delivery screen {completeOpen}..{completeClosed}");

            var moments = new (string Name, int Frame)[]
            {
                ("order list", ShotNear((ordersOpen + ordersClosed) / 2)),
                ("riding", ShotNear((ordersClosed + crashed) / 2)),
                ("crash", ShotNear(crashed + 60)),
                ("delivery complete", ShotNear((completeOpen + completeClosed) / 2)),
            };
            Assert.True(moments[0].Frame > ordersOpen && moments[0].Frame < ordersClosed, "no picture while the order list was open");
            Assert.True(moments[3].Frame > completeOpen && moments[3].Frame < completeClosed, "no picture while the delivery screen was open");

            var pictures = new List<PictureStats>();
            foreach (var (name, frame) in moments)
            {
                var file = Path.Combine(shots, $"frame-{frame:D6}.png");
                Assert.True(File.Exists(file), $"no picture of the {name} at frame {frame}");
                var pic = PictureStats.Load(file);
                output.WriteLine($"{name}: frame {frame}, sd {pic.StdDev:F1}, colours {pic.DistinctColours}");
                Assert.True(pic.StdDev > 5 && pic.DistinctColours > 20, $"the {name} picture looks blank: sd {pic.StdDev:F1}, colours {pic.DistinctColours}");
                pictures.Add(pic);
            }
            for (var i = 0; i < pictures.Count; i++)
            for (var j = i + 1; j < pictures.Count; j++)
            {
                var d = pictures[i].DifferenceFrom(pictures[j]);
                output.WriteLine($"{moments[i].Name} vs {moments[j].Name}: {d:F1}");
                Assert.True(d > 12, $"the {moments[i].Name} and {moments[j].Name} pictures are nearly the same ({d:F1})");
            }
        }
        finally
        {
            TempFolder.Delete(dir);
        }
    }

    private static int ShotNear(int frame) => Math.Max(ShotEvery, (int)Math.Round(frame / (double)ShotEvery) * ShotEvery);

    private static int FirstFrame(List<string> lines, string kind, Func<string, bool> match)
    {
        foreach (var (frame, details) in GameProcess.TraceOf(lines, kind))
            if (match(details)) return frame;
        return -1;
    }
}
