using System.Diagnostics;
using Brivane;
using Game.Component;
using PedalPost.Content;
using PedalPost.Engine.Hosting;
using PedalPost.Engine.Rendering;
using PedalPost.Engine.Scene;
using PedalPost.Engine.UI;
using PedalPost.Framework.Storage;

namespace PedalPost.Bench.Rendering;

/// <summary>
/// `render game [FRAMES] [WxH]`: the game itself in a window (run under Xvfb), a seeded autopilot riding
/// with traffic, with its drawing passes switched in turn: everything, the world without the UI, the UI
/// without the world, nothing drawn. Rounds alternate because the machine is noisy; fps are medians over
/// rounds, and each pass's own time on the game thread is its mean per frame.
/// </summary>
public static class GameDrawBench
{
    /// <summary>A drawing pass that can be left out of the frame.</summary>
    private sealed class Switchable(IRenderPass inner) : IRenderPass
    {
        public bool On = true;
        public readonly IRenderPass Inner = inner;
        public int DrawOrder => Inner.DrawOrder;
        public readonly Stopwatch Watch = new();

        public void Draw()
        {
            if (!On) return;
            Watch.Start();
            Inner.Draw();
            Watch.Stop();
        }
    }

    private sealed record Phase(string Name, bool World, bool UI)
    {
        public readonly List<double> Fps = new();
        public double WorldMs, UIMs;
        public int Frames;
    }

    public static int Run(int framesPerRound, int width = 1280, int height = 720)
    {
        var dir = Directory.CreateTempSubdirectory("pedalpost-gamedraw-").FullName;
        try
        {
            DataFolder.Path = dir;
            LaunchOptions.Current = new LaunchOptions { Autopilot = true, Seed = 1, Random = new Random(1), DataDir = dir };
            var scene = new GameScene();
            var host = new WindowHost(new HostOptions { VSync = false, WindowFixedFrameTime = 1f / 60f, Width = width, Height = height }, scene);
            ContentCatalog.Register();
            GameSceneBuilder.Build(scene);
            var passes = scene.Systems.OfType<IRenderPass>().Select(p => new Switchable(p)).ToList();
            foreach (var p in passes) host.AddPass(p);
            var render = scene.Systems.OfType<RenderSystem>().FirstOrDefault();

            var phases = new[]
            {
                new Phase("everything", true, true),
                new Phase("world only (no UI)", true, false),
                new Phase("UI only (no world)", false, true),
                new Phase("nothing drawn (clear and present)", false, false),
            };
            void Apply(Phase p)
            {
                foreach (var s in passes) s.On = s.Inner is UISystem ? p.UI : p.World;
            }

            const int rounds = 6;
            const int warmup = 20;
            var autopilot = scene.FindComponent<Autopilot>();
            var riding = false;
            var (round, phase, frame) = (0, 0, 0);
            var sw = new Stopwatch();
            RenderStats stats = default;
            host.Run(() =>
            {
                if (!riding)
                {
                    riding = autopilot?.State == "riding";
                    if (!riding) return GameTimeOut();
                    Apply(phases[0]);
                }
                frame++;
                if (frame == warmup)
                {
                    sw.Restart();
                    foreach (var s in passes) s.Watch.Reset();
                }
                if (frame < warmup + framesPerRound) return false;
                var p = phases[phase];
                p.Fps.Add(framesPerRound / sw.Elapsed.TotalSeconds);
                p.WorldMs += passes.Where(s => s.Inner is not UISystem).Sum(s => s.Watch.Elapsed.TotalMilliseconds);
                p.UIMs += passes.Where(s => s.Inner is UISystem).Sum(s => s.Watch.Elapsed.TotalMilliseconds);
                p.Frames += framesPerRound;
                if (p.World && render != null) stats = render.LastFrameStats;
                frame = 0;
                phase++;
                if (phase == phases.Length) { phase = 0; round++; }
                if (round == rounds) return true;
                Apply(phases[phase]);
                return false;
            });
            scene.Shutdown();

            Console.WriteLine($"the game at {GameEntry.GameScene.Screen.Width}x{GameEntry.GameScene.Screen.Height} on {GraphicsDevice.Renderer}, autopilot riding (seed 1), {rounds} rounds of {framesPerRound} frames each");
            foreach (var p in phases)
            {
                if (p.Fps.Count == 0) continue;
                var sorted = p.Fps.Order().ToArray();
                var median = sorted[sorted.Length / 2];
                Console.WriteLine($"{p.Name,-36} median {median,6:F1} fps ({1000 / median:F2} ms), world pass {p.WorldMs / p.Frames:F2} ms, UI pass {p.UIMs / p.Frames:F2} ms on the game thread  [{string.Join(", ", sorted.Select(x => x.ToString("F0")))}]");
            }
            Console.WriteLine($"world pass, last frame: {stats.DrawCalls} draw calls, {stats.Instances} instances, {stats.Triangles} triangles, {stats.Culled} culled");
            return 0;
        }
        finally
        {
            try { Directory.Delete(dir, true); } catch (IOException) { }
        }

        // the ride starts within a few seconds; give up after a minute of game time
        static bool GameTimeOut() => GameEntry.GameScene.Clock.FrameCount > 3600;
    }
}
