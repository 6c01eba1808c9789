/*
 * Dirties cells and traffic agents, sends them back to their pools and checks that no mark is
 * left. The first two tests move the window of a WorldFixture far enough to swap cells; the third
 * uses a full game in riding state, because it needs traffic and a vehicle. Hiding and loading
 * take effect over later frames, so each test steps the game before it asserts.
 */
using System.Numerics;
using Brivane;
using Brivane.Procedure;
using Game;
using Game.Component;
using PedalPost.Engine.Physics;
using PedalPost.Tests.Support;
using Xunit;

namespace PedalPost.Tests.World;

/// <summary>A pooled cell or agent shows again as a new one: nothing of its last show may come along.</summary>
[Collection(GameCollection.Name)]
public class PooledStateTests
{
    [Fact]
    public void Cells_hidden_by_a_reset_take_no_collision_shape_into_their_next_show()
    {
        using var w = new WorldFixture(width: 40);
        w.StartAt(10, 10);
        // The centre jumps 18, 18 and 17 columns, so cells with a shape are hidden and their
        // objects can serve elsewhere in the next window.
        foreach (var x in new[] { 28, 10, 27 })
        {
            w.Map.ResetMapCell(new Vector2(x, 10));
            w.Harness.StepUntil(() => w.Map.IsLoaded, 20);
            w.Harness.Step(2);
            var withShape = GameEntry.Entity.GetEntityGroup("Building")!.Entities.OfType<MapCellEntity>()
                .Where(c => c.HasMeshCollider).Select(c => c.CellIndex).Order().ToList();
            // Sorted lists must match exactly: a shape left on a cell outside the block fails, and
            // so does one missing inside it.
            Assert.Equal(w.Map.ColliderCells.Order().ToList(), withShape);
        }
    }

    [Fact]
    public void A_cell_shows_again_with_its_spawn_points_free()
    {
        using var w = new WorldFixture(width: 40);
        w.StartAt(10, 10);
        var cell = w.Map.CreateAICells[0];
        // The item is kept by reference because the cell's entity id is no longer valid once the
        // window has moved away.
        var item = GameEntry.Entity.GetEntitySafe<MapCellEntity>(w.Map.GetEntityIdByCellIndex(cell))!.mapCellItem!;
        // The id -77 is made up; it just has to differ from 0, the value of a free spawn point.
        foreach (var s in item.carSpawns) (s.used, s.colliderAiId) = (true, -77);
        w.Map.ResetMapCell(new Vector2(30, 10));
        w.Harness.StepUntil(() => w.Map.IsLoaded, 20);
        Assert.All(item.carSpawns, s => Assert.Equal((false, 0), (s.used, s.colliderAiId)));
    }

    [Fact]
    public void Traffic_cleared_while_it_loads_never_shows_and_a_hidden_agent_frees_every_spawn_it_stood_in()
    {
        using var h = new GameHarness(play: true);
        h.StepUntil(() => GameEntry.Procedure?.CurrentProcedure is ProcedureGaming, 6000, "riding");
        var traffic = GameEntry.AIVehicle;
        var at = GameEntry.Map.GetTargetPosition() + new Vector3(0, 0, 60);
        for (var i = 0; i < 3; i++) traffic.CreateAIEntity(AIType.Car, at + new Vector3(i * 5, 0, 0), Quaternion.Identity, 0, 0);
        // Cleared before any frame runs, while the three requests are still pending; the steps
        // after it give a late load the chance to show up wrongly.
        traffic.ClearAllAiEntity();
        h.Step(5);
        Assert.Equal(0, GameEntry.Entity.GetEntityGroup("AI")!.EntityCount);

        // an agent stands in the spawn point of a cell that is not its own, then goes
        var id = traffic.CreateAIEntity(AIType.Car, at, Quaternion.Identity, 0, 0);
        h.StepUntil(() => GameEntry.Entity.HasEntity(id), 30, "the agent");
        var vehicle = GameEntry.Entity.GetEntitySafe<AIVehicleEntity>(id)!.Vehicle!;
        var spawn = GameEntry.Entity.GetEntityGroup("Building")!.Entities.OfType<MapCellEntity>()
            .SelectMany(c => c.mapCellItem?.carSpawns ?? []).First(s => s.colliderAiId == 0 && s.Node.GetComponent<Collider>() != null);
        // The sensor is called directly, so the vehicle need not be driven into the spawn point.
        vehicle.OnSensorEnter(spawn.Node.GetComponent<Collider>()!);
        Assert.Equal(id, spawn.colliderAiId);
        GameEntry.Entity.HideEntity(id);
        h.Step(2);
        Assert.Equal(0, spawn.colliderAiId);
    }
}
