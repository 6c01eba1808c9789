/*
 * Produces a Markdown table of performance figures and an exit code that tells whether every goal
 * was met. Run picks the wanted parts and calls them through Part, which turns an exception into
 * an unmeasured row. The parts start child programs or benchmarks, read figures from their output,
 * and hand them to Add or NotMeasured, which fill the static lists that Run prints last. Order
 * matters: the headless start-up and headless ride of the normal build must run before their
 * large-city counterparts, which divide by the values those leave in static fields.
 */
using System.Diagnostics;
using System.Globalization;
using System.Text;
using System.Text.RegularExpressions;
using BenchmarkDotNet.Loggers;
using PedalPost.Bench.Traffic;
using PedalPost.Bench.World;

namespace PedalPost.Bench.Report;

/// <summary>
/// `report`: measures every figure of the performance table in one go and prints it as Markdown.
/// Start-up, peak memory and the game's own frame rate come from the built game run as a child process;
/// the drawing figures from this bench's `render fps` mode in a child process; simulation, allocation and
/// streaming from the BenchmarkDotNet benches through the runner. Windowed rows need a display
/// (scripts/perf-report provides Xvfb).
/// </summary>
public static partial class PerfReport
{
    /// <summary>
    /// Must equal, character for character, what the game's trace prints after "opened ", because
    /// FirstTrace compares the end of the line ordinally.
    /// </summary>
    private const string OrderViewAsset = "Assets/Project/UI/UIPrefabs/Order/OrderView.prefab";
    /// <summary>
    /// Counts the recorded runs only; MeasureStartup launches one more. With five values, index 5 /
    /// 2 = 2 of the sorted list is the true middle.
    /// </summary>
    private const int StartupRuns = 5;
    /// <summary>
    /// Passed to the game as --frames, so it also bounds how late the "playable orders" line may
    /// come before a run counts as failed.
    /// </summary>
    private const int StartupFrames = 150;
    private const int RideSeconds = 60;
    private const int RenderFramesPerRound = 90;

    /// <summary>
    /// The names a caller may pass. Run checks arguments against this list and then asks Wanted
    /// with the same strings, so a new part needs an entry here as well as a Wanted call.
    /// </summary>
    private static readonly string[] Parts = ["startup", "frame", "streaming", "route", "draw", "memory", "bundle"];

    /// <summary>
    /// Holds finished text, not numbers: units and rounding are settled by the caller, and Met is
    /// already the table's wording for yes, no or no goal.
    /// </summary>
    private sealed record Row(string What, string Figure, string Goal, string Met);

    /// <summary>
    /// Rows and notes gather in the order the parts report them, which is also the printed order.
    /// Run does not clear them, so a second call in the same process would print the first call's
    /// rows again.
    /// </summary>
    private static readonly List<Row> s_rows = new();
    private static readonly List<string> s_notes = new();
    private static bool s_anyMissed;

    /// <summary>
    /// Returns 2 when nothing could be started (no built game, or an unknown part name), 1 when a
    /// goal was missed or a figure could not be measured, and 0 otherwise. Both checks that return
    /// 2 come before any measurement, so a typing error costs no waiting.
    /// </summary>
    public static int Run(string[] args)
    {
        var total = Stopwatch.StartNew();
        var game = GameProgramPath();
        if (game == null)
        {
            Console.Error.WriteLine("report: the built game is missing; run `dotnet build -c Release` first (scripts/perf-report does)");
            return 2;
        }
        var artifacts = Directory.CreateTempSubdirectory("pedalpost-perf-").FullName;
        // Either an X11 or a Wayland variable with a non-empty value counts as a display. Without
        // one the windowed figures are entered as not measured rather than left out, which makes
        // the exit code 1.
        var hasDisplay = !string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY")) ||
                         !string.IsNullOrEmpty(Environment.GetEnvironmentVariable("WAYLAND_DISPLAY"));
        Step($"game {game}; logs in {artifacts}");

        // `report startup frame streaming draw memory` runs only those parts (all when none is named)
        var parts = args.Skip(1).ToHashSet(StringComparer.Ordinal);
        // The comparison is ordinal, so "Draw" is reported as unknown although "draw" is accepted.
        var unknown = parts.Except(Parts).ToList();
        if (unknown.Count > 0)
        {
            Console.Error.WriteLine($"report: unknown part {string.Join(", ", unknown)}; the parts are {string.Join(", ", Parts)}");
            return 2;
        }
        // An empty set means no part was named, and then every part is wanted.
        bool Wanted(string part) => parts.Count == 0 || parts.Contains(part);

        // Read before the first measurement starts, so the closing line can set the machine's load
        // before the report against the load after it.
        var loadBefore = LoadAverage();
        if (Wanted("startup"))
        {
            // Has to come before the large-city start-up on the next line: this call stores the
            // shipped city's median in s_startupShipped, and StartupLarge has nothing to divide by
            // without it.
            Part("start-up to first playable frame, headless", () => Startup(game, headless: true));
            Part($"start-up on a {LargeCity.Size} × {LargeCity.Size} city", () => StartupLarge(game));
            if (hasDisplay) Part("start-up to first playable frame, windowed", () => Startup(game, headless: false));
            else NotMeasured("start-up to first playable frame, windowed", "no display (run through scripts/perf-report)");
            if (hasDisplay) Part("order list opened, windowed, the Linux download", () => StartupDownloaded(artifacts));
            else NotMeasured("order list opened, windowed, the Linux download", "no display (run through scripts/perf-report)");
        }

        // The log file is closed at the end of this block, so only the benchmark parts inside it
        // may use the logger.
        using (var log = new StreamWriter(Path.Combine(artifacts, "benchmarks.log")))
        {
            var logger = new FileLogger(log);
            if (Wanted("frame")) Part("simulation and allocation per frame", () => Traffic(artifacts, logger));
            if (Wanted("frame")) Part("allocated per frame riding new streets", () => NewStreets(artifacts));
            if (Wanted("streaming")) Part("streaming pass", () => Streaming(artifacts));
            if (Wanted("route")) Part("route plan", () => RoutePlan(artifacts, logger));
        }

        if (Wanted("draw"))
        {
            if (hasDisplay)
            {
                Part("frames per second, demo city at 1280 × 720", () => Drawing(artifacts));
                Part("the game's own frame per graphics quality", () => GameDrawing(artifacts));
            }
            else NotMeasured("frames per second, demo city at 1280 × 720", "no display (run through scripts/perf-report)");
        }

        if (Wanted("route"))
        {
            if (hasDisplay) Part(RouteDrawWhat, () => RouteDrawing(artifacts));
            else NotMeasured(RouteDrawWhat, "no display (run through scripts/perf-report)");
        }

        if (Wanted("memory"))
        {
            // Windowed first, then headless, then the large city. The last of the three needs the
            // peak that the headless ride stores in s_peakShippedHeadless.
            Part("peak memory, windowed riding run", () => Memory(game, headless: false, hasDisplay));
            Part("peak memory, headless riding run", () => Memory(game, headless: true, hasDisplay));
            Part($"peak memory on a {LargeCity.Size} × {LargeCity.Size} city", () => MemoryLarge(game));
        }

        if (Wanted("bundle")) Part("downloads", () => Bundles(artifacts, hasDisplay));

        // Start-up and memory share one enlarged copy of the game, so it is removed only here,
        // after the last part has run. The field is null when no part asked for the copy.
        if (s_largeGame != null) LargeCity.Remove(Path.GetDirectoryName(s_largeGame)!);
        Console.WriteLine();
        Console.WriteLine(Table());
        foreach (var n in s_notes) Console.WriteLine("- " + n);
        Console.WriteLine();
        Console.WriteLine($"Measured {DateTime.UtcNow:yyyy-MM-dd HH:mm} UTC in {total.Elapsed.TotalMinutes:F1} min on {Machine()}; " +
                          $"load average (1, 5, 15 min) {loadBefore} at the start, {LoadAverage()} at the end");
        return s_anyMissed ? 1 : 0;
    }

