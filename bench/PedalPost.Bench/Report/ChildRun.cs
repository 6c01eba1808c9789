using System.Diagnostics;

namespace PedalPost.Bench.Report;

/// <summary>
/// One run of a program this report starts itself (the built game or this bench in another mode): every
/// line of its standard output with the wall-clock time it arrived, counted from just before the start.
/// </summary>
public sealed class ChildRun
{
    public readonly record struct Line(TimeSpan At, string Text);

    public List<Line> Lines { get; } = new();
    public string Stderr { get; private set; } = "";
    public int ExitCode { get; private set; }
    public bool TimedOut { get; private set; }
    public TimeSpan Elapsed { get; private set; }
    public ProcessMemory? Memory { get; private set; }

    /// <summary>Runs the program to its end (killed after the timeout); with watchMemory, samples its memory.</summary>
    public static ChildRun Start(string file, IEnumerable<string> args, TimeSpan timeout, bool watchMemory = false, string? workingDirectory = null)
    {
        var psi = new ProcessStartInfo(file)
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            UseShellExecute = false,
            WorkingDirectory = workingDirectory ?? Path.GetDirectoryName(file) ?? "",
        };
        foreach (var a in args) psi.ArgumentList.Add(a);
        var run = new ChildRun();
        var stderr = new System.Text.StringBuilder();
        var clock = Stopwatch.StartNew();
        using var p = Process.Start(psi) ?? throw new InvalidOperationException($"{file} did not start");
        p.OutputDataReceived += (_, e) =>
        {
            if (e.Data == null) return;
            var at = clock.Elapsed;
            lock (run.Lines) run.Lines.Add(new Line(at, e.Data));
        };
        p.ErrorDataReceived += (_, e) => { if (e.Data != null) lock (stderr) stderr.AppendLine(e.Data); };
        p.BeginOutputReadLine();
        p.BeginErrorReadLine();
        var memory = watchMemory ? new ProcessMemory(p.Id) : null;
        var done = p.WaitForExit(timeout);
        if (!done)
        {
            // only the child this run started, by its own handle
            try { p.Kill(entireProcessTree: true); } catch (InvalidOperationException) { }
        }
        p.WaitForExit(); // drains the output readers
        run.Elapsed = clock.Elapsed;
        memory?.Dispose();
        run.Memory = memory;
        run.TimedOut = !done;
        run.ExitCode = done ? p.ExitCode : -1;
        lock (stderr) run.Stderr = stderr.ToString();
        return run;
    }

    /// <summary>The first trace line "&lt;frame&gt; kind details" with the given kind and details.</summary>
    public (int Frame, TimeSpan At)? FirstTrace(string kind, string details)
    {
        var suffix = " " + kind + " " + details;
        lock (Lines)
        {
            foreach (var l in Lines)
            {
                if (!l.Text.EndsWith(suffix, StringComparison.Ordinal)) continue;
                var head = l.Text[..^suffix.Length];
                if (int.TryParse(head, out var frame)) return (frame, l.At);
            }
        }
        return null;
    }

    /// <summary>The last trace line's frame and arrival time.</summary>
    public (int Frame, TimeSpan At)? LastTrace()
    {
        lock (Lines)
        {
            for (var i = Lines.Count - 1; i >= 0; i--)
            {
                var text = Lines[i].Text;
                var space = text.IndexOf(' ');
                if (space > 0 && int.TryParse(text.AsSpan(0, space), out var frame)) return (frame, Lines[i].At);
            }
        }
        return null;
    }

    public string Describe() =>
        TimedOut ? "timed out" : $"exit {ExitCode}{(Stderr.Length > 0 ? ": " + Stderr.Trim().Split('\n')[^1] : "")}";
}
