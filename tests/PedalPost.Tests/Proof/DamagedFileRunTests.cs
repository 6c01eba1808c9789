using PedalPost.Tests.Support;
using PedalPost.Tests.UI;
using Xunit;

namespace PedalPost.Tests.Proof;

/// <summary>
/// The built game, in a temporary copy with one file damaged: it never ends by a signal or waits for
/// ever; what it cannot run without ends the run with exit code 1 and names the file, anything else is
/// an error line and the game goes on.
/// </summary>
[Collection(GameCollection.Name)]
public class DamagedFileRunTests
{
    public enum Damage { Empty, Cut, Garbled, Missing, Folder, WavClaimsMore }

    private static void Apply(string file, Damage damage)
    {
        var bytes = File.ReadAllBytes(file);
        switch (damage)
        {
            case Damage.Empty: File.WriteAllBytes(file, []); break;
            case Damage.Cut: File.WriteAllBytes(file, bytes[..(bytes.Length / 2)]); break;
            case Damage.Garbled:
                // The fixed seed gives the same garbage on every run, and the length stays as it
                // was, so only the content is wrong.
                new Random(16).NextBytes(bytes);
                File.WriteAllBytes(file, bytes);
                break;
            case Damage.Missing: File.Delete(file); break;
            case Damage.Folder:
                // The file has to go first: CreateDirectory throws when a file already has that
                // name.
                File.Delete(file);
                Directory.CreateDirectory(file);
                break;
            case Damage.WavClaimsMore:
            {
                // The four bytes after the first "data" tag hold the chunk's size. They become
                // 2147483647 while the file keeps its real length, so the header promises far more
                // sound than follows.
                var data = bytes.AsSpan().IndexOf("data"u8);
                BitConverter.TryWriteBytes(bytes.AsSpan(data + 4, 4), 0x7fffffff);
                File.WriteAllBytes(file, bytes);
                break;
            }
        }
    }

    // file, damage, exit code, what the error line and (for exit 1) the message must name
    public static TheoryData<string, Damage, int, string> Headless => new()
    {
        { "DataTables/Task.bytes", Damage.Empty, 1, "Task.bytes" },
        { "DataTables/Global.bytes", Damage.Garbled, 1, "Global.bytes" },
        { "DataTables/AIVehicle.bytes", Damage.Missing, 1, "AIVehicle.bytes" },
        { "DataTables/CharacterStyle.bytes", Damage.Cut, 1, "CharacterStyle.bytes" },
        { "DataTables/BuildPrefab.bytes", Damage.Folder, 1, "BuildPrefab.bytes" },
        { "MapInfo/Map1.asset", Damage.Missing, 1, "Map1.asset" },
        { "MapInfo/Map1.asset", Damage.Cut, 1, "Map1.asset" },
        { "MapInfo/Map1.asset", Damage.Empty, 1, "Map1.asset" },
        { "Configs/BuildConfig.json", Damage.Garbled, 0, "BuildConfig.json" },
        { "Configs/RemoteConfig.json", Damage.Cut, 0, "remote configs" },
        { "Configs/StoreStandIn.json", Damage.Empty, 0, "StoreStandIn.json" },
        { "Configs/BuildInfo.txt", Damage.Garbled, 0, "build information" },
        { "Audio/UISounds/PopupAppear.wav", Damage.WavClaimsMore, 0, "PopupAppear.wav" },
        { "Audio/Music/loop.ogg", Damage.Garbled, 0, "loop.ogg" },
    };

    // the font, the pictures and the build configuration are read while the window opens, on another thread
    public static TheoryData<string, Damage, int, string> Windowed => new()
    {
        { "Configs/BuildConfig.json", Damage.Garbled, 0, "BuildConfig.json" },
        { "Fonts/DejaVuSans-Bold.ttf", Damage.Cut, 0, "DejaVuSans-Bold.ttf" },
        { "Fonts/DejaVuSans-Bold.ttf", Damage.Garbled, 0, "DejaVuSans-Bold.ttf" },
        { "UI/Loading/Logo.png", Damage.Garbled, 0, "Logo.png" },
        { "DataTables/Task.bytes", Damage.Cut, 1, "Task.bytes" },
    };

    /// <summary>
    /// The limit of 600 frames lies well above the 150 that RunDamaged allows a failed start, so
    /// stopping early can be told from running to the limit.
    /// </summary>
    [Theory]
    [MemberData(nameof(Headless))]
    public void Headless_run_with_a_damaged_file(string file, Damage damage, int exitCode, string named) =>
        RunDamaged(file, damage, exitCode, named, ["--headless", "--frames", "600"], headless: true);

    [WindowTheory]
    [MemberData(nameof(Windowed))]
    public void Window_run_with_a_damaged_file(string file, Damage damage, int exitCode, string named)
    {
        RunDamaged(file, damage, exitCode, named, ["--frames", "150"], headless: false);
    }

    private static void RunDamaged(string file, Damage damage, int exitCode, string named, string[] args, bool headless)
    {
        using var game = new GameCopy();
        Apply(game.Asset(file), damage);
        // --trace is needed for the error lines checked below; the timeout turns a hang into a
        // failed assertion.
        var r = game.Run(TimeSpan.FromMinutes(2), [.. args, "--trace", "--data-dir", game.DataDir]);

        Assert.False(r.TimedOut, "the run did not end");
        Assert.True(r.ExitCode == exitCode, $"exit {r.ExitCode}, not {exitCode}: {r.Stderr}");
        Assert.Contains(r.Trace("error"), l => l.Contains(named));
        if (exitCode == 1)
        {
            Assert.Contains("cannot start", r.Stderr);
            Assert.Contains(named, r.Stderr);
            // without a window nobody can press Quit: it ends at once, not at the frame limit
            if (headless) Assert.True(LastFrame(r) < 150, $"ran to frame {LastFrame(r)}");
        }
    }

    /// <summary>
    /// The highest frame number that starts a stdout line. Lines without one count as 0, so "12
    /// error x" after "Loading" gives 12; DefaultIfEmpty keeps Max from throwing when nothing was
    /// printed.
    /// </summary>
    private static int LastFrame(ProgramRunner.Result r) =>
        r.Stdout.Select(l => int.TryParse(l.Split(' ')[0], out var f) ? f : 0).DefaultIfEmpty(0).Max();
}