    /// <summary>A part that throws leaves its row unmeasured, with the reason, and the report goes on.</summary>
    private static void Part(string what, Action measure)
    {
        // Rows that a part added before it threw stay in the table; the row named by `what` is
        // added after them.
        try
        {
            measure();
        }
        catch (Exception e)
        {
            // Only the first line of the message is kept, because each note is printed as a single
            // Markdown list item.
            NotMeasured(what, e.Message.Split('\n')[0]);
        }
    }

    private static string LoadAverage()
    {
        try
        {
            // The first three fields of the Linux file are the 1, 5 and 15 minute averages. Where
            // the file does not exist, the read throws a kind of IOException and the text becomes
            // "unknown".
            return string.Join(", ", File.ReadAllText("/proc/loadavg").Split(' ').Take(3));
        }
        catch (IOException)
        {
            return "unknown";
        }
    }

    // ---- start-up -----------------------------------------------------------------------------

    /// <summary>
    /// Wall-clock from just before the process is started to the arrival of its "playable orders" trace
    /// line, on a fresh data folder each run (a first launch); one unrecorded run first warms the disk cache.
    /// </summary>
    /// <param name="how">what starts the game, when not its build output: a label and the command before the game's options</param>
    /// <returns>the median seconds to the first playable frame, or null when a run did not get there</returns>
    private static double? Startup(string game, bool headless, (string label, string[] prefix, string workDir)? how = null, bool record = true) =>
        MeasureStartup(game, headless, how, record)?.Playable;

    /// <summary>Medians of one start-up measurement, in seconds from just before the process starts.</summary>
    private sealed record StartupMedians(double Playable, double? ListOpened, double ListLowest, double ListHighest);

    /// <summary>
    /// Starts the game StartupRuns + 1 times and takes medians over all but the first. One run
    /// without a playable frame, the warming run included, ends the measurement with a NotMeasured
    /// row and null, so callers need not report that failure again. With record false a successful
    /// measurement adds no row and leaves s_startupShipped alone.
    /// </summary>
    private static StartupMedians? MeasureStartup(string game, bool headless, (string label, string[] prefix, string workDir)? how, bool record)
    {
        var mode = (headless ? "headless" : "windowed 1280 × 720") + (how is { } h ? ", " + h.label : "");
        Step($"start-up, {mode}: {StartupRuns} runs");
        var times = new List<double>();
        var firstFrame = new List<double>();
        var listOpened = new List<double>();
        int? frame = null;
        // The bound is inclusive: i runs from 0 to 5, six launches in all, and run 0 is dropped
        // below once it has proved that the game reaches a playable frame.
        for (var i = 0; i <= StartupRuns; i++)
        {
            // A new data folder for each launch keeps anything saved by one run from making the
            // next one differ from a first launch. The finally block removes it on each way out,
            // including the early return and the continue.
            var dir = Directory.CreateTempSubdirectory("pedalpost-startup-").FullName;
            try
            {
                var args = new List<string> { "--trace", "--seed", "1", "--frames", StartupFrames.ToString(CultureInfo.InvariantCulture), "--data-dir", dir };
                if (headless) args.Insert(0, "--headless");
                // Inserted after --headless has been put in front, so the prefix ends up before
                // all the game's options. For the `dotnet run` start this gives `run -c Release
                // --project … -- --headless --trace …`.
                if (how is { } via) args.InsertRange(0, via.prefix);
                var run = ChildRun.Start(game, args, TimeSpan.FromMinutes(2), workingDirectory: how?.workDir);
                var playable = run.FirstTrace("playable", "orders");
                if (playable == null)
                {
                    NotMeasured($"start-up to first playable frame, {mode}", $"no \"playable orders\" line within {StartupFrames} frames ({run.Describe()})");
                    return null;
                }
                if (i == 0) continue;
                times.Add(playable.Value.At.TotalSeconds);
                // Overwritten by each recorded run, so the row shows the frame number of the last
                // one, while the seconds beside it are a median.
                frame = playable.Value.Frame;
                // where the time goes: the first frame's first line, and the list's opening
                if (run.FirstTrace("procedure", "ProcedureLaunch") is { } launch) firstFrame.Add(launch.At.TotalSeconds);
                // A run without this line is not a failure here. It only leaves listOpened shorter
                // than times, which the medians below take into account.
                if (run.FirstTrace("ui", "opened " + OrderViewAsset) is { } opened) listOpened.Add(opened.At.TotalSeconds);
            }
            finally
            {
                TryDelete(dir);
            }
        }
        times.Sort();
        var median = times[times.Count / 2];
        listOpened.Sort();
        // The list's median is given only when every recorded run opened the list. With four
        // openings in five runs ListOpened is null, while the lowest and highest still come from
        // the four; with no opening at all both are 0.
        var medians = new StartupMedians(median, listOpened.Count == times.Count ? listOpened[listOpened.Count / 2] : null,
            listOpened.Count > 0 ? listOpened[0] : 0, listOpened.Count > 0 ? listOpened[^1] : 0);
        if (!record) return medians;
        // Sorts a copy and works on either list, giving "?" for an empty one. This text is for the
        // row's description and may rest on fewer runs than the main figure.
        static string Median(List<double> xs) => xs.Count == 0 ? "?" : xs.Order().ElementAt(xs.Count / 2).ToString("F2", CultureInfo.InvariantCulture);
        // Only the headless start of the normal build output is the reference for the large city.
        // Starts of the download or through `dotnet run` carry a `how` and must not replace it.
        if (headless && how == null) s_startupShipped = median;
        Add($"start-up to first playable frame, {mode} (frame {frame}; first frame at {Median(firstFrame)} s, order list opened at {Median(listOpened)} s)",
            $"{median:F2} s (median of {times.Count}; {times[0]:F2}–{times[^1]:F2})", "none set", null);
        return medians;
    }

