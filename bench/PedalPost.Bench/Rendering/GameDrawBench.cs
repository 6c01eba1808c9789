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
/// with traffic, with its drawing passes switched in turn: everything at each graphics quality, the world
/// with the renderers hidden behind buildings drawn too, the world without the UI, the world into an eighth of the window each way (the same triangles, a 64th of the
/// pixels: what is left is vertex and CPU work), the UI without the world, nothing drawn. The quality is
/// set by the bench, never picked from the frame times (a fresh data folder would let the game lower it
/// mid-run). Rounds alternate because the machine is noisy; fps are medians over rounds, and each pass's
/// own time on the game thread is its mean per frame.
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

    private sealed record Phase(string Name, bool World, bool UI, QualityLevel Level = QualityLevel.High, bool Small = false, bool DrawHidden = false)
    {
        public long Triangles, DrawCalls, Instances, Culled, Hidden, Drawn;
        public readonly List<double> Fps = new();
        public double WorldMs, UIMs, CpuMs;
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
                new Phase("everything at High", true, true),
                new Phase("everything at Medium", true, true, QualityLevel.Medium),
                new Phase("everything at Low", true, true, QualityLevel.Low),
                new Phase("everything at High, hidden cells drawn", true, true, DrawHidden: true),
                new Phase("world only (no UI)", true, false),
                new Phase("world into 1/64 of the pixels", true, false, Small: true),
                new Phase("UI only (no world)", false, true),
                new Phase("nothing drawn (clear and present)", false, false),
            };
            var quality = scene.FindComponent<GraphicsQuality>();
            var rects = new Dictionary<Camera, ViewportRect>();
            void Apply(Phase p)
            {
                foreach (var s in passes) s.On = s.Inner is UISystem ? p.UI : p.World;
                quality?.Apply(p.Level);
                if (render?.FindMainCamera() is { } main) main.SkipHidden = !p.DrawHidden;
                foreach (var (cam, rect) in rects) cam.Rect = rect;
                rects.Clear();
                if (!p.Small || render == null) return;
                // the same view into a smaller rectangle: its aspect, so the same triangles are seen
                render.Collect();
                foreach (var cam in render.Cameras)
                {
                    if (cam.CullingMask == 0) continue;
                    var r = cam.Rect;
                    rects[cam] = r;
                    cam.Rect = r with { Width = r.Width / 8f, Height = r.Height / 8f };
                }
            }

            const int rounds = 6;
            const int warmup = 20;
            var autopilot = scene.FindComponent<Autopilot>();
            var riding = false;
            var (round, phase, frame) = (0, 0, 0);
            var sw = new Stopwatch();
            var self = Process.GetCurrentProcess();
            var cpuAt = TimeSpan.Zero;
            host.Run(() =>
            {
                if (!riding)
                {
                    riding = autopilot?.State == "riding";
                    if (!riding) return GameTimeOut();
                    if (quality == null) throw new InvalidOperationException("the game scene has no GraphicsQuality");
                    // a choice of the player's ends the first-run pick; each phase then sets its own level
                    quality.Choose(QualityLevel.High);
                    Apply(phases[0]);
                }
                frame++;
                if (frame == warmup)
                {
                    sw.Restart();
                    self.Refresh();
                    cpuAt = self.TotalProcessorTime;
                    foreach (var s in passes) s.Watch.Reset();
                }
                // the stats of the frame drawn last, inside this phase once the warm-up is over
                if (frame > warmup && render != null && phases[phase].World)
                {
                    var (q, st) = (phases[phase], render.LastFrameStats);
                    (q.Triangles, q.DrawCalls, q.Instances, q.Culled, q.Hidden, q.Drawn) = (q.Triangles + st.Triangles, q.DrawCalls + st.DrawCalls, q.Instances + st.Instances, q.Culled + st.Culled, q.Hidden + st.Hidden, q.Drawn + 1);
                }
                if (frame < warmup + framesPerRound) return false;
                var p = phases[phase];
                p.Fps.Add(framesPerRound / sw.Elapsed.TotalSeconds);
                self.Refresh();
                p.CpuMs += (self.TotalProcessorTime - cpuAt).TotalMilliseconds;
                p.WorldMs += passes.Where(s => s.Inner is not UISystem).Sum(s => s.Watch.Elapsed.TotalMilliseconds);
                p.UIMs += passes.Where(s => s.Inner is UISystem).Sum(s => s.Watch.Elapsed.TotalMilliseconds);
                p.Frames += framesPerRound;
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
                var n = Math.Max(1, p.Drawn);
                var drawn = p.World ? $", a frame on average {p.DrawCalls / n} draw calls, {p.Instances / n} instances, {p.Triangles / n} triangles, {p.Culled / n} culled, {p.Hidden / n} hidden" : "";
                Console.WriteLine($"{p.Name,-36} median {median,6:F1} fps ({1000 / median:F2} ms), all threads' CPU {p.CpuMs / p.Frames:F2} ms a frame, world pass {p.WorldMs / p.Frames:F2} ms, UI pass {p.UIMs / p.Frames:F2} ms on the game thread{drawn}  [{string.Join(", ", sorted.Select(x => x.ToString("F0")))}]");
            }
            return 0;
        }
        finally
        {
            try { Directory.Delete(dir, true); } catch (IOException) { }
        }

        // the ride starts within a few seconds; give up after a minute of game time
        static bool GameTimeOut() => GameEntry.GameScene.Clock.FrameCount > 3600;
    }

    /// <summary>
    /// `render hidden [FRAME …]`: the same picture with and without leaving out hidden renderers. At each
    /// given frame of the ride (counted from the autopilot's first "riding") the game stands still for
    /// three frames drawn with the test on, off and on again; the pictures are compared pixel by pixel
    /// (on against on says what else moves). Differing pictures are kept as PNG files in FOLDER.
    /// </summary>
    public static int Hidden(IReadOnlyList<int> atFrames, string folder, int width = 1280, int height = 720)
    {
        var dir = Directory.CreateTempSubdirectory("pedalpost-hidden-").FullName;
        var differing = 0;
        try
        {
            DataFolder.Path = dir;
            LaunchOptions.Current = new LaunchOptions { Autopilot = true, Seed = 1, Random = new Random(1), DataDir = dir };
            File.WriteAllText(Path.Combine(dir, "settings.json"), """{"Setting.QualityLevel":{"int":5}}""");
            var scene = new GameScene();
            var host = new WindowHost(new HostOptions { VSync = false, WindowFixedFrameTime = 1f / 60f, Width = width, Height = height }, scene);
            ContentCatalog.Register();
            GameSceneBuilder.Build(scene);
            // the world only: the UI has clocks of its own that run while the game stands still
            foreach (var p in scene.Systems.OfType<IRenderPass>()) if (p is not UISystem) host.AddPass(p);
            var render = scene.Systems.OfType<RenderSystem>().First();
            var autopilot = scene.FindComponent<Autopilot>();
            var pending = new Queue<int>(atFrames.Order());
            var ridden = -1;
            var still = 0;
            var shots = new List<Raylib_cs.Color[]>();
            var hidden = 0;
            host.FrameDrawn += _ =>
            {
                if (still == 0) return;
                shots.Add(Grab(width, height));
                if (still == 1) hidden = render.LastFrameStats.Hidden;
            };
            host.Run(() =>
            {
                if (ridden < 0)
                {
                    if (autopilot?.State != "riding") return scene.Clock.FrameCount > 3600;
                    ridden = 0;
                }
                var main = render.FindMainCamera()!;
                if (still > 0)
                {
                    if (still == 3)
                    {
                        var frame = pending.Dequeue();
                        var onOff = Differ(shots[0], shots[1]);
                        var onOn = Differ(shots[0], shots[2]);
                        Console.WriteLine($"frame {frame}: {hidden} renderers hidden; with and without the test {onOff} pixels differ, on against on {onOn}");
                        if (onOff > 0)
                        {
                            differing++;
                            Save(shots[0], width, height, Path.Combine(folder, $"hidden-{frame}-on.png"));
                            Save(shots[1], width, height, Path.Combine(folder, $"hidden-{frame}-off.png"));
                        }
                        shots.Clear();
                        still = 0;
                        main.SkipHidden = true;
                        GameEntry.GameScene.Clock.TimeScale = 1f;
                        return pending.Count == 0;
                    }
                    still++;
                    main.SkipHidden = still != 2;
                    return false;
                }
                if (pending.Count > 0 && ridden++ == pending.Peek())
                {
                    GameEntry.GameScene.Clock.TimeScale = 0f;
                    still = 1;
                    main.SkipHidden = true;
                }
                return false;
            });
            scene.Shutdown();
            Console.WriteLine(differing == 0 ? "the pictures are the same at every frame" : $"{differing} frames differ; pictures in {folder}");
            return differing == 0 ? 0 : 1;
        }
        finally
        {
            try { Directory.Delete(dir, true); } catch (IOException) { }
        }
    }

    private static Raylib_cs.Color[] Grab(int width, int height)
    {
        var img = Raylib_cs.Raylib.LoadImageFromScreen();
        try
        {
            var px = new Raylib_cs.Color[width * height];
            for (var y = 0; y < height; y++)
                for (var x = 0; x < width; x++) px[y * width + x] = Raylib_cs.Raylib.GetImageColor(img, x, y);
            return px;
        }
        finally
        {
            Raylib_cs.Raylib.UnloadImage(img);
        }
    }

    private static int Differ(Raylib_cs.Color[] a, Raylib_cs.Color[] b)
    {
        var n = 0;
        for (var i = 0; i < a.Length; i++)
            if (a[i].R != b[i].R || a[i].G != b[i].G || a[i].B != b[i].B) n++;
        return n;
    }

    private static void Save(Raylib_cs.Color[] px, int width, int height, string file)
    {
        Directory.CreateDirectory(Path.GetDirectoryName(Path.GetFullPath(file))!);
        var img = Raylib_cs.Raylib.GenImageColor(width, height, Raylib_cs.Color.Black);
        for (var y = 0; y < height; y++)
            for (var x = 0; x < width; x++) Raylib_cs.Raylib.ImageDrawPixel(ref img, x, y, px[y * width + x]);
        Raylib_cs.Raylib.ExportImage(img, file);
        Raylib_cs.Raylib.UnloadImage(img);
    }
}
