/*
 * Runs the real install.sh in a temporary folder shaped like an unpacked Linux download, with a
 * home folder of its own, and looks at the files it leaves and its exit codes. The constructor
 * builds that folder and Dispose removes it; xUnit creates the class anew for each test, so a test
 * may delete or install files without affecting the next. Install and InstallIn run the script,
 * Entry and Icon say where its results belong, and ExecArguments reads the written command back.
 */
using System.Text;
using PedalPost.Tests.Data;
using PedalPost.Tests.Support;
using Xunit;

namespace PedalPost.Tests.Release;

/// <summary>The Linux bundle's install.sh, run on a bundle-shaped folder with an awkward name.</summary>
public sealed class InstallScriptTests : IDisposable
{
    private readonly string _root = TempFolder.Create();
    private readonly string _game;
    private readonly string _home;

    public InstallScriptTests()
    {
        // The name has characters that mean something to the shell, to the quoting in a desktop
        // entry or to its field codes: space, $, %, double quote, backquote and backslash. One
        // left unescaped would change the command that ExecArguments reads back.
        _game = Path.Combine(_root, "games", "Pedal Post $HOME 100% \"v1\" `x` back\\slash");
        _home = Path.Combine(_root, "home");
        Directory.CreateDirectory(_game);
        Directory.CreateDirectory(_home);
        var linux = Path.Combine(DataFiles.RepoRoot, "packaging", "linux");
        File.Copy(Path.Combine(linux, "install.sh"), Path.Combine(_game, "install.sh"));
        File.Copy(Path.Combine(linux, "pedalpost.desktop"), Path.Combine(_game, "pedalpost.desktop"));
        File.Copy(Path.Combine(DataFiles.Assets, "Project", "UI", "AppIcon", "AppIcon.png"), Path.Combine(_game, "pedalpost.png"));
        File.WriteAllText(Path.Combine(_game, "PedalPost"), "#!/bin/sh\n");
    }

    public void Dispose() => TempFolder.Delete(_root);

    private Shell.Result Install(params string[] args) => InstallIn(null, args);

    /// <summary>
    /// Each argument stays separate, so the awkward path reaches the shell as one word. HOME points
    /// into the temporary root, which keeps the script's default target there.
    /// </summary>
    private Shell.Result InstallIn(string? xdgDataHome, params string[] args) =>
        Shell.Run("/bin/sh", [Path.Combine(_game, "install.sh"), .. args], TimeSpan.FromSeconds(30), _root,
            new Dictionary<string, string?> { ["HOME"] = _home, ["XDG_DATA_HOME"] = xdgDataHome });

    /// <summary>
    /// Takes the data folder as a parameter because the tests look in both the default under home
    /// and the one XDG_DATA_HOME names.
    /// </summary>
    private string Entry(string data) => Path.Combine(data, "applications", "pedalpost.desktop");
    private string Icon(string data) => Path.Combine(data, "icons", "hicolor", "256x256", "apps", "pedalpost.png");

    [Fact]
    public void Install_puts_an_entry_that_starts_this_folders_game_and_uninstall_takes_it_out()
    {
        var data = Path.Combine(_home, ".local", "share");
        var r = Install();
        Assert.True(r.ExitCode == 0, r.Stderr);
        var lines = File.ReadAllLines(Entry(data));
        Assert.Contains("[Desktop Entry]", lines);
        Assert.Contains("Icon=pedalpost", lines);
        Assert.Equal(File.ReadAllBytes(Path.Combine(_game, "pedalpost.png")), File.ReadAllBytes(Icon(data)));
        var exec = Assert.Single(lines, l => l.StartsWith("Exec="));
        // Comparing the decoded list, not the raw line, demands that the whole path be a single
        // argument with its odd characters intact, however the script chose to escape them.
        Assert.Equal([Path.Combine(_game, "PedalPost")], ExecArguments(exec["Exec=".Length..]));
        // The validator is an extra check for machines that have it; without it the test still
        // rests on the checks above.
        if (File.Exists("/usr/bin/desktop-file-validate"))
        {
            var v = Shell.Run("/usr/bin/desktop-file-validate", [Entry(data)], TimeSpan.FromSeconds(30));
            Assert.True(v.ExitCode == 0 && !v.Stdout.Contains("error"), v.Stdout + v.Stderr);
        }

        Assert.Equal(0, Install().ExitCode); // again: the same entry, no error
        Assert.Single(File.ReadAllLines(Entry(data)), l => l.StartsWith("Exec="));

        var u = Install("--uninstall");
        Assert.True(u.ExitCode == 0, u.Stderr);
        Assert.False(File.Exists(Entry(data)));
        Assert.False(File.Exists(Icon(data)));
    }