    /// <summary>
    /// Compared with the median, not with the slowest run: a median of exactly 0.50 s still meets
    /// the goal.
    /// </summary>
    private const double ListOpenedGoalSeconds = 0.5;

    /// <summary>
    /// The player's start: the Linux download (self-contained, ReadyToRun composite, as scripts/package makes it)
    /// unpacked outside the repository and started in a 1280 × 720 window, to the order list's opening.
    /// </summary>
    private static void StartupDownloaded(string artifacts)
    {
        const string what = "order list opened after the process starts, windowed 1280 × 720, the Linux download";
        var repo = RepoRoot() ?? throw new InvalidOperationException("the repository was not found above the bench");
        Step("start-up of the download: scripts/package --rid linux-x64");
        var dist = Path.Combine(artifacts, "startup-dist");
        var package = ChildRun.Start(Path.Combine(repo, "scripts", "package"), ["--out", dist, "--rid", "linux-x64"], TimeSpan.FromMinutes(10), workingDirectory: repo);
        // The folder is tested first because enumerating one that the failed script never created
        // would throw, and the reason from package.Describe() would then be lost.
        var tar = Directory.Exists(dist) ? Directory.EnumerateFiles(dist, "PedalPost-*-linux-x64.tar.gz").FirstOrDefault() : null;
        if (package.ExitCode != 0 || tar == null)
        {
            NotMeasured(what, $"scripts/package made no Linux download ({package.Describe()})");
            return;
        }
        var folder = Unpack(tar, Path.Combine(artifacts, "startup-download"));
        if (folder == null)
        {
            NotMeasured(what, "the Linux download did not unpack");
            return;
        }
        // With record true this also adds the general windowed start-up row for the download. The
        // row added further down is the one held against the goal for the order list.
        var runs = MeasureStartup(Path.Combine(folder, "PedalPost"), headless: false, ("the Linux download", [], folder), record: true);
        // MeasureStartup has already entered the failure, so a second unmeasured row is avoided.
        if (runs == null) return;
        if (runs.ListOpened is not { } list)
        {
            NotMeasured(what, "a run gave no \"ui opened\" line for the order list");
            return;
        }
        Add($"{what} (scripts/package --rid linux-x64: self-contained, ReadyToRun composite; the loading page's closing fill and pause follow)",
            $"{list:F2} s (median of {StartupRuns}; {runs.ListLowest:F2}–{runs.ListHighest:F2})", $"≤ {ListOpenedGoalSeconds:F1} s", list <= ListOpenedGoalSeconds);
    }

    /// <summary>Unpacks a .tar.gz download into a folder; the download's own folder inside it, or null.</summary>
    private static string? Unpack(string tarGz, string into)
    {
        // `tar -C` needs an existing folder, so it is created before the call.
        Directory.CreateDirectory(into);
        var tar = ChildRun.Start("tar", ["-xzf", tarGz, "-C", into], TimeSpan.FromMinutes(2), workingDirectory: into);
        // The archive is expected to hold one top folder. None gives null, which callers report as
        // a failed unpacking; more than one makes SingleOrDefault throw, and the exception ends up
        // in Part.
        return tar.ExitCode == 0 ? Directory.GetDirectories(into).SingleOrDefault() : null;
    }

    /// <summary>
    /// Median seconds of the headless start of the normal build. It stays null when that
    /// measurement failed or was not asked for.
    /// </summary>
    private static double? s_startupShipped;

    /// <summary>The same start-up measured on the large city, as a ratio to the shipped city's in this run.</summary>
    private static void StartupLarge(string game)
    {
        if (s_startupShipped is not { } shipped)
        {
            NotMeasured($"start-up on a {LargeCity.Size} × {LargeCity.Size} city", "the shipped city's start-up was not measured");
            return;
        }
        // Null means that MeasureStartup has already added the reason to the table, so nothing
        // more is reported here.
        if (Startup(LargeGame(game), headless: true, record: false) is not { } l) return;
        // The ratio is the large city's median over the shipped one's: 2.10 s against 2.00 s gives
        // 1.05 × and meets the goal, 2.30 s gives 1.15 × and does not.
        Add($"start-up to first playable frame, headless, on a city of {LargeCity.Size} × {LargeCity.Size} cells over the shipped 48 × 48 ({l:F2} s against {shipped:F2} s)",
            $"{l / shipped:F2} ×", "≤ 1.1 ×", l / shipped <= 1.1);
    }

