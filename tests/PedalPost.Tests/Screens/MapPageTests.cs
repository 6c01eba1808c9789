/*
 * Runs the game headless until the ride and its first order list are up, then opens the city map
 * from the phone and checks what it shows. OpenMap is the shared way in, while Tap and Key work
 * the controls and then step frames so that the screens can react. Expected values are worked out
 * apart from the view, with RoutePlanner and CityGenerator over the current map data, and compared
 * with its orders, rows, marks and painted pixels. Cells are (x, z) pairs, flattened to x + z *
 * MapWidth when they go into a set or an array. The game is reached through the static GameEntry,
 * so the class shares a collection with the other game tests and does not run beside them.
 */
using System.Numerics;
using Brivane;
using Brivane.Definition;
using Brivane.UI;
using Game;
using Game.Component;
using PedalPost.Engine.Input;
using PedalPost.Tests.Support;
using PedalPost.Tools.Data;
using Xunit;

namespace PedalPost.Tests.Screens;

/// <summary>The phone's city map as a player reaches it: from the phone, before and during a ride, by pointer and by keys.</summary>
[Collection(GameCollection.Name)]
public sealed class MapPageTests : IDisposable
{
    private readonly GameHarness _h = new(play: true);

    /// <summary>
    /// xUnit builds a new instance for each test, so each one starts from a newly launched game.
    /// The click guard is static and outlives a game, hence the reset before anything is pressed.
    /// The order list opens some time after the procedure changes, so the two are waited for in
    /// turn.
    /// </summary>
    public MapPageTests()
    {
        BtnClickCD.Reset();
        _h.StepUntil(() => _h.TraceOf("procedure").Contains("ProcedureGaming"), 6000, "the ride");
        _h.StepUntil(() => IsOpen(Constant.View.ORDER_VIEW), 120, "the first orders");
        _h.Step(40);
    }

    public void Dispose()
    {
        _h.Dispose();
    }

    /// <summary>
    /// The cast lets a null through and the null warning is suppressed, so ask only for a form that
    /// is open; otherwise the caller fails at its first use of the result.
    /// </summary>
    private static T Form<T>(string path) where T : UGuiForm => (T)GameEntry.UI.GetUIFormByAssetName(path, null)!;

    private static bool IsOpen(string path) => GameEntry.UI.HasUIFormByAssetName(path, null);

    /// <summary>
    /// Forty frames are about 0.67 s at 60 a second, longer than the half-second click guard, so
    /// that a following Tap is not refused as a double click.
    /// </summary>
    private void Tap(PedalPost.Engine.UI.Button? button)
    {
        Assert.NotNull(button);
        button!.Press();
        _h.Step(40);
    }

    /// <summary>
    /// Holds the key for one frame and lets go, which makes one press of it; the three further
    /// frames give the screens time to act on it.
    /// </summary>
    private void Key(Key key)
    {
        GameEntry.GameScene.Input.Virtual.SetKey(key, true);
        _h.Step();
        GameEntry.GameScene.Input.Virtual.SetKey(key, false);
        _h.Step(3);
    }

    /// <summary>
    /// Needs the phone to be open. The order list is closed first because the phone hides its own
    /// buttons while a pop-up of its own is up.
    /// </summary>
    private MapView OpenMap()
    {
        if (IsOpen(Constant.View.ORDER_VIEW)) Form<OrderView>(Constant.View.ORDER_VIEW).OnClickClose();
        _h.Step(40);
        Tap(Form<PhoneView>(Constant.View.PHONE_VIEW)._btnMap);
        _h.StepUntil(() => IsOpen(Constant.View.MAP_VIEW), 120, "the map");
        _h.Step(40);
        return Form<MapView>(Constant.View.MAP_VIEW);
    }

    /// <summary>
    /// Read from the bicycle at the moment of the call, so compare it with the map only while no
    /// frames that move the rider lie between.
    /// </summary>
    private static (int x, int z) RiderCell() => RoutePlanner.CellOf(GameEntry.Character.Bicycle!.Node.Position);

    /// <summary>Cells that the picture paints in the way's colour.</summary>
    private static HashSet<int> WayCells(MapView view, MapData map)
    {
        var cells = new HashSet<int>();
        var pixels = view.Picture.Pixels;
        for (var py = 0; py < view.Picture.Size; py++)
        for (var px = 0; px < view.Picture.Size; px++)
        {
            // The colour must match exactly, so a pixel where something else is painted over the
            // way does not count.
            if (pixels[py * view.Picture.Size + px] != CityMapPicture.WayColour) continue;
            var (x, z) = view.Picture.CellAtPixel(px, py);
            // The many pixels of one cell fall together into one entry, numbered in the same way
            // as the cells of a planned route.
            cells.Add(x + z * map.MapWidth);
        }
        return cells;
    }

