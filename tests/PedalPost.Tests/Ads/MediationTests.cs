/*
 * Tests the ad manager together with the local ad service, from loading through showing to
 * rewards, closes, clicks and analytics. The service reports on its own thread, while reward and
 * close callbacks wait for the next frame of the game. Tests therefore first wait until the
 * service is idle and then step the harness, and some check the moment between the two. Sessions
 * are advanced by hand with Advance, and pacing follows the separate ad clock, so neither depends
 * on real time.
 */
using Brivane;
using Brivane.Ad;
using Brivane.Ad.Service;
using Brivane.Analysis.StandIns;
using PedalPost.Engine.Time;
using PedalPost.Tests.Support;
using Xunit;

namespace PedalPost.Tests.Ads;

/// <summary>The mediation manager in the real scene, over the local ad service and its worker thread.</summary>
[Collection(GameCollection.Name)]
public sealed class MediationTests : IDisposable
{
    /// <summary>
    /// Upper limit for the service's thread to finish its work; running past it fails the assertion
    /// around the call.
    /// </summary>
    private static readonly TimeSpan Wait = TimeSpan.FromSeconds(5);

    /// <summary>
    /// Initializers run before the constructor body, so the ad clock is already replaced when the
    /// harness starts.
    /// </summary>
    private readonly AdClockScope _clock = new();
    private readonly GameHarness _h;
    /// <summary>
    /// Wrapping the real listener keeps its analytics events flowing while the calls are recorded.
    /// </summary>
    private readonly RecordingAdListener _listener = new(new TradPlusAdListener());

    public MediationTests()
    {
        // The override precedes the harness, so what the harness starts finds these ad units.
        BuildConfig.Override(Config(rewardAdId: "rv-unit", fullscreenAdId: "int-unit"));
        _h = new GameHarness();
        _h.Step();
    }

    public void Dispose()
    {
        // Taken down in reverse order: the harness goes while its configuration and clock are
        // still in place.
        _h.Dispose();
        BuildConfig.Override(null);
        _clock.Dispose();
    }

    private static BuildConfig Config(string rewardAdId, string fullscreenAdId)
    {
        var config = new BuildConfig();
        config.MarloI18n.AdConfig = new AdConfig
        {
            AppId = "app", BannerAdId = "banner-unit", FullscreenAdId = fullscreenAdId, RewardAdId = rewardAdId,
        };
        // The tests count on these lengths: 15 s earns the reward, and an interstitial can be
        // closed from 3 s.
        config.AdServiceStandIn = new AdServiceStandInConfig
        {
            LoadDelaySeconds = 0, RewardedVideoSeconds = 15, InterstitialSeconds = 5, InterstitialClosableAfterSeconds = 3,
        };
        return config;
    }

    /// <summary>A manager as the launch builds it (launch pacing), with its ads loaded.</summary>
    private TradPlusAdManager Manager(bool waitForAds = true)
    {
        var m = new TradPlusAdManager(BuildConfig.Load().MarloI18n.AdConfig, _listener);
        m.UpdateAdCd(60, 60, 2, 10);
        _h.Step(); // the receiver starts
        // Without ad units there is nothing to wait for, so such tests pass false and wait for the
        // service themselves.
        if (waitForAds)
        {
            Assert.True(m.Service.WaitForIdle(Wait));
            Assert.True(m.IsRewardLoaded() && m.IsFullscreenLoaded(), "ads loaded");
        }
        return m;
    }

    /// <summary>Lets the service's thread deliver, then runs one frame (one dispatcher pass).</summary>
    private void Deliver(TradPlusAdManager m, int frames = 1)
    {
        // The wait must come first; a frame stepped too early could pass before the service has
        // queued its callback.
        Assert.True(m.Service.WaitForIdle(Wait));
        _h.Step(frames);
    }

    /// <summary>
    /// Returns the ad_type of each matching record in log order. Only one service's records are
    /// read, so an event logged for several services is not counted more than once.
    /// </summary>
    private List<string> AnalyticsEvents(string eventId) =>
        AnalyticsLog.ReadAll()
            .Where(e => e.GetProperty("service").GetString() == "FIREBASE" && e.GetProperty("id").GetString() == eventId)
            .Select(e => e.GetProperty("params").GetProperty("ad_type").GetString()!)
            .ToList();