    // ---- simulation, allocation, streaming ------------------------------------------------------

    private static void Traffic(string artifacts, ILogger log)
    {
        // Runs the benchmark once and derives all the traffic rows from it, so each density is
        // compared with a traffic-off frame from the same session.
        Step("simulation and allocation per frame: TrafficFrameBench (traffic off, 1×, 2×, 4× the shipped density)");
        var rows = BenchRows.Run<TrafficFrameBench>(artifacts, log, BenchRows.LapJob);
        // Expects exactly one benchmark case for each density. None, or more than one, throws, and
        // Part then reports the whole measurement as failed.
        BenchRows.Measured Case(int density) => rows.Single(r => r.Case.Contains($"Density={density}", StringComparison.Ordinal));
        var off = Case(0);
        // per agent: what the frame costs beyond the empty city's, over the agents live on average
        var perAgent = new Dictionary<int, double>();
        // For each density the cost per agent is the time beyond the traffic-off frame, shared
        // among the live agents. With 200,000 ns off, 500,000 ns on and a mean of 60 agents, it is
        // 300,000 / 60 = 5,000 ns, shown as 5.00 µs.
        foreach (var density in new[] { 1, 2, 4 })
        {
            var on = Case(density);
            var agents = BenchRows.Agents(on.Output);
            var agentText = agents is { } a ? $"{a.Mean:F0} agents live on average, {a.Peak} at the peak" : "agent count not reported";
            // Without an agent count, or with a mean of zero, the density gets no perAgent entry.
            // Its frame time is still reported, but the ratio after the loop needs entries for 1×
            // and 4×.
            if (agents == null) s_notes.Add($"TrafficFrameBench printed no agent count line at {density}×; its row stands without it");
            else if (agents.Value.Mean > 0) perAgent[density] = (on.MeanNs - off.MeanNs) / agents.Value.Mean;
            var each = perAgent.TryGetValue(density, out var ns) ? $", {ns / 1e3:F2} µs an agent" : "";
            if (density == 4)
                Add($"simulation per 60 Hz frame, riding with 4× the shipped traffic ({agentText})", Ms(on.MeanNs, on.ErrorNs) + each, "≤ 1 ms", on.MeanNs <= 1e6);
            else
                Add($"simulation per 60 Hz frame, riding with {(density == 1 ? "the shipped traffic" : $"{density}× the shipped traffic")} ({agentText})", Ms(on.MeanNs, on.ErrorNs) + each, "≤ 2 ms", on.MeanNs <= 2e6);
            // BytesPerOp may be null, and null == 0 is false, so a figure the benchmark did not
            // report counts as a missed goal and not as zero bytes.
            Add($"allocated per frame after warm-up, traffic at {density}×", Bytes(on.BytesPerOp), "0 B", on.BytesPerOp == 0);
        }
        Add("simulation per 60 Hz frame, the same ride with traffic off", Ms(off.MeanNs, off.ErrorNs), "≤ 2 ms", off.MeanNs <= 2e6);
        Add("allocated per frame after warm-up, traffic off", Bytes(off.BytesPerOp), "0 B", off.BytesPerOp == 0);
        // The 1× cost can come out at zero or below when the difference between two measured
        // frames is lost in noise. A ratio over it would mean nothing, so the row is then entered
        // as not measured.
        if (perAgent.TryGetValue(1, out var one) && perAgent.TryGetValue(4, out var four) && one > 0)
            Add("traffic cost per agent at 4× over the cost per agent at 1× (frame beyond traffic off, over the live agents)",
                $"{four / one:F2} ×", "≤ 1.3 ×", four / one <= 1.3);
        else
            NotMeasured("traffic cost per agent, 4× over 1×", "a density's agent count or frame cost is missing");
    }

    /// <summary>`streets 300`: five minutes into streets never ridden, from the load on, no warm-up.</summary>
    private static void NewStreets(string artifacts)
    {
        Step("allocation riding new streets: streets 300 (headless, shipped traffic)");
        var (file, prefix) = BenchProgram();
        var run = ChildRun.Start(file, prefix.Concat(["streets", "300"]), TimeSpan.FromMinutes(6));
        // Written before the output is judged, so the log is there to read when no figure was
        // found.
        File.WriteAllLines(Path.Combine(artifacts, "streets.log"), run.Lines.Select(l => l.Text));
        // The allocation line is required, the line with the cell count is not: when that one is
        // absent the row shows "?" cells.
        var m = run.Lines.Select(l => StreetsLine().Match(l.Text)).FirstOrDefault(x => x.Success);
        var cells = run.Lines.Select(l => CellsLine().Match(l.Text)).FirstOrDefault(x => x.Success);
        if (run.ExitCode != 0 || m == null)
        {
            NotMeasured("allocated per frame riding five minutes of new streets", $"streets gave no figure ({run.Describe()})");
            return;
        }
        var perFrame = double.Parse(m.Groups[2].Value, CultureInfo.InvariantCulture);
        var ridden = cells?.Groups[1].Value ?? "?";
        // The goal is tested on the printed per-frame figure, so it is met when the child program
        // printed that as zero.
        Add($"allocated per frame riding five minutes into streets never met, once start-up has settled ({ridden} cells ridden, shipped traffic)",
            $"{perFrame:F1} B ({long.Parse(m.Groups[1].Value, CultureInfo.InvariantCulture):N0} B in all)", "0 B", perFrame == 0);
    }

    /// <summary>Processes of each city in the streaming rows, the two cities' alternating.</summary>
    private const int StreamingPairs = 10;

