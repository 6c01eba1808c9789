/*
 * Measures what a player downloads: it has the package script build the four archives, records
 * their sizes, unpacks the Linux one and times that copy's start-up beside a start through `dotnet
 * run`. A failure on the way to the sizes row adds an unmeasured row and returns, so the start-ups
 * run only once a download has been unpacked.
 */
using System.Diagnostics;

namespace PedalPost.Bench.Report;

public static partial class PerfReport
{
    private static readonly string[] BundlePlatforms = ["linux-x64", "win-x64", "osx-x64", "osx-arm64"];

    /// <summary>
    /// The downloads: the sizes of the four bundles scripts/package makes, and the start-up of the Linux
    /// one unpacked into a folder of its own against `dotnet run` (how ./play starts the game).
    /// </summary>
    private static void Bundles(string artifacts, bool hasDisplay)
    {
        var repo = RepoRoot() ?? throw new InvalidOperationException("the repository was not found above the bench");
        var dist = Path.Combine(artifacts, "dist");
        Step("downloads: scripts/package, all four");
        var clock = Stopwatch.StartNew();
        var package = ChildRun.Start(Path.Combine(repo, "scripts", "package"), ["--out", dist], TimeSpan.FromMinutes(20), workingDirectory: repo);
        if (package.ExitCode != 0)
        {
            NotMeasured("download sizes", $"scripts/package failed ({package.Describe()})");
            return;
        }
        var sizes = new List<string>();
        string? linux = null;
        foreach (var rid in BundlePlatforms)
        {
            // The wildcard matches whatever follows the platform name, so the suffix test keeps
            // only the two archive formats.
            var file = Directory.EnumerateFiles(dist, $"PedalPost-*-{rid}.*").FirstOrDefault(f => f.EndsWith(".zip") || f.EndsWith(".tar.gz"));
            if (file == null)
            {
                NotMeasured("download sizes", $"scripts/package made no {rid} download");
                return;
            }
            sizes.Add($"{rid} {new FileInfo(file).Length / (1024.0 * 1024.0):F1} MiB");
            if (rid == "linux-x64") linux = file;
        }

        // linux cannot be null here: the loop returns as soon as a platform has no archive, and
        // linux-x64 is one of the platforms it visits.
        var folder = Unpack(linux!, Path.Combine(artifacts, "download"));
        if (folder == null)
        {
            NotMeasured("download sizes", "the Linux download did not unpack");
            return;
        }
        var bytes = Directory.EnumerateFiles(folder, "*", SearchOption.AllDirectories).Sum(f => new FileInfo(f).Length);
        Add($"download sizes, self-contained with ReadyToRun, composite (scripts/package, {clock.Elapsed.TotalSeconds:F0} s for the four)",
            $"{string.Join(", ", sizes)}; the Linux one {Mb(bytes)} unpacked", "none set", null);

        var game = Path.Combine(folder, "PedalPost");
        Startup(game, headless: true, ("the Linux download unpacked outside the repository", [], folder));
        // The prefix ends in `--`, so `dotnet run` passes the options MeasureStartup puts after it
        // to the game instead of reading them itself.
        Startup("dotnet", headless: true, ("through `dotnet run -c Release` as ./play starts it", ["run", "-c", "Release", "--project", Path.Combine(repo, "src", "PedalPost"), "--"], repo));
        if (hasDisplay) Startup(game, headless: false, ("the Linux download", [], folder));
    }

    private static string? RepoRoot()
    {
        for (var dir = new DirectoryInfo(AppContext.BaseDirectory); dir != null; dir = dir.Parent)
            if (File.Exists(Path.Combine(dir.FullName, "PedalPost.slnx"))) return dir.FullName;
        return null;
    }
}
