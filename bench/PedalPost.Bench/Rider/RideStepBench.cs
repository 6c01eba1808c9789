using BenchmarkDotNet.Attributes;
using Brivane;
using Game.Component;
using PedalPost.Engine.Scene;

namespace PedalPost.Bench.Rider;

/// <summary>
/// The bicycle's per-frame model (throttle, steering, drift, lean, move) in the shipped city, weaving
/// so that every branch runs, against an empty baseline; the memory column must read zero.
/// </summary>
[MemoryDiagnoser]
public class RideStepBench
{
    private const float Dt = 1f / 60f;
    private ShippedCity _city = null!;
    private BicycleEntity _bike = null!;
    private int _frame;

    [GlobalSetup]
    public void Setup()
    {
        _city = ShippedCity.Boot(() => GameEntry.Character?.Bicycle != null, "the bicycle did not show");
        _bike = GameEntry.Character!.Bicycle!;
        _bike.isPointerDown = true;
        _bike.isDrag = true;
    }

    [GlobalCleanup]
    public void Cleanup() => _city.Dispose();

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
