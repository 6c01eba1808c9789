using System.Text.Json;
using PedalPost.Engine.Diagnostics;
using PedalPost.Engine.Storage;
using PedalPost.Framework.Storage;

namespace PedalPost.Framework.Setting;

/// <summary>
/// The persistent key/value settings store, kept in "settings.json" in the data folder. Every set is on
/// disk when the call returns. Reading a missing key, or a key stored with another type, answers the
/// caller's default. Objects are stored as JSON of their public fields and properties.
/// </summary>
public sealed class SettingComponent : FrameworkComponent
{
    public const string FileName = "settings.json";

    private static readonly JsonSerializerOptions s_json = new() { IncludeFields = true };

    private KeyValueStore? _store;

    private readonly PedalPost.Engine.Diagnostics.EngineLog? _standaloneLog;

    public SettingComponent()
    {
    }

    /// <summary>A settings store used outside a scene (tools, tests), telling its problems to this log.</summary>
    public SettingComponent(PedalPost.Engine.Diagnostics.EngineLog log) => _standaloneLog = log;

    private PedalPost.Engine.Diagnostics.EngineLog StoreLog => Node?.Scene?.Log ?? _standaloneLog ?? Log;

    private KeyValueStore Store => _store ??= new KeyValueStore(null, StoreLog);

    /// <summary>The settings file (null until the component is created in a scene).</summary>
    public string? FilePath => Store.FilePath;

    public int Count => Store.Count;

    protected override void OnAdded()
    {
        base.OnAdded();
        Load(DataFolder.File(FileName));
    }

    /// <summary>Reads the settings from a file; a damaged file is moved aside and the last good copy used.</summary>
    public void Load(string filePath)
    {
        var store = new KeyValueStore(filePath, StoreLog);
        store.Load();
        _store = store;
        store.WriteFailed += message => SaveFailed?.Invoke(message);
    }

    /// <summary>A change could not be written (disk full, folder read-only): the reason, once per failing spell.</summary>
    public event Action<string>? SaveFailed;

    /// <summary>Why the file does not hold every change, or null when it does.</summary>
    public string? UnsavedReason => Store.IsDirty ? Store.LastWriteError ?? "not written" : null;

    public string[] GetAllSettingNames() => Store.Keys;

    public bool HasSetting(string key) => Store.Has(key);

    public bool RemoveSetting(string key) => Store.Remove(key);

    public void RemoveAllSettings() => Store.Clear();

    /// <summary>Removes the keys in one write, all or none (in memory too); false when the write failed.</summary>
    public bool RemoveSettingsTogether(IEnumerable<string> keys) => Store.RemoveTogether(keys);

    /// <summary>Every set is already written; this retries a write that failed (disk full, read-only folder).</summary>
    public void Save() => Store.Save();

    /// <summary>Sets made until the scope ends reach the disk in one write: all of them or none.</summary>
    public KeyValueStore.Batch BeginBatch() => Store.BeginBatch();

    /// <summary>Whether the last write failed; the values are kept in memory only until a write succeeds.</summary>
    public bool LastWriteFailed => Store.IsDirty;

    public bool GetBool(string key, bool defaultValue = false) => Store.GetBool(key, defaultValue);

    public void SetBool(string key, bool value) => Store.SetBool(key, value);

    public int GetInt(string key, int defaultValue = 0) => Store.GetInt(key, defaultValue);

    public void SetInt(string key, int value) => Store.SetInt(key, value);

    public float GetFloat(string key, float defaultValue = 0f) => Store.GetFloat(key, defaultValue);

    public void SetFloat(string key, float value) => Store.SetFloat(key, value);

    public string? GetString(string key, string? defaultValue = null) => Store.GetString(key, defaultValue);

    public void SetString(string key, string value) => Store.SetString(key, value);

    /// <summary>A fresh copy of the stored object, or the default when it is missing or not a T.</summary>
    public T? GetObject<T>(string key, T? defaultValue = default)
    {
        var json = Store.GetJson(key);
        if (json == null) return defaultValue;
        try
        {
            return JsonSerializer.Deserialize<T>(json, s_json);
        }
        catch (Exception e) when (e is JsonException or NotSupportedException or InvalidOperationException)
        {
            return defaultValue;
        }
    }

    /// <summary>Stores the object as JSON of its public fields and properties.</summary>
    public void SetObject<T>(string key, T value)
    {
        string json;
        try
        {
            json = JsonSerializer.Serialize(value, s_json);
        }
        catch (Exception e) when (e is JsonException or NotSupportedException or InvalidOperationException)
        {
            Log.LogError($"Setting '{key}' cannot be stored: {e.Message}");
            return;
        }
        Store.SetJson(key, json);
    }
}
