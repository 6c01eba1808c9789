/*
 * Compares what the ribbon and the minimap draw with the way planned by the guide. The constructor
 * starts a game with a fixed seed and a bot, finds the three components and waits until a way is
 * planned and drawn, so each test begins with bands on the road. The ribbon tests look again every
 * 300 frames, as the bot moves on and the way changes. Positions are checked through cell indexes,
 * x + z * width, and cell centres 20 units apart.
 */
using System.Numerics;
using Brivane;
using Game;
using PedalPost.Tests.Support;
using Xunit;

namespace PedalPost.Tests.World;

/// <summary>The way drawn on the road and on the minimap, in the real game ridden by the seeded bot.</summary>
[Collection(GameCollection.Name)]
public sealed class RouteDrawingTests : IDisposable
{
    private readonly GameHarness _game = new(seed: 1, autopilot: true, play: true);
    private readonly RouteGuide _guide;
    private readonly RouteRibbon _ribbon;
    private readonly RouteMinimap _minimap;

    public RouteDrawingTests()
    {
        _guide = _game.Scene.FindComponent<RouteGuide>()!;
        _ribbon = _game.Scene.FindComponent<RouteRibbon>()!;
        _minimap = _game.Scene.FindComponent<RouteMinimap>()!;
        // HasRoute alone would be too early, since a way can exist before the ribbon has laid its
        // first band.
        _game.StepUntil(() => _guide.HasRoute && _ribbon.BandCount > 0, 6000, "an order taken and its way drawn");
    }

    public void Dispose() => _game.Dispose();

    [Fact]
    public void The_ribbon_lies_on_the_cells_of_the_way_and_its_chevrons_point_along_it()
    {
        for (var check = 0; check < 4; check++)
        {
            var map = GameEntry.Map.CurMapData!;
            // Read again on each check, together with the map, because the way may have been
            // replanned during the 300 frames between checks.
            var route = _guide.Planner.Route.ToArray();
            var onWay = route.ToHashSet();
            foreach (var band in Active("RouteBand"))
            {
                // sample along its length: every point on a road cell of the way, never on a block
                var along = Vector3.Transform(Vector3.UnitZ, band.Rotation);
                // Takes half a width off each end, so the samples run between the middles of the
                // end caps. A band 24 long and 4 wide would give 10, sampled every 2.5 units from
                // -10 to 10. Steps of 0.25 are exact in floating point, so the last sample at 1 is
                // not lost.
                var half = (band.LocalScale.Z - RouteRibbon.Width) / 2f;
                for (var t = -1f; t <= 1f; t += 0.25f)
                {
                    var p = band.Position + along * half * t;
                    var (x, z) = RoutePlanner.CellOf(p);
                    Assert.True(map.InMap(x, z) && RoadPieces.IsRoad(map.PieceAt(x, z)), $"band point {p} on a cell that is not a road");
                    Assert.Contains(x + z * map.MapWidth, onWay);
                }
            }
            foreach (var chevron in Active("RouteChevron"))
            {
                var (x, z) = RoutePlanner.CellOf(chevron.Position);
                var i = Array.IndexOf(route, x + z * map.MapWidth);
                Assert.True(i >= 0, $"chevron at {chevron.Position} off the way");
                var forward = Vector3.Transform(Vector3.UnitZ, chevron.Rotation);
                // toward the next cell of the way, or from the one before
                var next = i + 1 < route.Length ? route[i + 1] : route[i];
                // At either end of the way the missing neighbour is the cell itself, which gives a
                // zero vector; the length test below keeps it out of Normalize, which would return
                // NaN.
                var prev = i > 0 ? route[i - 1] : route[i];
                var toNext = Centre(next, map.MapWidth) - Centre(route[i], map.MapWidth);
                var fromPrev = Centre(route[i], map.MapWidth) - Centre(prev, map.MapWidth);
                // On a corner cell the way comes in and leaves in different directions, so either
                // is accepted. A dot product above 0.99 allows about 8 degrees of error.
                var ok = (toNext.LengthSquared() > 0 && Vector3.Dot(Vector3.Normalize(toNext), forward) > 0.99f)
                    || (fromPrev.LengthSquared() > 0 && Vector3.Dot(Vector3.Normalize(fromPrev), forward) > 0.99f);
                Assert.True(ok, $"chevron at {chevron.Position} points {forward}, not along the way");
            }
            _game.Step(300);
            if (!_guide.HasRoute) break;
        }
    }

