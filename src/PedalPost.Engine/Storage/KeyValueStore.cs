using System.Buffers;
using System.Globalization;
using System.Runtime.InteropServices;
using System.Text.Json;
using PedalPost.Engine.Diagnostics;

namespace PedalPost.Engine.Storage;

/// <summary>The type a value was stored with; reading it as another type answers the caller's default.</summary>
public enum StoredKind : byte { None, Bool, Int, Float, String, Json }

/// <summary>
/// A small typed key/value store kept in one JSON file. Every change is on disk when the call returns:
/// the whole (small) file is written to a temporary file, flushed to the device and renamed over the
/// old one, which is kept as "&lt;file&gt;.bak". A file that cannot be read back is moved aside and the
/// last good copy is loaded instead, so a torn or garbled write costs at most the change being written.
/// Thread-safe. With a null path the store lives in memory only.
/// </summary>
/// <remarks>
/// On disk: <c>{"key":{"int":5},"other":{"float":0.8},"name":{"string":"x"},"rec":{"json":{...}}}</c>.
/// The type tag keeps an int and a float of the same value apart and lets a reader refuse a mismatch.
/// </remarks>
public sealed class KeyValueStore
{
    private readonly struct Entry(StoredKind kind, long integer, float single, string? text)
    {
        public readonly StoredKind Kind = kind;
        public readonly long Integer = integer;
        public readonly float Single = single;
        public readonly string? Text = text;

        public bool SameAs(in Entry o) =>
            Kind == o.Kind && Integer == o.Integer && Single.Equals(o.Single) && string.Equals(Text, o.Text, StringComparison.Ordinal);
    }

    private readonly Dictionary<string, Entry> _values = new(StringComparer.Ordinal);
    private readonly object _lock = new();
    private readonly EngineLog _log;
    private readonly ArrayBufferWriter<byte> _buffer = new(4096);
    private Utf8JsonWriter? _writer;
    private bool _dirty;
    private int _batchDepth;
    private bool _batchChanged;

    public KeyValueStore(string? filePath, EngineLog log)
    {
        _log = log;
        FilePath = filePath == null ? null : Path.GetFullPath(filePath);
    }

    /// <summary>The JSON file, or null for a store in memory only.</summary>
    public string? FilePath { get; }

    public string? BackupPath => FilePath == null ? null : FilePath + ".bak";

    /// <summary>
    /// Called, under the store's lock, with the reason whenever a write fails (the log has the first of a
    /// failing spell only); the values stay in memory and the next change or <see cref="Save"/> tries again.
    /// </summary>
    public event Action<string>? WriteFailed;

    /// <summary>Why the last write failed, or null when the file holds every change.</summary>
    public string? LastWriteError
    {
        get { lock (_lock) return _lastWriteError; }
    }

    private string? _lastWriteError;
    private readonly HashSet<string> _mismatchedKeys = new(StringComparer.Ordinal);
    private bool _keptAside;
    // the file and its backup as they were when loaded: a mismatch found after later writes still keeps them
    private byte[]? _loadedMain;
    private byte[]? _loadedBackup;

    /// <summary>Whether the last write failed (the values are kept in memory and written at the next change or Save).</summary>
    public bool IsDirty
    {
        get { lock (_lock) return _dirty; }
    }

    public int Count
    {
        get { lock (_lock) return _values.Count; }
    }

    public string[] Keys
    {
        get { lock (_lock) return _values.Keys.ToArray(); }
    }

    public bool Has(string key)
    {
        lock (_lock) return _values.ContainsKey(key);
    }

    public StoredKind KindOf(string key)
    {
        lock (_lock) return _values.TryGetValue(key, out var e) ? e.Kind : StoredKind.None;
    }

    public bool GetBool(string key, bool defaultValue)
    {
        lock (_lock) return Lookup(key, StoredKind.Bool, out var e) ? e.Integer != 0 : defaultValue;
    }

    public int GetInt(string key, int defaultValue)
    {
        lock (_lock) return Lookup(key, StoredKind.Int, out var e) ? (int)e.Integer : defaultValue;
    }

