/*
 * Tests the route planner on map data alone, without starting a game. The first test plans every
 * order of the shipped city and compares the length with a separate distance count; the others use
 * small maps drawn as text, which Map turns into pieces and rotations. AssertAlongOpenRoads then
 * walks a found way and checks that each step crosses an edge open on both sides. One planner can
 * be reused: each Plan call replaces the earlier result, and a failed one leaves zero cells.
 */
using Brivane;
using Game;
using PedalPost.Tests.Data;
using PedalPost.Tools.Data;
using Xunit;

namespace PedalPost.Tests.World;

public sealed class RoutePlannerTests
{
    [Fact]
    public void Every_order_of_the_shipped_city_gets_a_shortest_way_along_open_roads()
    {
        var map = DataFiles.ShippedMap();
        var planner = new RoutePlanner();
        var orders = DataFiles.Load<DRTask>("Task.bytes", DataFiles.Bytes("Task")).Rows;
        Assert.NotEmpty(orders);
        foreach (var o in orders)
        {
            Assert.True(planner.Plan(map, o.StartX, o.StartY, o.EndXs, o.EndYs), $"order {o.Id}: no way found");
            AssertAlongOpenRoads(map, planner.Route, $"order {o.Id}");
            var route = planner.Route;
            Assert.Equal(o.StartX + o.StartY * map.MapWidth, route[0]);
            var ends = o.EndXs.Select((x, i) => x + o.EndYs[i] * map.MapWidth).ToArray();
            Assert.Contains(route[^1], ends);
            // an independent breadth-first count of road steps: no drop-off is nearer than the planned one
            var steps = CityGenerator.RoadDistances(map, o.StartX, o.StartY);
            // The distance counts steps and the way counts cells including the start, hence the
            // minus one; with several drop-offs the nearest by road decides.
            Assert.Equal(ends.Min(e => steps[e]), route.Length - 1);
            Assert.Equal((route.Length - 1) * RoutePlanner.CellMetres, planner.Metres);
        }
    }

    // rows from the top (highest z); | - straight, + crossing, r 7 L J corners (open E+S, S+W, N+E, W+N),
    // ^ v < > T-junctions closed to S, N, E, W; . empty
    private static readonly string[] Loop =
    [
        "r-7",
        "|.|",
        "L-J",
    ];

    /// <summary>
    /// From the bottom left, the drop-off at (2, 0) is two cells off in a straight line but nine
    /// cells by road, over the top and down again. The one at (0, 3) is three rows up and takes
    /// four cells, so it must win.
    /// </summary>
    private static readonly string[] TwoDropOffs =
    [
        "r-7",
        "|.|",
        "|.|",
        "|.|",
    ];

    /// <summary>
    /// The edge behind the rider is avoided, not forbidden. On the loop from (1, 0) to (0, 0), West
    /// behind him turns the two-cell way into the eight-cell one round the block, while on a plain
    /// strip going back remains the answer. With 0 no edge is avoided.
    /// </summary>
    public static TheoryData<string, string[], int, int, int[], int[], int, int> Cases() => new()
    {
        // name, map, start, drop-offs, edge behind the rider, cells of the way (0: none)
        { "the way behind is taken when it is the only one", ["---"], 1, 0, [0], [0], RoadPieces.West, 2 },
        { "the way behind is left for the way round the block", Loop, 1, 0, [0], [0], RoadPieces.West, 8 },
        { "standing, the short way back", Loop, 1, 0, [0], [0], 0, 2 },
        { "the drop-off nearer along the roads, not as the crow flies", TwoDropOffs, 0, 0, [2, 0], [0, 3], 0, 4 },
        { "a neighbour that does not open back is no way", ["-|"], 0, 0, [1], [0], 0, 0 },
        { "two roads that do not meet", ["|.|"], 0, 0, [2], [0], 0, 0 },
        { "from a cell that is not a road", ["|.|"], 1, 0, [2], [0], 0, 0 },
        { "to a drop-off outside the map", ["---"], 0, 0, [5], [0], 0, 0 },
        { "the drop-off is where he stands", ["---"], 1, 0, [1], [0], RoadPieces.West, 1 },
    };

