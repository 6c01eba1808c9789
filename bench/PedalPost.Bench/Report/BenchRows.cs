using System.Text.RegularExpressions;
using BenchmarkDotNet.Columns;
using BenchmarkDotNet.Configs;
using BenchmarkDotNet.Jobs;
using BenchmarkDotNet.Loggers;
using BenchmarkDotNet.Reports;
using BenchmarkDotNet.Running;

namespace PedalPost.Bench.Report;

/// <summary>The BenchmarkDotNet part of the report: each bench run through the runner, read from its summary.</summary>
public static partial class BenchRows
{
    /// <summary>One launch, 3 warm-up and 8 measured iterations of at least a second (60+ frames each).</summary>
    public static readonly Job FrameJob = Job.Default
        .WithId("report")
        .WithLaunchCount(1)
        .WithWarmupCount(3)
        .WithIterationCount(8)
        .WithIterationTime(Perfolizer.Horology.TimeInterval.FromSeconds(1));

    /// <summary>
    /// For <see cref="Traffic.TrafficFrameBench"/>: 3 warm-up and 8 measured iterations of a fixed eighth of
    /// its lap, so the measured frames are one whole lap at every density. Iterations of a second covered
    /// three laps at the shipped traffic and two thirds of one at four times it, so the two densities'
    /// costs per agent came from different streets and their ratio wandered by a tenth between runs.
    /// </summary>
    public static readonly Job LapJob = Job.Default
        .WithId("report")
        .WithLaunchCount(1)
        .WithWarmupCount(3)
        .WithIterationCount(8)
        .WithInvocationCount(Traffic.TrafficFrameBench.LapFrames / 8)
        .WithUnrollFactor(1);

    public sealed record Measured(string Case, double MeanNs, double ErrorNs, long? BytesPerOp, IReadOnlyList<string> Output);

    public static IConfig Config(string artifacts, ILogger log, Job? job)
    {
        var config = ManualConfig.CreateEmpty()
            .AddLogger(log)
            .AddColumnProvider(DefaultColumnProviders.Instance)
            .WithArtifactsPath(artifacts);
        return job == null ? config : config.AddJob(job);
    }

    /// <summary>Runs one bench class; every case must succeed, or the report stops with the reason.</summary>
    public static List<Measured> Run<T>(string artifacts, ILogger log, Job? job)
    {
        var summary = BenchmarkRunner.Run<T>(Config(artifacts, log, job));
        if (summary.HasCriticalValidationErrors)
            throw new InvalidOperationException($"{typeof(T).Name}: " + string.Join("; ", summary.ValidationErrors.Select(e => e.Message)));
        var rows = new List<Measured>();
        foreach (var report in summary.Reports)
        {
            var name = report.BenchmarkCase.DisplayInfo;
            if (!report.Success || report.ResultStatistics == null)
                throw new InvalidOperationException($"{name} failed; see the log in {artifacts}");
            var output = report.ExecuteResults.SelectMany(r => r.StandardOutput).ToList();
            long? bytes = report.GcStats.GetBytesAllocatedPerOperation(report.BenchmarkCase);
            rows.Add(new Measured(name, report.ResultStatistics.Mean, report.ResultStatistics.StandardError, bytes, output));
        }
        return rows;
    }

    /// <summary>The bench's own line on live agents, "// traffic True: agents live: mean 61.0, peak 201 over N sampled frames".</summary>
    public static (double Mean, int Peak, long Frames)? Agents(IEnumerable<string> output)
    {
        (double, int, long)? last = null;
        foreach (var line in output)
        {
            var m = AgentsLine().Match(line);
            if (m.Success) last = (double.Parse(m.Groups[1].Value), int.Parse(m.Groups[2].Value), long.Parse(m.Groups[3].Value));
        }
        return last;
    }

    [GeneratedRegex(@"agents live: mean ([\d.]+), peak (\d+) over (\d+) sampled frames")]
    private static partial Regex AgentsLine();
}

/// <summary>Sends BenchmarkDotNet's log to a file and keeps the console to one line per step.</summary>
public sealed class FileLogger(TextWriter file) : ILogger
{
    public string Id => "report-file";
    public int Priority => 0;
    public void Write(LogKind logKind, string text) => file.Write(text);
    public void WriteLine() => file.WriteLine();
    public void WriteLine(LogKind logKind, string text) => file.WriteLine(text);
    public void Flush() => file.Flush();
}
