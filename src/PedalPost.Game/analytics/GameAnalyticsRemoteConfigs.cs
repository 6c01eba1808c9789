using System.Globalization;
using System.Text.Json;
using Brivane.Common;
using Brivane.Utils;
using PedalPost.Framework.Resource;

namespace Brivane.Analysis.StandIns;

/// <summary>
/// The GameAnalytics service's remote configurations, read from a local settings file instead of the
/// service's servers. The file is
/// <c>{"ready": true, "abTestingId": "…", "abTestingVariantId": "…", "configs": {"key": "value", …}}</c>;
/// "ready": false plays a service that has not answered yet. Every successful read reports "updated".
/// </summary>
public static class GameAnalyticsRemoteConfigs
{
    public const string SETTINGS_ASSET = "Assets/Project/Configs/RemoteConfig.json";

    // the file is outside input: a value that is not a plain string, number or bool is skipped
    private const int MAX_FILE_BYTES = 64 * 1024;

    private static readonly object s_gate = new();
    private static Dictionary<string, string> s_values = new();
    private static bool s_ready;
    private static string s_abTestingId = "";
    private static string s_abTestingVariantId = "";

    /// <summary>Raised after the remote configurations were (re)read; on the thread that read them.</summary>
    public static event Action? OnRemoteConfigsUpdated;

    public static bool IsRemoteConfigsReady()
    {
        lock (s_gate) return s_ready;
    }

    /// <summary>The remote value of the key, or null when the service has none.</summary>
    public static string? GetRemoteConfigsValueAsString(string key)
    {
        lock (s_gate) return s_values.GetValueOrDefault(key);
    }

    public static string GetRemoteConfigsValueAsString(string key, string defaultValue) =>
        GetRemoteConfigsValueAsString(key) ?? defaultValue;

    public static string GetABTestingId()
    {
        lock (s_gate) return s_abTestingId;
    }

    public static string GetABTestingVariantId()
    {
        lock (s_gate) return s_abTestingVariantId;
    }

    /// <summary>Asks for the configurations as the service does after it starts: the answer comes on a later frame.</summary>
    public static void Fetch()
    {
        if (MainThreadDispatcher.Exists()) MainThreadDispatcher.Instance().Enqueue(() => Load());
        else Load();
    }

    /// <summary>
    /// Reads the settings file (the shipped one unless a path is given). True when values were read and
    /// the service counts as ready; a missing or unreadable file leaves the previous state.
    /// </summary>
    public static bool Load(string? filePath = null)
    {
        filePath ??= ResourceComponent.ResolveFile(SETTINGS_ASSET);
        if (filePath == null || !File.Exists(filePath))
        {
            BrivaneLogger.LogWarning(BaseAnalysisManager.TAG, "remote configs: no settings file");
            return false;
        }
        Dictionary<string, string> values;
        bool ready;
        string abId, abVariant;
        try
        {
            if (new FileInfo(filePath).Length > MAX_FILE_BYTES) throw new InvalidDataException("file too large");
            using var doc = JsonDocument.Parse(File.ReadAllText(filePath));
            var root = doc.RootElement;
            if (root.ValueKind != JsonValueKind.Object) throw new InvalidDataException("not an object");
            ready = !root.TryGetProperty("ready", out var r) || r.ValueKind != JsonValueKind.False;
            abId = Text(root, "abTestingId");
            abVariant = Text(root, "abTestingVariantId");
            values = new Dictionary<string, string>(StringComparer.Ordinal);
            if (root.TryGetProperty("configs", out var configs) && configs.ValueKind == JsonValueKind.Object)
            {
                foreach (var p in configs.EnumerateObject())
                {
                    if (Scalar(p.Value) is { } v) values[p.Name] = v;
                }
            }
        }
        catch (Exception e) when (e is JsonException or IOException or UnauthorizedAccessException or InvalidDataException)
        {
            BrivaneLogger.LogError(BaseAnalysisManager.TAG, "remote configs not read: " + e.Message);
            return false;
        }
        if (!ready) return false;
        lock (s_gate)
        {
            s_values = values;
            s_abTestingId = abId;
            s_abTestingVariantId = abVariant;
            s_ready = true;
        }
        OnRemoteConfigsUpdated?.Invoke();
        return true;
    }

    /// <summary>Forgets everything read (a new run, or a test).</summary>
    public static void Reset()
    {
        lock (s_gate)
        {
            s_values = new Dictionary<string, string>();
            s_ready = false;
            s_abTestingId = "";
            s_abTestingVariantId = "";
        }
    }

    private static string Text(JsonElement root, string name) =>
        root.TryGetProperty(name, out var e) ? Scalar(e) ?? "" : "";

    private static string? Scalar(JsonElement e) => e.ValueKind switch
    {
        JsonValueKind.String => e.GetString(),
        JsonValueKind.Number => e.GetRawText(),
        JsonValueKind.True => "true",
        JsonValueKind.False => "false",
        _ => null,
    };
}
