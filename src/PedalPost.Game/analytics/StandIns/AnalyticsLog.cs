using System.Text;
using System.Text.Json;
using PedalPost.Framework.Storage;
using Brivane.Utils;

namespace Brivane.Analysis.StandIns;

/// <summary>
/// Where the analytics stand-ins record what their service was asked: "analytics.jsonl" in the data
/// folder, one JSON object per call, appended and flushed at once, rotated like the log. Safe to call from any thread.
/// </summary>
public static class AnalyticsLog
{
    public const string FILE_NAME = "analytics.jsonl";

    private static readonly object s_gate = new();
    private static bool s_failing;
    private static readonly JsonWriterOptions s_options = new() { Indented = false };

    /// <summary>Past this size the record becomes "analytics.jsonl.old" and a new one starts.</summary>
    public const long MAX_BYTES = 4 * 1024 * 1024;

    public static string FilePath => DataFolder.File(FILE_NAME);

    /// <summary>Appends {"service", "call", "id", "params", "value"}; a write that fails is logged, never thrown.</summary>
    public static void Append(string service, string call, string? id, IReadOnlyDictionary<string, string>? parameters = null, double? value = null)
    {
        var buffer = new MemoryStream(128);
        using (var w = new Utf8JsonWriter(buffer, s_options))
        {
            w.WriteStartObject();
            w.WriteString("service", service);
            w.WriteString("call", call);
            if (id == null) w.WriteNull("id"); else w.WriteString("id", id);
            w.WriteStartObject("params");
            if (parameters != null)
            {
                foreach (var kv in parameters) w.WriteString(kv.Key, kv.Value);
            }
            w.WriteEndObject();
            if (value is { } v && double.IsFinite(v)) w.WriteNumber("value", v); else w.WriteNull("value");
            w.WriteEndObject();
        }
        buffer.WriteByte((byte)'\n');
        lock (s_gate)
        {
            try
            {
                using var file = PedalPost.Engine.Storage.AppendFile.Open(FilePath, MAX_BYTES, GameEntry.GameScene.Log);
                file.Write(buffer.GetBuffer(), 0, (int)buffer.Length);
                file.Flush();
                s_failing = false;
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentOutOfRangeException)
            {
                // said once a failing spell: on a full disk every call would fail the same way
                if (!s_failing) BrivaneLogger.LogError(BaseAnalysisManager.TAG, $"analytics record not written: {e.Message}");
                s_failing = true;
            }
        }
    }

    /// <summary>Every record in the file, oldest first (tools and tests).</summary>
    public static List<JsonElement> ReadAll(string? path = null)
    {
        var result = new List<JsonElement>();
        path ??= FilePath;
        if (!File.Exists(path)) return result;
        string[] lines;
        lock (s_gate) lines = File.ReadAllLines(path, Encoding.UTF8);
        foreach (var line in lines)
        {
            if (line.Length == 0) continue;
            using var doc = JsonDocument.Parse(line);
            result.Add(doc.RootElement.Clone());
        }
        return result;
    }
}
