using System.Diagnostics;
using System.Numerics;
using PedalPost.Engine.Hosting;
using PedalPost.Engine.Rendering;
using PedalPost.Fixtures;
using PedalPost.Engine.Scene;
using PedalPost.Engine.Time;

namespace PedalPost.Bench.Rendering;

/// <summary>
/// Draws the demo city in a real window (run under Xvfb) and compares instanced drawing against the same
/// triangles pre-merged into static meshes, alternating the two in one run because the machine is noisy.
/// `render fps [FRAMES] [msaa]` measures (msaa keeps 4× multisampling even on software OpenGL);
/// `render shot FILE [FRAME]` writes a screenshot instead; `render game [FRAMES] [WxH]` draws the game itself;
/// `render hidden [FRAME …] [--out=FOLDER]` compares the game's picture with and without leaving out hidden renderers.
/// </summary>
public static class CityDrawBench
{
    public static int Run(string[] args)
    {
        var mode = args.Length > 1 ? args[1] : "fps";
        return mode switch
        {
            "game" => GameDrawBench.Run(args.Length > 2 ? int.Parse(args[2]) : 120,
                args.Length > 3 ? int.Parse(args[3].Split('x')[0]) : 1280, args.Length > 3 ? int.Parse(args[3].Split('x')[1]) : 720),
            "hidden" => GameDrawBench.Hidden(args.Skip(2).Where(a => int.TryParse(a, out _)).Select(int.Parse).ToArray(),
                args.FirstOrDefault(a => a.StartsWith("--out=", StringComparison.Ordinal))?[6..] ?? Path.GetTempPath()),
            "shot" => Shot(args.Length > 2 ? args[2] : "/tmp/render-demo.png", args.Length > 3 ? int.Parse(args[3]) : 30, args.Contains("high")),
            _ => Fps(args.Length > 2 ? int.Parse(args[2]) : 240, args.Contains("msaa")),
        };
    }

    /// <summary>With high, the camera looks from high above, to see the fog close the window's edge.</summary>
    private static int Shot(string file, int frame, bool high)
    {
        var scene = new GameScene();
        var city = DemoCity.Build(scene);
        var host = new WindowHost(new HostOptions { ScreenshotFile = file, ScreenshotFrame = frame, MaxFrames = frame, VSync = false }, scene);
        host.AddPass(city.Render);
        // ride forward a little so the skid trail and the clouds move
        var speed = new Vector3(0f, 0f, 6f);
        host.Run(() =>
        {
            city.Target.Position += speed * scene.Clock.DeltaTime;
            city.Follow();
            if (high)
            {
                city.Camera.Node.Position = city.Target.Position + new Vector3(-60f, 70f, -90f);
                city.Camera.Node.LookAt(city.Target.Position + new Vector3(0f, 0f, 40f));
            }
            return false;
        });
        Console.WriteLine($"screenshot {Path.GetFullPath(file)}; {Describe(city.Render.LastFrameStats)}");
        return 0;
    }

    private static string Describe(RenderStats s) =>
        $"{s.DrawCalls} draw calls, {s.Instances} instances, {s.Triangles} triangles, {s.Culled} culled";

    private sealed record Phase(string Name, Action Apply)
    {
        public readonly List<double> Fps = new();
        public RenderStats Stats;
        public double DrawMs;
        public int DrawFrames;
        public long Allocated;
    }

    /// <summary>Times the render system's own work on the CPU (culling, batching, issuing the GL calls).</summary>
    private sealed class TimedPass(RenderSystem inner) : IRenderPass
    {
        public readonly Stopwatch Watch = new();
        public int DrawOrder => inner.DrawOrder;

        public void Draw()
        {
            Watch.Start();
            inner.Draw();
            Watch.Stop();
        }
    }

