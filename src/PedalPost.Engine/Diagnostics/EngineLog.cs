namespace PedalPost.Engine.Diagnostics;

public enum LogLevel { Info, Warning, Error }

/// <summary>
/// The engine's log. The launch can switch it off (<see cref="Enabled"/>); the trace and the log file
/// are separate sinks that keep working.
/// </summary>
public static class EngineLog
{
    private static readonly object s_lock = new();

    /// <summary>Whether messages reach standard error. The file sink, when set, always gets them.</summary>
    public static bool Enabled { get; set; } = true;

    /// <summary>Optional file the log is appended to (the data folder's log).</summary>
    public static TextWriter? File { get; set; }

    public static event Action<LogLevel, string>? MessageLogged;

    public static void Log(string message) => Write(LogLevel.Info, message);
    public static void LogWarning(string message) => Write(LogLevel.Warning, message);
    public static void LogError(string message) => Write(LogLevel.Error, message);

    public static void Write(LogLevel level, string message)
    {
        MessageLogged?.Invoke(level, message);
        lock (s_lock)
        {
            var line = $"{DateTime.Now:HH:mm:ss.fff} [{level}] {message}";
            if (Enabled)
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
                try
                {
                    Console.Error.WriteLine($"{DateTime.Now:HH:mm:ss.fff} [Error] {said}");
                }
                catch (Exception)
                {
                }
                TraceLines.Error(said);
            }
        }
    }
}
