/*
 * Plays the game through its views and virtual keys to check the minimap choice and the wrong-way
 * tip, both of which are stored as settings. RideFirstOrder brings a new game to the point where
 * an order is accepted and a way is planned; the tests then press, tap or pedal from there. Two of
 * the tests run the game twice on one data folder, disposing the first run before the second
 * starts, so what the second sees must have come from disk. The last test lets the bot ride and
 * expects no tip.
 */
using Brivane;
using Brivane.Definition;
using Brivane.UI;
using Game;
using PedalPost.Engine.Input;
using PedalPost.Tests.Support;
using Xunit;

namespace PedalPost.Tests.World;

/// <summary>What the player chooses and is told about the way, and that it is kept from one run to the next.</summary>
[Collection(GameCollection.Name)]
public sealed class RouteChoicesTests : IDisposable
{
    /// <summary>
    /// xUnit makes a new instance of the class for each test, so the folder is shared by the runs
    /// within a test but not between tests.
    /// </summary>
    private readonly string _data = TempFolder.Create();

    public void Dispose()
    {
        TempFolder.Delete(_data);
    }

    /// <summary>
    /// Polled from the first frames of a run, when GameEntry.UI may still be null; that counts as
    /// not open.
    /// </summary>
    private static bool IsOpen(string path) => GameEntry.UI != null && GameEntry.UI.HasUIFormByAssetName(path, null);

    /// <summary>A run on the shared data folder, riding the first offered order from the start cell.</summary>
    private GameHarness RideFirstOrder()
    {
        // Reached through the type and not through the harness, so a new game alone would not
        // renew it between two runs.
        BtnClickCD.Reset();
        var h = new GameHarness(dataDir: _data, play: true);
        h.StepUntil(() => IsOpen(Constant.View.ORDER_VIEW), 6000, "the first orders");
        h.Step(40);
        ((OrderView)GameEntry.UI.GetUIFormByAssetName(Constant.View.ORDER_VIEW, null)!)._items[0].btnAccept!.Press();
        var guide = h.Scene.FindComponent<RouteGuide>()!;
        // Accepting the order is not enough: the phone must have closed and the guide must have
        // planned, or the tests would act on a rider without a way.
        h.StepUntil(() => !IsOpen(Constant.View.PHONE_VIEW) && guide.HasRoute, 300, "riding with a way");
        h.Step(10);
        return h;
    }

    private static void Tap(GameHarness h, Key key)
    {
        GameEntry.GameScene.Input.Virtual.SetKey(key, true);
        // A frame must pass while the key is down, otherwise press and release would cancel out
        // before the game reads the input.
        h.Step();
        GameEntry.GameScene.Input.Virtual.SetKey(key, false);
        h.Step(2);
    }

    private static SettingView OpenSettings(GameHarness h)
    {
        GameEntry.UI.OpenUIByAssetName(Constant.View.SETTING_VIEW, UIGroups.Default, false, false, null);
        h.StepUntil(() => IsOpen(Constant.View.SETTING_VIEW), 60, "the settings");
        h.Step(30);
        return (SettingView)GameEntry.UI.GetUIFormByAssetName(Constant.View.SETTING_VIEW, null)!;
    }

    /// <summary>
    /// Handle and fill must both stand at the on position, compared exactly; a switch caught
    /// halfway reads as off.
    /// </summary>
    private static bool SwitchShowsOn(SettingView view) => view._tranMinimapOn!.LocalScale.X == 1f && view._imgMinimapFill!.FillAmount == 0f;

    [Fact]
    public void The_settings_switch_and_the_m_key_are_one_choice_for_the_minimap_kept_for_the_next_run()
    {
        using (var h = RideFirstOrder())
        {
            var minimap = h.Scene.FindComponent<RouteMinimap>()!;
            h.StepUntil(() => minimap.Drawn, 60, "the minimap");
            Tap(h, Key.M);
            Assert.False(minimap.Drawn);

            var view = OpenSettings(h);
            Assert.False(SwitchShowsOn(view));
            view._btnMinimap!.Press();
            h.Step(2);
            Assert.True(SwitchShowsOn(view));
            Assert.True(minimap.Drawn);
            // The fallback is false, so true can only come from a stored value.
            Assert.True(GameEntry.Setting.GetBool(RouteMinimap.KEY_SHOWN, false));

            view._btnMinimap.Press();
            h.Step(2);
            Assert.False(SwitchShowsOn(view));
            Assert.False(minimap.Drawn);
        }

        // the next run starts with it off, and the settings say so
        using (var h = RideFirstOrder())
        {
            var minimap = h.Scene.FindComponent<RouteMinimap>()!;
            // Gives the minimap as long as 30 frames to draw itself before its absence is taken as
            // proof.
            h.Step(30);
            Assert.False(minimap.Shown);
            Assert.False(minimap.Drawn);
            Assert.False(SwitchShowsOn(OpenSettings(h)));
        }
    }

