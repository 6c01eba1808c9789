using PedalPost.Tests.Support;
using System.Numerics;
using Brivane;
using Game;
using Game.Component;
using Xunit;

namespace PedalPost.Tests.World;

[Collection(GameCollection.Name)]
public class TrafficSpawnTests
{
    private static WorldFixture CarsOnly(int percentage, int cap)
    {
        var w = new WorldFixture();
        var ai = GameEntry.AIVehicle;
        (ai.CarPercentage, ai.CarMaxCount) = (percentage, cap);
        (ai.BikePercentage, ai.HumanPercentage) = (0, 0);
        return w;
    }

    /// <summary>The first traffic cell of a ride started at (10, 10), its traffic and goals taken away again.</summary>
    private static (int Cell, MapCellEntity Entity, SpawnGoalData[] Spawns) EmptiedFirstCell(WorldFixture w)
    {
        w.StartAt(10, 10);
        w.Harness.Step(3);
        var cell = w.Map.CreateAICells[0];
        var entity = CellEntity(w, cell);
        var spawns = entity.mapCellItem!.carSpawns;
        GameEntry.AIVehicle.ClearAllAiEntity();
        w.Map.ClearAllGoalData();
        return (cell, entity, spawns);
    }

    private static MapCellEntity CellEntity(WorldFixture w, int cell) =>
        GameEntry.Entity.GetEntitySafe<MapCellEntity>(w.Map.GetEntityIdByCellIndex(cell))!;

    [Fact]
    public void Full_chance_fills_the_first_points_up_to_the_cap()
    {
        using var w = CarsOnly(100, 2);
        // checked as the pass leaves it: once agents drive, those at the window's edge leave it
        w.StartAt(10, 10);
        Assert.NotEmpty(w.Map.CreateAICells);
        foreach (var cell in w.Map.CreateAICells)
        {
            var spawns = CellEntity(w, cell).mapCellItem!.carSpawns;
            Assert.Equal(new[] { true, true, false, false, false }, spawns.Select(s => s.used));
            Assert.True(GameEntry.AIVehicle.TryGetCellRecord(cell, out var r));
            Assert.Equal(2, r.carCount);
        }
        Assert.Equal(2 * w.Map.CreateAICells.Count, GameEntry.AIVehicle.AIEntityDic[AIType.Car].Count);
    }

    [Theory]
    // chance, cap, density in percent → points of the five that get a car
    [InlineData(100, 2, 100, 2)]
    [InlineData(100, 2, 200, 4)]
    [InlineData(100, 1, 150, 2)] // a cap scaled to 1.5 rounds up
    [InlineData(50, 1, 200, 2)] // 50 % twice over is a sure draw, still held by the cap
    [InlineData(30, 2, 400, 5)] // 120 % is a sure draw; the cap of 8 leaves every point
    [InlineData(100, 2, 0, 0)]
    public void Density_scales_the_chance_and_the_cap_of_every_cell(int percentage, int cap, int density, int cars)
    {
        using var w = CarsOnly(percentage, cap);
        GameEntry.AIVehicle.Density = density;
        w.StartAt(10, 10);
        Assert.NotEmpty(w.Map.CreateAICells);
        var expected = Enumerable.Range(0, 5).Select(i => i < cars).ToArray();
        foreach (var cell in w.Map.CreateAICells)
            Assert.Equal(expected, CellEntity(w, cell).mapCellItem!.carSpawns.Select(s => s.used));
    }

    [Fact]
    public void No_chance_never_spawns()
    {
        using var w = CarsOnly(0, 5);
        w.StartAt(10, 10);
        w.Harness.Step(3);
        Assert.Equal(0, GameEntry.Entity.GetEntityGroup("AI")!.EntityCount);
    }

