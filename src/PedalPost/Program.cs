using Brivane;
using PedalPost;
using PedalPost.Content;
using PedalPost.Engine.Diagnostics;
using PedalPost.Engine.Hosting;
using PedalPost.Framework.Setting;
using PedalPost.Framework.Storage;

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

            TraceLines.Enabled = cl.Trace;
            using var log = OpenLog();
            EngineLog.File = log;

            AppDomain.CurrentDomain.UnhandledException += (_, e) => WriteCrashReport(e.ExceptionObject as Exception);

            LaunchOptions.Current = new LaunchOptions
            {
                Headless = cl.Headless,
                Autopilot = cl.Autopilot,
                Dev = cl.Dev,
                Ride = cl.Ride,
                Seed = cl.Seed,
                DataDir = DataFolder.Path,
                Random = cl.Seed is { } seed ? new Random(seed) : new Random(),
            };

            var options = new HostOptions
            {
                Width = cl.Width,
                Height = cl.Height,
                MaxFrames = cl.Frames,
                MaxSeconds = cl.Seconds,
                ScreenshotFile = cl.Screenshot,
                ScreenshotFrame = cl.AtFrame,
                ShotFolder = cl.ShotFolder,
                ShotEvery = cl.ShotEvery,
                // a seeded bot in a window steps fixed frames like the headless run; the two part at the first
                // full-screen ad, which only a window shows
                WindowFixedFrameTime = cl.Autopilot && cl.Seed.HasValue ? 1f / 60f : null,
            };
            // multisampling is the window's, asked for when it opens: a stored quality below High goes without
            if (GraphicsQuality.StoredLevel(DataFolder.File(SettingComponent.FileName)) is { } quality)
                options.Msaa = QualityProfile.Of(quality).Multisampling;

            IHost host;
            try
            {
                host = cl.Headless ? new HeadlessHost(options) : new WindowHost(options);
            }
            catch (NoDisplayException e)
            {
                Console.Error.WriteLine(e.Message);
                return 3;
            }

            try
            {
                ContentCatalog.Register();
                var scene = GameSceneBuilder.Build();
                // a real audio device only with a window; headless runs keep a silent one
                scene.AddSystem(new PedalPost.Engine.Audio.AudioSystem(PedalPost.Engine.Audio.AudioDevice.Create(host.HasWindow)));
                if (cl.CensusSeconds > 0) scene.AddSystem(new Census(scene, cl.CensusSeconds));
                GameHostBinding.Bind(scene, host);
                var code = host.Run(scene, new FirstPlayable().AfterFrame);
                scene.Shutdown();
                return code;
            }
            catch (Exception e)
            {
                var report = WriteCrashReport(e);
                Console.Error.WriteLine($"Pedal Post stopped because of an error: {e.Message}");
                if (report != null) Console.Error.WriteLine($"A crash report was written to {report}");
                return 1;
            }
        }

        private static StreamWriter? OpenLog()
        {
            try
            {
                var path = DataFolder.File("game.log");
                // keep the log from growing without end across many runs
                if (File.Exists(path) && new FileInfo(path).Length > 4 * 1024 * 1024) File.Move(path, path + ".old", true);
                return new StreamWriter(new FileStream(path, FileMode.Append, FileAccess.Write, FileShare.ReadWrite));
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

        private static string? WriteCrashReport(Exception? e)
        {
            try
            {
                var path = DataFolder.File($"crash-{DateTime.UtcNow:yyyyMMdd-HHmmss}.txt");
                File.WriteAllText(path, $"Pedal Post crash report {DateTime.UtcNow:O}\n{Environment.OSVersion}\n\n{e}\n");
                return path;
            }
            catch
            {
                return null;
            }
        }
    }
}
