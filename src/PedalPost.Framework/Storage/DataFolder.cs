using PedalPost.Engine.Storage;

namespace PedalPost.Framework.Storage;

/// <summary>A data folder the game cannot use; the message says why, for the player.</summary>
public sealed class DataFolderException(string message) : Exception(message);

/// <summary>Where settings, player preferences, logs and crash reports live.</summary>
public static class DataFolder
{
    private static string? s_path;

    /// <summary>The data folder; setting it creates the folder.</summary>
    public static string Path
    {
        get
        {
            if (s_path == null) Path = DefaultPath();
            return s_path!;
        }
        set
        {
            var full = System.IO.Path.GetFullPath(value);
            Directory.CreateDirectory(full);
            s_path = full;
        }
    }

    /// <summary>The user's data folder, by each platform's convention (<see cref="UserDataFolder"/>).</summary>
    public static string DefaultPath() => UserDataFolder.Default();

    public static string File(string name) => System.IO.Path.Combine(Path, name);

    /// <summary>The lock file one running game holds in its data folder.</summary>
    public const string LockFileName = "game.lock";

    /// <summary>
    /// Makes sure the folder can be written and that no other game runs on it, and holds it until disposed:
    /// two games on one folder would each save their own gold over the other's.
    /// </summary>
    public static IDisposable Claim(string folder, PedalPost.Engine.Diagnostics.EngineLog log)
    {
        var probe = System.IO.Path.Combine(folder, $".write-test-{Environment.ProcessId}");
        try
        {
            using (var fs = new FileStream(probe, FileMode.CreateNew, FileAccess.Write, FileShare.None, 1, FileOptions.DeleteOnClose))
            {
                fs.WriteByte(0);
                fs.Flush(flushToDisk: true);
            }
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentOutOfRangeException)
        {
            throw new DataFolderException($"The data folder {folder} cannot be written: {e.Message}");
        }
        var path = System.IO.Path.Combine(folder, LockFileName);
        try
        {
            AppendFile.MoveLinkAside(path, log);
            // FileShare.None is an OS lock on the open file (flock on Unix); it goes when the process does
            return new FileStream(path, FileMode.OpenOrCreate, FileAccess.ReadWrite, FileShare.None);
        }
        catch (IOException e) when (e is not FileNotFoundException and not DirectoryNotFoundException)
        {
            throw new DataFolderException($"Pedal Post is already running with the data folder {folder}. Close it first, or use another --data-dir.");
        }
        catch (UnauthorizedAccessException e)
        {
            throw new DataFolderException($"The data folder {folder} cannot be locked: {e.Message}");
        }
    }

    /// <summary>
    /// The full path of a relative path inside a folder, or null when it would leave the folder
    /// (absolute paths elsewhere, "..", links are not followed).
    /// </summary>
    public static string? Resolve(string folder, string path)
    {
        if (string.IsNullOrWhiteSpace(path)) return null;
        try
        {
            var root = System.IO.Path.TrimEndingDirectorySeparator(System.IO.Path.GetFullPath(folder));
            var full = System.IO.Path.GetFullPath(System.IO.Path.Combine(root, path));
            var cmp = OperatingSystem.IsWindows() ? StringComparison.OrdinalIgnoreCase : StringComparison.Ordinal;
            return full.StartsWith(root + System.IO.Path.DirectorySeparatorChar, cmp) ? full : null;
        }
        catch (Exception e) when (e is ArgumentException or NotSupportedException or PathTooLongException)
        {
            return null;
        }
    }
}
