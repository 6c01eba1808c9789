/*
 * Checks the city piece table against everything derived from it, taking the table's rows as the
 * expected value each time. The theory builds one prefab per row in a bare scene, the second test
 * reads the shipped map and tables without a running game, and the third steps a whole game until
 * the map has its traffic list. All three loop over the table itself, so a new row is covered
 * without touching them.
 */
using Xunit;
using Brivane;
using Game;
using Game.Component;
using PedalPost.Content;
using PedalPost.Engine.Scene;
using PedalPost.Framework.Resource;
using PedalPost.Tests.Data;
using PedalPost.Tools.Data;
using PedalPost.Tests.Support;

namespace PedalPost.Tests.World;

/// <summary>
/// Every row of the piece table reaches each of its readers: the content builders, the city generator and
/// its tables, the map's traffic and parking choices, and the road network the planner walks.
/// </summary>
[Collection(GameCollection.Name)]
public sealed class CityPieceTableTests
{
    public static TheoryData<int> PieceIds() => new(CityPieceTable.All.Select(p => p.Id));

    [Theory]
    [MemberData(nameof(PieceIds))]
    public void The_content_builds_every_piece_with_what_its_row_says(int id)
    {
        var piece = CityPieceTable.Find(id)!;
        ContentCatalog.Register();
        var scene = new GameScene();
        var node = ResourceComponent.BuildPrefab(piece.PrefabPath, scene);
        Assert.True(node != null, $"piece {id}: no cell asset registered at {piece.PrefabPath}");
        var item = node!.GetComponent<MapCellItem>();
        Assert.Equal(piece.IsRoad, item != null);
        // the traffic pass asks a cell's MapCellItem for its spawn points
        if (piece.SpawnsTraffic) Assert.True(item != null, $"piece {id} spawns traffic but carries no MapCellItem");
        var parking = node.GetComponent<ParkingPoint>();
        // Both sides are booleans, so this fails in either direction; a ParkingPoint with an empty
        // list counts as no parking.
        Assert.Equal(piece.Parking, parking != null && parking._transParking.Count > 0);
    }

    [Fact]
    public void The_generator_places_every_piece_and_its_table_names_the_piece_asset()
    {
        var map = DataFiles.ShippedMap();
        var used = map.MapPrefabIdInfo.ToHashSet();
        var missing = CityPieceTable.All.Where(p => !used.Contains(p.Id)).Select(p => p.Id).ToList();
        Assert.True(missing.Count == 0, "pieces the shipped city never places: " + string.Join(", ", missing));
        // ToDictionary throws on a duplicate id, and the lookup below throws when a piece has no
        // row.
        var rows = DataFiles.Load<DRBuildPrefab>("BuildPrefab.bytes", DataFiles.Bytes("BuildPrefab")).Rows.ToDictionary(r => r.Id, r => r.PoseName);
        Assert.All(CityPieceTable.All, p => Assert.Equal(p.PrefabPath, rows[p.Id]));
        Assert.Equal(CityPieceTable.All.Select(p => p.Id).Order(), CityData.Pieces.Select(p => p.id).Order());
    }

    [Fact]
    public void The_map_spawns_traffic_and_parks_cars_on_the_pieces_the_table_marks()
    {
        using var game = new GameHarness();
        // The comparison with a null Map is false, so polling may start before the map component
        // exists.
        game.StepUntil(() => GameEntry.Map?.TrafficPieceIds.Count > 0, what: "the map's init");
        Assert.Equal(CityPieceTable.All.Where(p => p.SpawnsTraffic).Select(p => p.Id).Order(), GameEntry.Map.TrafficPieceIds.Order());
        Assert.All(CityPieceTable.All, p => Assert.Equal(p.Parking, MapComponent.IsParkingPiece(p.Id)));
    }
}
