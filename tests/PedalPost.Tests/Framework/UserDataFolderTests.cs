/*
 * Checks which folder UserDataFolder.Choose picks for the saves on each desktop system, and that a
 * run of the program follows that choice. Choose takes the system, home path, variable lookup and
 * folder check as arguments, so the table covers three systems without touching the disk. The last
 * test sets a real, process-wide variable and must restore it.
 */
using PedalPost.Tests.Support;
using PedalPost.Framework.Storage;
using Xunit;

namespace PedalPost.Tests.Framework;

[Collection(SolitaryCollection.Name)]
public class UserDataFolderTests
{
    private const string Home = "/home/ria";

    /// <summary>
    /// On Windows and macOS an existing older folder is kept, but the macOS row with both folders
    /// shows that the current one wins. On Linux an absolute XDG_DATA_HOME beats an existing
    /// default folder, and a relative one is ignored.
    /// </summary>
    public static TheoryData<DesktopSystem, string, string[], string> Cases => new()
    {
        // system, environment ("NAME=value;…"), folders that exist, the folder chosen
        { DesktopSystem.Linux, "", [], "/home/ria/.local/share/PedalPost" },
        { DesktopSystem.Linux, "XDG_DATA_HOME=/data/ria", [], "/data/ria/PedalPost" },
        { DesktopSystem.Linux, "XDG_DATA_HOME=relative/share", [], "/home/ria/.local/share/PedalPost" },
        { DesktopSystem.Linux, "XDG_DATA_HOME=/data/ria", ["/home/ria/.local/share/PedalPost"], "/data/ria/PedalPost" },
        { DesktopSystem.Windows, "APPDATA=/users/ria/roaming;LOCALAPPDATA=/users/ria/local", [], "/users/ria/roaming/PedalPost" },
        { DesktopSystem.Windows, "APPDATA=/users/ria/roaming;LOCALAPPDATA=/users/ria/local", ["/users/ria/local/PedalPost"], "/users/ria/local/PedalPost" },
        { DesktopSystem.Windows, "", [], "/home/ria/AppData/Roaming/PedalPost" },
        { DesktopSystem.MacOS, "", [], "/home/ria/Library/Application Support/PedalPost" },
        { DesktopSystem.MacOS, "", ["/home/ria/.local/share/PedalPost"], "/home/ria/.local/share/PedalPost" },
        { DesktopSystem.MacOS, "", ["/home/ria/.local/share/PedalPost", "/home/ria/Library/Application Support/PedalPost"], "/home/ria/Library/Application Support/PedalPost" },
        { DesktopSystem.MacOS, "XDG_DATA_HOME=/data/ria", [], "/home/ria/Library/Application Support/PedalPost" },
    };

    [Theory]
    [MemberData(nameof(Cases))]
    public void Each_platform_uses_its_own_folder_unless_an_earlier_one_holds_the_saves(DesktopSystem system, string env, string[] existing, string expected)
    {
        // "A=1;B=2" becomes two entries. An empty string gives none, because empty pieces are
        // dropped, and the limit of 2 keeps later equals signs inside the value.
        var vars = env.Split(';', StringSplitOptions.RemoveEmptyEntries).Select(kv => kv.Split('=', 2)).ToDictionary(kv => kv[0], kv => kv[1]);
        var chosen = UserDataFolder.Choose(system, Home, n => vars.GetValueOrDefault(n), existing.Contains);
        Assert.Equal(expected, chosen);
    }

    [Fact]
    public void No_home_folder_is_refused_with_a_reason()
    {
        var e = Assert.Throws<InvalidOperationException>(() => UserDataFolder.Choose(DesktopSystem.Linux, "", _ => null, _ => false));
        Assert.Contains("HOME", e.Message);
    }

    [Fact]
    public void A_run_without_a_data_dir_option_keeps_its_saves_in_the_XDG_folder()
    {
        var xdg = Support.TempFolder.Create();
        // Null if the variable was not set; passing null back in the finally block removes it
        // again.
        var saved = Environment.GetEnvironmentVariable("XDG_DATA_HOME");
        try
        {
            Environment.SetEnvironmentVariable("XDG_DATA_HOME", xdg);
            var r = Support.ProgramRunner.Run(TimeSpan.FromMinutes(2), "--headless", "--frames", "30");
            Assert.True(r.ExitCode == 0, $"exit {r.ExitCode}: {r.Stderr}");
            Assert.True(File.Exists(Path.Combine(xdg, "PedalPost", "settings.json")), "no settings.json under " + xdg);
        }
        finally
        {
            Environment.SetEnvironmentVariable("XDG_DATA_HOME", saved);
            Support.TempFolder.Delete(xdg);
        }
    }
}
