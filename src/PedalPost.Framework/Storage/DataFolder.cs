namespace PedalPost.Framework.Storage;

/// <summary>Where settings, player preferences, logs and crash reports live.</summary>
public static class DataFolder
{
    private static string? s_path;

    public static string Path
    {
        get => s_path ??= DefaultPath();
        set
        {
            s_path = System.IO.Path.GetFullPath(value);
            Directory.CreateDirectory(s_path);
        }
    }

    /// <summary>The user's data folder: ~/.local/share/PedalPost on Linux.</summary>
    public static string DefaultPath()
    {
        var root = Environment.GetFolderPath(Environment.SpecialFolder.LocalApplicationData);
        if (string.IsNullOrEmpty(root))
        {
            root = System.IO.Path.Combine(Environment.GetFolderPath(Environment.SpecialFolder.UserProfile), ".local", "share");
        }
        return System.IO.Path.Combine(root, "PedalPost");
    }

    public static string File(string name) => System.IO.Path.Combine(Path, name);
}
