/*
 * Builds the release downloads once and tests them as a player would get them: their contents,
 * checksums and version, and the game started from the unpacked folder. ReleaseBundles runs
 * scripts/package in its constructor and, as a class fixture, is shared by the tests and deleted
 * after the last one. Files lists an archive and is also where a failed packaging run is reported,
 * so tests call it before they open an archive themselves. The tests that run the game unpack into
 * their own temporary folder and give the process an environment of their own.
 */
using System.Formats.Tar;
using System.IO.Compression;
using PedalPost.Tests.Data;
using PedalPost.Tests.Support;
using Xunit;

namespace PedalPost.Tests.Release;

/// <summary>A test that needs Wine's 64-bit loader (Debian's wine64); skipped, with the reason, without it.</summary>
public sealed class WineFactAttribute : FactAttribute
{
    /// <summary>
    /// The first of the two paths that exists, or null; looked up once, and used both to skip the
    /// test and to start it.
    /// </summary>
    public static readonly string? Wine = new[] { "/usr/lib/wine/wine64", "/usr/bin/wine64" }.FirstOrDefault(File.Exists);

    public WineFactAttribute()
    {
        // A non-null Skip makes xUnit report the test as skipped with this text.
        if (Wine == null) Skip = "needs wine64 (apt-get install wine64) to run the Windows download";
    }
}

/// <summary>Builds the four downloads once with scripts/package, for the tests below.</summary>
public sealed class ReleaseBundles : IDisposable
{
    /// <summary>
    /// Appears in archive names, in the top folder of each archive and in the texts checked below.
    /// It is unlike an ordinary release number, so finding it shows that the script used its
    /// argument.
    /// </summary>
    public const string Version = "7.7.7-check";
    public readonly string Out = TempFolder.Create();
    /// <summary>
    /// Kept instead of checked here, so that a failure appears in the tests with the script's own
    /// output.
    /// </summary>
    public readonly Shell.Result Package;

    public ReleaseBundles()
    {
        Package = Shell.Run(Path.Combine(DataFiles.RepoRoot, "scripts", "package"), [Version, "--out", Out], TimeSpan.FromMinutes(20), DataFiles.RepoRoot);
    }

    /// <summary>
    /// Linux downloads are .tar.gz, the others .zip: win-x64 gives
    /// PedalPost-7.7.7-check-win-x64.zip.
    /// </summary>
    public string Archive(string rid) => Path.Combine(Out, $"PedalPost-{Version}-{rid}" + (rid.StartsWith("linux") ? ".tar.gz" : ".zip"));

    /// <summary>Every file of a download by its path inside it, with its Unix mode.</summary>
    public Dictionary<string, UnixFileMode> Files(string rid)
    {
        // Stops here if packaging failed, with the script's output, before a missing archive could
        // give a less helpful error.
        Assert.True(Package.ExitCode == 0, $"scripts/package failed ({Package.ExitCode}):\n{Package.Stdout}\n{Package.Stderr}");
        var files = new Dictionary<string, UnixFileMode>();
        if (rid.StartsWith("linux"))
        {
            using var gz = new GZipStream(File.OpenRead(Archive(rid)), CompressionMode.Decompress);
            using var tar = new TarReader(gz);
            // A tar is read front to back, entry by entry. Folders and links are left out, so the
            // result names regular files only.
            while (tar.GetNextEntry() is { } e)
                if (e.EntryType is TarEntryType.RegularFile or TarEntryType.V7RegularFile) files[e.Name] = e.Mode;
        }
        else
        {
            using var zip = ZipFile.OpenRead(Archive(rid));
            // A zip made with Unix modes keeps them in the upper 16 bits of the external
            // attributes. The mask keeps the 12 permission bits and drops the file type:
            // 0x81ED0000 gives 0x1ED, which is octal 755.
            foreach (var e in zip.Entries)
                if (!e.FullName.EndsWith('/')) files[e.FullName] = (UnixFileMode)((e.ExternalAttributes >> 16) & 0xFFF);
        }
        return files;
    }

    public void Dispose() => TempFolder.Delete(Out);
}

/// <summary>
/// The collection keeps these tests from running at the same time as the other classes in it; the
/// class fixture hands every test the same finished downloads.
/// </summary>
[Collection(GameCollection.Name)]
public class ReleaseBundleTests(ReleaseBundles bundles) : IClassFixture<ReleaseBundles>
{
    /// <summary>
    /// All three bits are required, for owner, group and others.
    /// </summary>
    private const UnixFileMode Executable = UnixFileMode.UserExecute | UnixFileMode.GroupExecute | UnixFileMode.OtherExecute;