    [Fact]
    public void Reward_callback_runs_on_the_main_thread_at_the_next_dispatcher_pass()
    {
        var m = Manager();
        var mainThread = Environment.CurrentManagedThreadId;
        var rewardedOn = new List<int>();
        Assert.True(m.ShowRewardVideo(() => rewardedOn.Add(Environment.CurrentManagedThreadId)));
        var session = m.Service.CurrentSession!;
        Assert.Equal(AdKind.RewardedVideo, session.Kind);
        Assert.Equal(0f, GameEntry.GameScene.Clock.TimeScale); // the game stands still behind the ad

        session.Advance(15); // watched to the end
        Assert.True(m.Service.WaitForIdle(Wait));
        // The service has finished and the listener already knows of the close, yet the callback
        // has not run: it needs the frame below.
        Assert.Empty(rewardedOn);
        Assert.Contains("closed rv-unit rewardVideo", _listener.Calls);

        _h.Step();
        Assert.Equal([mainThread], rewardedOn);
        Assert.True(session.IsClosed); // the headless viewer closes a finished ad
        Assert.Equal(1f, GameEntry.GameScene.Clock.TimeScale);

        // a granted reward counts as an interstitial and holds the next one back
        _clock.At(3);
        Assert.Equal(InterstitialAdConditionState.RewardedVideoWasPlayedRecently, m.InterstitialCondition.GetCurrentConditionState());
        Assert.False(m.ShowFullScreenVideo());
        // At 3 s the hold that starts at construction gives the same state, so this flag is what
        // shows that the reward was counted as an interstitial.
        Assert.True(m.InterstitialCondition.FirstInterstitialDisplayed);

        Deliver(m);
        Assert.Equal(["rv"], AnalyticsEvents("AdImpression"));
        Assert.Contains(_h.TraceOf("analytics"), l => l == "AdImpression ad_type=rv");
    }

    [Fact]
    public void Rewarded_video_closed_early_changes_nothing()
    {
        var m = Manager();
        var before = m.InterstitialCondition.LastRewardedVideoTime;
        var rewarded = 0;
        Assert.True(m.ShowRewardVideo(() => rewarded++));
        // Moving the clock makes a wrongly recorded reward time differ from the saved one.
        _clock.At(30);
        var session = m.Service.CurrentSession!;
        // One second short of the 15 s that earn the reward.
        session.Advance(14);
        Assert.True(session.Close());
        Deliver(m, 3);

        Assert.Equal(0, rewarded);
        Assert.False(session.RewardGranted);
        Assert.Equal(before, m.InterstitialCondition.LastRewardedVideoTime);
        Assert.False(m.InterstitialCondition.FirstInterstitialDisplayed);
        Assert.DoesNotContain(_listener.Calls, c => c.StartsWith("closed"));
        Assert.Equal(1, m.PendingRewardCallbacks); // stays buried
    }

    [Fact]
    public void Second_rewarded_video_rewards_only_its_own_callback()
    {
        var m = Manager();
        var got = new List<string>();
        Assert.True(m.ShowRewardVideo(() => got.Add("first")));
        Assert.True(m.Service.CurrentSession!.Close());
        Deliver(m); // reload after the show
        Assert.True(m.IsRewardLoaded());

        Assert.True(m.ShowRewardVideo(() => got.Add("second")));
        m.Service.CurrentSession!.Advance(15);
        Deliver(m);
        Assert.Equal(["second"], got);
        // Two callbacks were handed over and the reward used the newer one, so the first remains
        // pending.
        Assert.Equal(1, m.PendingRewardCallbacks);
    }

