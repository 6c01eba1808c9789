/*
 * Finds the repository's data files, parses them for the tests and holds the rules a city map must
 * meet. Paths start from the repository root, found by walking up from the folder of the test
 * binaries. The load helpers turn a parse error into a failed assertion that carries the parser's
 * own message, so callers get a filled table or map and need no error handling. AssertCityRules
 * looks at each cell first and then at the city as a whole.
 */
using System.Reflection;
using Brivane;
using PedalPost.Framework.DataTable;
using PedalPost.Tools.Data;
using Xunit;

namespace PedalPost.Tests.Data;

/// <summary>The committed data files and checks shared by the data tests.</summary>
internal static class DataFiles
{
    public static readonly string RepoRoot = FindRoot();
    public static string Assets => Path.Combine(RepoRoot, "assets");
    public static string TablesFolder => Path.Combine(Assets, "Project", "DataTables");
    public static string MapFile => Path.Combine(Assets, "Project", "MapInfo", "Map1.asset");

    private static string FindRoot()
    {
        // Goes up one parent at a time until a folder holds the solution file. Above the drive's
        // root Parent is null, which ends the loop and leads to the exception.
        for (var dir = new DirectoryInfo(AppContext.BaseDirectory); dir != null; dir = dir.Parent)
        {
            if (File.Exists(Path.Combine(dir.FullName, "PedalPost.slnx"))) return dir.FullName;
        }
        throw new InvalidOperationException("The repository root was not found above " + AppContext.BaseDirectory);
    }

    /// <summary>
    /// The fuzz tests seed their random numbers from a table's index here, so changing the order
    /// changes which damaged files they try.
    /// </summary>
    public static readonly string[] ShippedTables = ["Global", "BuildPrefab", "MapConfig", "CharacterStyle", "AIVehicle", "AIConfig", "Task"];

    public static string Txt(string table) => File.ReadAllText(Path.Combine(TablesFolder, table + ".txt"));
    public static byte[] TxtBytes(string table) => File.ReadAllBytes(Path.Combine(TablesFolder, table + ".txt"));
    public static byte[] Bytes(string table) => File.ReadAllBytes(Path.Combine(TablesFolder, table + ".bytes"));

    /// <summary>
    /// "Task" gives the type Brivane.DRTask. With true as the second argument, an unknown name
    /// throws instead of returning null.
    /// </summary>
    public static Type RowType(string table) => typeof(DataTableExtension).Assembly.GetType("Brivane.DR" + table, true)!;

    /// <summary>Parses an asset into a fresh table of the row class; throws with the message when it fails.</summary>
    public static DataTable<T> Load<T>(string assetName, byte[] bytes) where T : DataRowBase, new()
    {
        var table = new DataTable<T>("");
        Assert.True(table.TryParse(assetName, bytes, null, out var error), error);
        return table;
    }

    public static IDataTable LoadAny(Type rowType, string assetName, byte[] bytes)
    {
        // The row type is known only at run time, so DataTable<> is closed over it by reflection
        // and used through the non-generic interface.
        var table = (IDataTable)Activator.CreateInstance(typeof(DataTable<>).MakeGenericType(rowType), "")!;
        Assert.True(table.TryParse(assetName, bytes, null, out var error), error);
        return table;
    }

    public static MapData ShippedMap()
    {
        Assert.True(MapRecordReader.TryRead(File.ReadAllBytes(MapFile), out var map, out var error), error);
        return map!;
    }

    /// <summary>Public property values of a row, in declaration order, arrays expanded to text.</summary>
    public static string Describe(DataRowBase row) =>
        string.Join("|", row.GetType().GetProperties(BindingFlags.Public | BindingFlags.Instance).Select(p =>
            p.GetValue(row) switch
            {
                System.Collections.IEnumerable e and not string => p.Name + "=[" + string.Join(",", e.Cast<object>()) + "]",
                var v => p.Name + "=" + v,
            }));

    /// <summary>Every rule the city must keep; used for the shipped city and freshly generated ones.</summary>
    public static void AssertCityRules(MapData map)
    {
        Assert.True(map.MapWidth >= 48 && map.MapHeight >= 48, $"city is {map.MapWidth} x {map.MapHeight}");
        int w = map.MapWidth, h = map.MapHeight;
        var roads = new List<int>();
        for (var z = 0; z < h; z++)
        {
            for (var x = 0; x < w; x++)
            {
                var piece = map.PieceAt(x, z);
                var border = x == 0 || z == 0 || x == w - 1 || z == h - 1;
                // Piece 0 means an empty cell, which is allowed on the outermost ring only.
                if (piece == 0) Assert.True(border, $"empty cell ({x}, {z}) inside the city");
                if (!RoadPieces.IsRoad(piece)) continue;
                // Cells are kept as one number, x + z * w, and taken apart later with % and /. At
                // a width of 48, cell (5, 2) is 101: 101 % 48 = 5 and 101 / 48 = 2.
                roads.Add(x + z * w);
                // every open edge meets a road that opens back, and a road next door is always joined
                for (var edge = 1; edge <= 8; edge <<= 1)
                {
                    // Edges are the bits 1, 2, 4 and 8. The cell's rotation is passed in because
                    // it decides which sides the piece opens to.
                    var open = (RoadPieces.OpenEdges(piece, map.RotationAt(x, z)) & edge) != 0;
                    var (dx, dz) = RoadPieces.Offset(edge);
                    // A neighbour outside the map counts as neither open nor road, so a road at
                    // the rim must be closed towards the outside.
                    var inMap = map.InMap(x + dx, z + dz);
                    var neighbourOpens = inMap && (RoadPieces.OpenEdges(map.PieceAt(x + dx, z + dz), map.RotationAt(x + dx, z + dz)) & RoadPieces.Opposite(edge)) != 0;
                    var neighbourRoad = inMap && RoadPieces.IsRoad(map.PieceAt(x + dx, z + dz));
                    Assert.True(open == neighbourOpens, $"road ({x}, {z}) edge {edge}: open {open}, neighbour opens back {neighbourOpens}");
                    // The check above would accept two adjacent roads that are both closed to each
                    // other. This one refuses them, because a neighbouring road requires an open
                    // edge.
                    Assert.True(open == neighbourRoad, $"road ({x}, {z}) edge {edge}: open {open}, neighbour is road {neighbourRoad}");
                }
            }
        }
        var used = map.MapPrefabIdInfo.ToHashSet();
        // Each kind of road piece must occur at least once.
        foreach (var id in RoadPieces.RoadIds) Assert.Contains(id, used);
        var buildings = new[] { CityGenerator.House, CityGenerator.Shop, CityGenerator.Apartment, CityGenerator.Office, CityGenerator.Tower };
        // Three of the five building kinds are enough, whichever they are.
        Assert.True(buildings.Count(used.Contains) >= 3, "several building heights");
        Assert.True(used.Contains(CityGenerator.Park) || used.Contains(CityGenerator.Square), "a park or a square");

        // Measures from the first road cell found. A negative distance marks a cell that was not
        // reached, so one such road cell means the network is split.
        var dist = CityGenerator.RoadDistances(map, roads[0] % w, roads[0] / w);
        var unreachable = roads.Where(c => dist[c] < 0).Select(c => $"({c % w}, {c / w})").ToList();
        // Lists ten cells at most to keep the message readable.
        Assert.True(unreachable.Count == 0, "road cells not connected: " + string.Join(" ", unreachable.Take(10)));
    }
}
