/*
 * Compares committed data with freshly made data, then checks the relations between tables and map
 * that no single table can guarantee. Texts are compiled again and matched with the committed
 * bytes, and both forms are loaded to compare rows. The city is generated again from the seed
 * recorded in the Task text, and the map, Task, BuildPrefab, MapConfig and Global are matched with
 * it. The remaining tests load the shipped bytes and look up cells in the shipped map.
 */
using System.Text.RegularExpressions;
using Brivane;
using PedalPost.Tools.Data;
using Xunit;

namespace PedalPost.Tests.Data;

/// <summary>The committed tables and city are what the tools make, and make sense as game data.</summary>
public class ShippedDataTests
{
    public static TheoryData<string> Tables => new(DataFiles.ShippedTables);

    [Theory]
    [MemberData(nameof(Tables))]
    public void Committed_bytes_are_what_the_compiler_makes_from_the_text(string table)
    {
        // Editing a text without compiling it again fails here, as the comparison is byte for
        // byte.
        Assert.Equal(TableCompiler.Compile(DataFiles.Txt(table), table), DataFiles.Bytes(table));
    }

    [Theory]
    [MemberData(nameof(Tables))]
    public void Text_and_binary_forms_give_the_same_rows(string table)
    {
        // The row type is known only at run time, so the table is loaded through a non-generic
        // helper and its rows are fetched by reflection. The extension in the asset name selects
        // the text or binary parser.
        var type = DataFiles.RowType(table);
        var text = DataFiles.LoadAny(type, table + ".txt", DataFiles.TxtBytes(table));
        var binary = DataFiles.LoadAny(type, table + ".bytes", DataFiles.Bytes(table));
        // Without this check two empty tables would pass, since the loop below would have nothing
        // to compare.
        Assert.True(text.Count > 0);
        Assert.Equal(text.Count, binary.Count);
        var rows = (System.Collections.IEnumerable)text.GetType().GetMethod("GetAllDataRows")!.Invoke(text, null)!;
        foreach (PedalPost.Framework.DataTable.DataRowBase row in rows)
        {
            Assert.Equal(DataFiles.Describe(row), DataFiles.Describe(binary.GetDataRowBase(row.Id)!));
        }
    }

    [Fact]
    public void Committed_city_and_generated_tables_are_what_the_generator_makes_from_the_recorded_seed()
    {
        // The seed and size come from the Task text itself, so changing the city means
        // regenerating that table as well.
        var m = Regex.Match(DataFiles.Txt("Task"), @"city --seed (\d+) --width (\d+) --height (\d+)");
        Assert.True(m.Success, "Task.txt records the generator command");
        var city = CityGenerator.Generate(int.Parse(m.Groups[1].Value), int.Parse(m.Groups[2].Value), int.Parse(m.Groups[3].Value));
        Assert.Equal(MapRecordReader.Write(city.Map), File.ReadAllText(DataFiles.MapFile));
        Assert.Equal(CityData.TaskTable(city), DataFiles.Txt("Task"));
        Assert.Equal(CityData.BuildPrefabTable(city), DataFiles.Txt("BuildPrefab"));
        Assert.Equal(CityData.MapConfigTable(city), DataFiles.Txt("MapConfig"));
        // Patching the committed text must give back the same text, which shows that its city
        // values are already current.
        Assert.Equal(CityData.PatchGlobal(DataFiles.Txt("Global"), city), DataFiles.Txt("Global"));
    }

    [Fact]
    public void Map_record_has_exactly_its_five_fields()
    {
        using var doc = System.Text.Json.JsonDocument.Parse(File.ReadAllBytes(DataFiles.MapFile));
        // The names are compared as a sequence, so their order counts as well as their number.
        Assert.Equal(["MapId", "MapWidth", "MapHeight", "MapPrefabIdInfo", "MapRotateInfo"], doc.RootElement.EnumerateObject().Select(p => p.Name));
    }

    [Fact]
    public void Shipped_city_keeps_the_city_rules()
    {
        DataFiles.AssertCityRules(DataFiles.ShippedMap());
    }

    [Fact]
    public void Every_piece_of_the_map_has_a_BuildPrefab_row_and_every_row_a_piece()
    {
        var map = DataFiles.ShippedMap();
        var prefabs = DataFiles.Load<DRBuildPrefab>("BuildPrefab.bytes", DataFiles.Bytes("BuildPrefab"));
        // Piece 0 needs no prefab row and is left out. Comparing both sorted id lists catches a
        // piece without a row as well as a row without a piece.
        var used = map.MapPrefabIdInfo.Where(p => p != 0).ToHashSet();
        Assert.Equal(used.OrderBy(i => i), prefabs.Rows.Select(r => r.Id).OrderBy(i => i));
        Assert.All(prefabs.Rows, r => Assert.Matches(@"^Assets/Project/Prefabs/City/\w+\.prefab$", r.PoseName));
    }

    [Fact]
    public void Global_start_and_MapConfig_cells_agree_with_the_map()
    {
        var map = DataFiles.ShippedMap();
        var g = DataFiles.Load<DRGlobal>("Global.bytes", DataFiles.Bytes("Global")).GetDataRow(1)!;
        // The tables call the second map coordinate Y, while the generator calls it Z; both index
        // the same axis.
        Assert.True(RoadPieces.IsRoad(map.PieceAt(g.StartX, g.StartY)), "start cell is a road");
        Assert.InRange(g.WidthCount, 1, map.MapWidth);
        Assert.InRange(g.HeightCount, 1, map.MapHeight);
        var config = DataFiles.Load<DRMapConfig>("MapConfig.bytes", DataFiles.Bytes("MapConfig"));
        // Assert.All passes on an empty list, so the rows must be shown to exist first.
        Assert.NotEmpty(config.Rows);
        Assert.All(config.Rows, r =>
        {
            Assert.Equal(map.PieceAt(r.XIndex, r.YIndex), r.PrefabId);
            Assert.Equal(map.RotationAt(r.XIndex, r.YIndex), r.Rotate);
        });
    }