    [Fact]
    public void Interstitial_close_runs_its_callback_and_restarts_the_interval()
    {
        var m = Manager();
        _clock.At(59);
        // The first delay is 60 s, so 59 is refused and 60 is allowed.
        Assert.False(m.ShowFullScreenVideo());
        _clock.At(60);
        var closed = 0;
        Assert.True(m.ShowFullScreenVideo(() => closed++));
        var session = m.Service.CurrentSession!;
        Assert.Equal(AdKind.Interstitial, session.Kind);
        session.Advance(2);
        // Two of the three seconds have passed, so Close returns false and the session stays open;
        // one more second makes it succeed.
        Assert.False(session.Close()); // no close button yet
        session.Advance(1);
        Assert.True(session.Close());
        Assert.True(m.Service.WaitForIdle(Wait));
        // Like the reward, the close callback waits for a frame, even though the service is done.
        Assert.Equal(0, closed);
        _h.Step();
        Assert.Equal(1, closed);
        Assert.True(m.InterstitialCondition.FirstInterstitialDisplayed);

        _clock.At(90);
        // Shows that an ad is ready, so the refusal below comes from pacing: only 30 of the 60 s
        // since the close have passed.
        Assert.True(m.IsFullscreenLoaded());
        Assert.False(m.ShowFullScreenVideo());
        _clock.At(120);
        Assert.True(m.ShowFullScreenVideo());
        // Two shows succeeded; the refused attempts logged no impression.
        Assert.Equal(["int", "int"], AnalyticsEvents("AdImpression"));
    }

    [Fact]
    public void Clicks_from_the_service_thread_reach_analytics()
    {
        var m = Manager();
        Assert.True(m.ShowRewardVideo(null));
        m.Service.CurrentSession!.Click();
        // No frame is stepped here: clicks are passed to the listener and analytics directly from
        // the service's thread.
        Assert.True(m.Service.WaitForIdle(Wait));
        Assert.Contains("clicked rv-unit rewardVideo", _listener.Calls);
        Assert.Equal(["rv"], AnalyticsEvents("AdClick"));
    }

    [Fact]
    public void Banner_asked_for_at_the_top_sits_at_the_bottom_centre()
    {
        var m = Manager();
        m.ShowBanner(BannerPosition.TOP, null);
        Assert.Equal(new LocalAdService.BannerInfo("banner-unit", AdPosition.BottomCenter, true), m.Service.GetBanner("banner-unit"));
        m.HideBannerAd();
        // Hiding keeps the banner's entry and only clears its Visible flag.
        Assert.False(m.Service.GetBanner("banner-unit")!.Visible);
        Assert.True(m.Service.WaitForIdle(Wait));
        Assert.Contains("loaded banner-unit banner 2000", _listener.Calls);
    }

    [Theory]
    [InlineData("", "int-unit")]
    [InlineData("rv-unit", "")]
    public void Empty_ad_unit_shows_nothing(string rewardAdId, string fullscreenAdId)
    {
        // Replaces the constructor's configuration before Manager reads it.
        BuildConfig.Override(Config(rewardAdId, fullscreenAdId));
        var m = Manager(waitForAds: false);
        Assert.True(m.Service.WaitForIdle(Wait));
        // At 60 s the pacing would allow an interstitial, so a refusal can only come from the
        // missing ad unit.
        _clock.At(60);
        var rewarded = 0;
        if (rewardAdId == "")
        {
            Assert.False(m.ShowRewardVideo(() => rewarded++));
            Assert.Contains("loaded  rewardVideo -1", _listener.Calls);
        }
        else
        {
            Assert.False(m.ShowFullScreenVideo());
        }
        Assert.Null(m.Service.CurrentSession);
        Assert.DoesNotContain(_listener.Calls, c => c.StartsWith("show"));
        // A refused show must not leave its callback pending, or a later reward could run it.
        Assert.Equal(0, m.PendingRewardCallbacks);
    }

    [Fact]
    public void Launch_builds_the_mediation_manager_through_the_component()
    {
        // The listener is registered before Init, which builds the manager with it.
        GameEntry.Ad.RegisterAdListener(new TradPlusAdListener());
        GameEntry.Ad.Init(60, 60, 2, 10);
        var m = Assert.IsType<TradPlusAdManager>(GameEntry.Ad.AdManager);
        Assert.IsType<TradPlusAdListener>(m.Listener);
        Assert.Equal("app", m.Config.AppId);
        Assert.True(m.Service.WaitForIdle(Wait));
        Assert.Equal("app", m.Service.AppId);
        Assert.True(GameEntry.Ad.IsShowRewardVideo());
        // A rewarded video needs only a loaded ad, while the interstitial still has its 60 s first
        // delay ahead, as the clock has not moved.
        Assert.False(GameEntry.Ad.IsShowFullScreenVideo());
    }
}
