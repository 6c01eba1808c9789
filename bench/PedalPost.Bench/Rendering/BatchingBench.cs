using BenchmarkDotNet.Attributes;
using PedalPost.Engine.Hosting;
using PedalPost.Engine.Rendering;
using PedalPost.Fixtures;
using PedalPost.Engine.Scene;

namespace PedalPost.Bench.Rendering;

/// <summary>
/// The render system's per-frame CPU work without a GPU: walking the scene, culling the demo city's cells and
/// grouping them into instanced batches. Must allocate nothing once warm.
/// </summary>
[MemoryDiagnoser]
public class BatchingBench
{
    private RenderSystem _render = null!;
    private Camera _camera = null!;
    private DemoCity _city = null!;

    [GlobalSetup]
    public void Setup()
    {
        var scene = new GameScene();
        scene.Screen.SetSize(1280, 720);
        _city = DemoCity.Build(scene);
        _render = _city.Render;
        _camera = _city.Camera;
        _render.PrepareBatches(_camera);
    }

    [Benchmark(Description = "collect, cull and batch 289 cells")]
    public int PrepareBatches() => _render.PrepareBatches(_camera).Count;

    [Benchmark(Description = "same while the rider moves (transforms change)")]
    public int PrepareBatchesMoving()
    {
        _city.Target.Position += new System.Numerics.Vector3(0f, 0f, 0.1f);
        _city.Follow();
        return _render.PrepareBatches(_camera).Count;
    }
}
