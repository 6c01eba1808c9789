using System.Diagnostics;
using PedalPost.Tests.Support;

namespace PedalPost.Tests.Proof;

/// <summary>
/// The built program as a running process the test can watch line by line and kill; what
/// <see cref="ProgramRunner"/> does, plus an early look at the output and a hard kill.
/// </summary>
public sealed class GameProcess : IDisposable
{
    private readonly Process _process;
    private readonly List<string> _stdout = new();
    private readonly System.Text.StringBuilder _stderr = new();

    public GameProcess(IEnumerable<string> args, IReadOnlyDictionary<string, string?>? environment = null, Action<string>? onLine = null)
    {
        var psi = new ProcessStartInfo("dotnet")
        {
            WorkingDirectory = AppContext.BaseDirectory,
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            UseShellExecute = false,
        };
        psi.ArgumentList.Add(ProgramRunner.ProgramDll);
        foreach (var a in args) psi.ArgumentList.Add(a);
        if (environment != null)
            foreach (var kv in environment) psi.Environment[kv.Key] = kv.Value;
        _process = Process.Start(psi)!;
        _process.OutputDataReceived += (_, e) =>
        {
            if (e.Data == null) return;
            lock (_stdout) _stdout.Add(e.Data);
            onLine?.Invoke(e.Data);
        };
        _process.ErrorDataReceived += (_, e) => { if (e.Data != null) lock (_stderr) _stderr.AppendLine(e.Data); };
        _process.BeginOutputReadLine();
        _process.BeginErrorReadLine();
    }

    public bool HasExited => _process.HasExited;

    /// <summary>Waits for the end; false when it is still running after the timeout.</summary>
    public bool WaitForExit(TimeSpan timeout)
    {
        if (!_process.WaitForExit(timeout)) return false;
        _process.WaitForExit(); // drain the output readers
        return true;
    }

    /// <summary>SIGKILL, as a power cut or the OS killing the app would; waits until it is gone.</summary>
    public void KillHard()
    {
        try { _process.Kill(entireProcessTree: true); } catch (InvalidOperationException) { }
        _process.WaitForExit();
    }

    public int ExitCode => _process.ExitCode;

    public List<string> Stdout
    {
        get { lock (_stdout) return new List<string>(_stdout); }
    }

    public string Stderr
    {
        get { lock (_stderr) return _stderr.ToString(); }
    }

    /// <summary>The details of the trace lines of one kind, with their frame.</summary>
    public List<(int Frame, string Details)> Trace(string kind) => TraceOf(Stdout, kind);

    public static List<(int Frame, string Details)> TraceOf(IEnumerable<string> lines, string kind)
    {
        var found = new List<(int, string)>();
        foreach (var l in lines)
        {
            var p = l.Split(' ', 3);
            if (p.Length >= 2 && p[1] == kind && int.TryParse(p[0], out var frame)) found.Add((frame, p.Length > 2 ? p[2] : ""));
        }
        return found;
    }

    public void Dispose()
    {
        if (!_process.HasExited) KillHard();
        _process.Dispose();
    }
}
