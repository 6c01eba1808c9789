using PedalPost.Engine.Diagnostics;

namespace Brivane.Utils;

/// <summary>
/// The studio layer's log facade over the engine log; errors also go to the trace. The launch switches the engine's console output
/// off, so after the launch these lines reach only the log file.
/// </summary>
public static class BrivaneLogger
{
    public const string TAG = "BrivaneLogger";

    // before the game's scene exists (and in bare tests) lines still reach standard error
    private static readonly EngineLog s_beforeScene = new(new TraceLines(() => 0));

    private static EngineLog Sink => GameEntry.GameScene?.Log ?? s_beforeScene;

    public static void Log(string msg) => Sink.Log(TAG + " - " + msg);
    public static void Log(string tag, string msg) => Sink.Log(TAG + " - " + tag + " - " + msg);
    public static void LogWarning(string msg) => Sink.LogWarning(TAG + " - " + msg);
    public static void LogWarning(string tag, string msg) => Sink.LogWarning(TAG + " - " + tag + " - " + msg);
    // an error is also an "error" trace line, so no failure stays in the log file alone
    public static void LogError(string msg)
    {
        Sink.LogError(TAG + " - " + msg);
        Sink.Trace.Error(msg);
    }

    public static void LogError(string tag, string msg)
    {
        Sink.LogError(TAG + " - " + tag + " - " + msg);
        Sink.Trace.Error(tag + ": " + msg);
    }
}