    /// <summary>The way in the picture: painted on the cells of the given way and nowhere else, through each cell's middle (bar the rider's, under his arrow).</summary>
    private static void AssertPaintedWay(MapView view, MapData map, ReadOnlySpan<int> way)
    {
        var expected = way.ToArray().ToHashSet();
        var painted = WayCells(view, map);
        // xUnit takes the superset first, so this says that no painted cell lies off the way. An
        // empty picture would pass it too; the loop below proves the other half, that the way is
        // really painted.
        Assert.Subset(expected, painted);
        var (rx, rz) = RiderCell();
        foreach (var cell in expected)
        {
            if (cell == rx + rz * map.MapWidth) continue;
            // Undoes the flattening and scales by the 20 units of a cell: with a map 50 cells
            // wide, cell 107 is x = 7, z = 2, which is the world point (140, 0, 40).
            var (px, py) = view.Picture.PixelOf(new Vector3(cell % map.MapWidth * 20f, 0f, cell / map.MapWidth * 20f));
            Assert.Equal(CityMapPicture.WayColour, view.Picture.Pixels[py * view.Picture.Size + px]);
        }
    }

    /// <summary>
    /// Turns a mark's place on the screen back into a cell: its offset over the map's size is a
    /// fraction of the picture, which the span and the origin turn into world units. The picture's
    /// Y is the world's Z.
    /// </summary>
    private static (int x, int z) MarkCell(MapView view, MapMark mark)
    {
        var uv = mark.tran.AnchorOffset / view._mapSize;
        var world = view.Picture.Origin + uv * view.Picture.Span;
        return RoutePlanner.CellOf(new Vector3(world.X, 0f, world.Y));
    }

    [Fact]
    public void The_map_shows_the_offered_orders_with_their_way_by_road_and_a_tapped_order_shows_its_own()
    {
        // A fresh game offers a single order, so the count is raised before the map opens and
        // fills its rows.
        GameEntry.Task.showTaskCount = 3;
        var view = OpenMap();
        var phone = Form<PhoneView>(Constant.View.PHONE_VIEW);
        Assert.False(phone._objOrder.SelfActive);
        Assert.False(view.ShowsRide);

        // the same orders the list offers from here, each measured along the roads from the rider's cell
        var map = GameEntry.Map.CurMapData!;
        Assert.Equal(GameEntry.Task.TaskList.Take(3).Select(t => t.taskID), view.Orders.Select(o => o.taskID));
        Assert.Equal(3, view.Orders.Count);
        var (rx, rz) = RiderCell();
        // Road steps from the rider's cell to the others, indexed by flattened cell; a negative
        // entry is left out below as not reachable.
        var steps = CityGenerator.RoadDistances(map, rx, rz);
        var planner = new RoutePlanner();
        for (var i = 0; i < view.Orders.Count; i++)
        {
            var o = view.Orders[i];
            // An order may have several end cells and the nearest by road counts. If none could be
            // reached, Min would throw on the empty sequence and fail the test. Twelve steps give
            // 12 * 20 = 240 metres.
            var nearest = Enumerable.Range(0, o.endPositionsX.Length).Select(k => steps[o.endPositionsX[k] + o.endPositionsY[k] * map.MapWidth]).Where(d => d >= 0).Min();
            Assert.Equal(nearest * 20f, view.RoadMetres[i]);
            Assert.Contains($"{(int)view.RoadMetres[i]}m by road", view._rows[i].txtDetail.Value);
            // its pick-up and drop-off stand on their cells of the picture
            Assert.Equal((o.starPositionX, o.starPositionY), MarkCell(view, view._pickUps[i]));
            // Orders can have more than one drop-off, so mark i need not belong to order i; the
            // cell is looked for among the marks that are switched on.
            Assert.Contains((o.endPositionsX[0], o.endPositionsY[0]), view._dropOffs.Where(m => m.Node.SelfActive).Select(m => MarkCell(view, m)));
        }
        Assert.All(view._rows, r => Assert.True(r.Node.SelfActive && r.objNumber!.SelfActive));
        Assert.True(view._objPickUpKey!.SelfActive);

        // the first order's way is drawn; tapping the third draws the third's instead
        for (var pick = 0; pick < 3; pick += 2)
        {
            if (pick > 0) Tap(view._rows[pick].btn);
            Assert.Equal(pick, view.Selected);
            Assert.True(planner.Plan(map, rx, rz, view.Orders[pick].endPositionsX, view.Orders[pick].endPositionsY));
            AssertPaintedWay(view, map, planner.Route);
            Assert.Equal(view._rowOn, view._rows[pick].imgFace.Color);
            Assert.StartsWith(view.Orders[pick].name + ": ", view.Summary);
        }
        Assert.NotEqual(view._rowOn, view._rows[0].imgFace.Color);

        Tap(view._btnClose);
        Assert.False(IsOpen(Constant.View.MAP_VIEW));
        Assert.True(phone._objOrder.SelfActive);
        Assert.True(IsOpen(Constant.View.PHONE_VIEW));
    }

