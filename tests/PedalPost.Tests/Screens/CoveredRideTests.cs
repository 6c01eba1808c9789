/*
 * Checks that a covered ride stands still and that its keys go to whatever covers it. The
 * constructor installs an ad configuration and a screen factory, then starts the game and waits
 * for the gaming procedure; each test takes an order through RideAnOrder, covers the ride and
 * compares the clock, position or trace before and after. Input goes through the virtual keys and
 * takes effect only as frames are stepped, so each key change is followed by a Step.
 */
using System.Numerics;
using Brivane;
using Brivane.Ad;
using Brivane.Ad.Service;
using Brivane.Definition;
using Brivane.Procedure;
using Brivane.UI;
using Brv;
using Game;
using Game.Component;
using PedalPost.Engine.Input;
using PedalPost.Engine.Time;
using PedalPost.Tests.Ads;
using PedalPost.Tests.Support;
using Xunit;

namespace PedalPost.Tests.Screens;

/// <summary>
/// What covers the ride takes it over: the phone (and its settings and garage) holds an order's clock and
/// the world, and an advertisement over the ride takes the keys from the bicycle and keeps them off its
/// own click area.
/// </summary>
[Collection(GameCollection.Name)]
public sealed class CoveredRideTests : IDisposable
{
    private readonly AdClockScope _clock = new();
    private readonly GameHarness _h;
    /// <summary>
    /// Filled by the screen factory once the game creates its ad screen, so it is null until then.
    /// </summary>
    private AdScreen? _ad;

    public CoveredRideTests()
    {
        var config = new BuildConfig();
        config.MarloI18n.AdConfig = new AdConfig { AppId = "app", BannerAdId = "b", FullscreenAdId = "i", RewardAdId = "r" };
        config.AdServiceStandIn = new AdServiceStandInConfig { LoadDelaySeconds = 0, RewardedVideoSeconds = 4, InterstitialSeconds = 3, InterstitialClosableAfterSeconds = 2 };
        BuildConfig.Override(config);
        // The configuration and the factory are static and have to be in place before the harness
        // below starts the game. With autoWatch off, the test decides when the ad is closed.
        LocalAdServiceReceiver.ScreenFactory = scene => _ad = new AdScreen(scene, autoWatch: false);
        BtnClickCD.Reset();
        _h = new GameHarness(play: true);
        _h.StepUntil(() => GameEntry.Procedure?.CurrentProcedure is ProcedureGaming, 6000, "riding");
        _h.Step(30);
    }

    public void Dispose()
    {
        // The game goes down first, while its configuration is still in force; the statics are
        // then put back for the next test.
        _h.Dispose();
        LocalAdServiceReceiver.ScreenFactory = null;
        BuildConfig.Override(null);
        _clock.Dispose();
    }

    private static bool IsOpen(string path) => GameEntry.UI.HasUIFormByAssetName(path, null);

    private void Tap(Key key)
    {
        GameEntry.GameScene.Input.Virtual.SetKey(key, true);
        // The press must last at least one frame to be seen; the frames after the release let the
        // game answer it.
        _h.Step();
        GameEntry.GameScene.Input.Virtual.SetKey(key, false);
        _h.Step(3);
    }

    private static PointerArrowEntity Arrow() =>
        GameEntry.Entity.GetEntityGroup("Toy")!.Entities.OfType<PointerArrowEntity>().Single();