    [Fact]
    public void An_absolute_XDG_DATA_HOME_is_where_the_entry_goes()
    {
        var xdg = Path.Combine(_root, "xdg");
        Assert.Equal(0, InstallIn(xdg).ExitCode);
        Assert.True(File.Exists(Entry(xdg)));
        Assert.True(File.Exists(Icon(xdg)));
        // Nothing may be left in the default place when the variable names another.
        Assert.False(Directory.Exists(Path.Combine(_home, ".local")));
        Assert.Equal(0, InstallIn(xdg, "--uninstall").ExitCode);
        Assert.False(File.Exists(Entry(xdg)));
    }

    [Fact]
    public void A_folder_without_the_game_or_an_unknown_option_is_refused_with_a_message()
    {
        var bad = Install("--frobnicate");
        Assert.Equal(2, bad.ExitCode);
        Assert.Contains("usage", bad.Stderr);
        // Removed only after the option check, so that the first refusal comes from the option
        // alone and the second from the missing game alone.
        File.Delete(Path.Combine(_game, "PedalPost"));
        var missing = Install();
        Assert.Equal(1, missing.ExitCode);
        Assert.Contains("PedalPost is missing", missing.Stderr);
        // A refused install must not leave an entry behind.
        Assert.False(File.Exists(Entry(Path.Combine(_home, ".local", "share"))));
    }

    /// <summary>The arguments of a desktop entry's Exec value, decoded as the desktop entry rules say.</summary>
    private static List<string> ExecArguments(string value)
    {
        // string-level escapes first, then the Exec quoting, then field codes
        var s = new StringBuilder();
        // First pass. A dollar sign in a quoted argument is written with two backslashes before it
        // in the file; this pass makes them one, and the next pass drops that one. A literal
        // backslash is four in the file, two after this pass and one at the end.
        for (var i = 0; i < value.Length; i++)
        {
            if (value[i] == '\\' && i + 1 < value.Length)
            {
                var n = value[++i];
                // An unknown escape yields the character itself, which also covers the doubled
                // backslash.
                s.Append(n switch { 's' => ' ', 'n' => '\n', 't' => '\t', 'r' => '\r', _ => n });
            }
            else s.Append(value[i]);
        }
        var args = new List<string>();
        var cur = new StringBuilder();
        var quoted = false;
        var text = s.ToString();
        for (var i = 0; i < text.Length; i++)
        {
            var c = text[i];
            // Inside quotes a backslash escapes only these four characters; before anything else
            // it is kept as an ordinary character by the last branch.
            if (quoted && c == '\\' && i + 1 < text.Length && "\"`$\\".Contains(text[i + 1])) cur.Append(text[++i]);
            else if (c == '"') quoted = !quoted;
            else if (c == ' ' && !quoted) { if (cur.Length > 0) args.Add(cur.ToString()); cur.Clear(); }
            else if (c == '%' && i + 1 < text.Length && text[i + 1] == '%') { cur.Append('%'); i++; }
            else cur.Append(c);
        }
        Assert.False(quoted, "unbalanced quotes in Exec=" + value);
        // The last argument has no space after it to end it.
        if (cur.Length > 0) args.Add(cur.ToString());
        return args;
    }
}
