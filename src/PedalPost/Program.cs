using Brivane;
using PedalPost;
using PedalPost.Content;
using PedalPost.Engine.Diagnostics;
using PedalPost.Engine.Hosting;
using PedalPost.Engine.Scene;
using PedalPost.Engine.Storage;
using PedalPost.Framework.Resource;
using PedalPost.Framework.Setting;
using PedalPost.Framework.Storage;

WindowsConsole.AttachToParent();

CommandLine cl;
try
{
    cl = CommandLine.Parse(args);
}
catch (ArgumentException e)
{
    Console.Error.WriteLine(e.Message);
    return 2;
}
if (cl.Help)
{
    Console.WriteLine(CommandLine.Usage);
    return 0;
}
if (cl.Version)
{
    Console.WriteLine($"Pedal Post {GameVersion.Current}");
    return 0;
}

return GameProgram.Run(cl);

namespace PedalPost
{
    public static class GameProgram
    {
        /// <summary>The picture the window, the Linux menu entry and the Mac bundle show.</summary>
        public const string AppIconAsset = "Assets/Project/UI/AppIcon/AppIcon.png";

        public static int Run(CommandLine cl)
        {
            try
            {
                DataFolder.Path = cl.DataDir ?? DataFolder.DefaultPath();
            }
            catch (Exception e)
            {
                Console.Error.WriteLine($"The data folder cannot be used: {e.Message}");
                return 2;
            }

            // the scene exists first: its log and trace are where everything from here on is told
            var scene = new GameScene();
            IDisposable folderLock;
            try
            {
                folderLock = DataFolder.Claim(DataFolder.Path, scene.Log);
            }
            catch (DataFolderException e)
            {
                Console.Error.WriteLine(e.Message);
                return 2;
            }

            scene.Trace.Enabled = cl.Trace;
            var log = OpenLog(scene);
            scene.Log.File = log;
            try
            {
                return RunGame(cl, scene);
            }
            finally
            {
                scene.Log.File = null;
                try
                {
                    log?.Dispose();
                }
                catch (Exception)
                {
                    // the last lines could not reach a full disk; the game itself has ended well
                }
                folderLock.Dispose();
            }
        }

        /// <summary>Exit code when the run ended but something it had to write could not be written.</summary>
        public const int NotWrittenExitCode = 4;

        private static int RunGame(CommandLine cl, GameScene scene)
        {
            AppDomain.CurrentDomain.UnhandledException += (_, e) => WriteCrashReport(e.ExceptionObject as Exception);

            LaunchOptions.Current = new LaunchOptions
            {
                Headless = cl.Headless,
                Autopilot = cl.Autopilot,
                AutopilotInput = cl.AutopilotInput,
                AutopilotShops = cl.AutopilotShops,
                Dev = cl.Dev,
                Ride = cl.Ride,
                Garage = cl.Garage,
                PhoneMapAt = cl.PhoneMapAt,
                Seed = cl.Seed,
                DataDir = DataFolder.Path,
                Random = cl.Seed is { } seed ? new Random(seed) : new Random(),
            };

            var options = new HostOptions
            {
                Width = cl.Width,
                Height = cl.Height,
                FitToScreen = true,
                MaxFrames = cl.Frames,
                MaxSeconds = cl.Seconds,
                IconFile = ResourceComponent.ResolveFile(AppIconAsset),
                ScreenshotFile = cl.Screenshot,
                ScreenshotFrame = cl.AtFrame,
                ShotFolder = cl.ShotFolder,
                ShotEvery = cl.ShotEvery,
                // a seeded bot in a window steps fixed frames like the headless run; the two part at the first
                // full-screen ad, which only a window shows
                WindowFixedFrameTime = cl.Autopilot && cl.Seed.HasValue ? 1f / 60f : null,
                PlacementFile = cl.SizeGiven ? null : DataFolder.File("window.json"),
            };
            // multisampling is the window's, asked for when it opens: a stored quality below High goes without
            if (GraphicsQuality.StoredLevel(DataFolder.File(SettingComponent.FileName)) is { } quality)
                options.Msaa = QualityProfile.Of(quality).Multisampling;

            // the scene is built while the window opens (each takes about a tenth of a second); headless, here
            var build = new WorkAside(() =>
            {
                ContentCatalog.Register();
                GameSceneBuilder.Build(scene);
            });
            IHost host;
            try
            {
                host = cl.Headless ? new HeadlessHost(options, scene) : new WindowHost(options, scene, build);
            }
            catch (NoDisplayException e)
            {
                Console.Error.WriteLine(e.Message);
                return 3;
            }

            // a signal to end comes in as the close button does
            using var signals = new QuitSignals(host.RequestQuit, scene);
            try
            {
                // what the build threw goes the crash report's way, as without the thread
                build.Finish();
                if (build.RanAside) PedalPost.Framework.FrameworkRegistry.AdoptCallingThread();
                // a real audio device only with a window; headless runs keep a silent one
                scene.AddSystem(new PedalPost.Engine.Audio.AudioSystem(scene, PedalPost.Engine.Audio.AudioDevice.Create(host.HasWindow, scene.Log)));
                if (cl.CensusSeconds > 0) scene.AddSystem(new Census(scene, cl.CensusSeconds));
                GameHostBinding.Bind(scene, host);
                var code = host.Run(new FirstPlayable(scene).AfterFrame);
                var unsaved = UnsavedProgress();
                scene.Shutdown();
                if (scene.ExitCode != 0)
                {
                    Console.Error.WriteLine(scene.ExitMessage);
                    return scene.ExitCode;
                }
                if (code == 0 && unsaved != null)
                {
                    Console.Error.WriteLine($"Your progress could not be saved: {unsaved}. Free some disk space or make {DataFolder.Path} writable, then play again.");
                    return NotWrittenExitCode;
                }
                if (code == 0 && host is WindowHost { ScreenshotError: { } shot })
                {
                    Console.Error.WriteLine($"The {shot}.");
                    return NotWrittenExitCode;
                }
                return code;
            }
            catch (Exception e)
            {
                var report = WriteCrashReport(e);
                scene.Trace.Error($"stopped: {e.GetType().Name}: {e.Message}");
                var message = CrashMessage(e.Message, report, DataFolder.Path);
                // into game.log too, for a game started from a menu where nobody sees standard error
                scene.Log.Enabled = false;
                scene.Log.LogError(message.Replace('\n', ' '));
                Console.Error.WriteLine(message);
                // a player who started the game from a menu sees no standard error; scripted runs are not held up
                if (!cl.Headless && cl.Frames == 0 && cl.Seconds == 0 && cl.Screenshot == null && !cl.Autopilot)
                {
                    try
                    {
                        MessageWindow.Show("Pedal Post stopped", message);
                    }
                    catch (Exception shown)
                    {
                        scene.Log.LogError($"The crash message could not be shown in a window: {shown.Message}");
                    }
                }
                return 1;
            }
        }

