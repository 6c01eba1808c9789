namespace PedalPost.Engine.Storage;

/// <summary>
/// A scene's small int/float/string preference store (launch and ad-pacing markers), kept in
/// "prefs.json" in the data folder once <see cref="Load"/> has been called; every change is on disk
/// when the call returns. Before that it lives in memory.
/// </summary>
public sealed class PrefStore
{
    public const string FileName = "prefs.json";

    private readonly Diagnostics.EngineLog _log;
    private volatile KeyValueStore _store;

    public PrefStore(Diagnostics.EngineLog log)
    {
        _log = log;
        _store = new KeyValueStore(null, log);
    }

    /// <summary>The file behind the store, or null while it lives in memory.</summary>
    public string? FilePath => _store.FilePath;

    /// <summary>Switches the store to this file and reads it (a damaged file is recovered, never thrown).</summary>
    public void Load(string filePath)
    {
        var store = new KeyValueStore(filePath, _log);
        store.Load();
        _store = store;
    }

    /// <summary>Back to an empty store in memory (tests).</summary>
    public void Unload() => _store = new KeyValueStore(null, _log);

    public bool HasKey(string key) => _store.Has(key);

    public int GetInt(string key, int defaultValue = 0) => _store.GetInt(key, defaultValue);

    public void SetInt(string key, int value) => _store.SetInt(key, value);

    public float GetFloat(string key, float defaultValue = 0f) => _store.GetFloat(key, defaultValue);

    public void SetFloat(string key, float value) => _store.SetFloat(key, value);

    public string GetString(string key, string defaultValue = "") => _store.GetString(key, defaultValue) ?? defaultValue;

    public void SetString(string key, string value) => _store.SetString(key, value);

    public void DeleteKey(string key) => _store.Remove(key);

    public void DeleteAll() => _store.Clear();

    /// <summary>Every change is already written; this only retries a write that failed.</summary>
    public void Save() => _store.Save();
}
