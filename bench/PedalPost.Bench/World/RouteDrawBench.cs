using System.Diagnostics;
using Brivane;
using Game;
using Game.Component;
using PedalPost.Content;
using PedalPost.Engine.Hosting;
using PedalPost.Engine.Scene;
using PedalPost.Engine.UI;
using PedalPost.Framework.Storage;

namespace PedalPost.Bench.World;

/// <summary>
/// `route-draw [FRAMES]`: what showing the way costs. The game in a window (run under Xvfb), the seeded
/// autopilot riding with traffic at graphics High, in slices of FRAMES frames (10) that alternate the
/// ribbon and the minimap on and both off (the guide plans in both: the bot rides by it), the first
/// frames after each switch left out. The whole frame counts, update and drawing; the cost is the median
/// of each pair of slices' on-over-off ratio, because the machine is noisy.
/// </summary>
public static class RouteDrawBench
{
    private sealed class Phase(string name, bool shown)
    {
        public readonly string Name = name;
        public readonly bool Shown = shown;
        public readonly List<double> Fps = new();
    }

    public static int Run(string[] args)
    {
        var framesPerRound = args.Length > 1 && int.TryParse(args[1], out var f) ? f : 10;
        var dir = Directory.CreateTempSubdirectory("pedalpost-routedraw-").FullName;
        try
        {
            DataFolder.Path = dir;
            LaunchOptions.Current = new LaunchOptions { Autopilot = true, Seed = 1, Random = new Random(1), DataDir = dir };
            var scene = new GameScene();
            var host = new WindowHost(new HostOptions { VSync = false, WindowFixedFrameTime = 1f / 60f, Width = 1280, Height = 720 }, scene);
            ContentCatalog.Register();
            GameSceneBuilder.Build(scene);
            foreach (var p in scene.Systems.OfType<IRenderPass>()) host.AddPass(p);
            var ribbon = scene.FindComponent<RouteRibbon>() ?? throw new InvalidOperationException("the game scene has no ribbon");
            var minimap = scene.FindComponent<RouteMinimap>() ?? throw new InvalidOperationException("the game scene has no minimap");
            var guide = scene.FindComponent<RouteGuide>()!;
            var quality = scene.FindComponent<GraphicsQuality>();
            var autopilot = scene.FindComponent<Autopilot>();
            Phase[] phases = [new("the way drawn (ribbon and minimap)", true), new("the way not drawn", false)];
            void Apply(Phase p)
            {
                ribbon.Visible = p.Shown;
                minimap.Shown = p.Shown;
            }

            // short slices taken in turn: two neighbouring slices see nearly the same street, so their
            // ratio holds the way's own cost, not the difference between one stretch of the ride and another
            const int rounds = 150;
            const int warmup = 3;
            var riding = false;
            var (round, phase, frame) = (0, 0, 0);
            long drawnFrames = 0, wayFrames = 0;
            var sw = new Stopwatch();
            host.Run(() =>
            {
                if (!riding)
                {
                    riding = autopilot?.State == "riding";
                    if (!riding) return scene.Clock.FrameCount > 3600;
                    quality?.Choose(QualityLevel.High);
                    Apply(phases[0]);
                }
                frame++;
                if (frame == warmup) sw.Restart();
                if (frame > warmup && phases[phase].Shown)
                {
                    drawnFrames++;
                    if (minimap.Drawn && ribbon.BandCount > 0) wayFrames++;
                }
                if (frame < warmup + framesPerRound) return false;
                phases[phase].Fps.Add(framesPerRound / sw.Elapsed.TotalSeconds);
                frame = 0;
                phase++;
                if (phase == phases.Length) { phase = 0; round++; }
                if (round == rounds) return true;
                Apply(phases[phase]);
                return false;
            });
            scene.Shutdown();

            Console.WriteLine($"the game at {scene.Screen.Width}x{scene.Screen.Height} on {PedalPost.Engine.Rendering.GraphicsDevice.Renderer}, autopilot riding (seed 1), {rounds} pairs of slices of {framesPerRound} frames; " +
                              $"the way was on screen in {wayFrames} of {drawnFrames} frames of its phase ({(guide.HasRoute ? "a way planned at the end" : "no way at the end")})");
            // each round's two phases ran back to back, so their ratio is the steadiest figure on a busy machine
            var pairs = phases[0].Fps.Zip(phases[1].Fps, (on, off) => on / off).Order().ToArray();
            if (pairs.Length > 0) Console.WriteLine($"drawn over not drawn, slice by slice: median {pairs[pairs.Length / 2]:F3} x over {pairs.Length} pairs (quartiles {pairs[pairs.Length / 4]:F2}, {pairs[pairs.Length * 3 / 4]:F2})");
            foreach (var p in phases)
            {
                if (p.Fps.Count == 0) continue;
                var sorted = p.Fps.Order().ToArray();
                var median = sorted[sorted.Length / 2];
                Console.WriteLine($"{p.Name,-36} median {median,6:F1} fps ({1000 / median:F2} ms), slices from {sorted[0]:F0} to {sorted[^1]:F0} fps");
            }
            return 0;
        }
        finally
        {
            try { Directory.Delete(dir, true); } catch (IOException) { }
        }
    }
}