    /// <summary>
    /// `pass 48` and `pass 136` in alternating processes, the order turned every pair, so a change of load
    /// during the run falls on both cities alike; each city's figure is the median of its processes' means.
    /// </summary>
    private static void Streaming(string artifacts)
    {
        Step($"streaming pass: pass 48 and pass {LargeCity.Size}, {StreamingPairs} processes each, alternating");
        var (file, prefix) = BenchProgram();
        // Both dictionaries are keyed by city size, the same number that is passed to `pass`.
        // Times are kept for each process, but for bytes only the largest value seen.
        var means = new Dictionary<int, List<double>> { [48] = new(), [LargeCity.Size] = new() };
        var bytes = new Dictionary<int, long> { [48] = 0, [LargeCity.Size] = 0 };
        var log = new List<string>();
        for (var pair = 0; pair < StreamingPairs; pair++)
        {
            // Even pairs run 48 first and odd pairs run the large city first. Ten pairs make 20
            // processes, and each city goes first in five of them.
            foreach (var city in pair % 2 == 0 ? new[] { 48, LargeCity.Size } : new[] { LargeCity.Size, 48 })
            {
                var run = ChildRun.Start(file, prefix.Concat(["pass", city.ToString(CultureInfo.InvariantCulture)]), TimeSpan.FromMinutes(2));
                log.AddRange(run.Lines.Select(l => l.Text));
                var m = run.Lines.Select(l => PassLine().Match(l.Text)).FirstOrDefault(x => x.Success);
                // One process without a figure ends the whole measurement, because the medians are
                // meant to rest on equally many processes of both cities. The log gathered so far
                // is written first.
                if (run.ExitCode != 0 || m == null)
                {
                    File.WriteAllLines(Path.Combine(artifacts, "streaming.log"), log);
                    NotMeasured("streaming pass on a change of centre cell", $"pass {city} gave no figure ({run.Describe()})");
                    return;
                }
                means[city].Add(double.Parse(m.Groups[1].Value, CultureInfo.InvariantCulture));
                bytes[city] = Math.Max(bytes[city], long.Parse(m.Groups[2].Value, CultureInfo.InvariantCulture));
            }
        }
        File.WriteAllLines(Path.Combine(artifacts, "streaming.log"), log);
        // For an even count this takes the upper of the two middle values: with ten processes it
        // is index 5, the sixth smallest.
        static double MedianOf(List<double> xs) => xs.Order().ElementAt(xs.Count / 2);
        static string Spread(List<double> xs) => $"{xs.Min() / 1e6:F3}–{xs.Max() / 1e6:F3} ms over {xs.Count} processes";
        var shipped = MedianOf(means[48]);
        var large = MedianOf(means[LargeCity.Size]);
        // Times are in nanoseconds, so the limit 0.5e6 is 0.5 ms. A median of 420,000 ns prints as
        // 0.420 ms and passes.
        Add($"streaming pass on a change of centre cell (traffic off; median of the processes' means, {Spread(means[48])})",
            $"{shipped / 1e6:F3} ms", "≤ 0.5 ms", shipped <= 0.5e6);
        Add("allocated per streaming pass (the most of any process)", Bytes(bytes[48]), "—", null);
        // Compares the two medians, so one slow process on either side hardly moves it: 440,000 ns
        // over 400,000 ns is 1.10 ×.
        var ratio = large / shipped;
        Add($"streaming pass on a city of {LargeCity.Size} × {LargeCity.Size} cells over the pass on the shipped 48 × 48 ({large / 1e6:F3} ms, {Spread(means[LargeCity.Size])}, {Bytes(bytes[LargeCity.Size])} a pass)",
            $"{ratio:F2} ×", "≤ 1.1 ×", ratio <= 1.1);
    }

    /// <summary>The built game copied with a city of 136 × 136 cells written into its assets (never shipped).</summary>
    private static string? s_largeGame;

    private static string LargeGame(string game)
    {
        // The copy is made at the first request and reused by later parts. The field is set only
        // after LargeCity.Make has returned, so a failed attempt leaves it null and the next part
        // tries again.
        if (s_largeGame != null) return s_largeGame;
        var dir = Path.GetDirectoryName(game)!;
        var copy = LargeCity.Make(dir, "assets");
        // The program keeps its file name inside the copied folder. Run later derives that folder
        // from this path in order to remove it, so the program must lie directly in it.
        return s_largeGame = Path.Combine(copy, Path.GetFileName(game));
    }

    private static void RoutePlan(string artifacts, ILogger log)
    {
        Step("route plan: RoutePlanBench");
        foreach (var plan in BenchRows.Run<RoutePlanBench>(artifacts, log, BenchRows.FrameJob))
        {
            // The label depends on the word "largest" in the benchmark's case name; any other case
            // is described as the shipped city.
            var city = plan.Case.Contains("largest", StringComparison.Ordinal) ? "the largest city the generator makes" : "the shipped city";
            Add($"one route plan, {city}", Ms(plan.MeanNs, plan.ErrorNs), "≤ 0.2 ms", plan.MeanNs <= 0.2e6);
            Add($"allocated per route plan, {city}", Bytes(plan.BytesPerOp), "0 B", plan.BytesPerOp == 0);
        }
    }

    // ---- drawing ------------------------------------------------------------------------------

    private static void Drawing(string artifacts)
    {
        Step($"drawing: render fps {RenderFramesPerRound} in a window");
        var (file, prefix) = BenchProgram();
        var run = ChildRun.Start(file, prefix.Concat(["render", "fps", RenderFramesPerRound.ToString(CultureInfo.InvariantCulture)]), TimeSpan.FromMinutes(8));
        File.WriteAllLines(Path.Combine(artifacts, "render.log"), run.Lines.Select(l => l.Text));
        // Finds the first line that starts with the phase's name and also holds a median rate. A
        // line that only starts with the name is passed over and the search goes on; null means
        // there was no such line.
        double? Median(string phase)
        {
            foreach (var l in run.Lines)
            {
                if (!l.Text.StartsWith(phase, StringComparison.Ordinal)) continue;
                var m = MedianFps().Match(l.Text);
                if (m.Success) return double.Parse(m.Groups[1].Value, CultureInfo.InvariantCulture);
            }
            return null;
        }
        var culled = Median("instanced, frustum culling");
        var same = Median("instanced, no culling");
        var merged = Median("pre-merged static mesh");
        // All three rates are needed, since two of the rows are ratios between them. If one is
        // absent, none of the drawing rows is added.
        if (run.ExitCode != 0 || culled == null || same == null || merged == null)
        {
            NotMeasured("frames per second, demo city at 1280 × 720", $"render fps gave no figures ({run.Describe()})");
            return;
        }
        var renderer = run.Lines.Select(l => RendererLine().Match(l.Text)).FirstOrDefault(m => m.Success)?.Groups[1].Value ?? "unknown renderer";
        Add($"frames per second, demo city 17 × 17 cells at 1280 × 720, instanced with culling as the game draws ({renderer})",
            $"{culled:F1} fps (median of 8 rounds)", "≥ 60 fps", culled >= 60);
        // frame cost ratio: the merged frame's rate over the instanced one's
        Add("frame cost against the same scene pre-merged into static meshes, with culling",
            $"{merged / culled:F2} × ({merged:F1} fps merged)", "≤ 1.5 ×", merged / culled <= 1.5);
        Add("frame cost against the merged mesh, the same triangles (no culling)",
            $"{merged / same:F2} × ({same:F1} fps)", "≤ 1.5 ×", merged / same <= 1.5);
    }

