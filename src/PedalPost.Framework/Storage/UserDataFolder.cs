namespace PedalPost.Framework.Storage;

public enum DesktopSystem
{
    Linux,
    Windows,
    MacOS,
}

/// <summary>
/// Where a player's progress lives by default: each desktop's own place for application data, except
/// that a folder an earlier version of the game already filled is kept, so no save is left behind.
/// </summary>
public static class UserDataFolder
{
    public const string Name = "PedalPost";

    public static DesktopSystem Current =>
        OperatingSystem.IsWindows() ? DesktopSystem.Windows :
        OperatingSystem.IsMacOS() ? DesktopSystem.MacOS : DesktopSystem.Linux;

    public static string Default() =>
        Choose(Current, Environment.GetFolderPath(Environment.SpecialFolder.UserProfile), Environment.GetEnvironmentVariable, Directory.Exists);

    /// <summary>The folder to use: the platform's own one, or an earlier one that exists while the own one does not.</summary>
    public static string Choose(DesktopSystem system, string home, Func<string, string?> env, Func<string, bool> exists)
    {
        var (own, earlier) = Places(system, home, env);
        if (exists(own)) return own;
        foreach (var e in earlier)
            if (exists(e)) return e;
        return own;
    }

    private static (string own, string[] earlier) Places(DesktopSystem system, string home, Func<string, string?> env)
    {
        if (string.IsNullOrEmpty(home)) throw new InvalidOperationException("the user's home folder is not known (HOME is not set)");
        var localShare = Path.Combine(home, ".local", "share", Name);
        switch (system)
        {
            case DesktopSystem.Windows:
            {
                var roaming = Absolute(env("APPDATA")) ?? Path.Combine(home, "AppData", "Roaming");
                var local = Absolute(env("LOCALAPPDATA")) ?? Path.Combine(home, "AppData", "Local");
                // earlier builds kept their data in the local (not roaming) application data
                return (Path.Combine(roaming, Name), [Path.Combine(local, Name)]);
            }
            case DesktopSystem.MacOS:
                // builds on older runtimes kept it where Linux does
                return (Path.Combine(home, "Library", "Application Support", Name), [localShare]);
            default:
                // the XDG rule: a relative XDG_DATA_HOME is ignored. The runtime followed it before too, so
                // there is no earlier place to look for
                var xdg = Absolute(env("XDG_DATA_HOME"));
                return (xdg == null ? localShare : Path.Combine(xdg, Name), []);
        }
    }

    private static string? Absolute(string? path) => !string.IsNullOrEmpty(path) && Path.IsPathFullyQualified(path) ? path : null;
}