    /// <summary>
    /// Paths in the last column are relative to the game folder, so the Mac rows climb out of MacOS
    /// with "..".
    /// </summary>
    public static TheoryData<string, string, string[]> Platforms => new()
    {
        // platform, the folder the game and its assets sit in, files that must be there
        { "linux-x64", "", ["PedalPost", "libraylib.so", "libcoreclr.so", "install.sh", "pedalpost.desktop", "pedalpost.png"] },
        { "win-x64", "", ["PedalPost.exe", "raylib.dll", "coreclr.dll"] },
        { "osx-x64", "PedalPost.app/Contents/MacOS/", ["PedalPost", "libraylib.dylib", "libcoreclr.dylib", "../Info.plist", "../Resources/PedalPost.icns"] },
        { "osx-arm64", "PedalPost.app/Contents/MacOS/", ["PedalPost", "libraylib.dylib", "libcoreclr.dylib", "../Info.plist", "../Resources/PedalPost.icns"] },
    };

    [Theory]
    [MemberData(nameof(Platforms))]
    public void Each_download_holds_the_game_its_native_library_every_asset_a_readme_and_the_licences(string rid, string gameDir, string[] required)
    {
        var top = $"PedalPost-{ReleaseBundles.Version}-{rid}/";
        var files = bundles.Files(rid);
        var game = top + gameDir;
        // Resolves the ".." steps, since archive names are compared as plain text:
        // PedalPost.app/Contents/MacOS/../Info.plist becomes PedalPost.app/Contents/Info.plist.
        // The added slash makes the path absolute, so the current folder plays no part, and is cut
        // off again.
        string Norm(string p) => Path.GetFullPath("/" + p)[1..];
        foreach (var f in required.Concat(["PedalPost.dll", "PedalPost.Game.dll", "Raylib-cs.dll", "Jitter2.dll"]))
            Assert.True(files.ContainsKey(Norm(game + f)), $"{rid}: {game + f} is missing");
        foreach (var f in new[] { "README.txt", "licenses/dotnet-LICENSE.txt", "licenses/raylib-LICENSE.txt", "licenses/Jitter2-LICENSE.txt", "licenses/DejaVu-fonts-LICENSE.txt" })
            Assert.True(files.ContainsKey(top + f), $"{rid}: {top + f} is missing");

        var assets = Path.Combine(DataFiles.Assets);
        // The expected list comes from the repository's asset folder, so a new asset is covered
        // without touching this test. Assets.targets is the one file not expected in a download.
        var shipped = Directory.EnumerateFiles(assets, "*", SearchOption.AllDirectories)
            .Select(f => Path.GetRelativePath(assets, f).Replace('\\', '/'))
            .Where(f => f != "Assets.targets").ToList();
        // An empty list would let the next check pass without having compared anything.
        Assert.NotEmpty(shipped);
        var missing = shipped.Where(f => !files.ContainsKey(game + "assets/" + f)).ToList();
        Assert.True(missing.Count == 0, $"{rid}: assets missing: {string.Join(", ", missing)}");

        // Unix systems need the execute bits to start the game after unpacking; Windows does not
        // use them.
        if (!rid.StartsWith("win"))
            Assert.True((files[game + "PedalPost"] & Executable) == Executable, $"{rid}: the game is not executable ({files[game + "PedalPost"]})");
        Assert.DoesNotContain(files.Keys, f => f.Contains("TestResults") || f.EndsWith(".Tests.dll"));
    }

    [Fact]
    public void The_Windows_game_is_a_windowed_program_so_no_console_opens_beside_it()
    {
        // Called for its check that packaging succeeded; the list it returns is not needed.
        bundles.Files("win-x64");
        using var zip = ZipFile.OpenRead(bundles.Archive("win-x64"));
        using var exe = new MemoryStream();
        zip.GetEntry($"PedalPost-{ReleaseBundles.Version}-win-x64/PedalPost.exe")!.Open().CopyTo(exe);
        var b = exe.ToArray();
        // In a Windows executable the four bytes at 0x3C hold the offset of the PE signature.
        var pe = BitConverter.ToInt32(b, 0x3C);
        Assert.Equal("PE\0\0", System.Text.Encoding.ASCII.GetString(b, pe, 4));
        const ushort windowsGui = 2;
        // From the signature: 4 bytes for itself, 20 for the file header, then 68 into the
        // optional header, 92 in all. That place is the same for 32-bit and 64-bit programs.
        Assert.Equal(windowsGui, BitConverter.ToUInt16(b, pe + 4 + 20 + 68)); // the optional header's Subsystem
    }

