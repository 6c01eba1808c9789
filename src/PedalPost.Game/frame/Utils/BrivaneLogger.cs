using PedalPost.Engine.Diagnostics;

namespace Brivane.Utils;

/// <summary>
/// The studio layer's log facade over the engine log; errors also go to the trace. The launch switches the engine's console output
/// off, so after the launch these lines reach only the log file.
/// </summary>
public static class BrivaneLogger
{
    public const string TAG = "BrivaneLogger";

    public static void Log(string msg) => EngineLog.Log(TAG + " - " + msg);
    public static void Log(string tag, string msg) => EngineLog.Log(TAG + " - " + tag + " - " + msg);
    public static void LogWarning(string msg) => EngineLog.LogWarning(TAG + " - " + msg);
    public static void LogWarning(string tag, string msg) => EngineLog.LogWarning(TAG + " - " + tag + " - " + msg);
    // an error is also an "error" trace line, so no failure stays in the log file alone
    public static void LogError(string msg)
    {
        EngineLog.LogError(TAG + " - " + msg);
        TraceLines.Error(msg);
    }

    public static void LogError(string tag, string msg)
    {
        EngineLog.LogError(TAG + " - " + tag + " - " + msg);
        TraceLines.Error(tag + ": " + msg);
    }
}
