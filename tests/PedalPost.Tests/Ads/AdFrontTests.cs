/*
 * Checks the rules for showing ads: what must hold before one is shown, what becomes of the
 * callbacks passed in, and how AdComponent sits in front of a manager. Manager tests drive a fake
 * back end directly; the component tests that need a manager plant the same fake through the
 * static AdComponent.ManagerFactory before calling Init and set it back to null in a finally
 * block. Where time matters, an AdClockScope is opened first and its At moves the clock, so
 * nothing really waits.
 */
using PedalPost.Tests.Support;
using Brivane;
using Brivane.Ad;
using PedalPost.Engine.Diagnostics;
using Xunit;

namespace PedalPost.Tests.Ads;

/// <summary>
/// The tests touch static state such as AdComponent.ManagerFactory and GameEntry. xUnit runs the
/// tests of one collection one after another, so they do not disturb each other.
/// </summary>
[Collection(GameCollection.Name)]
public class AdFrontTests
{
    /// <summary>A back end whose ads are loaded when told, counting what it is asked to show.</summary>
    private sealed class FakeAdManager(AdConfig config, AdListener listener) : BaseAdManager(config, listener)
    {
        public bool FullscreenLoaded;
        public bool RewardLoaded;
        public int FullscreenShows, RewardShows, PlacementShows, SplashShows, LoadedQueries;
        public readonly List<bool> Pauses = new();
        public override void OnApplicationPause(bool pauseStatus) => Pauses.Add(pauseStatus);

        protected override void InitAd() { }
        public override bool IsFullscreenLoaded()
        {
            LoadedQueries++;
            return FullscreenLoaded;
        }
        public override bool IsRewardLoaded() => RewardLoaded;
        protected override void DoShowSplash()
        {
            // a back end that shows splash ads records them, which starts the delay
            SplashShows++;
            splashAdDisplayCondition.SplashAdDisplayed();
        }
        /// <summary>
        /// Only counts. The fake reports no close and no reward, so accepted callbacks stay queued
        /// until a test takes them out.
        /// </summary>
        protected override void DoShowFullScreenVideoAd() => FullscreenShows++;
        protected override void DoShowRewardAd() => RewardShows++;
        protected override void DoShowRewardAd(string sceneId) => PlacementShows++;
    }

    private static FakeAdManager Fake() => new(new AdConfig(), new DefaultAdListener());

    [Fact]
    public void Interstitial_needs_both_the_gate_and_a_loaded_ad()
    {
        using var scope = new AdClockScope();
        var m = Fake();
        var closes = 0;

        // a gate that allows while nothing is loaded: refused, nothing queued
        Assert.False(m.ShowFullScreenVideo(() => true, () => closes++));
        Assert.Equal(0, m.PendingCloseCallbacks);

        m.FullscreenLoaded = true;
        Assert.False(m.ShowFullScreenVideo(() => false, () => closes++));
        Assert.Equal(0, m.FullscreenShows);

        // default gate is the pacing: the constructor's defaults block the first 100 s
        Assert.False(m.ShowFullScreenVideo(() => closes++));
        scope.At(100);
        Assert.True(m.ShowFullScreenVideo(() => closes++));
        Assert.Equal(1, m.FullscreenShows);
        // Four calls passed a close callback, but only the accepted one is queued. It has not run,
        // since the fake never reports the ad as closed.
        Assert.Equal(1, m.PendingCloseCallbacks);
        Assert.Equal(0, closes);
    }

    [Fact]
    public void Rewarded_video_has_no_pacing_and_keeps_callbacks_newest_first()
    {
        using var scope = new AdClockScope();
        var m = Fake();
        var got = new List<string>();
        // Refused for want of a loaded ad, so the callback is dropped: "lost" must not turn up in
        // the list at the end.
        Assert.False(m.ShowRewardVideo(() => got.Add("lost")));
        Assert.Equal(0, m.PendingRewardCallbacks);

        m.RewardLoaded = true;
        Assert.True(m.ShowRewardVideo(() => got.Add("first")));
        Assert.True(m.ShowRewardVideo(() => got.Add("second"), "shop"));
        Assert.Equal(1, m.RewardShows);
        Assert.Equal(1, m.PlacementShows);

        // Each call hands out the newest waiting callback and removes it: second, then first, then
        // null once both are gone.
        m.GetCurrentCallBackAction()!.Invoke();
        Assert.Equal(["second"], got);
        m.GetCurrentCallBackAction()!.Invoke();
        Assert.Null(m.GetCurrentCallBackAction());
        Assert.Equal(["second", "first"], got);
    }

    [Fact]
    public void UpdateAdCd_restarts_pacing_but_keeps_the_installation_marker()
    {
        using var scope = new AdClockScope();
        var m = Fake();
        m.UpdateAdCd(60, 60, 2, 10);
        scope.At(60);
        Assert.True(m.CanShowFullScreenVideo());
        // The show is recorded before the second UpdateAdCd, so the test can tell what survives
        // the restart. The clock then moves only 10 seconds past that call, and the condition that
        // allowed an ad at 60 refuses one at 70.
        m.InterstitialCondition.InterstitialDisplayed();
        m.UpdateAdCd(60, 60, 2, 10);
        scope.At(70);
        Assert.Equal(InterstitialAdConditionState.InterstitialTooEarlyAndNotEnoughGamesPlayed, m.InterstitialCondition.GetCurrentConditionState());
    }

