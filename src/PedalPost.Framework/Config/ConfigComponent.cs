/*
 * Keeps named settings as strings and converts them to bool, int or float at each read, so a value
 * that does not convert shows up only when it is read. Text enters through TryParse, which
 * collects all entries before it touches the table; ParseData hands back just the result, while
 * LoadFromText also fires a success or failure event. ReadData starts from an asset name, and its
 * load callback passes the text on to LoadFromText, so the outcome comes as an event and not as a
 * return value. Without a registered EventComponent those events are dropped, but a good text
 * still fills the table.
 */
using System.Diagnostics;
using System.Globalization;
using PedalPost.Framework.Event;
using PedalPost.Framework.Resource;

namespace PedalPost.Framework.Config;

/// <summary>
/// A key/value configuration table with typed reads. Text form: one "name=value" (or "name&lt;tab&gt;value")
/// per line; blank lines and lines starting with "#" or "//" are skipped. A text with a malformed line
/// changes nothing and reports failure.
/// </summary>
public sealed class ConfigComponent : FrameworkComponent
{
    private readonly Dictionary<string, string> _configs = new(StringComparer.Ordinal);

    public int Count => _configs.Count;

    public bool HasConfig(string name) => name != null && _configs.ContainsKey(name);

    public bool AddConfig(string name, string value)
    {
        // An empty value is allowed, a null one is not. A name that exists already is overwritten
        // and still answers true.
        if (string.IsNullOrEmpty(name) || value == null) return false;
        _configs[name] = value;
        return true;
    }

    public bool RemoveConfig(string name) => name != null && _configs.Remove(name);

    public void RemoveAllConfigs() => _configs.Clear();

    public string? GetString(string name, string? defaultValue = null) =>
        name != null && _configs.TryGetValue(name, out var v) ? v : defaultValue;

    /// <summary>
    /// Accepts true and false in any letter case. "1" or "yes" do not parse and give the default,
    /// just as a missing name does.
    /// </summary>
    public bool GetBool(string name, bool defaultValue = false) =>
        name != null && _configs.TryGetValue(name, out var v) && bool.TryParse(v.Trim(), out var b) ? b : defaultValue;

    /// <summary>
    /// The invariant culture makes a text read the same on every machine. " -5 " gives -5, while
    /// "2.0", "1,000" and numbers beyond the int range give the default.
    /// </summary>
    public int GetInt(string name, int defaultValue = 0) =>
        name != null && _configs.TryGetValue(name, out var v) && int.TryParse(v, NumberStyles.Integer, CultureInfo.InvariantCulture, out var i) ? i : defaultValue;

    /// <summary>
    /// The decimal separator is a point whatever the system's language: "1.5" and "1e3" are read,
    /// "1,5" gives the default.
    /// </summary>
    public float GetFloat(string name, float defaultValue = 0f) =>
        name != null && _configs.TryGetValue(name, out var v) && float.TryParse(v, NumberStyles.Float, CultureInfo.InvariantCulture, out var f) ? f : defaultValue;

    /// <summary>Adds the entries of a text; false (and nothing added) when a line is malformed.</summary>
    public bool ParseData(string text) => TryParse(text, out _);

    /// <summary>Reads a text into the table and reports <see cref="LoadConfigSuccessEventArgs"/> or <see cref="LoadConfigFailureEventArgs"/>.</summary>
    public bool LoadFromText(string configName, string text, object? userData = null)
    {
        // Times only parsing and storing; after ReadData the asset's own load time is not
        // included.
        var started = Stopwatch.GetTimestamp();
        var ok = TryParse(text, out var error);
        var events = FrameworkRegistry.GetComponent<EventComponent>();
        // TryParse sets error each time it returns false, which is what makes error! in the other
        // branch valid.
        if (ok) events?.Fire(this, LoadConfigSuccessEventArgs.Create(configName ?? "", (float)Stopwatch.GetElapsedTime(started).TotalSeconds, userData));
        else events?.Fire(this, LoadConfigFailureEventArgs.Create(configName ?? "", error!, userData));
        return ok;
    }

    /// <summary>Loads a config asset through the resource manager; the result arrives as a load event.</summary>
    public void ReadData(string configAssetName, object? userData = null)
    {
        var resource = FrameworkRegistry.GetComponent<ResourceComponent>();
        if (resource == null)
        {
            FrameworkRegistry.GetComponent<EventComponent>()?.Fire(this,
                LoadConfigFailureEventArgs.Create(configAssetName ?? "", "There is no resource manager.", userData));
            return;
        }
        resource.LoadAsset(configAssetName, new LoadAssetCallbacks(
            (name, asset, _, ud) =>
            {
                if (asset is TextAsset t) LoadFromText(name, t.Text, ud);
                else FrameworkRegistry.GetComponent<EventComponent>()?.Fire(this, LoadConfigFailureEventArgs.Create(name, $"'{name}' is not a text asset.", ud));
            },
            (name, _, message, ud) => FrameworkRegistry.GetComponent<EventComponent>()?.Fire(this, LoadConfigFailureEventArgs.Create(name, message, ud))),
            userData);
    }

    private bool TryParse(string text, out string? error)
    {
        error = null;
        if (text == null)
        {
            error = "The config text is missing.";
            return false;
        }
        var parsed = new List<KeyValuePair<string, string>>();
        var lineNo = 0;
        foreach (var raw in text.Split('\n'))
        {
            lineNo++;
            var line = raw.TrimEnd('\r');
            var trimmed = line.Trim();
            if (trimmed.Length == 0 || trimmed.StartsWith('#') || trimmed.StartsWith("//", StringComparison.Ordinal)) continue;
            // Only the first separator splits the line: "url=a=b" gives the name "url" and the
            // value "a=b". No separator gives -1 and "=5" gives 0, and both leave the name empty,
            // which fails below.
            var at = line.IndexOfAny(['=', '\t']);
            var name = at > 0 ? line[..at].Trim() : "";
            if (name.Length == 0)
            {
                error = $"Line {lineNo} is not 'name=value': '{trimmed}'.";
                return false;
            }
            parsed.Add(new(name, line[(at + 1)..].Trim()));
        }
        // Entries go in by text order, so the last of a repeated name wins; names the text does
        // not mention keep their values.
        foreach (var kv in parsed) _configs[kv.Key] = kv.Value;
        return true;
    }
}
