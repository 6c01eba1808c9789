/*
 * Compares frame rates with the route display on and off by running this bench's route-draw mode
 * and reading its printed medians. The child's output is saved to a log first, so it can be read
 * even when the figures are missing. One row results, judged on the slice-by-slice ratio.
 */
using System.Globalization;
using System.Text.RegularExpressions;

namespace PedalPost.Bench.Report;

public static partial class PerfReport
{
    private const string RouteDrawWhat = "the game's own frame rate with the way drawn (ribbon and minimap) over the same seeded ride with both off";

    /// <summary>`route-draw`: the ribbon and the minimap on and off in turn in one windowed ride.</summary>
    private static void RouteDrawing(string artifacts)
    {
        Step("the way drawn: route-draw in a window");
        var (file, prefix) = BenchProgram();
        var run = ChildRun.Start(file, prefix.Concat(["route-draw"]), TimeSpan.FromMinutes(8));
        File.WriteAllLines(Path.Combine(artifacts, "route-draw.log"), run.Lines.Select(l => l.Text));
        var ratio = run.Lines.Select(l => RouteDrawRatio().Match(l.Text)).FirstOrDefault(m => m.Success);
        // The key is the captured state, "drawn" or "not drawn". A state printed twice makes
        // ToDictionary throw, and Part then reports the row as unmeasured.
        var fps = run.Lines.Select(l => RouteDrawFps().Match(l.Text)).Where(m => m.Success).ToDictionary(m => m.Groups[1].Value, m => m.Groups[2].Value);
        if (run.ExitCode != 0 || ratio == null || !fps.TryGetValue("drawn", out var on) || !fps.TryGetValue("not drawn", out var off))
        {
            NotMeasured(RouteDrawWhat, $"route-draw gave no figures ({run.Describe()})");
            return;
        }
        // The ratio is the child's own median over pairs, not the two fps medians divided.
        var r = double.Parse(ratio.Groups[1].Value, CultureInfo.InvariantCulture);
        Add($"{RouteDrawWhat}, 1280 × 720, graphics High, slices of 10 frames taken in turn ({on} fps against {off} fps, medians)",
            $"{r:F3} × (quartiles {ratio.Groups[2].Value}, {ratio.Groups[3].Value})", "≥ 0.95 ×", r >= 0.95);
    }

    [GeneratedRegex(@"drawn over not drawn, slice by slice: median ([\d.]+) x over \d+ pairs \(quartiles ([\d.]+), ([\d.]+)\)")]
    private static partial Regex RouteDrawRatio();

    [GeneratedRegex(@"^the way (drawn|not drawn)\b.*?median\s+([\d.]+) fps")]
    private static partial Regex RouteDrawFps();
}