    /// <summary>
    /// `render game`: the game's own frame riding with traffic at each graphics quality, and with its
    /// passes left out in turn; at 1280 × 720 and at 1920 × 1080 (the display must be that large).
    /// </summary>
    private static void GameDrawing(string artifacts)
    {
        // The sizes are measured one after the other. If the second gives no figures, the
        // exception ends this part, but the first size's rows and note have already been added.
        foreach (var (w, h) in new[] { (1280, 720), (1920, 1080) })
        {
            Step($"the game's own frame: render game 120 {w}x{h} in a window");
            var (file, prefix) = BenchProgram();
            var run = ChildRun.Start(file, prefix.Concat(["render", "game", "120", $"{w}x{h}"]), TimeSpan.FromMinutes(8));
            File.WriteAllLines(Path.Combine(artifacts, $"render-game-{w}x{h}.log"), run.Lines.Select(l => l.Text));
            var phases = new Dictionary<string, GamePhase>();
            foreach (var l in run.Lines)
            {
                var m = GamePhaseLine().Match(l.Text);
                // The name is trimmed and used as the key, so it has to match the names looked up
                // below exactly. If a name is printed twice, the later line wins.
                if (m.Success) phases[m.Groups["name"].Value.Trim()] = new GamePhase(l.Text, Num(m, "fps"), Num(m, "world"), Num(m, "ui"), m.Groups["tris"].Success ? m.Groups["tris"].Value : null);
            }
            // These two phases are required: the one with nothing drawn is the divisor for the
            // whole frame's cost, and High is the level that has goals.
            if (!phases.TryGetValue("nothing drawn (clear and present)", out var nothing) || !phases.ContainsKey("everything at High"))
                throw new InvalidOperationException($"render game {w}x{h} gave no figures ({run.Describe()})");
            var size = $"{w} × {h}";
            foreach (var level in new[] { "High", "Medium", "Low" })
            {
                // Medium and Low are optional, and a level that was not printed simply gets no
                // row. High is known to be present from the check above.
                if (!phases.TryGetValue("everything at " + level, out var p)) continue;
                var what = $"frames per second of the game's own frame at {size}, riding with traffic, graphics {level} ({p.Triangles ?? "?"} triangles; world pass {p.WorldMs:F2} ms, UI pass {p.UIMs:F2} ms on the game thread)";
                if (level == "High")
                {
                    // The goal depends on the size: 120 fps at 1280 × 720 and 60 fps at 1920 ×
                    // 1080.
                    var goal = w == 1280 ? 120 : 60;
                    Add(what, $"{p.Fps:F1} fps", $"≥ {goal} fps", p.Fps >= goal);
                    // Rates are inverted here too: 400 fps with nothing drawn over 125 fps at High
                    // means the full frame takes 3.20 times as long, within the limit of 4.
                    if (w == 1280)
                        Add($"the whole frame at {size}, graphics High, over the frame with nothing drawn in the same run ({nothing.Fps:F1} fps)",
                            $"{nothing.Fps / p.Fps:F2} ×", "≤ 4 ×", nothing.Fps / p.Fps <= 4);
                }
                else Add(what, $"{p.Fps:F1} fps", "none set", null);
            }
            // the rows above have the three levels; the note has the rest, the frame with hidden renderers drawn first
            var rest = phases.Where(kv => kv.Key is not ("everything at High" or "everything at Medium" or "everything at Low"))
                .Select(kv => $"{kv.Key} {kv.Value.Fps:F1} fps" + (kv.Value.Triangles is { } t ? $" ({t} triangles)" : ""));
            s_notes.Add($"The game's own frame at {size} (`render game 120 {w}x{h}`, median of 6 rounds, graphics High unless named): {string.Join("; ", rest)}.");
        }
    }

    /// <summary>
    /// Triangles stays text because it is only printed, and it is null when the phase's line gives
    /// no count. The two pass times are in milliseconds.
    /// </summary>
    private sealed record GamePhase(string Line, double Fps, double WorldMs, double UIMs, string? Triangles);

    /// <summary>
    /// Parses with the invariant culture, since the child prints a point as decimal mark. Only for
    /// groups the pattern requires: an optional group that did not match has an empty value, which
    /// double.Parse rejects.
    /// </summary>
    private static double Num(Match m, string group) => double.Parse(m.Groups[group].Value, CultureInfo.InvariantCulture);

    // ---- memory and the game's own frame rate -----------------------------------------------------

    private static long? s_peakShippedHeadless;

    /// <summary>A settings file holding only the graphics choice High, as the settings screen stores it.</summary>
    private const string HighQualitySettings = """{"Setting.QualityLevel":{"int":5}}""";