    public float GetFloat(string key, float defaultValue)
    {
        lock (_lock) return Lookup(key, StoredKind.Float, out var e) ? e.Single : defaultValue;
    }

    public string? GetString(string key, string? defaultValue)
    {
        lock (_lock) return Lookup(key, StoredKind.String, out var e) ? e.Text : defaultValue;
    }

    /// <summary>The JSON text of a value stored with <see cref="SetJson"/>, or null.</summary>
    public string? GetJson(string key)
    {
        lock (_lock) return Lookup(key, StoredKind.Json, out var e) ? e.Text : null;
    }

    /// <summary>Keys whose stored type differed from the one they were read with (since the last load).</summary>
    public string[] MismatchedKeys
    {
        get { lock (_lock) return _mismatchedKeys.ToArray(); }
    }

    private bool Lookup(string key, StoredKind kind, out Entry entry)
    {
        if (!_values.TryGetValue(key, out entry)) return false;
        if (entry.Kind == kind) return true;
        if (_mismatchedKeys.Add(key)) OnMismatch(key, entry.Kind, kind);
        return false;
    }

    // The caller gets its default, so the next write would put that default on disk and rotate the
    // last good copy away: the file as it was and that copy are kept aside first, for recovery by hand.
    private void OnMismatch(string key, StoredKind stored, StoredKind asked)
    {
        var name = FilePath == null ? "the store" : Path.GetFileName(FilePath);
        var kept = "";
        if (FilePath != null && !_keptAside && _loadedMain != null)
        {
            _keptAside = true;
            var aside = $"{FilePath}.mismatch-{DateTime.UtcNow:yyyyMMdd-HHmmss-fff}";
            if (WriteAside(aside, _loadedMain))
            {
                if (_loadedBackup != null) WriteAside(aside + ".bak", _loadedBackup);
                kept = $"; the file as loaded{(_loadedBackup != null ? " and its last good copy are" : " is")} kept as {Path.GetFileName(aside)}{(_loadedBackup != null ? "(.bak)" : "")}";
            }
        }
        _log.LogError($"{name}: '{key}' is stored as {KindName(stored)} but read as {KindName(asked)}; the default is used{kept}.");
    }

    private bool WriteAside(string path, byte[] bytes)
    {
        try
        {
            using var fs = new FileStream(path, FileMode.CreateNew, FileAccess.Write, FileShare.None);
            fs.Write(bytes);
            fs.Flush(flushToDisk: true);
            return true;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            _log.LogWarning($"{Path.GetFileName(path)} could not be written: {e.Message}");
            return false;
        }
    }

    private static string KindName(StoredKind kind) => kind switch
    {
        StoredKind.Bool => "a bool",
        StoredKind.Int => "an int",
        StoredKind.Float => "a float",
        StoredKind.String => "a string",
        StoredKind.Json => "JSON",
        _ => "nothing",
    };

    public void SetBool(string key, bool value) => Set(key, new Entry(StoredKind.Bool, value ? 1 : 0, 0f, null));
    public void SetInt(string key, int value) => Set(key, new Entry(StoredKind.Int, value, 0f, null));
    public void SetFloat(string key, float value) => Set(key, new Entry(StoredKind.Float, 0, value, null));

    public void SetString(string key, string? value) => Set(key, new Entry(StoredKind.String, 0, 0f, value ?? ""));

    /// <summary>Stores a JSON value (object, array, or any JSON text); refuses text that is not JSON.</summary>
    public void SetJson(string key, string json)
    {
        ArgumentNullException.ThrowIfNull(json);
        using (JsonDocument.Parse(json)) { }
        Set(key, new Entry(StoredKind.Json, 0, 0f, json));
    }

    public bool Remove(string key)
    {
        ArgumentNullException.ThrowIfNull(key);
        lock (_lock)
        {
            if (!_values.Remove(key)) return false;
            WriteLocked();
            return true;
        }
    }

