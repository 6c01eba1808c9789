/*
 * Drives the map's sliding window of cells and checks what is shown, hidden or given a collider as
 * its centre moves. Each test makes a WorldFixture, puts the rider on a cell with StartAt, then
 * moves the window by ResetMapCell or by a followed node. Cells are addressed by one index, x + z
 * * MapWidth, and the map turns that index into an entity id, with 0 for a cell that is not shown.
 * A reset that needs new cells finishes over later frames, so those tests step until IsLoaded
 * before they look.
 */
using PedalPost.Tests.Support;
using System.Numerics;
using Brivane;
using Game.Component;
using Xunit;

namespace PedalPost.Tests.World;

[Collection(GameCollection.Name)]
public class MapStreamingTests
{
    [Theory]
    [InlineData(3, 4)]    // odd cells stay where they are, none rounds to its even neighbour
    [InlineData(4, 5)]
    [InlineData(10, 10)]
    public void Reset_centres_the_window_on_the_start_cell(int x, int z)
    {
        using var w = new WorldFixture();
        w.StartAt(x, z);
        Assert.Equal((x, z), (w.Map.TargetXCellIndex, w.Map.TargetZCellIndex));
    }

    [Fact]
    public void Windows_are_clamped_at_the_map_edge_and_empty_cells_are_never_shown()
    {
        using var w = new WorldFixture();
        // Cell (1, 1) pushes the window against two edges of the map, so the ranges below start at
        // 0 and not at the centre minus the cell count.
        w.StartAt(1, 1);
        var width = w.Data.MapWidth;
        var (cx, cz) = (w.Map.TargetXCellIndex, w.Map.TargetZCellIndex);
        Assert.Equal((1, 1), (cx, cz));
        Assert.NotEmpty(w.Map.VisibleCells);
        foreach (var cell in w.Map.VisibleCells)
        {
            // Splits the index back into column and row: on a map 40 wide, cell 402 is column 2 of
            // row 10.
            int x = cell % width, z = cell / width;
            Assert.InRange(x, 0, cx + w.Map.WidthCellCount);
            Assert.InRange(z, 0, cz + w.Map.HeightCellCount);
            Assert.NotEqual(0, w.Data.MapPrefabIdInfo[cell]);
        }
        // every non-empty cell of the window is shown, no empty one is
        for (var x = 0; x <= cx + w.Map.WidthCellCount; x++)
        for (var z = 0; z <= cz + w.Map.HeightCellCount; z++)
        {
            var shown = GameEntry.Entity.HasEntity(w.EntityOf(x, z));
            Assert.Equal(w.Data.MapPrefabIdInfo[x + z * width] != 0, shown);
        }
        Assert.True(w.Map.ColliderCells.Count <= 9);
        // the keep window is not clamped
        var area = DataTableExtension.GetDataRowByID<DRAIConfig>(GameEntry.DataTable, 1)!.Area;
        // The limit itself still counts as inside: with the centre at column 1, column 1 - Area is
        // kept and the next one west is out.
        Assert.True(w.Map.IsOutVision(cx - area - 1, cz));
        Assert.False(w.Map.IsOutVision(cx - area, cz));
    }

    [Fact]
    public void A_pass_runs_only_after_more_than_five_units_of_travel()
    {
        using var w = new WorldFixture();
        w.StartAt(10, 10);
        // a target of the test's own, set once the bicycle has shown and taken the follow, so nothing else moves it
        w.Harness.Step(3);
        var target = w.Harness.Scene.CreateNode("Probe");
        w.Map.SetMapFollow(target);
        // just below a cell boundary, so a small step changes the rounded cell; a pass there sets the baseline
        target.Position = new Vector3(10 * 20 + 9.9f, 0, 10 * 20);
        w.Map.UpdateMapCell(target.Position, true);
        Assert.Equal(10, w.Map.TargetXCellIndex);

        target.Position += new Vector3(5f, 0, 0); // into cell 11, but only 5 units
        w.Harness.Step(200);
        Assert.Equal(10, w.Map.TargetXCellIndex);

        target.Position += new Vector3(0.2f, 0, 0);
        // Distance is measured from the last pass, not from the last move: 5 + 0.2 makes 5.2
        // units, which is over the limit though this move alone is tiny.
        w.Harness.Step(70);
        Assert.Equal(11, w.Map.TargetXCellIndex);
    }

