/*
 * Keeps process-wide preferences as boxed values in one static dictionary, so they last no longer
 * than the process. A setter replaces whatever the key held, type included, and a typed getter
 * checks the stored type before returning it. One lock guards every access to the dictionary, so
 * threads can share it.
 */
namespace PedalPost.Engine.Storage;

/// <summary>
/// The engine's own small int/float/string preference store (launch and ad-pacing markers).
/// </summary>
public static class PlayerPrefs
{
    private static readonly Dictionary<string, object> s_values = new();
    private static readonly object s_lock = new();

    public static bool HasKey(string key)
    {
        lock (s_lock) return s_values.ContainsKey(key);
    }

    public static int GetInt(string key, int defaultValue = 0)
    {
        // Nothing is converted: a missing key or a value of another type gives the default, so
        // after SetFloat("a", 2f), GetInt("a", 5) returns 5.
        lock (s_lock) return s_values.TryGetValue(key, out var v) && v is int i ? i : defaultValue;
    }

    public static void SetInt(string key, int value)
    {
        lock (s_lock) s_values[key] = value;
    }

    public static float GetFloat(string key, float defaultValue = 0f)
    {
        lock (s_lock) return s_values.TryGetValue(key, out var v) && v is float f ? f : defaultValue;
    }

    public static void SetFloat(string key, float value)
    {
        lock (s_lock) s_values[key] = value;
    }

    public static string GetString(string key, string defaultValue = "")
    {
        lock (s_lock) return s_values.TryGetValue(key, out var v) && v is string s ? s : defaultValue;
    }

    public static void SetString(string key, string value)
    {
        lock (s_lock) s_values[key] = value;
    }

    public static void DeleteKey(string key)
    {
        lock (s_lock) s_values.Remove(key);
    }

    public static void Save() { }
}