    /// <summary>
    /// Removes the keys in one write. When that write fails the keys stay in memory as well, so what the
    /// caller sees is still what the file holds: all of them go, or none. False when the write failed.
    /// </summary>
    public bool RemoveTogether(IEnumerable<string> keys)
    {
        ArgumentNullException.ThrowIfNull(keys);
        lock (_lock)
        {
            if (_batchDepth > 0) throw new InvalidOperationException("RemoveTogether writes at once; it cannot run inside a batch.");
            var removed = new List<KeyValuePair<string, Entry>>();
            foreach (var key in keys)
            {
                if (_values.Remove(key, out var entry)) removed.Add(new(key, entry));
            }
            if (removed.Count == 0) return true;
            var wasDirty = _dirty;
            WriteLocked();
            if (!_dirty || FilePath == null) return true;
            foreach (var (key, entry) in removed) _values[key] = entry;
            // memory is back to what the last good write left, plus whatever was unsaved before
            _dirty = wasDirty;
            return false;
        }
    }

    public void Clear()
    {
        lock (_lock)
        {
            if (_values.Count == 0 && !_dirty) return;
            _values.Clear();
            WriteLocked();
        }
    }

    /// <summary>
    /// Holds every change until the returned scope ends, then writes them in one file: on disk there is
    /// either none of them or all of them (a purchase takes the gold and gives the item together).
    /// Scopes nest; the outermost one writes. Hold it only for a few sets on one thread.
    /// </summary>
    public Batch BeginBatch()
    {
        Monitor.Enter(_lock);
        _batchDepth++;
        return new Batch(this);
    }

    public readonly struct Batch : IDisposable
    {
        private readonly KeyValueStore _store;

        internal Batch(KeyValueStore store) => _store = store;

        public void Dispose() => _store?.EndBatch();
    }

    private void EndBatch()
    {
        try
        {
            if (--_batchDepth == 0 && _batchChanged)
            {
                _batchChanged = false;
                WriteLocked();
            }
        }
        finally
        {
            Monitor.Exit(_lock);
        }
    }

    /// <summary>Writes the file now; only needed after a failed write, since every change is written at once.</summary>
    public bool Save()
    {
        lock (_lock)
        {
            if (FilePath == null) return true;
            WriteLocked();
            return !_dirty;
        }
    }

    private void Set(string key, in Entry entry)
    {
        ArgumentNullException.ThrowIfNull(key);
        lock (_lock)
        {
            // gold and counters are set often with the value they already have: nothing to write then
            if (_values.TryGetValue(key, out var old) && old.SameAs(entry) && !_dirty) return;
            _values[key] = entry;
            WriteLocked();
        }
    }

    /// <summary>
    /// Reads the file, replacing what is in memory. A file that is not a valid store is moved aside as
    /// "&lt;file&gt;.bad-&lt;time&gt;"; then the last good copy is used, or nothing. Never throws for file contents.
    /// </summary>
    public void Load()
    {
        if (FilePath == null) return;
        lock (_lock)
        {
            _values.Clear();
            _dirty = false;
            _mismatchedKeys.Clear();
            _keptAside = false;
            _loadedMain = _loadedBackup = null;
            var main = TryRead(FilePath, out var mainProblem, out _loadedMain);
            if (main != null)
            {
                Fill(main);
                _loadedBackup = ReadQuietly(BackupPath!);
                return;
            }
            if (mainProblem == null && !File.Exists(BackupPath))
            {
                return; // first run
            }
            var bak = TryRead(BackupPath!, out var bakProblem, out _loadedMain);
            if (mainProblem != null) MoveAside(FilePath);
            if (bak == null && bakProblem != null) MoveAside(BackupPath!);
            if (bak != null) Fill(bak);
            var what = mainProblem ?? "missing";
            var from = bak != null ? "the last good copy" : "defaults";
            _log.LogWarning($"{Path.GetFileName(FilePath)} was {what}; loaded {from}{(bakProblem != null ? $" (the copy was {bakProblem})" : "")}.");
            // put a good file back in place at once
            WriteLocked();
        }
    }