    [Fact]
    public void Splash_is_shown_only_when_ready()
    {
        using var scope = new AdClockScope();
        var m = Fake();
        m.ShowSplash(); // first check on the installation: never an ad
        scope.At(5);
        m.ShowSplash();
        Assert.Equal(0, m.SplashShows);
        // The check at 5 is refused and the one at 11 accepted, so the two steps enclose the
        // default delay without fixing its exact length.
        scope.At(11);
        m.ShowSplash();
        Assert.Equal(1, m.SplashShows);
    }

    [Fact]
    public void Component_without_a_manager_warns_and_refuses()
    {
        var warnings = new List<string>();
        void OnLog(LogLevel level, string message)
        {
            if (level == LogLevel.Warning) warnings.Add(message);
        }
        GameEntry.GameScene.Log.MessageLogged += OnLog;
        try
        {
            var ad = new AdComponent();
            var called = false;
            Assert.False(ad.ShowRewardVideo(() => called = true));
            Assert.False(ad.IsShowFullScreenVideo());
            ad.ShowFullScreenVideo(() => called = true);
            ad.OnApplicationPause(false);
            Assert.False(called);
            // The count is exact over the four calls above, so a call that starts or stops warning
            // breaks the test. The filter on the text leaves out unrelated warnings.
            Assert.Equal(3, warnings.Count(w => w.Contains("Ad Component Disabled!")));

            // switched off: Init builds nothing
            ad.SetAdsEnabled(false);
            ad.Init(60, 60, 2, 10);
            Assert.Null(ad.AdManager);
        }
        finally
        {
            // The log belongs to the shared scene and outlives the test, so the handler has to go
            // even when an assertion fails.
            GameEntry.GameScene.Log.MessageLogged -= OnLog;
        }
    }

    [Fact]
    public void Component_asks_the_pacing_before_the_service()
    {
        using var scope = new AdClockScope();
        FakeAdManager? built = null;
        AdComponent.ManagerFactory = (c, l) => built = new FakeAdManager(c, l) { FullscreenLoaded = true };
        try
        {
            var ad = new AdComponent();
            var listener = new RecordingAdListener();
            ad.RegisterAdListener(listener);
            ad.Init(60, 60, 2, 10);
            Assert.Same(listener, built!.Listener);
            Assert.False(ad.IsShowFullScreenVideo());
            // The fake has an ad loaded from the start, and zero queries show that the pacing
            // refused before the back end was asked.
            Assert.Equal(0, built.LoadedQueries);
            scope.At(60);
            Assert.True(ad.IsShowFullScreenVideo());
            ad.ShowFullScreenVideo();
            Assert.Equal(1, built.FullscreenShows);

            // a second Init keeps the manager and only resets the pacing
            ad.Init(60, 60, 2, 10);
            Assert.Same(built, ad.AdManager);
            Assert.False(ad.IsShowFullScreenVideo());
        }
        finally
        {
            AdComponent.ManagerFactory = null;
        }
    }

    [Fact]
    public void Resume_asks_for_a_splash_and_passes_the_resume_on()
    {
        // Marks the splash check as done by an earlier run. Without it the first resume would be
        // the installation's first check, which never shows an ad.
        using var scope = new AdClockScope(splashCheckedBefore: true);
        FakeAdManager? built = null;
        AdComponent.ManagerFactory = (c, l) => built = new FakeAdManager(c, l);
        try
        {
            var ad = new AdComponent();
            ad.Init(60, 60, 2, 10);
            ad.OnApplicationPause(true);
            Assert.Empty(built!.Pauses);
            ad.OnApplicationPause(false);
            Assert.Equal(1, built.SplashShows); // a later run may show one at once
            Assert.Equal([false], built.Pauses);
            ad.OnApplicationPause(false); // within the splash delay
            Assert.Equal(1, built.SplashShows);
        }
        finally
        {
            AdComponent.ManagerFactory = null;
        }
    }

    [Fact]
    public void Editor_manager_grants_everything_at_once()
    {
        // Needs no loaded ad and no clock: both callbacks run inside the calls that pass them,
        // which is why calls is 2 and no reward stays pending.
        var m = new EditorAdManager(new AdConfig(), new DefaultAdListener());
        var calls = 0;
        Assert.True(m.ShowRewardVideo(() => calls++));
        Assert.True(m.ShowFullScreenVideo(() => calls++));
        Assert.True(m.ShowFullScreenVideo());
        Assert.True(m.CanShowFullScreenVideo());
        Assert.Equal(2, calls);
        Assert.Equal(0, m.PendingRewardCallbacks);
    }
}