    /// <summary>The headless ride on the large city: its peak working set over the shipped city's in this run.</summary>
    private static void MemoryLarge(string game)
    {
        // Set by the headless Memory ride, which Run calls first. If that ride failed, there is no
        // reference and the large city is not ridden at all.
        if (s_peakShippedHeadless is not { } shipped)
        {
            NotMeasured($"peak memory on a {LargeCity.Size} × {LargeCity.Size} city", "the shipped city's headless ride was not measured");
            return;
        }
        Step($"peak memory, headless, {LargeCity.Size} × {LargeCity.Size} city: autopilot ride of {RideSeconds} s of game time");
        var dir = Directory.CreateTempSubdirectory("pedalpost-ride-").FullName;
        try
        {
            string[] args = ["--headless", "--autopilot", "--seed", "1", "--seconds", RideSeconds.ToString(CultureInfo.InvariantCulture), "--trace", "--data-dir", dir];
            var run = ChildRun.Start(LargeGame(game), args, TimeSpan.FromMinutes(6), watchMemory: true);
            // Memory is not null here because the run was started with watchMemory true.
            var mem = run.Memory!;
            // A clean exit alone is not enough. The trace must show that the autopilot rode, and
            // at least one memory sample must have been taken, or the peak would not describe a
            // ride.
            if (run.ExitCode != 0 || run.FirstTrace("autopilot", "riding") == null || mem.PeakResidentBytes <= 0)
            {
                NotMeasured($"peak memory on a {LargeCity.Size} × {LargeCity.Size} city", $"the ride did not run through ({run.Describe()})");
                return;
            }
            // The cast comes before the division, which would otherwise be done in whole numbers:
            // 1.15 would become 1 and pass unnoticed.
            var ratio = (double)mem.PeakResidentBytes / shipped;
            Add($"peak working set, headless riding run on a city of {LargeCity.Size} × {LargeCity.Size} cells over the shipped 48 × 48 ({Mb(mem.PeakResidentBytes)} against {Mb(shipped)})",
                $"{ratio:F2} ×", "≤ 1.2 ×", ratio <= 1.2);
        }
        finally
        {
            // Runs on the early return and on an exception as well, so no ride leaves its data
            // folder behind as long as the folder can be deleted.
            TryDelete(dir);
        }
    }

    /// <summary>A seeded autopilot ride (with traffic); the peaks are sampled while it runs.</summary>
    private static void Memory(string game, bool headless, bool hasDisplay)
    {
        // Rides once in the given mode. The headless ride also leaves its peak for MemoryLarge,
        // and the windowed one also yields the game's own frame rate, taken from the same trace.
        var mode = headless ? "headless" : "windowed 1280 × 720";
        if (!headless && !hasDisplay)
        {
            NotMeasured($"peak memory, {mode} riding run", "no display (run through scripts/perf-report)");
            return;
        }
        Step($"peak memory, {mode}: autopilot ride of {RideSeconds} s of game time");
        var dir = Directory.CreateTempSubdirectory("pedalpost-ride-").FullName;
        try
        {
            var args = new List<string> { "--autopilot", "--seed", "1", "--seconds", RideSeconds.ToString(CultureInfo.InvariantCulture), "--trace", "--data-dir", dir };
            if (headless) args.Insert(0, "--headless");
            // the level chosen, so the first-run pick cannot lower it in the middle of the measurement
            else File.WriteAllText(Path.Combine(dir, "settings.json"), HighQualitySettings);
            var run = ChildRun.Start(game, args, TimeSpan.FromMinutes(6), watchMemory: true);
            var riding = run.FirstTrace("autopilot", "riding");
            var mem = run.Memory!;
            if (run.ExitCode != 0 || riding == null || mem.PeakResidentBytes <= 0)
            {
                NotMeasured($"peak memory, {mode} riding run", $"the ride did not run through ({run.Describe()}{(riding == null ? ", never rode" : "")})");
                return;
            }
            // Stored only after the ride has passed the checks above, so MemoryLarge never divides
            // by the peak of a ride that broke off.
            if (headless) s_peakShippedHeadless = mem.PeakResidentBytes;
            Add($"peak working set, {mode} riding run ({RideSeconds} s, autopilot, seed 1)", Mb(mem.PeakResidentBytes), "none set", null);
            // A negative heap peak is taken to mean that no counter samples arrived. The working
            // set is measured separately, so its row stands even then.
            if (mem.PeakHeapBytes >= 0)
                Add($"peak managed heap, the same run (gc-heap-size every {ProcessMemory.CounterIntervalSeconds:0.##} s, {mem.HeapSamples} samples)", Mb(mem.PeakHeapBytes), "none set", null);
            else
                NotMeasured($"peak managed heap, {mode} riding run", $"no runtime counter samples ({mem.CounterError ?? "the diagnostics port did not answer"})");
            // Counts from the frame where riding began to the last traced frame, which leaves
            // loading out of the rate. Frames 120 to 3720 arriving over 30 s give 3600 / 30 = 120
            // fps. The last frame must be later than the first, or there is no span to divide by.
            if (!headless && run.LastTrace() is { } last && last.Frame > riding.Value.Frame)
            {
                // every frame of the seeded ride is 1/60 s of game time, drawn as fast as the machine goes
                var fps = (last.Frame - riding.Value.Frame) / (last.At - riding.Value.At).TotalSeconds;
                Add($"frames per second of the game itself while riding with traffic, {mode}, graphics High (frames {riding.Value.Frame}–{last.Frame})",
                    $"{fps:F1} fps", "≥ 60 fps", fps >= 60);
            }
        }
        finally
        {
            TryDelete(dir);
        }
    }

    // ---- table ----------------------------------------------------------------------------------

    private static void Add(string what, string figure, string goal, bool? met)
    {
        // Only an explicit false counts as missed. Null stands for a figure without a goal: it
        // prints a dash and does not touch the exit code.
        if (met == false) s_anyMissed = true;
        s_rows.Add(new Row(what, figure, goal, met switch { true => "yes", false => "**no**", null => "—" }));
        Console.WriteLine($"  {what}: {figure}");
    }

    private static void NotMeasured(string what, string why)
    {
        // A figure that could not be measured counts as missed, so a run without a display cannot
        // return 0 when windowed figures were wanted.
        s_anyMissed = true;
        s_rows.Add(new Row(what, "not measured", "", "**no**"));
        s_notes.Add($"{what}: {why}");
        Console.WriteLine($"  {what}: not measured, {why}");
    }