    [Theory]
    [MemberData(nameof(Cases))]
    public void Plans_on_small_maps(string name, string[] rows, int sx, int sz, int[] endXs, int[] endZs, int behind, int cells)
    {
        var map = Map(rows);
        var planner = new RoutePlanner();
        var found = planner.Plan(map, sx, sz, endXs, endZs, behind);
        // The return value and the cell count must agree: a plan that fails has to report 0 cells,
        // and one that ends on the start cell succeeds with 1.
        Assert.True(found == cells > 0, name);
        Assert.True(cells == planner.CellCount, $"{name}: {planner.CellCount} cells");
        if (found) AssertAlongOpenRoads(map, planner.Route, name);
    }

    [Fact]
    public void A_second_plan_replaces_the_first_and_the_planner_follows_a_new_map()
    {
        var planner = new RoutePlanner();
        var loop = Map(Loop);
        Assert.True(planner.Plan(loop, 1, 0, 0, 0, RoadPieces.West));
        Assert.Equal(8, planner.CellCount);
        Assert.True(planner.Plan(loop, 1, 0, 2, 0));
        Assert.Equal(2, planner.CellCount);
        // The left piece opens to the east but the right one opens north and south, so no way
        // exists. The count must drop from 2 to 0 and not keep the previous plan, on a map of
        // another size as well.
        Assert.False(planner.Plan(Map(["-|"]), 0, 0, 1, 0));
        Assert.Equal(0, planner.CellCount);
    }

    /// <summary>
    /// Starts at the second cell, so a way of one cell passes without a check.
    /// </summary>
    private static void AssertAlongOpenRoads(MapData map, ReadOnlySpan<int> route, string what)
    {
        for (var i = 1; i < route.Length; i++)
        {
            int ax = route[i - 1] % map.MapWidth, az = route[i - 1] / map.MapWidth;
            int bx = route[i] % map.MapWidth, bz = route[i] / map.MapWidth;
            // A diagonal, a jump or a repeated cell falls through to 0 and fails below. So does an
            // index that wraps round a row end: from 2 to 3 on a map 3 wide is a move of (-2, 1).
            var edge = (bx - ax, bz - az) switch
            {
                (0, 1) => RoadPieces.North,
                (1, 0) => RoadPieces.East,
                (0, -1) => RoadPieces.South,
                (-1, 0) => RoadPieces.West,
                _ => 0,
            };
            Assert.True(edge != 0, $"{what}: step {i} from ({ax}, {az}) to ({bx}, {bz}) is not to a neighbour");
            Assert.True((RoadPieces.OpenEdges(map.PieceAt(ax, az), map.RotationAt(ax, az)) & edge) != 0, $"{what}: ({ax}, {az}) is closed toward ({bx}, {bz})");
            Assert.True((RoadPieces.OpenEdges(map.PieceAt(bx, bz), map.RotationAt(bx, bz)) & RoadPieces.Opposite(edge)) != 0, $"{what}: ({bx}, {bz}) is closed toward ({ax}, {az})");
        }
    }

    /// <summary>
    /// The first string is the top of the map, so the rows are flipped: of four rows, row 0 lands
    /// on z = 3. The width comes from the first row, so all rows must be equally long.
    /// </summary>
    internal static MapData Map(string[] rows)
    {
        var map = new MapData();
        map.SetMapBaseInfo(1, rows[0].Length, rows.Length);
        for (var r = 0; r < rows.Length; r++)
        {
            var z = rows.Length - 1 - r;
            for (var x = 0; x < rows[r].Length; x++)
            {
                // Each rotation step is a quarter turn clockwise: a corner opens north and east at
                // 0, east and south at 1, and so on. Any character not listed becomes piece 0, an
                // empty cell, so a typing error in a map raises no error here.
                var (piece, rotation) = rows[r][x] switch
                {
                    '|' => (RoadPieces.Straight, 0),
                    '-' => (RoadPieces.Straight, 1),
                    '+' => (RoadPieces.Crossing, 0),
                    'L' => (RoadPieces.Corner, 0),
                    'r' => (RoadPieces.Corner, 1),
                    '7' => (RoadPieces.Corner, 2),
                    'J' => (RoadPieces.Corner, 3),
                    '>' => (RoadPieces.TJunction, 0),
                    'v' => (RoadPieces.TJunction, 1),
                    '<' => (RoadPieces.TJunction, 2),
                    '^' => (RoadPieces.TJunction, 3),
                    _ => (0, 0),
                };
                map.MapPrefabIdInfo[x + z * map.MapWidth] = piece;
                map.MapRotateInfo[x + z * map.MapWidth] = rotation;
            }
        }
        return map;
    }
}
