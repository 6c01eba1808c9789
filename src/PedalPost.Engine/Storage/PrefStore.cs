namespace PedalPost.Engine.Storage;

/// <summary>
/// The engine's own small int/float/string preference store (launch and ad-pacing markers), kept in
/// "prefs.json" in the data folder once <see cref="Load"/> has been called; every change is on disk
/// when the call returns. Before that it lives in memory.
/// </summary>
public static class PrefStore
{
    public const string FileName = "prefs.json";

    private static volatile KeyValueStore s_store = new(null);

    /// <summary>The file behind the store, or null while it lives in memory.</summary>
    public static string? FilePath => s_store.FilePath;

    /// <summary>Switches the store to this file and reads it (a damaged file is recovered, never thrown).</summary>
    public static void Load(string filePath)
    {
        var store = new KeyValueStore(filePath);
        store.Load();
        s_store = store;
    }

    /// <summary>Back to an empty store in memory (tests).</summary>
    public static void Unload() => s_store = new KeyValueStore(null);

    public static bool HasKey(string key) => s_store.Has(key);

    public static int GetInt(string key, int defaultValue = 0) => s_store.GetInt(key, defaultValue);

    public static void SetInt(string key, int value) => s_store.SetInt(key, value);

    public static float GetFloat(string key, float defaultValue = 0f) => s_store.GetFloat(key, defaultValue);

    public static void SetFloat(string key, float value) => s_store.SetFloat(key, value);

    public static string GetString(string key, string defaultValue = "") => s_store.GetString(key, defaultValue) ?? defaultValue;

    public static void SetString(string key, string value) => s_store.SetString(key, value);

    public static void DeleteKey(string key) => s_store.Remove(key);

    public static void DeleteAll() => s_store.Clear();

    /// <summary>Every change is already written; this only retries a write that failed.</summary>
    public static void Save() => s_store.Save();
}