    /// <summary>Takes a timed order from the list the ride opened with and rides off with the up key held.</summary>
    private PointerArrowEntity RideAnOrder()
    {
        // Prefers an order with a time limit, since the phone test watches a clock run; the first
        // order is the fallback.
        var order = GameEntry.Task.TaskList.FirstOrDefault(o => o.time > 0) ?? GameEntry.Task.TaskList[0];
        GameEntry.Event.Fire(null, AcceptOrderEventArgs.Create(order.taskID));
        // Accepting is only an event, so this waits for its results: the arrow exists and the
        // phone no longer covers the ride.
        _h.StepUntil(() => GameEntry.Entity.GetEntityGroup("Toy")!.Entities.OfType<PointerArrowEntity>().Any() && !IsOpen(Constant.View.PHONE_VIEW), 200, "the order's arrow");
        var arrow = Arrow();
        arrow.OnRefresh(60);
        // The key is still down when this returns. A test that needs it up has to release it.
        GameEntry.GameScene.Input.Virtual.SetKey(Key.Up, true);
        _h.Step(60);
        return arrow;
    }

    private Vector3 Bike => GameEntry.Character.Bicycle!.Node.Position;

    /// <summary>
    /// Null stands for the phone alone, with no card opened over it.
    /// </summary>
    public static TheoryData<string?> CardsOverThePhone => new() { null, Constant.View.SETTING_VIEW, Constant.View.GARAGE_VIEW };

    [Theory]
    [MemberData(nameof(CardsOverThePhone))]
    public void The_phone_and_its_cards_hold_the_order_clock_and_the_ride_until_they_are_closed(string? card)
    {
        var arrow = RideAnOrder();
        var pause = _h.Scene.FindComponent<PauseComponent>()!;
        Assert.False(pause.IsPaused);

        // Tab on the ride opens the phone, the up key still held
        Tap(Key.Tab);
        _h.StepUntil(() => IsOpen(Constant.View.PHONE_VIEW), 60, "the phone");
        if (card != null)
        {
            GameEntry.Event.Fire(null, ShowViewEventArgs.Create(card));
            _h.StepUntil(() => IsOpen(card), 60, card);
        }
        _h.Step(2);
        // Taken two frames after the cover opened, so the exact comparisons after 240 more frames
        // allow no drift at all.
        var (clock, bike, time) = (arrow.CurTime, Bike, GameEntry.GameScene.Clock.Time);
        _h.Step(240);
        Assert.True(pause.IsPaused);
        Assert.Equal(clock, arrow.CurTime);
        Assert.Equal(bike, Bike);
        Assert.Equal(time, GameEntry.GameScene.Clock.Time);
        Assert.DoesNotContain(_h.TraceOf("analytics"), l => l.StartsWith("level_fail"));

        // Esc closes the card, then the phone: the ride goes on where it stood
        for (var i = 0; i < 4 && IsOpen(Constant.View.PHONE_VIEW); i++)
        {
            // Each Escape closes one layer, so a card over the phone takes two. The limit of four
            // passes turns a phone that won't close into a failed assertion, not an endless loop.
            Tap(Key.Escape);
            _h.Step(20);
        }
        Assert.False(IsOpen(Constant.View.PHONE_VIEW));
        Assert.False(pause.IsPaused);
        Assert.Equal(1f, GameEntry.GameScene.Clock.TimeScale);
        // The up key has been held since RideAnOrder, so the bicycle moves again with no new
        // press.
        _h.Step(150);
        Assert.True(arrow.CurTime < clock, "the clock runs again");
        Assert.NotEqual(bike, Bike);
    }

    [Fact]
    public void Giving_the_order_up_on_the_phone_lets_the_world_go_on_under_the_list()
    {
        RideAnOrder();
        var pause = _h.Scene.FindComponent<PauseComponent>()!;
        Tap(Key.Tab);
        _h.StepUntil(() => IsOpen(Constant.View.PHONE_VIEW), 60, "the phone");
        _h.Step(40);
        Assert.True(pause.IsPaused);
        var phone = (PhoneView)GameEntry.UI.GetUIFormByAssetName(Constant.View.PHONE_VIEW, null)!;
        // Clears the click guard, which could otherwise swallow the direct call below.
        BtnClickCD.Reset();
        phone.OnClickCancel();
        _h.StepUntil(() => IsOpen(Constant.View.ORDER_VIEW), 60, "the list");
        _h.Step(2);
        Assert.False(pause.IsPaused);
        var time = GameEntry.GameScene.Clock.Time;
        _h.Step(30);
        // Only the world's clock is checked here: with the order given up, the list may cover the
        // ride without pausing it.
        Assert.True(GameEntry.GameScene.Clock.Time > time);
    }

