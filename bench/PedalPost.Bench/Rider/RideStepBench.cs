using BenchmarkDotNet.Attributes;
using Brivane;
using Game.Component;
using PedalPost.Content;
using PedalPost.Engine.Hosting;
using PedalPost.Engine.Scene;
using PedalPost.Framework.Storage;

namespace PedalPost.Bench.Rider;

/// <summary>
/// The bicycle's per-frame model (throttle, steering, drift, lean, move) in the shipped city, weaving
/// so that every branch runs, against an empty baseline; the memory column must read zero.
/// </summary>
[MemoryDiagnoser]
public class RideStepBench
{
    private const float Dt = 1f / 60f;
    private GameScene _scene = null!;
    private BicycleEntity _bike = null!;
    private string _dir = "";
    private int _frame;

    [GlobalSetup]
    public void Setup()
    {
        _dir = Directory.CreateTempSubdirectory("pedalpost-bench").FullName;
        DataFolder.Path = _dir;
        LaunchOptions.Current = new LaunchOptions { Headless = true, Seed = 1, Random = new Random(1), Ride = true };
        ContentCatalog.Register();
        var host = new HeadlessHost(new HostOptions());
        _scene = GameSceneBuilder.Build();
        for (var i = 0; i < 600 && GameEntry.Character?.Bicycle == null; i++) host.Step(_scene);
        _bike = GameEntry.Character!.Bicycle ?? throw new InvalidOperationException("the bicycle did not show");
        _bike.isPointerDown = true;
        _bike.isDrag = true;
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        _scene.Shutdown();
        try { Directory.Delete(_dir, true); } catch (IOException) { }
    }

    [Benchmark(Baseline = true)]
    public int Nothing() => ++_frame;

    [Benchmark]
    public float RideStep()
    {
        // a slow weave that crosses the drift threshold now and then
        _frame++;
        _bike.sliderValue = MathF.Sin(_frame * 0.01f);
        _bike.StepInput(Dt);
        _bike.StepMotion(Dt);
        return _bike.Speed;
    }
}
