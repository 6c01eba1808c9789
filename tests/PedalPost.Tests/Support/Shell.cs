using System.Diagnostics;

namespace PedalPost.Tests.Support;

/// <summary>Runs a command to its end (or kills it at the timeout) and keeps what it printed.</summary>
public static class Shell
{
    public sealed record Result(int ExitCode, string Stdout, string Stderr, bool TimedOut);

    /// <param name="env">variables to set (null removes one)</param>
    /// <param name="cleanEnv">start from an empty environment, as `env -i` does</param>
    public static Result Run(string file, IEnumerable<string> args, TimeSpan timeout, string? workDir = null,
        IReadOnlyDictionary<string, string?>? env = null, bool cleanEnv = false)
    {
        var psi = new ProcessStartInfo(file)
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            UseShellExecute = false,
            WorkingDirectory = workDir ?? Environment.CurrentDirectory,
        };
        foreach (var a in args) psi.ArgumentList.Add(a);
        if (cleanEnv) psi.Environment.Clear();
        if (env != null)
            foreach (var (k, v) in env)
            {
                if (v == null) psi.Environment.Remove(k);
                else psi.Environment[k] = v;
            }
        using var p = Process.Start(psi)!;
        var stdout = p.StandardOutput.ReadToEndAsync();
        var stderr = p.StandardError.ReadToEndAsync();
        var done = p.WaitForExit(timeout);
        if (!done)
        {
            try { p.Kill(entireProcessTree: true); } catch (InvalidOperationException) { }
            p.WaitForExit();
        }
        return new Result(done ? p.ExitCode : -1, stdout.Result, stderr.Result, !done);
    }
}