    private static int Fps(int framesPerRound, bool msaa)
    {
        var scene = new GameScene();
        var city = DemoCity.Build(scene);
        var merged = Merge(scene, city.CellRenderers);
        var host = new WindowHost(new HostOptions { VSync = false, Msaa = msaa, MsaaOnSoftware = msaa }, scene);
        var timed = new TimedPass(city.Render);
        host.AddPass(timed);

        void Instanced(bool culling)
        {
            city.Render.FrustumCulling = culling;
            foreach (var r in city.CellRenderers) r.Enabled = true;
            foreach (var m in merged) m.Enabled = false;
        }

        var phases = new[]
        {
            new Phase("instanced, frustum culling", () => Instanced(true)),
            new Phase("instanced, no culling (same triangles)", () => Instanced(false)),
            new Phase("pre-merged static mesh", () =>
            {
                city.Render.FrustumCulling = false;
                foreach (var r in city.CellRenderers) r.Enabled = false;
                foreach (var m in merged) m.Enabled = true;
            }),
            // the floor: sky, ground, clouds and the window's own cost, no city
            new Phase("no city (sky, ground, clouds only)", () =>
            {
                foreach (var r in city.CellRenderers) r.Enabled = false;
                foreach (var m in merged) m.Enabled = false;
            }),
        };

        const int rounds = 8;
        const int warmup = 30;
        var round = 0;
        var phase = 0;
        var frame = 0;
        var sw = new Stopwatch();
        long allocStart = 0;
        phases[0].Apply();
        host.Run(() =>
        {
            frame++;
            if (frame == warmup) { sw.Restart(); timed.Watch.Reset(); allocStart = GC.GetAllocatedBytesForCurrentThread(); }
            if (frame < warmup + framesPerRound) return false;
            var p = phases[phase];
            p.Fps.Add(framesPerRound / sw.Elapsed.TotalSeconds);
            p.Stats = city.Render.LastFrameStats;
            p.DrawMs += timed.Watch.Elapsed.TotalMilliseconds;
            p.DrawFrames += framesPerRound;
            p.Allocated += GC.GetAllocatedBytesForCurrentThread() - allocStart;
            frame = 0;
            phase++;
            if (phase == phases.Length) { phase = 0; round++; }
            if (round == rounds) return true;
            phases[phase].Apply();
            return false;
        });

        Console.WriteLine($"demo city {city.CellRenderers.Count} cells at {scene.Screen.Width}x{scene.Screen.Height} on {GraphicsDevice.Renderer}, msaa {(msaa ? "4x" : "off")}, {rounds} rounds of {framesPerRound} frames each");
        foreach (var p in phases)
        {
            var sorted = p.Fps.OrderBy(x => x).ToArray();
            var median = sorted[sorted.Length / 2];
            Console.WriteLine($"{p.Name,-42} median {median,6:F1} fps ({1000 / median:F2} ms), best {sorted[^1],6:F1} fps, render system CPU {p.DrawMs / p.DrawFrames:F2} ms/frame, {p.Allocated / (double)p.DrawFrames:F0} B allocated/frame  [{string.Join(", ", sorted.Select(x => x.ToString("F0")))}]  {Describe(p.Stats)}");
        }
        double Med(Phase p) => p.Fps.OrderBy(x => x).ElementAt(p.Fps.Count / 2);
        double Best(Phase p) => p.Fps.Max();
        // frame cost ratios: the merged frame's fps over the instanced frame's
        Console.WriteLine($"cost ratio instanced/merged (median): with culling {Med(phases[2]) / Med(phases[0]):F2}, same triangles {Med(phases[2]) / Med(phases[1]):F2}");
        Console.WriteLine($"cost ratio instanced/merged (best):   with culling {Best(phases[2]) / Best(phases[0]):F2}, same triangles {Best(phases[2]) / Best(phases[1]):F2}");
        return 0;
    }

    /// <summary>Bakes every cell renderer into as few static meshes as the 16-bit indices allow.</summary>
    private static List<MeshDrawer> Merge(GameScene scene, List<MeshDrawer> renderers)
    {
        var root = scene.CreateNode("Merged");
        var result = new List<MeshDrawer>();
        var builder = new MeshBuilder();
        var material = new Material("MergedWalls");
        void Flush()
        {
            if (builder.VertexCount == 0) return;
            var node = root.AddChild($"Chunk{result.Count}");
            var r = node.AddComponent<MeshDrawer>().Set(builder.Build($"Merged{result.Count}"), material);
            r.Enabled = false;
            result.Add(r);
            builder.Clear();
        }
        foreach (var r in renderers)
        {
            if (builder.VertexCount + r.Mesh!.VertexCount > ushort.MaxValue) Flush();
            var tint = r.Material!.Color;
            // bake the material tint into the vertex colours so the picture stays the same
            var colored = new MeshBuilder().AddMesh(r.Mesh, Matrix4x4.Identity).Build("tmp");
            var colors = new Engine.Rendering.Color[colored.VertexCount];
            for (var i = 0; i < colors.Length; i++) colors[i] = colored.Colors[i] * tint;
            var tinted = new Mesh("tinted", colored.Vertices.ToArray(), colored.Indices.ToArray(), colored.Normals.ToArray(), colored.Uvs.ToArray(), colors);
            builder.AddMesh(tinted, r.Node.WorldMatrix);
        }
        Flush();
        return result;
    }
}
