using BenchmarkDotNet.Attributes;
using Game;
using PedalPost.Tools.Data;

namespace PedalPost.Bench.World;

/// <summary>
/// One route plan from an order's start to its drop-offs, over every order of the city in turn: the shipped
/// city (the generator's default, which the committed map is) and the largest city the generator makes.
/// The planner has met its map and every order once before measuring, so a plan allocates nothing.
/// </summary>
[MemoryDiagnoser]
public class RoutePlanBench
{
    private const int Plans = 64;
    private readonly RoutePlanner _planner = new();
    private City _city = null!;

    [Params("shipped", "largest")]
    public string Map { get; set; } = "shipped";

    [GlobalSetup]
    public void Setup()
    {
        var size = Map == "largest" ? CityGenerator.MaxSize : CityGenerator.DefaultWidth;
        _city = CityGenerator.Generate(CityGenerator.DefaultSeed, size, size);
        for (var i = 0; i < _city.Orders.Count; i++)
        {
            if (!PlanOrder(i)) throw new InvalidOperationException($"order {i} of the {Map} city has no way to its drop-off");
        }
    }

    [Benchmark(OperationsPerInvoke = Plans)]
    public int OnePlan()
    {
        var cells = 0;
        for (var i = 0; i < Plans; i++)
        {
            PlanOrder(i % _city.Orders.Count);
            cells += _planner.CellCount;
        }
        return cells;
    }

    private bool PlanOrder(int i)
    {
        var o = _city.Orders[i];
        return _planner.Plan(_city.Map, o.StartX, o.StartZ, o.EndXs, o.EndZs);
    }
}