    private void Fill(Dictionary<string, Entry> values)
    {
        foreach (var kv in values) _values[kv.Key] = kv.Value;
    }

    /// <summary>The values of a store file; null with a reason when it cannot be used, null without one when it is absent.</summary>
    private static Dictionary<string, Entry>? TryRead(string path, out string? problem, out byte[]? raw)
    {
        problem = null;
        raw = null;
        byte[] bytes;
        try
        {
            if (Directory.Exists(path))
            {
                problem = "a folder, not a file";
                return null;
            }
            if (!File.Exists(path)) return null;
            bytes = File.ReadAllBytes(path);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            problem = $"unreadable ({e.Message})";
            return null;
        }
        if (bytes.Length == 0)
        {
            problem = "empty";
            return null;
        }
        try
        {
            raw = bytes;
            using var doc = JsonDocument.Parse(bytes);
            if (doc.RootElement.ValueKind != JsonValueKind.Object)
            {
                problem = "not a settings object";
                return null;
            }
            var values = new Dictionary<string, Entry>(StringComparer.Ordinal);
            foreach (var p in doc.RootElement.EnumerateObject())
            {
                if (!TryParseEntry(p.Value, out var entry))
                {
                    problem = $"damaged at key '{p.Name}'";
                    return null;
                }
                values[p.Name] = entry;
            }
            return values;
        }
        catch (JsonException)
        {
            problem = "not valid JSON";
            return null;
        }
        catch (InvalidOperationException)
        {
            // well-formed JSON around bytes that are not UTF-8 text: as damaged as any other garble
            problem = "not valid text";
            return null;
        }
    }

    private static byte[]? ReadQuietly(string path)
    {
        try
        {
            return File.Exists(path) ? File.ReadAllBytes(path) : null;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            return null;
        }
    }

    private static bool TryParseEntry(JsonElement e, out Entry entry)
    {
        entry = default;
        if (e.ValueKind != JsonValueKind.Object) return false;
        using var it = e.EnumerateObject();
        if (!it.MoveNext()) return false;
        var p = it.Current;
        if (it.MoveNext()) return false;
        var v = p.Value;
        switch (p.Name)
        {
            case "bool" when v.ValueKind is JsonValueKind.True or JsonValueKind.False:
                entry = new Entry(StoredKind.Bool, v.GetBoolean() ? 1 : 0, 0f, null);
                return true;
            case "int" when v.ValueKind == JsonValueKind.Number && v.TryGetInt32(out var i):
                entry = new Entry(StoredKind.Int, i, 0f, null);
                return true;
            case "float" when v.ValueKind == JsonValueKind.Number && v.TryGetSingle(out var f):
                entry = new Entry(StoredKind.Float, 0, f, null);
                return true;
            case "float" when v.ValueKind == JsonValueKind.String && float.TryParse(v.GetString(), NumberStyles.Float, CultureInfo.InvariantCulture, out var nf):
                entry = new Entry(StoredKind.Float, 0, nf, null);
                return true;
            case "string" when v.ValueKind == JsonValueKind.String:
                entry = new Entry(StoredKind.String, 0, 0f, v.GetString());
                return true;
            case "json":
                entry = new Entry(StoredKind.Json, 0, 0f, v.GetRawText());
                return true;
            default:
                return false;
        }
    }

    private void MoveAside(string path)
    {
        try
        {
            if (!File.Exists(path)) return;
            var aside = $"{path}.bad-{DateTime.UtcNow:yyyyMMdd-HHmmss-fff}";
            File.Move(path, aside, overwrite: true);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            _log.LogWarning($"{path} could not be moved aside: {e.Message}");
        }
    }