    [Fact]
    public void The_riders_row_and_column_are_skipped_until_he_leaves_them()
    {
        using var w = CarsOnly(100, 2);
        w.StartAt(10, 10);
        var width = w.Data.MapWidth;
        var (cx, cz) = (w.Map.TargetXCellIndex, w.Map.TargetZCellIndex);
        Assert.DoesNotContain(w.Map.CreateAICells, c => c % width == cx || c / width == cz);

        // the fixture's roads run along every x with x % 3 == 1, so the rider's column is a road
        Assert.Equal(1, cx % 3);
        var sameColumn = cx + (cz + 2) * width;
        var road = CellEntity(w, sameColumn).mapCellItem!;
        Assert.Equal(0, road.carSpawns.Count(s => s.used));

        w.Map.ResetMapCell(new Vector2(cx + 1, cz)); // the window centre moves one cell east
        w.Harness.StepUntil(() => w.Map.IsLoaded, 20);
        Assert.NotEqual(cx, w.Map.TargetXCellIndex);
        Assert.Same(road, CellEntity(w, sameColumn).mapCellItem);
        Assert.Equal(2, road.carSpawns.Count(s => s.used));
    }

    [Fact]
    public void An_occupied_point_is_skipped()
    {
        using var w = CarsOnly(100, 5);
        var (cell, entity, spawns) = EmptiedFirstCell(w);
        spawns[0].colliderAiId = -12345;
        GameEntry.AIVehicle.CreateAIByMapCell(entity, cell);
        Assert.False(spawns[0].used);
        Assert.All(spawns.Skip(1), s => Assert.True(s.used));
    }

    [Fact]
    public void A_car_never_appears_in_another_car_shown_or_still_loading_nor_in_the_rider()
    {
        using var w = CarsOnly(100, 5);
        var (cell, entity, spawns) = EmptiedFirstCell(w);
        var traffic = GameEntry.AIVehicle;
        Vector3 Ahead(int i, float metres) => spawns[i].Node.Position + spawns[i].Node.Forward * metres;

        // a car a little ahead of point 1, outside its trigger, already on the road
        var shown = traffic.CreateAIEntity(AIType.Car, Ahead(1, 2.5f), spawns[1].Node.Rotation, cell, 1);
        w.Harness.StepUntil(() => GameEntry.Entity.HasEntity(shown), 10, "the car shown");
        // one asked for a moment ago at point 3, still loading
        traffic.CreateAIEntity(AIType.Car, Ahead(3, -1.5f), spawns[3].Node.Rotation, cell, 3);
        // and the rider standing just ahead of point 4
        var rider = w.Harness.Scene.CreateNode("Rider");
        rider.Position = Ahead(4, 1.2f);
        w.Map.SetSceneNodes(rider, null);

        traffic.CreateAIByMapCell(entity, cell);
        Assert.Equal(new[] { true, false, true, false, false }, spawns.Select(p => p.used));
        // the rider moved on: the point is free again
        rider.Position = Ahead(4, 30f);
        Assert.True(traffic.HasRoom(AIType.Car, spawns[4].Node));
        Assert.True(traffic.HasRoom(AIType.Bicycle, spawns[0].Node) == false, "a cyclist does not appear in the car at point 0 either");
    }

    [Fact]
    public void Hiding_agents_gives_their_cell_its_count_back_and_clearing_restarts_the_counts()
    {
        using var w = CarsOnly(100, 2);
        w.StartAt(10, 10);
        w.Harness.Step(3);
        // a cell next to the rider's row, well inside the window, so its cars stay while the test runs
        var width = w.Data.MapWidth;
        var cell = w.Map.CreateAICells.First(c => Math.Abs(c % width - w.Map.TargetXCellIndex) <= 3 && Math.Abs(c / width - w.Map.TargetZCellIndex) <= 3);
        var agents = GameEntry.Entity.GetEntityGroup("AI")!.Entities
            .OfType<AIVehicleEntity>().Where(a => a.CreateCellIndex == cell).ToList();
        Assert.Equal(2, agents.Count);

        foreach (var a in agents) GameEntry.Entity.HideEntity(a.Id);
        Assert.True(GameEntry.AIVehicle.TryGetCellRecord(cell, out var r));
        Assert.Equal(0, r.carCount);
        GameEntry.AIVehicle.RemoveCellEntity(cell, AIType.Car);
        GameEntry.AIVehicle.TryGetCellRecord(cell, out r);
        Assert.Equal(0, r.carCount);

        GameEntry.AIVehicle.ClearAllAiEntity();
        Assert.Equal(0, GameEntry.Entity.GetEntityGroup("AI")!.EntityCount);
        Assert.False(GameEntry.AIVehicle.TryGetCellRecord(cell, out _));
        Assert.All(GameEntry.AIVehicle.AIEntityDic.Values, ids => Assert.Empty(ids));
    }
}