    [Fact]
    public void An_interstitial_over_the_ride_takes_the_pedal_keys_and_never_gives_them_to_its_click_area()
    {
        _h.Step();
        GameEntry.Ad.Init(60, 60, 2, 10);
        var ads = (TradPlusAdManager)GameEntry.Ad.AdManager!;
        ads.UpdateAdCd(0, 0, 2, 10);
        _h.Step();
        Assert.True(ads.Service.WaitForIdle(TimeSpan.FromSeconds(5)));
        RideAnOrder();
        // Released before counting, so no ride key is down when the ad opens and the count stays
        // put unless a key leaks through.
        GameEntry.GameScene.Input.Virtual.SetKey(Key.Up, false);
        _h.Step(10);
        var nav = _h.Scene.FindComponent<MenuNavigator>()!;
        var ridesBefore = _h.TraceOf("analytics").Count(l => l.StartsWith(ControlView.TapEvent));
        Assert.True(ridesBefore > 0, "the up key rode before the ad");

        _clock.At(6);
        Assert.True(ads.ShowFullScreenVideo());
        _h.Step(2);
        Assert.NotNull(_ad!.Showing);
        Assert.False(_ad.CloseVisible);
        // while the close is still hidden, nothing has the focus
        Assert.Null(nav.Focused);
        // Each key is tapped and then held, to cover both kinds of press. That takes 4 + 20 + 2 =
        // 26 frames a key, 104 in all. A longer loop could run past the two seconds after which
        // the ad may be closed, and Enter would then close it.
        foreach (var key in new[] { Key.Space, Key.Enter, Key.Up, Key.W })
        {
            Tap(key);
            GameEntry.GameScene.Input.Virtual.SetKey(key, true);
            _h.Step(20);
            GameEntry.GameScene.Input.Virtual.SetKey(key, false);
            _h.Step(2);
        }
        // A click reported by the ad service could arrive late, so its work is finished and one
        // frame stepped before the trace is searched for clicks.
        Assert.True(ads.Service.WaitForIdle(TimeSpan.FromSeconds(5)));
        _h.Step();
        Assert.DoesNotContain(_h.TraceOf("analytics"), l => l.StartsWith(TradPlusAdListener.EVENT_AD_CLICK));
        Assert.Equal(ridesBefore, _h.TraceOf("analytics").Count(l => l.StartsWith(ControlView.TapEvent)));
        Assert.False(GameEntry.Character.Bicycle!.isPointerDown);

        // once it can be closed the focus starts on the close, and Enter closes the ad
        _h.Step(130);
        Assert.True(_ad.CloseVisible);
        Assert.Same(_ad.CloseButton, nav.Focused);
        // The same key did nothing in the loop above; it works now because the focus is on the
        // close button.
        Tap(Key.Enter);
        Assert.True(ads.Service.WaitForIdle(TimeSpan.FromSeconds(5)));
        _h.Step(3);
        Assert.Null(_ad.Showing);
        Assert.DoesNotContain(_h.TraceOf("analytics"), l => l.StartsWith(TradPlusAdListener.EVENT_AD_CLICK));

        // the ride has its keys back
        GameEntry.GameScene.Input.Virtual.SetKey(Key.Up, true);
        _h.Step(10);
        // Exactly one more: a fresh press held for ten frames counts as one tap, and none of the
        // presses made during the ad turn up late.
        Assert.Equal(ridesBefore + 1, _h.TraceOf("analytics").Count(l => l.StartsWith(ControlView.TapEvent)));
    }
}
