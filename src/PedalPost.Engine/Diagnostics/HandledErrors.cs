namespace PedalPost.Engine.Diagnostics;

/// <summary>
/// The one place a caught exception is reported: the whole exception goes to the log, one `error` trace
/// line says what failed. Callers catch only to keep the frame going; they never swallow silently.
/// </summary>
public static class HandledErrors
{
    /// <summary>Reports a failure of <paramref name="what"/> (for example "timer" or "event handler X.Y").</summary>
    public static void Report(string what, Exception e)
    {
        EngineLog.LogError($"{what} failed: {e}");
        TraceLines.Error($"{what} failed: {e.Message}");
    }
}
