using System.Numerics;
using BenchmarkDotNet.Attributes;
using Brivane;
using PedalPost.Engine.Scene;

namespace PedalPost.Bench.World;

/// <summary>
/// A streaming pass on a change of centre cell in the shipped city at the shipped window size, while the
/// shows it asks for complete frame by frame. The baseline runs the same frames without a pass, so the
/// difference is the passes' cost (two per operation) and their allocations.
/// </summary>
[MemoryDiagnoser]
public class StreamingPassBench
{
    private ShippedCity _city = null!;
    private Vector3 _a, _b;

    [GlobalSetup]
    public void Setup()
    {
        _city = ShippedCity.Boot();
        // the rider jumps a cell every frame here
        ShippedCity.KeepRiderOutOfCrashes();
        var start = GameEntry.Map.FollowTarget!.Position;
        _a = new Vector3(MathF.Round(start.X / 20f) * 20f, 0, MathF.Round(start.Z / 20f) * 20f);
        _b = _a + new Vector3(20f, 0, 0);
        // warm the pools: both windows shown once
        for (var i = 0; i < 4; i++) Op();
    }

    [GlobalCleanup]
    public void Cleanup() => _city.Dispose();

    [Benchmark(Baseline = true)]
    public void FramesOnly()
    {
        _city.Step();
        _city.Step();
    }

    /// <summary>Two passes (east, then back west), each followed by a frame in which the shows complete.</summary>
    [Benchmark]
    public void TwoPassesAndFrames() => Op();

    private void Op()
    {
        var map = GameEntry.Map;
        map.FollowTarget!.Position = _b;
        map.UpdateMapCell(_b, false);
        _city.Step();
        map.FollowTarget!.Position = _a;
        map.UpdateMapCell(_a, false);
        _city.Step();
    }
}

/// <summary>
/// One streaming pass on its own (traffic off), each pass on a fresh iteration after the frames that let
/// the previous pass's shows complete: the pass's own cost and allocations, on the shipped city and on
/// one of 136 × 136 cells made for the bench (the cost should follow the window, not the map).
/// </summary>
[MemoryDiagnoser]
// the warm-up passes let the runtime finish compiling the pass's code paths as a ride does: after ten,
// much of it still ran unoptimised and the pass measured about three times what it costs
[SimpleJob(invocationCount: 1, iterationCount: 60, warmupCount: 300)]
public class StreamingPassOnlyBench
{
    private ShippedCity _city = null!;
    private Vector3 _a, _b;
    private bool _east;
    private string? _largeAssets;
    private string _shippedAssets = "";

    /// <summary>Cells on a side: 48 is the shipped city.</summary>
    [Params(48, LargeCity.Size)]
    public int City { get; set; }

    [GlobalSetup]
    public void Setup()
    {
        _shippedAssets = PedalPost.Framework.Resource.ResourceComponent.AssetRoot;
        if (City != 48)
        {
            _largeAssets = LargeCity.Make(_shippedAssets, "", City, City);
            PedalPost.Framework.Resource.ResourceComponent.AssetRoot = _largeAssets;
        }
        _city = ShippedCity.Boot();
        var ai = GameEntry.AIVehicle;
        (ai.CarPercentage, ai.BikePercentage, ai.HumanPercentage) = (0, 0, 0);
        var target = _city.Scene.CreateNode("BenchTarget");
        GameEntry.Map!.SetMapFollow(target);
        _a = new Vector3(GameEntry.Map.TargetXCellIndex * 20f, 0, GameEntry.Map.TargetZCellIndex * 20f);
        _b = _a + new Vector3(20f, 0, 0);
    }

    [IterationSetup]
    public void LetShowsComplete()
    {
        for (var i = 0; i < 3; i++) _city.Step();
        _east = !_east;
        GameEntry.Map.FollowTarget!.Position = _east ? _b : _a;
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        _city.Dispose();
        PedalPost.Framework.Resource.ResourceComponent.AssetRoot = _shippedAssets;
        if (_largeAssets != null) LargeCity.Remove(_largeAssets);
    }

    [Benchmark]
    public void OnePass() => GameEntry.Map.UpdateMapCell(_east ? _b : _a, false);
}