    [Fact]
    public void The_ribbon_runs_in_the_cycle_lane_on_the_right_of_the_way_where_the_cyclists_ride()
    {
        // the lane as the content lays it out: the cyclists' spawn points, right of their heading
        var spawns = _game.Scene.Roots.SelectMany(Tree).Where(n => n.Name == "BicycleSpawn" && n.ActiveInTree).ToList();
        Assert.NotEmpty(spawns);
        // Projects each spawn point's distance from its cell centre on the right-hand side of its
        // heading. A cyclist facing +z and standing 3 units toward +x gives +3; one on the left
        // would give a negative value.
        var lane = spawns.Select(n => Vector3.Dot(n.Position - Centre(CellIndex(n.Position), Width), Right(n.Forward))).Distinct().ToList();
        Assert.All(lane, l => Assert.Equal(lane[0], l, 2));
        Assert.True(lane[0] > 2f, $"the cyclists ride {lane[0]} m right of the middle");

        // The constructor has waited for a way, so at least one round is checked; the stepping
        // sits in the loop header and the loop ends early once the order's way is gone.
        for (var check = 0; check < 4 && _guide.HasRoute; check++, _game.Step(300))
        {
            var bands = Active("RouteBand").ToList();
            Assert.NotEmpty(bands);
            foreach (var band in bands)
            {
                var along = Vector3.Transform(Vector3.UnitZ, band.Rotation);
                // The sign matters: a band in the opposite lane, or one laid backwards, gives the
                // negative offset and fails.
                var offset = Vector3.Dot(band.Position - Centre(CellIndex(band.Position), Width), Right(along));
                Assert.True(MathF.Abs(offset - lane[0]) < 0.05f, $"band at {band.Position} along {along} runs {offset} m right of the middle, the lane is {lane[0]} m");
            }
        }
    }

    private static int Width => GameEntry.Map.CurMapData!.MapWidth;

    private static int CellIndex(Vector3 p)
    {
        var (x, z) = RoutePlanner.CellOf(p);
        return x + z * Width;
    }

    /// <summary>
    /// A quarter turn to the right on the ground: (0, 0, 1) becomes (1, 0, 0), and (1, 0, 0)
    /// becomes (0, 0, -1). Height is dropped.
    /// </summary>
    private static Vector3 Right(Vector3 d) => new(d.Z, 0f, -d.X);

    /// <summary>
    /// Yields the node before its descendants and includes inactive ones, so callers must filter.
    /// </summary>
    private static IEnumerable<PedalPost.Engine.Scene.Node> Tree(PedalPost.Engine.Scene.Node n) => n.Children.SelectMany(Tree).Prepend(n);

    [Fact]
    public void The_minimap_paints_the_way_the_rider_and_the_drop_off_and_hides_when_switched_off()
    {
        _game.StepUntil(() => _minimap.Drawn, 600, "the minimap drawn while riding");
        _game.Step(5);
        var pixels = _minimap.PaintedPixels.ToArray();
        Assert.Contains(pixels, p => p == Rgba(36, 196, 255, 255));     // the way
        Assert.Contains(pixels, p => p == Rgba(255, 150, 30, 255));     // the drop-off
        // the rider sits in the middle
        Assert.Equal(Rgba(255, 255, 255, 255), pixels[(RouteMinimap.Pixels / 2) * RouteMinimap.Pixels + RouteMinimap.Pixels / 2]);
        // the corners are outside the round map
        Assert.Equal(0u, pixels[0]);

        _minimap.Shown = false;
        _game.Step(2);
        Assert.False(_minimap.Drawn);
        // The fallback is true here, so false shows that switching off was really stored.
        Assert.False(GameEntry.Setting.GetBool(RouteMinimap.KEY_SHOWN, true));
        _minimap.Shown = true;
        _game.Step(2);
        Assert.True(_minimap.Drawn);
    }

    /// <summary>
    /// Inactive children are left out, since they are not drawn and may still have an old position.
    /// </summary>
    private IEnumerable<PedalPost.Engine.Scene.Node> Active(string name) =>
        _ribbon.Node.Children.Where(n => n.Name == name && n.SelfActive);

    /// <summary>
    /// Both the remainder and the quotient are whole numbers before the scaling: cell 50 on a map
    /// 24 wide is column 2 of row 2, so (40, 0, 40).
    /// </summary>
    private static Vector3 Centre(int cell, int width) => new(cell % width * 20f, 0, cell / width * 20f);

    /// <summary>
    /// Red goes in the lowest byte and alpha in the highest, so (36, 196, 255, 255) becomes
    /// 0xFFFFC424.
    /// </summary>
    private static uint Rgba(byte r, byte g, byte b, byte a) => r | (uint)g << 8 | (uint)b << 16 | (uint)a << 24;
}
