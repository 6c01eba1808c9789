using System.Numerics;
using BenchmarkDotNet.Attributes;
using Brivane;
using PedalPost.Bench.Traffic;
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
/// one of 136 × 136 cells made for the bench (the cost should follow the window, not the map). Each pass
/// moves the centre one cell on along a seeded ride through the streets, so the mean is over the cells
/// a ride meets rather than over one pair of neighbours: the cost of a pass depends on what enters and
/// leaves the window, and one pair measured one city's two corners against the other's. Only passes
/// with the whole window inside the map before and after are measured; near the edge fewer cells come
/// and go, and the small city's ride meets its edge far more often.
/// </summary>
[MemoryDiagnoser]
// The warm-up passes let the runtime finish compiling the pass's code paths (tiered: unoptimised first,
// optimised once called often enough): measured in blocks of 240 along one ride, a pass cost three times
// its final cost in the first block and fell until about the 1700th pass on the large city (the 1200th on
// the shipped one); with tiered compilation switched off it cost its final cost from the first block. So
// 300 warm-up passes measured the large city's code half compiled (1.3 to 1.6 times the shipped city's),
// and 2000 measure both as a ride does after its first minutes. The report runs `pass` (below) in
// alternating processes instead of this runner's launches, which ran one city's processes all before
// the other's.
[SimpleJob(launchCount: 2, invocationCount: 1, iterationCount: MeasuredPasses, warmupCount: WarmupPasses)]
public class StreamingPassOnlyBench
{
    public const int WarmupPasses = 2000, MeasuredPasses = 480;

    // one cell of the ride a step
    private const float CellSeconds = 20f / StreetRoute.Speed;

    private ShippedCity _city = null!;
    private StreetRoute _route = null!;
    private Vector3 _next;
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
        target.Position = new Vector3(GameEntry.Map.TargetXCellIndex * 20f, 0, GameEntry.Map.TargetZCellIndex * 20f);
        _route = new StreetRoute(seed: 5);
    }

    [IterationSetup]
    public void LetShowsComplete()
    {
        var map = GameEntry.Map;
        for (var i = 0; i < 3; i++) _city.Step();
        // passes near the edge are ridden through here, unmeasured
        for (var skipped = 0; ; skipped++)
        {
            if (skipped > 10_000) throw new InvalidOperationException("the ride never came back inside the map's middle");
            var from = new Vector3(map.TargetXCellIndex * 20f, 0f, map.TargetZCellIndex * 20f);
            _next = _route.Advance(CellSeconds);
            map.FollowTarget!.Position = _next;
            if (WindowInside(from) && WindowInside(_next)) return;
            map.UpdateMapCell(_next, false);
            for (var i = 0; i < 3; i++) _city.Step();
        }
    }

    private static bool WindowInside(Vector3 centre)
    {
        var map = GameEntry.Map;
        var data = map.CurMapData!;
        var (x, z) = ((int)MathF.Round(centre.X / 20f), (int)MathF.Round(centre.Z / 20f));
        return x - map.WidthCellCount >= 0 && x + map.WidthCellCount < data.MapWidth
            && z - map.HeightCellCount >= 0 && z + map.HeightCellCount < data.MapHeight;
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        _city.Dispose();
        PedalPost.Framework.Resource.ResourceComponent.AssetRoot = _shippedAssets;
        if (_largeAssets != null) LargeCity.Remove(_largeAssets);
    }

    [Benchmark]
    public void OnePass() => GameEntry.Map.UpdateMapCell(_next, false);
}

/// <summary>
/// `pass CITY`: the passes of <see cref="StreamingPassOnlyBench"/> measured in this process, without the
/// runner: the same ride, warm-up and measured passes, each pass timed on its own. One process takes a few
/// seconds, so the report can alternate many processes of the two cities; the same passes measured in two
/// processes differ by up to a third on this machine, and the runner's processes of one city all ran
/// before the other's, so a change of load during the run fell on one city only.
/// </summary>
public static class StreamingPassRun
{
    public static int Run(string[] args)
    {
        if (args.Length < 2 || !int.TryParse(args[1], out var city) || (city != 48 && city != LargeCity.Size))
        {
            Console.Error.WriteLine($"usage: pass 48|{LargeCity.Size}");
            return 2;
        }
        var bench = new StreamingPassOnlyBench { City = city };
        bench.Setup();
        try
        {
            long ticks = 0, bytes = 0;
            for (var i = 0; i < StreamingPassOnlyBench.WarmupPasses + StreamingPassOnlyBench.MeasuredPasses; i++)
            {
                bench.LetShowsComplete();
                var allocated = GC.GetAllocatedBytesForCurrentThread();
                var start = System.Diagnostics.Stopwatch.GetTimestamp();
                bench.OnePass();
                var took = System.Diagnostics.Stopwatch.GetTimestamp() - start;
                if (i < StreamingPassOnlyBench.WarmupPasses) continue;
                ticks += took;
                bytes += GC.GetAllocatedBytesForCurrentThread() - allocated;
            }
            var n = StreamingPassOnlyBench.MeasuredPasses;
            var ns = ticks * 1e9 / System.Diagnostics.Stopwatch.Frequency / n;
            Console.WriteLine(FormattableString.Invariant($"streaming pass, city {city}: mean {ns:F0} ns over {n} passes, {bytes / n} B allocated a pass"));
            return 0;
        }
        finally
        {
            bench.Cleanup();
        }
    }
}