    [Fact]
    public void While_riding_the_map_shows_the_order_on_the_guides_way_and_its_clock_stands_as_under_every_phone_page()
    {
        var orders = Form<OrderView>(Constant.View.ORDER_VIEW);
        Tap(orders._items[0].btnAccept);
        _h.StepUntil(() => !IsOpen(Constant.View.PHONE_VIEW), 120, "the phone closed by the accept");
        var guide = _h.Scene.FindComponent<RouteGuide>()!;
        // The guide plans its way some frames after the accept, and the picture is compared with
        // that plan below.
        _h.StepUntil(() => guide.HasRoute, 120, "the way planned");
        Form<GamingView>(Constant.View.GAMING_VIEW).OnClickPhone();
        _h.StepUntil(() => IsOpen(Constant.View.PHONE_VIEW), 120, "the phone");
        // The phone button has just been pressed; without the reset the guard could swallow the
        // tap on the map button.
        BtnClickCD.Reset();
        var view = OpenMap();

        var current = GameEntry.Task.GetTaskData()!;
        Assert.True(view.ShowsRide);
        Assert.Equal([current.taskID], view.Orders.Select(o => o.taskID));
        var map = GameEntry.Map.CurMapData!;
        // Progress may be below zero, so it is clamped before the slice, which drops the cells
        // already ridden.
        AssertPaintedWay(view, map, guide.Planner.Route[Math.Max(guide.Progress, 0)..]);
        // A way of n cells has n - 1 steps: with 15 cells and progress 4, (15 - 1 - 4) * 20 = 200
        // metres remain.
        Assert.Equal((guide.Planner.CellCount - 1 - Math.Max(guide.Progress, 0)) * 20f, view.RoadMetres[0]);
        Assert.Contains("to go", view.Summary);
        // a drop-off mark per end cell, no pick-ups, one row
        Assert.Equal(current.endPositionsX.Length, view._dropOffs.Count(m => m.Node.SelfActive));
        Assert.DoesNotContain(view._pickUps, m => m.Node.SelfActive);
        Assert.Single(view._rows, r => r.Node.SelfActive);
        Assert.False(view._rows[0].objNumber!.SelfActive);
        Assert.False(view._objPickUpKey!.SelfActive);

        // the phone over an order holds the world, its clock included: reading the map costs no time
        var left = MapView.SecondsLeft(current);
        Assert.Equal(current.time, left);
        _h.Step(200);
        Assert.True(IsOpen(Constant.View.MAP_VIEW));
        Assert.Equal(left, MapView.SecondsLeft(current));
        Assert.Contains($"{GameUtilText(left)} left", view._rows[0].txtDetail.Value);
        Tap(view._btnClose);
        Tap(Form<PhoneView>(Constant.View.PHONE_VIEW)._btnClose);
        _h.StepUntil(() => !IsOpen(Constant.View.PHONE_VIEW), 120, "the phone closed");
        // About 2.2 s, more than one whole second, so that the count in whole seconds must have
        // dropped.
        _h.Step(130);
        Assert.True(MapView.SecondsLeft(current) < left, "the clock goes on once the phone is down");
    }

    private static string GameUtilText(int seconds) => Brivane.Utils.GameUtil.SecondFormatXX_XX(seconds);

    [Fact]
    public void Keys_and_the_pad_pick_an_order_on_the_map_and_back_closes_it_to_the_phone()
    {
        GameEntry.Task.showTaskCount = 3;
        var view = OpenMap();
        var nav = _h.Scene.FindComponent<MenuNavigator>()!;
        Assert.Same(view._rows[0].btn, nav.Focused);

        // The full name is needed because Key alone, in an expression inside this class, means the
        // helper method.
        Key(PedalPost.Engine.Input.Key.Down);
        Assert.Same(view._rows[1].btn, nav.Focused);
        Key(PedalPost.Engine.Input.Key.Enter);
        _h.Step(30);
        Assert.Equal(1, view.Selected);

        // The pad goes on from the row the keys left, 1 to 2, which shows that both devices move
        // the same focus.
        GameEntry.GameScene.Input.Virtual.SetPad(PadButton.DpadDown, true);
        _h.Step();
        GameEntry.GameScene.Input.Virtual.SetPad(PadButton.DpadDown, false);
        _h.Step(3);
        GameEntry.GameScene.Input.Virtual.SetPad(PadButton.South, true);
        _h.Step();
        GameEntry.GameScene.Input.Virtual.SetPad(PadButton.South, false);
        _h.Step(30);
        Assert.Equal(2, view.Selected);

        Key(PedalPost.Engine.Input.Key.Escape);
        _h.Step(10);
        Assert.False(IsOpen(Constant.View.MAP_VIEW));
        Assert.True(IsOpen(Constant.View.PHONE_VIEW));
        // Escape must be used up by closing the map and not reach the pause as well.
        Assert.False(_h.Scene.FindComponent<PauseComponent>()!.IsPaused);
    }
}