    [Fact]
    public void Reset_over_shown_cells_requests_nothing_and_places_the_rider_at_once()
    {
        using var w = new WorldFixture();
        w.StartAt(10, 10);
        var before = w.Map.VisibleCells.ToHashSet();
        var ids = before.ToDictionary(c => c, c => w.Map.GetEntityIdByCellIndex(c));

        w.Map.ResetMapCell(new Vector2(10, 10));
        // No frame is stepped after the reset, so being loaded here proves that it finished within
        // the call.
        Assert.True(w.Map.IsLoaded);
        Assert.Equal(0, w.Map.cellEntityLoadingCount);
        Assert.All(before, c => Assert.Equal(ids[c], w.Map.GetEntityIdByCellIndex(c)));
    }

    [Fact]
    public void A_cell_that_leaves_and_returns_gets_a_new_entity()
    {
        using var w = new WorldFixture(width: 40);
        w.StartAt(10, 10);
        var cell = 2 + 10 * w.Data.MapWidth; // at the west edge of the window
        var first = w.Map.GetEntityIdByCellIndex(cell);
        Assert.True(GameEntry.Entity.HasEntity(first));

        // Ten columns east is far enough for column 2 to fall out of the window, so its entity
        // must be hidden.
        w.Map.ResetMapCell(new Vector2(20, 10));
        w.Harness.StepUntil(() => w.Map.IsLoaded, 20);
        Assert.Equal(0, w.Map.GetEntityIdByCellIndex(cell));
        Assert.False(GameEntry.Entity.HasEntity(first));

        w.Map.ResetMapCell(new Vector2(10, 10));
        w.Harness.StepUntil(() => w.Map.IsLoaded, 20);
        var second = w.Map.GetEntityIdByCellIndex(cell);
        Assert.NotEqual(0, second);
        // Ids are not reused for a returning cell, so an id kept from before the move cannot reach
        // the new entity by mistake.
        Assert.NotEqual(first, second);
    }

    [Fact]
    public void Cells_in_the_collider_block_carry_exactly_one_shape()
    {
        using var w = new WorldFixture();
        w.StartAt(10, 10);
        var centre = w.Map.TargetXCellIndex + w.Map.TargetZCellIndex * w.Data.MapWidth;
        Assert.Contains(centre, w.Map.ColliderCells);
        foreach (var cell in w.Map.VisibleCells)
        {
            var e = GameEntry.Entity.GetEntitySafe<MapCellEntity>(w.Map.GetEntityIdByCellIndex(cell))!;
            // Counts enabled colliders alone; a disabled one left on a node does not make the cell
            // solid here.
            var shapes = e.Node.Components.Count(c => c is PedalPost.Engine.Physics.MeshCollider { Enabled: true });
            Assert.Equal(w.Map.ColliderCells.Contains(cell) ? 1 : 0, shapes);
        }
        // asking again changes nothing
        var mid = GameEntry.Entity.GetEntitySafe<MapCellEntity>(w.Map.GetEntityIdByCellIndex(centre))!;
        mid.AddMeshCollider();
        mid.CheckNeedMeshRenderer();
        // This count leaves out the Enabled filter, so a second collider would be noticed even if
        // it were switched off.
        Assert.Equal(1, mid.Node.Components.Count(c => c is PedalPost.Engine.Physics.MeshCollider));
        Assert.True(mid.HasMeshCollider);
    }

    /// <summary>
    /// The rim of the 24 by 20 city is piece 0, an empty cell, and everything inside it is a
    /// parking street, which gives the average below enough spots to be steady.
    /// </summary>
    [Fact]
    public void Parked_cars_fill_between_none_and_all_spots()
    {
        // a city of parking streets, so many cells show spots
        using var w = new WorldFixture(piece: (x, z) => x == 0 || z == 0 || x == 23 || z == 19 ? 0 : WorldFixture.Parking);
        w.StartAt(10, 10);
        w.Harness.Step(3);
        var counts = new List<int>();
        foreach (var cell in w.Map.VisibleCells)
        {
            var id = w.Map.GetEntityIdByCellIndex(cell);
            counts.Add(GameEntry.Entity.GetChildEntityCount(id));
        }
        Assert.All(counts, n => Assert.InRange(n, 0, WorldFixture.ParkingSpots));
        // Turns the average number of child entities per cell into the share of spots filled;
        // cells without a car count as 0 and pull it down as they should.
        var mean = counts.Average() / WorldFixture.ParkingSpots;
        Assert.InRange(mean, 0.3, 0.5); // 0.4 per spot over a few hundred spots
        Assert.Contains(counts, n => n > 0);
    }
}