    /// <summary>
    /// Counts tips whose node is active, so an entry that stays in the list after being hidden is
    /// ignored. The popup must already be open, as the result of the lookup is used without a
    /// check.
    /// </summary>
    private static int TipsSaying(string text) =>
        ((BubbleTipPopup)GameEntry.UI.GetUIFormByAssetName(Constant.View.BUBBLETIP_VIEW, null)!).TipList
        .Count(t => t.Node.SelfActive && t._txtContent.Value == text);

    /// <summary>The first order's way starts off behind the rider: pedalling straight on rides against it.</summary>
    private static void PedalStraightOn(GameHarness h, int frames)
    {
        GameEntry.GameScene.Input.Virtual.SetKey(Key.Up, true);
        h.Step(frames);
        // Released at the end, so steps taken after this call are not pedalled.
        GameEntry.GameScene.Input.Virtual.SetKey(Key.Up, false);
    }

    [Fact]
    public void Riding_against_the_way_brings_the_wrong_way_tip_once_and_never_again_in_a_later_run()
    {
        using (var h = RideFirstOrder())
        {
            var tip = h.Scene.FindComponent<WrongWayTip>()!;
            var guide = h.Scene.FindComponent<RouteGuide>()!;
            var map = GameEntry.Map.CurMapData!;
            var route = guide.Planner.Route;
            // The direction from the first cell of the way to the second, in columns and rows. It
            // needs a way of at least two cells; between neighbours its length is 1, so a dot
            // product below -0.5 means more than 120 degrees away from the rider's heading.
            var way = new System.Numerics.Vector3(route[1] % map.MapWidth - route[0] % map.MapWidth, 0, route[1] / map.MapWidth - route[0] / map.MapWidth);
            Assert.True(System.Numerics.Vector3.Dot(way, GameEntry.Character.Bicycle!.Node.Forward) < -0.5f, "the fixture: the way starts behind him");

            // standing facing the wrong way is no riding away
            h.Step(240);
            Assert.False(tip.Shown);

            // The same 240 frames as the wait above, so riding is the one thing that differs
            // between no tip and a tip.
            PedalStraightOn(h, 60 * 4);
            Assert.True(tip.Shown);
            Assert.Equal(1, TipsSaying(WrongWayTip.TIP));
            Assert.True(GameEntry.Setting.GetBool(WrongWayTip.KEY_SHOWN, false));
        }

        using (var h = RideFirstOrder())
        {
            var tip = h.Scene.FindComponent<WrongWayTip>()!;
            // Already true before any pedalling: Shown tells that the tip was used up at some
            // time, not that it is on screen. The count of tips below covers the screen.
            Assert.True(tip.Shown);
            PedalStraightOn(h, 60 * 4);
            Assert.Equal(0, TipsSaying(WrongWayTip.TIP));
        }
    }

    [Fact]
    public void The_bot_riding_the_way_is_never_told_it_rides_the_wrong_way()
    {
        using var h = new GameHarness(dataDir: _data, seed: 1, autopilot: true, play: true);
        var guide = h.Scene.FindComponent<RouteGuide>()!;
        var tip = h.Scene.FindComponent<WrongWayTip>()!;
        h.StepUntil(() => guide.HasRoute, 6000, "the bot riding an order");
        // Kept for the failure message, where it tells how close the bot came to the tip.
        var longest = 0f;
        for (var i = 0; i < 60 * 40; i++)
        {
            h.Step();
            longest = MathF.Max(longest, tip.AwaySeconds);
        }
        Assert.False(tip.Shown, $"away for {longest} s at most");
    }
}
