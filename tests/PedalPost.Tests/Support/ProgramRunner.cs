/*
 * Runs programs as child processes for tests and judges the pictures they leave. The argument form
 * of Run prepares a dotnet start of the built game and hands it to the other form, which collects
 * both outputs, enforces the timeout and returns a Result. Separately, WindowFactAttribute skips
 * tests without a display, and PictureStats reduces a picture to numbers that can be compared.
 */
using System.Diagnostics;
using Raylib_cs;
using Xunit;

namespace PedalPost.Tests.Support;

/// <summary>Runs the built game program as a separate process and collects its output.</summary>
public static class ProgramRunner
{
    /// <summary>
    /// ExitCode is -1 when the run was killed, so look at TimedOut before reading anything into it.
    /// </summary>
    public sealed record Result(int ExitCode, List<string> Stdout, string Stderr, bool TimedOut)
    {
        /// <summary>
        /// Splits into at most three parts, so the text after the kind keeps its spaces: "7 gold
        /// 150 +50" asked for "gold" gives "150 +50".
        /// </summary>
        public IEnumerable<string> Trace(string kind) =>
            Stdout.Select(l => l.Split(' ', 3)).Where(p => p.Length >= 2 && p[1] == kind).Select(p => p.Length > 2 ? p[2] : "");
    }

    public static string ProgramDll => Path.Combine(AppContext.BaseDirectory, "PedalPost.dll");

    public static Result Run(TimeSpan timeout, params string[] args)
    {
        var psi = new ProcessStartInfo("dotnet") { WorkingDirectory = AppContext.BaseDirectory };
        psi.ArgumentList.Add(ProgramDll);
        foreach (var a in args) psi.ArgumentList.Add(a);
        return Run(psi, timeout);
    }

    /// <summary>Runs a prepared start, collecting both outputs; killed (and marked) when it outlives the timeout.</summary>
    public static Result Run(ProcessStartInfo psi, TimeSpan timeout)
    {
        psi.RedirectStandardOutput = true;
        psi.RedirectStandardError = true;
        psi.UseShellExecute = false;
        using var p = Process.Start(psi)!;
        var stdout = new List<string>();
        var stderr = new System.Text.StringBuilder();
        // The handlers run on other threads, hence the locks, and null marks the end of a stream.
        // Reading both streams as they come keeps the child from blocking on a full pipe.
        p.OutputDataReceived += (_, e) => { if (e.Data != null) lock (stdout) stdout.Add(e.Data); };
        p.ErrorDataReceived += (_, e) => { if (e.Data != null) lock (stderr) stderr.AppendLine(e.Data); };
        p.BeginOutputReadLine();
        p.BeginErrorReadLine();
        var done = p.WaitForExit(timeout);
        if (!done)
        {
            // The process may end by itself between the timeout and the kill, which then throws;
            // that is no failure.
            try { p.Kill(entireProcessTree: true); } catch (InvalidOperationException) { }
            p.WaitForExit();
        }
        // The wait with a timeout can return before the last lines are delivered; this one lasts
        // until both streams have ended.
        p.WaitForExit(); // drain the output readers
        lock (stdout) return new Result(done ? p.ExitCode : -1, new List<string>(stdout), stderr.ToString(), !done);
    }
}

/// <summary>A test that needs a display; skipped (with the reason) when none is set.</summary>
public sealed class WindowFactAttribute : FactAttribute
{
    public WindowFactAttribute()
    {
        if (string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY")))
            Skip = "needs a display: run under xvfb-run (./test does)";
    }
}

/// <summary>Pixel statistics of a PNG file, to tell a real picture from a blank one.</summary>
public sealed class PictureStats
{
    public int Width { get; private init; }
    public int Height { get; private init; }
    public double StdDev { get; private init; }
    public int DistinctColours { get; private init; }
    private byte[] _rgb = Array.Empty<byte>();

    public static unsafe PictureStats Load(string path)
    {
        var img = Raylib.LoadImage(path);
        try
        {
            Assert.True(img.Width > 0 && img.Height > 0, $"{path} is not a readable picture");
            // This is native memory, released by hand below; the channels are copied to a managed
            // array that outlives it.
            var colors = Raylib.LoadImageColors(img);
            var n = img.Width * img.Height;
            var rgb = new byte[n * 3];
            double sum = 0, sum2 = 0;
            var distinct = new HashSet<int>();
            for (var i = 0; i < n; i++)
            {
                var c = colors[i];
                rgb[i * 3] = c.R; rgb[i * 3 + 1] = c.G; rgb[i * 3 + 2] = c.B;
                var lum = 0.299 * c.R + 0.587 * c.G + 0.114 * c.B;
                sum += lum; sum2 += lum * lum;
                // Keeps five bits per channel, so 200 and 207 both become 25 and slight noise adds
                // no colours. Counting stops at 5000.
                if (distinct.Count < 5000) distinct.Add((c.R >> 3) << 10 | (c.G >> 3) << 5 | (c.B >> 3));
            }
            Raylib.UnloadImageColors(colors);
            // The variance is the mean square less the squared mean; rounding can take it just
            // below zero on a plain picture, hence the Max before the root.
            var mean = sum / n;
            return new PictureStats
            {
                Width = img.Width, Height = img.Height,
                StdDev = Math.Sqrt(Math.Max(0, sum2 / n - mean * mean)),
                DistinctColours = distinct.Count,
                _rgb = rgb,
            };
        }
        finally
        {
            Raylib.UnloadImage(img);
        }
    }

    /// <summary>Mean absolute difference per channel, 0..255.</summary>
    public double DifferenceFrom(PictureStats other)
    {
        // Equal sizes make the two arrays line up channel by channel.
        Assert.Equal(Width, other.Width);
        Assert.Equal(Height, other.Height);
        long d = 0;
        for (var i = 0; i < _rgb.Length; i++) d += Math.Abs(_rgb[i] - other._rgb[i]);
        return d / (double)_rgb.Length;
    }
}
