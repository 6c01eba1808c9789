/*
 * Plays the program under its autopilot, one seed after another, until a run's trace shows a
 * crash, a later delivery and the delivery screen closing after that. FirstFrame turns trace
 * entries into frame numbers, and ShotNear turns a frame number into that of a saved picture. Four
 * moments of the kept run are then looked up as pictures, which must each have content and differ
 * from one another. Trace and pictures have to come from the same run, so the loop stops at the
 * seed it keeps.
 */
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
    /// <summary>
    /// Goes to the program as an option and into ShotNear's rounding; both must use the same step,
    /// or the file names worked out below match no picture.
    /// </summary>
    private const int ShotEvery = 20;
    /// <summary>
    /// Tried in this order. A time-out, a non-zero exit or a traced error fails the test at once;
    /// only a clean run that lacks the wanted moments leads to the next seed.
    /// </summary>
    private static readonly string[] Seeds = ["19", "17", "23"];

    private const string OrderView = "Assets/Project/UI/UIPrefabs/Order/OrderView.prefab";
    private const string CompleteView = "Assets/Project/UI/UIPrefabs/Complete/CompleteView.prefab";

    [WindowFact]
    public void Bot_game_in_a_window_delivers_crashes_and_every_moment_shows_its_own_picture()
    {
        var dir = TempFolder.Create();
        try
        {
            // a window game is not the same game twice (its frames take the machine's time), and which seed
            // crashes and delivers within the run moves with anything that moves a random draw (traffic,
            // pools, physics): the proof takes the first of a few seeds whose game does both
            List<string>? lines = null;
            // Names the folder of the seed tried last, which is the kept one because the loop
            // breaks on success.
            var shots = "";
            int delivered = -1, crashed = -1;
            var tried = new List<string>();
            foreach (var seed in Seeds)
            {
                // Pictures and saved data get a folder per seed, so nothing from an earlier run is
                // mistaken for this one's or changes how it starts.
                shots = Path.Combine(dir, "shots-" + seed);
                Directory.CreateDirectory(shots);
                var r = ProgramRunner.Run(TimeSpan.FromMinutes(7), "--autopilot", "--seed", seed, "--frames", Frames.ToString(),
                    "--shots", shots, "--shot-every", ShotEvery.ToString(), "--trace", "--data-dir", Path.Combine(dir, "data-" + seed));
                Assert.False(r.TimedOut, $"seed {seed}: the run did not finish");
                Assert.True(r.ExitCode == 0, $"seed {seed}: exit {r.ExitCode}: {r.Stderr}");
                Assert.Empty(r.Trace("error"));
                delivered = FirstFrame(r.Stdout, "state", d => d == "5");
                crashed = FirstFrame(r.Stdout, "state", d => d == "4");
                var closed = FirstFrame(r.Stdout, "ui", d => d == "closed " + CompleteView);
                // The order matters below: riding is sampled before the crash, and the delivery
                // screen halfway between opening and closing. FirstFrame's -1 for "not seen" fails
                // these comparisons.
                if (delivered > 0 && crashed > 0 && crashed < delivered && closed > delivered && GameProcess.TraceOf(r.Stdout, "gold").Any())
                {
                    lines = r.Stdout;
                    output.WriteLine($"seed {seed}: crash at {crashed}, delivery at {delivered}");
                    break;
                }
                tried.Add($"seed {seed}: crash {crashed}, delivery {delivered}, delivery screen closed {closed}");
            }
            if (lines == null) Assert.Fail("no seed's game crashed, then delivered and closed the delivery screen: " + string.Join("; ", tried));

            // the moments, read from this run's own trace
            var ordersOpen = FirstFrame(lines, "ui", d => d == "opened " + OrderView);
            var ordersClosed = FirstFrame(lines, "ui", d => d == "closed " + OrderView);
            var completeOpen = FirstFrame(lines, "ui", d => d == "opened " + CompleteView);
            var completeClosed = FirstFrame(lines, "ui", d => d == "closed " + CompleteView);
            Assert.True(ordersOpen > 0 && ordersClosed > ordersOpen, $"order list {ordersOpen}..{ordersClosed}");
            Assert.True(completeOpen > 0 && completeClosed > completeOpen, $"delivery screen {completeOpen}..{completeClosed}");

            // Halfway points keep clear of the moments when a screen opens or closes. With the
            // list open from frame 31 to 131 the middle is 81, and the picture taken is that of
            // frame 80.
            var moments = new (string Name, int Frame)[]
            {
                ("order list", ShotNear((ordersOpen + ordersClosed) / 2)),
                ("riding", ShotNear((ordersClosed + crashed) / 2)),
                ("crash", ShotNear(crashed + 60)),
                ("delivery complete", ShotNear((completeOpen + completeClosed) / 2)),
            };
            // Rounding can move a moment by up to 10 frames, which is enough to leave a screen
            // that was open only briefly.
            Assert.True(moments[0].Frame > ordersOpen && moments[0].Frame < ordersClosed, "no picture while the order list was open");
            Assert.True(moments[3].Frame > completeOpen && moments[3].Frame < completeClosed, "no picture while the delivery screen was open");

            var pictures = new List<PictureStats>();
            foreach (var (name, frame) in moments)
            {
                // Six digits with leading zeros: frame 80 is frame-000080.png.
                var file = Path.Combine(shots, $"frame-{frame:D6}.png");
                Assert.True(File.Exists(file), $"no picture of the {name} at frame {frame}");
                var pic = PictureStats.Load(file);
                output.WriteLine($"{name}: frame {frame}, sd {pic.StdDev:F1}, colours {pic.DistinctColours}");
                Assert.True(pic.StdDev > 5 && pic.DistinctColours > 20, $"the {name} picture looks blank: sd {pic.StdDev:F1}, colours {pic.DistinctColours}");
                pictures.Add(pic);
            }
            // Compares each pair once, six for the four pictures.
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

    /// <summary>
    /// Rounds to a multiple of ShotEvery, and never below the first one: 5 gives 20, 81 gives 80.
    /// Exact halves go to the even multiple, so 50 gives 40 and 70 gives 80.
    /// </summary>
    private static int ShotNear(int frame) => Math.Max(ShotEvery, (int)Math.Round(frame / (double)ShotEvery) * ShotEvery);

    /// <summary>
    /// Takes the first match in trace order, or -1 when there is none.
    /// </summary>
    private static int FirstFrame(List<string> lines, string kind, Func<string, bool> match)
    {
        foreach (var (frame, details) in GameProcess.TraceOf(lines, kind))
            if (match(details)) return frame;
        return -1;
    }
}
