using System.Globalization;

namespace PedalPost;

/// <summary>The program's options, parsed from the command line.</summary>
public sealed class CommandLine
{
    public bool Headless { get; private set; }
    public int Frames { get; private set; }
    public double Seconds { get; private set; }
    public bool Autopilot { get; private set; }
    public int? Seed { get; private set; }
    public string? DataDir { get; private set; }
    public string? Screenshot { get; private set; }
    public int AtFrame { get; private set; } = 1;
    public bool Trace { get; private set; }
    public bool Help { get; private set; }
    public bool Version { get; private set; }
    public bool Dev { get; private set; }
    public bool Ride { get; private set; }
    public string? ShotFolder { get; private set; }
    public int ShotEvery { get; private set; } = 60;
    public double CensusSeconds { get; private set; }
    public int Width { get; private set; } = 1280;
    public int Height { get; private set; } = 720;

    public const string Usage = """
        Pedal Post — a bicycle courier game.

        Usage: PedalPost [options]

          (none)                  play in a resizable window, 1280x720
          --headless              no window, no GPU, no audio device
          --frames N              stop after N frames, exit code 0
          --seconds S             stop after S seconds of game time, exit code 0
          --autopilot             a bot plays through the same input paths as a person
          --seed N                seed every random draw, for reproducible runs
          --data-dir DIR          where settings and logs live (default: ~/.local/share/PedalPost on
                                  Linux, %APPDATA%\PedalPost on Windows, ~/Library/Application
                                  Support/PedalPost on macOS)
          --screenshot FILE       write the window's picture as PNG ...
          --at-frame N            ... at frame N (default 1)
          --size WxH              window size (default 1280x720)
          --trace                 one line per noteworthy happening on standard output
          --dev                   development build: developer panel and test shortcuts
          --ride                  development: ride from the start cell right after loading
          --shots DIR             development: write a picture into DIR every --shot-every N frames (60)
          --census S              measuring: every S seconds of game time a "census" trace line
                                  (heap after a full collection, entities, screens, physics bodies)
          --version               the game's version
          --help                  this text
        """;

    public static CommandLine Parse(string[] args)
    {
        var c = new CommandLine();
        for (var i = 0; i < args.Length; i++)
        {
            var a = args[i];
            string Next()
            {
                if (i + 1 >= args.Length) throw new ArgumentException($"{a} needs a value.");
                return args[++i];
            }
            int NextInt(int min)
            {
                var s = Next();
                if (!int.TryParse(s, NumberStyles.Integer, CultureInfo.InvariantCulture, out var v) || v < min)
                    throw new ArgumentException($"{a} needs a whole number of at least {min}, not '{s}'.");
                return v;
            }
            switch (a)
            {
                case "--headless": c.Headless = true; break;
                case "--frames": c.Frames = NextInt(1); break;
                case "--seconds":
                {
                    var s = Next();
                    if (!double.TryParse(s, NumberStyles.Float, CultureInfo.InvariantCulture, out var v) || v <= 0)
                        throw new ArgumentException($"--seconds needs a positive number, not '{s}'.");
                    c.Seconds = v;
                    break;
                }
                case "--autopilot": c.Autopilot = true; break;
                case "--seed": c.Seed = NextInt(int.MinValue); break;
                case "--data-dir": c.DataDir = Next(); break;
                case "--screenshot": c.Screenshot = Next(); break;
                case "--at-frame": c.AtFrame = NextInt(1); break;
                case "--trace": c.Trace = true; break;
                case "--dev": c.Dev = true; break;
                case "--ride": c.Ride = true; break;
                case "--shots": c.ShotFolder = Next(); break;
                case "--shot-every": c.ShotEvery = NextInt(1); break;
                case "--census": c.CensusSeconds = NextInt(1); break;
                case "--size":
                {
                    var s = Next();
                    var parts = s.Split('x');
                    if (parts.Length != 2 || !int.TryParse(parts[0], out var w) || !int.TryParse(parts[1], out var h) || w < 160 || h < 120)
                        throw new ArgumentException($"--size needs WIDTHxHEIGHT, not '{s}'.");
                    c.Width = w;
                    c.Height = h;
                    break;
                }
                case "--help" or "-h": c.Help = true; break;
                case "--version": c.Version = true; break;
                default: throw new ArgumentException($"Unknown option '{a}'. Try --help.");
            }
        }
        return c;
    }
}
