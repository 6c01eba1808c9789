namespace PedalPost.Engine.Diagnostics;

public enum LogLevel { Info, Warning, Error }

/// <summary>
/// A scene's log: standard error (which the launch can switch off, <see cref="Enabled"/>), an optional
/// file, and listeners. A failure that was handled is reported here (<see cref="Report"/>), which also
/// writes the `error` trace line.
/// </summary>
public sealed class EngineLog
{
    private static readonly object s_stderr = new();
    private readonly object _lock = new();

    public EngineLog(TraceLines trace) => Trace = trace;

    /// <summary>The trace the log's own failures and reported errors go to.</summary>
    public TraceLines Trace { get; }

    /// <summary>Whether messages reach standard error. The file sink, when set, always gets them.</summary>
    public bool Enabled { get; set; } = true;

    /// <summary>Optional file the log is appended to (the data folder's log).</summary>
    public TextWriter? File { get; set; }

    public event Action<LogLevel, string>? MessageLogged;

    public void Log(string message) => Write(LogLevel.Info, message);
    public void LogWarning(string message) => Write(LogLevel.Warning, message);
    public void LogError(string message) => Write(LogLevel.Error, message);

    /// <summary>
    /// The one place a caught exception is reported: the whole exception to the log, one `error` trace
    /// line saying what failed (for example "timer" or "event handler X.Y"). Callers catch only to keep
    /// the frame going; they never swallow silently.
    /// </summary>
    public void Report(string what, Exception e)
    {
        LogError($"{what} failed: {e}");
        Trace.Error($"{what} failed: {e.Message}");
    }

    public void Write(LogLevel level, string message)
    {
        MessageLogged?.Invoke(level, message);
        var line = $"{DateTime.Now:HH:mm:ss.fff} [{level}] {message}";
        if (Enabled) ToStandardError(line);
        lock (_lock)
        {
            var file = File;
            if (file == null) return;
            try
            {
                file.WriteLine(line);
                file.Flush();
            }
            catch (Exception e)
            {
                // a full disk (or a file past the size limit) loses the log, never the game: drop the sink, say so once
                File = null;
                var said = $"the log file can no longer be written ({e.Message}); the game goes on without it";
                ToStandardError($"{DateTime.Now:HH:mm:ss.fff} [Error] {said}");
                Trace.Error(said);
            }
        }
    }

    private static void ToStandardError(string line)
    {
        lock (s_stderr)
        {
            try
            {
                Console.Error.WriteLine(line);
            }
            catch (Exception)
            {
                // a closed or full standard error must not stop the game
            }
        }
    }
}