    [Fact]
    public void The_checksum_file_matches_every_download()
    {
        bundles.Files("linux-x64");
        var lines = File.ReadAllLines(Path.Combine(bundles.Out, $"SHA256SUMS-{ReleaseBundles.Version}.txt"));
        // One line per download, so an archive left out of the list is noticed as well.
        Assert.Equal(4, lines.Length);
        foreach (var line in lines)
        {
            // A line is 64 hex digits, two separator characters and the file name, which therefore
            // starts at index 66.
            var (hash, name) = (line[..64], line[66..]);
            // The comparison is case-sensitive, so the listed digits must be lower case.
            var actual = Convert.ToHexStringLower(System.Security.Cryptography.SHA256.HashData(File.ReadAllBytes(Path.Combine(bundles.Out, name))));
            Assert.True(hash == actual, $"{name}: {hash} listed, {actual} in the file");
        }
    }

    [Fact]
    public void The_readme_and_the_Mac_bundle_carry_the_version_asked_for()
    {
        var top = $"PedalPost-{ReleaseBundles.Version}-osx-arm64/";
        bundles.Files("osx-arm64");
        using var zip = ZipFile.OpenRead(bundles.Archive("osx-arm64"));
        // A missing entry makes GetEntry return null, and the test then fails with an exception.
        string Read(string name) => new StreamReader(zip.GetEntry(top + name)!.Open()).ReadToEnd();
        Assert.Contains($"<key>CFBundleShortVersionString</key><string>{ReleaseBundles.Version}</string>", Read("PedalPost.app/Contents/Info.plist"));
        Assert.StartsWith($"Pedal Post {ReleaseBundles.Version}", Read("README.txt"));
        Assert.Contains($"\"GameVersion\": \"{ReleaseBundles.Version}\"", Read("PedalPost.app/Contents/MacOS/assets/Project/Configs/BuildInfo.txt"));
    }

    /// <summary>The Linux download unpacked into a folder of its own, away from the repository.</summary>
    private (string game, string home, string root) Unpack()
    {
        // Makes a failed packaging run show up as such, not as an error from tar.
        bundles.Files("linux-x64");
        var root = TempFolder.Create();
        var home = Path.Combine(root, "home");
        Directory.CreateDirectory(home);
        var tar = Shell.Run("/bin/tar", ["-xzf", bundles.Archive("linux-x64"), "-C", root], TimeSpan.FromMinutes(2));
        Assert.True(tar.ExitCode == 0, tar.Stderr);
        // The caller deletes root, which also holds the game and its home folder.
        return (Path.Combine(root, $"PedalPost-{ReleaseBundles.Version}-linux-x64"), home, root);
    }

    private static Shell.Result RunBundled(string game, string home, IEnumerable<string> args, Dictionary<string, string?>? more = null)
    {
        // A bare home and a short PATH stand in for a player's machine, so settings of the
        // developer's own session do not help the game along.
        var env = new Dictionary<string, string?> { ["HOME"] = home, ["PATH"] = "/usr/bin:/bin" };
        // Applied last, so a caller can replace HOME or PATH as well as add variables.
        foreach (var (k, v) in more ?? []) env[k] = v;
        return Shell.Run(Path.Combine(game, "PedalPost"), args, TimeSpan.FromMinutes(3), game, env, cleanEnv: true);
    }