        /// <summary>Why the settings file does not hold the last changes after one more try, or null.</summary>
        private static string? UnsavedProgress()
        {
            var settings = PedalPost.Framework.FrameworkRegistry.GetComponent<PedalPost.Framework.Setting.SettingComponent>();
            if (settings?.UnsavedReason == null) return null;
            settings.Save();
            return settings.UnsavedReason;
        }

        private static StreamWriter? OpenLog(GameScene scene)
        {
            try
            {
                // capped, so the log cannot grow without end across many runs
                return new StreamWriter(AppendFile.Open(DataFolder.File("game.log"), 4 * 1024 * 1024, scene.Log));
            }
            catch (IOException)
            {
                return null;
            }
            catch (UnauthorizedAccessException)
            {
                return null;
            }
        }

        /// <summary>What a player reads when the game stops on an error: where the report is and what to send.</summary>
        public static string CrashMessage(string error, string? report, string dataFolder) =>
            report != null
                ? $"Pedal Post stopped because of an error: {error}\n" +
                  $"A crash report was written to {report}\n" +
                  $"To report the bug, attach that file and game.log from {dataFolder}, and say what you were doing."
                : $"Pedal Post stopped because of an error: {error}\n" +
                  $"No crash report could be written to {dataFolder}. To report the bug, copy this message, " +
                  "attach game.log from that folder if it is there, and say what you were doing.";

        internal static string? WriteCrashReport(Exception? e)
        {
            try
            {
                var stamp = $"crash-{DateTime.UtcNow:yyyyMMdd-HHmmss}";
                for (var n = 1; ; n++)
                {
                    // a report of its own even when several come in the same second
                    var path = DataFolder.File(n == 1 ? $"{stamp}.txt" : $"{stamp}-{n}.txt");
                    try
                    {
                        using var w = new StreamWriter(new FileStream(path, FileMode.CreateNew, FileAccess.Write, FileShare.None));
                        w.Write($"Pedal Post {GameVersion.Current} crash report {DateTime.UtcNow:O}\n{Environment.OSVersion}, {System.Runtime.InteropServices.RuntimeInformation.ProcessArchitecture}\n\n{e}\n");
                        return path;
                    }
                    catch (IOException) when (n < 100 && File.Exists(path))
                    {
                    }
                }
            }
            catch
            {
                return null;
            }
        }
    }
}