    private static string Table()
    {
        // Rows appear in the order they were added. The cells are written as given, so the bold
        // marks from Add and NotMeasured take effect in the Markdown.
        var sb = new StringBuilder();
        sb.AppendLine("| figure | measured | goal | met |");
        sb.AppendLine("|---|---|---|---|");
        foreach (var r in s_rows) sb.AppendLine($"| {r.What} | {r.Figure} | {r.Goal} | {r.Met} |");
        return sb.ToString();
    }

    private static void Step(string what) => Console.WriteLine($"[{DateTime.UtcNow:HH:mm:ss}] {what}");

    /// <summary>
    /// Both values come in nanoseconds: 1,500,000 with an error of 20,000 gives "1.500 ms ± 0.020".
    /// </summary>
    private static string Ms(double ns, double errorNs) => $"{ns / 1e6:F3} ms ± {errorNs / 1e6:F3}";

    /// <summary>
    /// Null and zero are kept apart, because "0 B" is a measured result and null means there was no
    /// measurement.
    /// </summary>
    private static string Bytes(long? b) => b is { } v ? $"{v:N0} B" : "not reported";

    private static string Mb(long bytes) => $"{bytes / (1024.0 * 1024.0):F0} MiB";

    private static string Machine()
    {
        var cpu = "unknown CPU";
        try
        {
            // Takes the first "model name" line and splits it at the first colon only, so a colon
            // within the name survives. A file without such a line, or no file at all, leaves
            // "unknown CPU".
            cpu = File.ReadLines("/proc/cpuinfo").FirstOrDefault(l => l.StartsWith("model name", StringComparison.Ordinal))?.Split(':', 2)[1].Trim() ?? cpu;
        }
        catch (IOException) { }
        // This is the memory the garbage collector reckons with, which can be less than the
        // machine's physical memory, for example inside a container with a limit.
        var memory = GC.GetGCMemoryInfo().TotalAvailableMemoryBytes;
        return $"{Environment.ProcessorCount} logical CPUs ({cpu}), {memory / (1024.0 * 1024 * 1024):F0} GiB memory, {Environment.OSVersion}";
    }

    // ---- where things are -----------------------------------------------------------------------

    /// <summary>The game's Release build next to this bench in the repository, or null.</summary>
    private static string? GameProgramPath()
    {
        // Walks up from the bench's own folder to the first one holding PedalPost.slnx. That
        // folder decides: if it has no Release build the answer is null, and folders further up
        // are not searched.
        for (var dir = new DirectoryInfo(AppContext.BaseDirectory); dir != null; dir = dir.Parent)
        {
            if (!File.Exists(Path.Combine(dir.FullName, "PedalPost.slnx"))) continue;
            var exe = Path.Combine(dir.FullName, "src", "PedalPost", "bin", "Release", "net10.0", OperatingSystem.IsWindows() ? "PedalPost.exe" : "PedalPost");
            return File.Exists(exe) ? exe : null;
        }
        return null;
    }

    /// <summary>This bench as a program: its native launcher, or the runtime with its assembly.</summary>
    private static (string File, string[] Prefix) BenchProgram()
    {
        // The caller puts Prefix in front of the mode and its arguments. It is empty for the
        // native launcher; otherwise it holds the assembly's path, which the runtime expects as
        // its first argument.
        var launcher = Path.Combine(AppContext.BaseDirectory, OperatingSystem.IsWindows() ? "PedalPost.Bench.exe" : "PedalPost.Bench");
        if (File.Exists(launcher)) return (launcher, []);
        return (Environment.ProcessPath ?? "dotnet", [typeof(PerfReport).Assembly.Location]);
    }

    private static void TryDelete(string dir)
    {
        // Called from finally blocks, where a new exception would replace the measurement's own
        // result or error. A folder that is still locked or may not be deleted is therefore left
        // in place.
        try { Directory.Delete(dir, true); } catch (IOException) { } catch (UnauthorizedAccessException) { }
    }

    /// <summary>
    /// Group 1 is the mean in whole nanoseconds and group 2 the bytes of one pass. The child's
    /// output must keep this wording, or Streaming finds no figure.
    /// </summary>
    [GeneratedRegex(@"^streaming pass, city \d+: mean (\d+) ns over \d+ passes, (\d+) B allocated a pass")]
    private static partial Regex PassLine();

    /// <summary>
    /// Group 1 is the total in bytes, read as a whole number, and group 2 the bytes a frame, which
    /// may have decimals.
    /// </summary>
    [GeneratedRegex(@"streets: allocated (\d+) B, ([\d.]+) B a frame")]
    private static partial Regex StreetsLine();

    /// <summary>
    /// Skips whatever follows the word "frames" up to the first comma and takes the number of cells
    /// right after it.
    /// </summary>
    [GeneratedRegex(@"streets: \d+ frames[^,]*, (\d+) cells ridden")]
    private static partial Regex CellsLine();

    /// <summary>
    /// The run of spaces may have any length, so columns padded for alignment still match.
    /// </summary>
    [GeneratedRegex(@"median\s+([\d.]+) fps")]
    private static partial Regex MedianFps();

    /// <summary>
    /// The name stretches only as far as the spaces before "median". From "everything at High
    /// median 130.5 fps, world pass 1.20 ms, UI pass 0.30 ms" come the name "everything at High"
    /// and the values 130.5, 1.20 and 0.30. The triangle count is optional, and its group stays
    /// unmatched here.
    /// </summary>
    [GeneratedRegex(@"^(?<name>\S.*?)\s+median\s+(?<fps>[\d.]+) fps .*?world pass (?<world>[\d.]+) ms, UI pass (?<ui>[\d.]+) ms(.*?(?<tris>\d+) triangles)?")]
    private static partial Regex GamePhaseLine();

    /// <summary>
    /// Takes the text between the first " on " and the last ", msaa " of a line, so a comma inside
    /// the renderer's name does not cut it short.
    /// </summary>
    [GeneratedRegex(@" on (.+), msaa ")]
    private static partial Regex RendererLine();
}
