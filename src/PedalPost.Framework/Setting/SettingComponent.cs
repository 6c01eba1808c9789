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

    private KeyValueStore _store = new(null);

    /// <summary>The settings file (null until the component is created in a scene).</summary>
    public string? FilePath => _store.FilePath;

    public int Count => _store.Count;

    protected override void OnAdded()
    {
        base.OnAdded();
        Load(DataFolder.File(FileName));
    }

    /// <summary>Reads the settings from a file; a damaged file is moved aside and the last good copy used.</summary>
    public void Load(string filePath)
    {
        var store = new KeyValueStore(filePath);
        store.Load();
        _store = store;
        store.WriteFailed += message => SaveFailed?.Invoke(message);
    }

    /// <summary>A change could not be written (disk full, folder read-only): the reason, once per failing spell.</summary>
    public event Action<string>? SaveFailed;

    /// <summary>Why the file does not hold every change, or null when it does.</summary>
    public string? UnsavedReason => _store.IsDirty ? _store.LastWriteError ?? "not written" : null;

    public string[] GetAllSettingNames() => _store.Keys;

    public bool HasSetting(string key) => _store.Has(key);

    public bool RemoveSetting(string key) => _store.Remove(key);

    public void RemoveAllSettings() => _store.Clear();

    /// <summary>Removes the keys in one write, all or none (in memory too); false when the write failed.</summary>
    public bool RemoveSettingsTogether(IEnumerable<string> keys) => _store.RemoveTogether(keys);

    /// <summary>Every set is already written; this retries a write that failed (disk full, read-only folder).</summary>
    public void Save() => _store.Save();

    /// <summary>Sets made until the scope ends reach the disk in one write: all of them or none.</summary>
    public KeyValueStore.Batch BeginBatch() => _store.BeginBatch();

    /// <summary>Whether the last write failed; the values are kept in memory only until a write succeeds.</summary>
    public bool LastWriteFailed => _store.IsDirty;

    public bool GetBool(string key, bool defaultValue = false) => _store.GetBool(key, defaultValue);

    public void SetBool(string key, bool value) => _store.SetBool(key, value);

    public int GetInt(string key, int defaultValue = 0) => _store.GetInt(key, defaultValue);

    public void SetInt(string key, int value) => _store.SetInt(key, value);

    public float GetFloat(string key, float defaultValue = 0f) => _store.GetFloat(key, defaultValue);

    public void SetFloat(string key, float value) => _store.SetFloat(key, value);

    public string? GetString(string key, string? defaultValue = null) => _store.GetString(key, defaultValue);

    public void SetString(string key, string value) => _store.SetString(key, value);

    /// <summary>A fresh copy of the stored object, or the default when it is missing or not a T.</summary>
    public T? GetObject<T>(string key, T? defaultValue = default)
    {
        var json = _store.GetJson(key);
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
            EngineLog.LogError($"Setting '{key}' cannot be stored: {e.Message}");
            return;
        }
        _store.SetJson(key, json);
    }
}