    private void WriteLocked()
    {
        if (_batchDepth > 0)
        {
            _batchChanged = true;
            return;
        }
        if (FilePath == null) return;
        try
        {
            Serialize();
            var dir = Path.GetDirectoryName(FilePath)!;
            Directory.CreateDirectory(dir);
            var temp = CreateTemp(out var fs);
            try
            {
                using (fs)
                {
                    fs.Write(_buffer.WrittenSpan);
                    fs.Flush(flushToDisk: true);
                }
                if (File.Exists(FilePath))
                {
                    // the old file becomes the backup (a hard link on Unix, so no copy), then the rename
                    File.Replace(temp, FilePath, BackupPath, ignoreMetadataErrors: true);
                }
                else
                {
                    File.Move(temp, FilePath);
                }
            }
            catch
            {
                TryDelete(temp);
                throw;
            }
            SyncDirectory(dir);
            _dirty = false;
            _lastWriteError = null;
        }
        // a file past the process's size limit comes as an argument error, a full disk as an I/O error
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentOutOfRangeException)
        {
            var first = !_dirty;
            _dirty = true;
            _lastWriteError = e.Message;
            if (first) _log.LogError($"{Path.GetFileName(FilePath)} could not be written: {e.Message}");
            WriteFailed?.Invoke(e.Message);
        }
    }

    /// <summary>
    /// A temporary file beside the store, always a new one: whatever already sits at the name (a file
    /// left by a crash, a planted link) is never opened or followed; another name is tried instead.
    /// </summary>
    private string CreateTemp(out FileStream stream)
    {
        for (var attempt = 0; ; attempt++)
        {
            var path = attempt == 0 ? FilePath + ".tmp" : $"{FilePath}.tmp-{Environment.ProcessId}-{Random.Shared.Next():x8}";
            try
            {
                stream = new FileStream(path, FileMode.CreateNew, FileAccess.Write, FileShare.None, 1, FileOptions.None);
                return path;
            }
            catch (IOException) when (attempt < 8 && (File.Exists(path) || Directory.Exists(path) || new FileInfo(path).LinkTarget != null))
            {
            }
        }
    }

    private static void TryDelete(string path)
    {
        try
        {
            File.Delete(path);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
        }
    }

    private void Serialize()
    {
        _buffer.ResetWrittenCount();
        if (_writer == null) _writer = new Utf8JsonWriter(_buffer, new JsonWriterOptions { SkipValidation = false });
        else _writer.Reset(_buffer);
        var w = _writer;
        w.WriteStartObject();
        foreach (var kv in _values)
        {
            w.WritePropertyName(kv.Key);
            w.WriteStartObject();
            var e = kv.Value;
            switch (e.Kind)
            {
                case StoredKind.Bool:
                    w.WriteBoolean("bool", e.Integer != 0);
                    break;
                case StoredKind.Int:
                    w.WriteNumber("int", e.Integer);
                    break;
                case StoredKind.Float when float.IsFinite(e.Single):
                    w.WriteNumber("float", e.Single);
                    break;
                case StoredKind.Float:
                    w.WriteString("float", e.Single.ToString(CultureInfo.InvariantCulture));
                    break;
                case StoredKind.String:
                    w.WriteString("string", e.Text);
                    break;
                case StoredKind.Json:
                    w.WritePropertyName("json");
                    w.WriteRawValue(e.Text!, skipInputValidation: true);
                    break;
            }
            w.WriteEndObject();
        }
        w.WriteEndObject();
        w.Flush();
    }

    // The rename itself is only durable once the folder's entry is on the device too.
    private static void SyncDirectory(string dir)
    {
        if (OperatingSystem.IsWindows() || s_noDirSync) return;
        try
        {
            var fd = Native.open(dir, Native.O_RDONLY);
            if (fd < 0) return;
            Native.fsync(fd);
            Native.close(fd);
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException)
        {
            s_noDirSync = true;
        }
    }

    private static bool s_noDirSync;

    private static class Native
    {
        public const int O_RDONLY = 0;

        [DllImport("libc", SetLastError = true)]
        public static extern int open([MarshalAs(UnmanagedType.LPUTF8Str)] string path, int flags);

        [DllImport("libc")]
        public static extern int fsync(int fd);

        [DllImport("libc")]
        public static extern int close(int fd);
    }
}
