using PedalPost.Engine.Storage;

namespace PedalPost.Framework.Storage;

/// <summary>Where settings, player preferences, logs and crash reports live.</summary>
public static class DataFolder
{
    private static string? s_path;

    /// <summary>
    /// The data folder. Setting it creates the folder and loads the engine's player preferences from it,
    /// so the preferences follow the folder the scene runs on.
    /// </summary>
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
            PrefStore.Load(System.IO.Path.Combine(full, PrefStore.FileName));
        }
    }

    /// <summary>The user's data folder, by each platform's convention (<see cref="UserDataFolder"/>).</summary>
    public static string DefaultPath() => UserDataFolder.Default();

    public static string File(string name) => System.IO.Path.Combine(Path, name);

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
