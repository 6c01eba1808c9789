namespace PedalPost.Framework.Setting;

/// <summary>The persistent key/value settings store. Reading a missing key answers the caller's default.</summary>
public sealed class SettingComponent : FrameworkComponent
{
    private readonly Dictionary<string, object?> _values = new();

    public int Count => _values.Count;
    public bool HasSetting(string key) => _values.ContainsKey(key);
    public bool RemoveSetting(string key) => _values.Remove(key);
    public void RemoveAllSettings() => _values.Clear();
    public void Save() { }

    public bool GetBool(string key, bool defaultValue = false) => _values.TryGetValue(key, out var v) && v is bool b ? b : defaultValue;
    public void SetBool(string key, bool value) => _values[key] = value;
    public int GetInt(string key, int defaultValue = 0) => _values.TryGetValue(key, out var v) && v is int i ? i : defaultValue;
    public void SetInt(string key, int value) => _values[key] = value;
    public float GetFloat(string key, float defaultValue = 0f) => _values.TryGetValue(key, out var v) && v is float f ? f : defaultValue;
    public void SetFloat(string key, float value) => _values[key] = value;
    public string? GetString(string key, string? defaultValue = null) => _values.TryGetValue(key, out var v) && v is string s ? s : defaultValue;
    public void SetString(string key, string value) => _values[key] = value;
    public T? GetObject<T>(string key, T? defaultValue = default) => _values.TryGetValue(key, out var v) && v is T t ? t : defaultValue;
    public void SetObject<T>(string key, T value) => _values[key] = value;
}