    [Fact]
    public void The_Linux_download_plays_headless_from_its_own_folder_without_the_SDK()
    {
        var (game, home, root) = Unpack();
        try
        {
            // A quick start first: it shows that the unpacked program runs at all and knows its
            // version.
            var version = RunBundled(game, home, ["--version"]);
            Assert.Equal($"Pedal Post {ReleaseBundles.Version}", version.Stdout.Trim());

            var r = RunBundled(game, home, ["--headless", "--frames", "300", "--trace"]);
            Assert.False(r.TimedOut, "the bundled game did not finish");
            Assert.True(r.ExitCode == 0, $"exit {r.ExitCode}: {r.Stderr}");
            Assert.DoesNotContain(" error ", r.Stdout);
            Assert.Contains(" playable orders", r.Stdout);
            // Under the home folder made by Unpack, so the file can only come from these runs.
            Assert.True(File.Exists(Path.Combine(home, ".local", "share", "PedalPost", "settings.json")), "no progress saved in the player's data folder");

            // /usr/bin holds the SDK's dotnet on a developer's machine: without any PATH the game still runs,
            // on the runtime it carries
            Assert.Contains("\"includedFrameworks\"", File.ReadAllText(Path.Combine(game, "PedalPost.runtimeconfig.json")));
            var bare = RunBundled(game, home, ["--headless", "--frames", "60"], new() { ["PATH"] = "/nonexistent", ["DOTNET_ROOT"] = "/nonexistent" });
            Assert.True(bare.ExitCode == 0, $"without a PATH: exit {bare.ExitCode}: {bare.Stderr}");

            // Looks for the build machine's own paths in what players receive. The slash after the
            // home folder keeps /home/a from matching /home/ab.
            foreach (var needle in new[] { DataFiles.RepoRoot, Environment.GetFolderPath(Environment.SpecialFolder.UserProfile) + "/" })
            {
                // Reads each file as raw bytes, binaries included, and stops at the first that
                // holds the path in UTF-8.
                var hit = Directory.EnumerateFiles(game, "*", SearchOption.AllDirectories)
                    .FirstOrDefault(f => Contains(File.ReadAllBytes(f), System.Text.Encoding.UTF8.GetBytes(needle)));
                // The message is built even when the check passes, so the null case needs a path
                // to work with.
                Assert.True(hit == null, $"{Path.GetRelativePath(game, hit ?? game)} names {needle}");
            }
        }
        finally
        {
            TempFolder.Delete(root);
        }
    }

    [WindowFact]
    public void The_Linux_download_plays_in_a_window_from_its_own_folder()
    {
        var (game, home, root) = Unpack();
        try
        {
            var shot = Path.Combine(root, "shot.png");
            // RunBundled asks for a clean environment, so the two variables a window needs to
            // reach the X display are handed over by name. The picture is asked for at frame 190,
            // before the run ends at 200.
            var r = RunBundled(game, home, ["--frames", "200", "--screenshot", shot, "--at-frame", "190"], new()
            {
                ["DISPLAY"] = Environment.GetEnvironmentVariable("DISPLAY"),
                ["XAUTHORITY"] = Environment.GetEnvironmentVariable("XAUTHORITY"),
            });
            Assert.True(r.ExitCode == 0, $"exit {r.ExitCode}: {r.Stderr}");
            var stats = PictureStats.Load(shot);
            // Exit code 0 alone would not show that anything was drawn; spread and number of
            // colours tell a scene from an empty window.
            Assert.True(stats.StdDev > 10 && stats.DistinctColours > 50, $"a blank picture: sd {stats.StdDev:F1}, {stats.DistinctColours} colours");
        }
        finally
        {
            TempFolder.Delete(root);
        }
    }

    [WineFact]
    public void The_Windows_download_plays_headless_under_wine_and_saves_in_roaming_application_data()
    {
        bundles.Files("win-x64");
        var root = TempFolder.Create();
        try
        {
            System.IO.Compression.ZipFile.ExtractToDirectory(bundles.Archive("win-x64"), root);
            var game = Path.Combine(root, $"PedalPost-{ReleaseBundles.Version}-win-x64");
            // The Wine prefix lies inside root, so the user's own prefix is untouched and this one
            // goes when root is deleted.
            var env = new Dictionary<string, string?> { ["WINEPREFIX"] = Path.Combine(root, "prefix"), ["WINEDEBUG"] = "-all", ["DISPLAY"] = null };
            // The path cannot be null here, because the attribute skips the test without it. The
            // result is checked only after the server has been told to stop, so a failed run does
            // not leave it behind.
            var r = Shell.Run(WineFactAttribute.Wine!, ["PedalPost.exe", "--headless", "--frames", "300", "--trace"], TimeSpan.FromMinutes(4), game, env);
            // this prefix's own server only
            Shell.Run(Path.Combine(Path.GetDirectoryName(WineFactAttribute.Wine)!, "wineserver"), ["-k"], TimeSpan.FromSeconds(30), game, env);
            Assert.True(r.ExitCode == 0, $"exit {r.ExitCode}: {r.Stderr}");
            Assert.Contains(" playable orders", r.Stdout);
            // Wine maps the roaming folder to this place inside the prefix, under the name of the
            // current user.
            var roaming = Path.Combine(root, "prefix", "drive_c", "users", Environment.UserName, "AppData", "Roaming", "PedalPost", "settings.json");
            Assert.True(File.Exists(roaming), "no progress in %APPDATA%\\PedalPost");
        }
        finally
        {
            TempFolder.Delete(root);
        }
    }

    /// <summary>
    /// Compares bytes exactly, with no decoding, so it works on binaries as on text.
    /// </summary>
    private static bool Contains(byte[] haystack, byte[] needle) => haystack.AsSpan().IndexOf(needle) >= 0;
}
