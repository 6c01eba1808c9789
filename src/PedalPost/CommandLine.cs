/*
 * Turns the argument array into one typed options object, or refuses it with an ArgumentException
 * whose message is meant for the user. Parse starts from an object holding the defaults and walks
 * the arguments once from left to right, while small local functions fetch and check an option's
 * value and move the walk past it. Nothing is acted on here: the program's entry point prints the
 * message and ends with code 2 on a refusal, answers help and version itself, and otherwise hands
 * the object on to the run.
 */
using System.Globalization;

namespace PedalPost;

/// <summary>The program's options, parsed from the command line.</summary>
public sealed class CommandLine
{
    public bool Headless { get; private set; }
    /// <summary>
    /// Zero means that --frames was not given, since the parser accepts only 1 and up. The crash
    /// path relies on this, as it does for Seconds, when it decides whether a message window may
    /// hold the run up.
    /// </summary>
    public int Frames { get; private set; }
    public double Seconds { get; private set; }
    public bool Autopilot { get; private set; }
    public Brivane.AutopilotInput AutopilotInput { get; private set; }
    public bool AutopilotShops { get; private set; }
    public int? Seed { get; private set; }
    public string? DataDir { get; private set; }
    public string? Screenshot { get; private set; }
    public int AtFrame { get; private set; } = 1;
    public bool Trace { get; private set; }
    public bool Help { get; private set; }
    public bool Version { get; private set; }
    public bool Dev { get; private set; }
    public bool Ride { get; private set; }
    public bool Garage { get; private set; }
    public int? PhoneMapAt { get; private set; }
    public string? ShotFolder { get; private set; }
    public int ShotEvery { get; private set; } = 60;
    /// <summary>
    /// Stays 0 without --census, and the run adds the census system only for a value above 0. The
    /// parser takes whole seconds only, although the type could hold fractions.
    /// </summary>
    public double CensusSeconds { get; private set; }
    public int Width { get; private set; } = 1280;
    public int Height { get; private set; } = 720;

    /// <summary>A size on the command line wins over the window's place saved from the last run.</summary>
    public bool SizeGiven { get; private set; }

    /// <summary>
    /// Kept by hand beside the switch in Parse, so a new option or a changed default has to be
    /// entered in both places. The closing quotes set the indentation that is stripped from the
    /// lines.
    /// </summary>
    public const string Usage = """
        Pedal Post — a bicycle courier game.

        Usage: PedalPost [options]

          (none)                  play in a resizable window, 1280x720 the first time, then where it
                                  was last closed (F11 or Alt+Enter: fullscreen)
          --headless              no window, no GPU, no audio device
          --frames N              stop after N frames, exit code 0
          --seconds S             stop after S seconds of game time, exit code 0
          --autopilot             a bot plays through the same input paths as a person
          --autopilot-input I     ... with pointer (default), keys (keyboard alone) or pad (gamepad alone)
          --autopilot-shops       the bot also spends its gold in the garage after a pay (implies --autopilot)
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
          --garage                development: open the phone's garage once the first orders are up
          --phone-map N           development: open the phone's city map at frame N (the bot leaves it up)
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
                // Advances the loop's own i, so the loop's i++ then steps over the value: with
                // --frames 10 --trace, i goes from 0 to 1 here and the next pass reads --trace at
                // 2. The value is taken whatever it looks like, which is what lets --seed -5
                // through.
                return args[++i];
            }
            string NextPath()
            {
                var s = Next();
                // Only blank names are turned away here; whether the path can be used shows later,
                // when something opens it.
                if (string.IsNullOrWhiteSpace(s)) throw new ArgumentException($"{a} needs a file or folder name, not an empty one.");
                return s;
            }
            int NextInt(int min)
            {
                var s = Next();
                // A number outside the int range fails to parse and gets the same message as a
                // word or a number below min. The invariant culture keeps the reading independent
                // of the machine's language.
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
                    // NumberStyles.Float takes 2.5 and 1e3, with a point as the decimal mark
                    // whatever the system's language.
                    var s = Next();
                    // NaN and infinity parse as numbers but would never be reached
                    if (!double.TryParse(s, NumberStyles.Float, CultureInfo.InvariantCulture, out var v) || !double.IsFinite(v) || v <= 0)
                        throw new ArgumentException($"--seconds needs a positive number, not '{s}'.");
                    c.Seconds = v;
                    break;
                }
                case "--autopilot": c.Autopilot = true; break;
                case "--autopilot-input":
                {
                    var s = Next();
                    c.AutopilotInput = s switch
                    {
                        "pointer" => Brivane.AutopilotInput.Pointer,
                        "keys" => Brivane.AutopilotInput.Keyboard,
                        "pad" => Brivane.AutopilotInput.Gamepad,
                        _ => throw new ArgumentException($"--autopilot-input needs pointer, keys or pad, not '{s}'."),
                    };
                    // Naming an input switches the bot on by itself, so --autopilot need not be
                    // given too.
                    c.Autopilot = true;
                    break;
                }
                case "--autopilot-shops": c.Autopilot = true; c.AutopilotShops = true; break;
                // The lowest int as minimum makes the range check pass for zero and negative seeds
                // too.
                case "--seed": c.Seed = NextInt(int.MinValue); break;
                case "--data-dir": c.DataDir = NextPath(); break;
                case "--screenshot": c.Screenshot = NextPath(); break;
                case "--at-frame": c.AtFrame = NextInt(1); break;
                case "--trace": c.Trace = true; break;
                case "--dev": c.Dev = true; break;
                case "--ride": c.Ride = true; break;
                case "--garage": c.Garage = true; break;
                case "--phone-map": c.PhoneMapAt = NextInt(1); break;
                case "--shots": c.ShotFolder = NextPath(); break;
                case "--shot-every": c.ShotEvery = NextInt(1); break;
                case "--census": c.CensusSeconds = NextInt(1); break;
                case "--size":
                {
                    var s = Next();
                    // Only a lower-case x separates: 1280x720 gives two parts, while 1280X720
                    // gives one and 1x2x3 gives three, and both of those are refused. A size under
                    // 160 wide or 120 high is refused with the same message.
                    var parts = s.Split('x');
                    if (parts.Length != 2 || !int.TryParse(parts[0], out var w) || !int.TryParse(parts[1], out var h) || w < 160 || h < 120)
                        throw new ArgumentException($"--size needs WIDTHxHEIGHT, not '{s}'.");
                    c.Width = w;
                    c.Height = h;
                    c.SizeGiven = true;
                    break;
                }
                // Does not end the walk: a bad argument after --help still throws, so its error is
                // shown instead of the help.
                case "--help" or "-h": c.Help = true; break;
                case "--version": c.Version = true; break;
                default: throw new ArgumentException($"Unknown option '{a}'. Try --help.");
            }
        }
        return c;
    }
}