    /// <summary>
    /// The quarter check at the end relies on integer division: on a map 48 cells wide, x 23 gives
    /// 46 / 48 = 0 and x 24 gives 48 / 48 = 1, so a city with starts in all its quarters yields
    /// four distinct pairs.
    /// </summary>
    [Fact]
    public void Orders_start_and_end_on_roads_with_styles_rewards_and_types_a_designer_wants()
    {
        var map = DataFiles.ShippedMap();
        var tasks = DataFiles.Load<DRTask>("Task.bytes", DataFiles.Bytes("Task")).Rows;
        var styles = DataFiles.Load<DRCharacterStyle>("CharacterStyle.bytes", DataFiles.Bytes("CharacterStyle")).Rows.Select(s => s.Name).ToHashSet();
        Assert.True(tasks.Count >= 30);
        // Ids must run 1, 2, 3 and so on in table order, without gaps.
        Assert.Equal(Enumerable.Range(1, tasks.Count), tasks.Select(t => t.Id));
        Assert.Contains("Face_Beard_Long", styles);
        Assert.Contains("Helmet_BIKE-black", styles);
        foreach (var t in tasks)
        {
            Assert.True(RoadPieces.IsRoad(map.PieceAt(t.StartX, t.StartY)), $"order {t.Id} starts off the road");
            Assert.NotEmpty(t.EndXs);
            // EndXs and EndYs are parallel arrays, where index i of both makes one drop-off, so
            // their lengths must match before the loop uses them together.
            Assert.Equal(t.EndXs.Length, t.EndYs.Length);
            for (var i = 0; i < t.EndXs.Length; i++)
            {
                // InMap is tested first so that PieceAt is not asked about a cell outside the map.
                Assert.True(map.InMap(t.EndXs[i], t.EndYs[i]) && RoadPieces.IsRoad(map.PieceAt(t.EndXs[i], t.EndYs[i])), $"order {t.Id} drop-off {i} is off the road");
            }
            Assert.Contains(t.TargetName, styles);
            Assert.InRange(t.Reward, 20, 300);
            Assert.Contains(t.Type, new[] { 1, 2 });
            Assert.NotEqual((t.StartX, t.StartY), (t.EndXs[0], t.EndYs[0]));
        }
        Assert.Contains(tasks, t => t.Reward < 50);
        Assert.Contains(tasks, t => t.Type == 1);
        Assert.Contains(tasks, t => t.Type == 2);
        // starts spread over the city: every quarter has some
        Assert.Equal(4, tasks.Select(t => (t.StartX * 2 / map.MapWidth, t.StartY * 2 / map.MapHeight)).Distinct().Count());
    }

    [Fact]
    public void Timed_orders_are_tight_but_feasible_along_the_roads_at_five_units_a_second()
    {
        var map = DataFiles.ShippedMap();
        foreach (var t in DataFiles.Load<DRTask>("Task.bytes", DataFiles.Bytes("Task")).Rows.Where(t => t.Type == 2))
        {
            // Only the first drop-off is measured, along the roads rather than in a straight line.
            var road = CityGenerator.RoadDistances(map, t.StartX, t.StartY)[t.EndXs[0] + t.EndYs[0] * map.MapWidth];
            // Time is a rate per cell of grid distance, not a total: 6 with a drop-off 3 cells
            // across and 4 down gives 42 seconds.
            var limit = t.Time * (Math.Abs(t.StartX - t.EndXs[0]) + Math.Abs(t.StartY - t.EndYs[0]));
            // A road step is 20 units, or 4 seconds at speed 5. Ten steps take 40 seconds, so the
            // limit must lie between 44 and 80.
            var ride = road * 20 / 5.0;
            Assert.True(limit >= ride * 1.1, $"order {t.Id}: {limit} s for a {ride} s ride");
            Assert.True(limit <= ride * 2.0, $"order {t.Id}: {limit} s for a {ride} s ride is not tight");
        }
    }

    [Fact]
    public void Single_row_tables_have_row_one_with_sensible_traffic()
    {
        var v = DataFiles.Load<DRAIVehicle>("AIVehicle.bytes", DataFiles.Bytes("AIVehicle")).GetDataRow(1)!;
        // The value 5 is the riding speed used for timed orders above: bicycles and walkers must
        // be slower than the player, cars faster.
        Assert.True(v.HumanMoveSpeed < v.BicycleMoveSpeed && v.BicycleMoveSpeed < 5f && 5f < v.CarMoveSpeed);
        var c = DataFiles.Load<DRAIConfig>("AIConfig.bytes", DataFiles.Bytes("AIConfig")).GetDataRow(1)!;
        Assert.InRange(c.Area, 1, 8);
        foreach (var p in new[] { c.Car, c.StopCar, c.Bike, c.Walk }) Assert.InRange(p, 0, 100);
        Assert.True(c.CarNum > 0 && c.BikeNum > 0 && c.WalkNum > 0);
    }
}
