using PedalPost.Engine.Diagnostics;

namespace Brivane.Ad;

/// <summary>Tagged log lines of the ad and analytics services ("[tag] message").</summary>
internal static class ServiceLog
{
    public static void Log(string tag, string message) => EngineLog.Log($"[{tag}] {message}");
    public static void LogWarning(string tag, string message) => EngineLog.LogWarning($"[{tag}] {message}");
    public static void LogError(string tag, string message) => EngineLog.LogError($"[{tag}] {message}");
    public static void LogWarning(string message) => EngineLog.LogWarning(message);
}
