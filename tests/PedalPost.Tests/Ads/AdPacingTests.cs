/*
 * Checks when interstitial and splash ads may be shown, driving the pacing objects with a replaced
 * clock and no ad service. Each test opens an AdClockScope, builds the conditions, moves the clock
 * with At and reads the state the conditions compute. The scope has to come first, because the
 * conditions count from the clock's time when they are built. Events such as InterstitialDisplayed
 * or GamePlayed are recorded at whatever second the clock then shows. Markers in the game's Prefs
 * carry the difference between a new installation and a later run.
 */
using PedalPost.Tests.Support;
using Brivane;
using Brivane.Ad;
using PedalPost.Engine.Storage;
using Xunit;
using S = Brivane.Ad.InterstitialAdConditionState;

namespace PedalPost.Tests.Ads;

/// <summary>
/// Tests of one xUnit collection do not run in parallel, which matters here because the ad clock
/// and the Prefs are reached through static members.
/// </summary>
[Collection(GameCollection.Name)]
public class AdPacingTests
{
    // launch settings: 60 s before the first, 60 s between, 2 games
    private static InterstitialAdDisplayConditions Launch() => new(60, 60, 2);

    /// <summary>
    /// Building the conditions starts the 5 s rewarded-video hold even though no video was played.
    /// The rows sit on both sides of each limit: 4 is held and 5 is not, 59 is too early and 60 is
    /// ready.
    /// </summary>
    [Theory]
    [InlineData(0, S.RewardedVideoWasPlayedRecently)]
    [InlineData(4, S.RewardedVideoWasPlayedRecently)]
    [InlineData(5, S.FirstInterstitialTooEarly)]
    [InlineData(59, S.FirstInterstitialTooEarly)]
    [InlineData(60, S.FirstInterstitialReadyToShow)]
    [InlineData(600, S.FirstInterstitialReadyToShow)]
    public void New_installation_blocks_5_s_then_waits_for_the_first_delay(double at, S expected)
    {
        using var scope = new AdClockScope();
        var c = Launch();
        scope.At(at);
        Assert.Equal(expected, c.GetCurrentConditionState());
        Assert.Equal(expected is S.FirstInterstitialReadyToShow, c.AreConditionsMet());
    }

    [Theory]
    [InlineData(60, S.InterstitialTooEarlyAndNotEnoughGamesPlayed)]
    [InlineData(119, S.InterstitialTooEarlyAndNotEnoughGamesPlayed)]
    [InlineData(120, S.InterstitialReadyToShow)]
    public void After_the_first_interstitial_the_interval_counts_from_its_close(double at, S expected)
    {
        using var scope = new AdClockScope();
        var c = Launch();
        scope.At(60);
        // The close is recorded at 60, so 119 is only 59 s into the interval and 120 completes it.
        c.InterstitialDisplayed();
        // The marker is stored at the first display, so a later run no longer waits for the first
        // delay.
        Assert.True(GameEntry.GameScene.Prefs.HasKey(InterstitialAdDisplayConditions.FIRST_APP_LAUNCH_KEY));
        scope.At(at);
        Assert.Equal(expected, c.GetCurrentConditionState());
    }

    /// <summary>
    /// With the marker already present the First states do not occur. The interval runs from
    /// construction at 0, so 60 is ready without a game played.
    /// </summary>
    [Theory]
    [InlineData(3, S.RewardedVideoWasPlayedRecently)]
    [InlineData(5, S.InterstitialTooEarlyAndNotEnoughGamesPlayed)]
    [InlineData(59, S.InterstitialTooEarlyAndNotEnoughGamesPlayed)]
    [InlineData(60, S.InterstitialReadyToShow)]
    public void A_later_run_waits_the_interval_from_init(double at, S expected)
    {
        using var scope = new AdClockScope(installationHasShownInterstitial: true);
        var c = Launch();
        scope.At(at);
        Assert.Equal(expected, c.GetCurrentConditionState());
    }

    [Fact]
    public void Games_criterion_fires_only_when_games_reach_the_maximum()
    {
        using var scope = new AdClockScope(installationHasShownInterstitial: true);
        var c = Launch();
        // Ten seconds is past the 5 s hold and short of the 60 s interval, so only the game count
        // can change the answer.
        scope.At(10);
        c.GamePlayed();
        Assert.Equal(S.InterstitialTooEarlyAndNotEnoughGamesPlayed, c.GetCurrentConditionState());
        c.GamePlayed();
        Assert.Equal(S.EnoughGamesWerePlayed, c.GetCurrentConditionState());
        Assert.True(c.AreConditionsMet());

        // with no games required the criterion holds at once
        var zero = new InterstitialAdDisplayConditions(60, 60, 0);
        // This object was built at 10, so at 20 it is 10 s old: past its own hold, with the
        // interval still running.
        scope.At(20);
        Assert.Equal(S.EnoughGamesWerePlayed, zero.GetCurrentConditionState());
    }

    [Fact]
    public void A_rewarded_video_blocks_for_5_s_and_restarts_the_interval()
    {
        using var scope = new AdClockScope(installationHasShownInterstitial: true);
        var c = Launch();
        scope.At(100);
        Assert.Equal(S.InterstitialReadyToShow, c.GetCurrentConditionState());

        // what the mediation manager records for a granted reward
        c.RewardedVideoDisplayed(true);
        // Both calls are needed: the first starts the 5 s hold, the second restarts the 60 s
        // interval. Counted from 100, the hold ends at 105 and the interval at 160.
        c.InterstitialDisplayed();
        scope.At(104);
        Assert.Equal(S.RewardedVideoWasPlayedRecently, c.GetCurrentConditionState());
        scope.At(105);
        Assert.Equal(S.InterstitialTooEarlyAndNotEnoughGamesPlayed, c.GetCurrentConditionState());
        scope.At(160);
        Assert.Equal(S.InterstitialReadyToShow, c.GetCurrentConditionState());
    }

    [Fact]
    public void Diagnostic_texts_show_elapsed_and_limits()
    {
        using var scope = new AdClockScope();
        var c = Launch();
        Assert.Equal("Ads conditions set to: 60/60/2", c.ToString());
        scope.At(3);
        Assert.Equal("RewardedVideoWasPlayedRecently - 3s/5s", c.GetCurrentStateToString());
        scope.At(30);
        Assert.Equal("FirstInterstitialTooEarly - 30s/60s", c.GetCurrentStateToString());
        c.InterstitialDisplayed();
        c.GamePlayed();
        // The interstitial was recorded at 30, hence 10s of 60s, with one of two games played.
        scope.At(40);
        Assert.Equal("InterstitialTooEarlyAndNotEnoughGamesPlayed - 10s/60s - 1/2", c.GetCurrentStateToString());
        // A value outside the enum gives an empty text, not an exception.
        Assert.Equal("", c.GetCurrentStateStatusString((S)42));
    }

    [Fact]
    public void Splash_on_a_new_installation_starts_the_delay_then_allows_after_10_s()
    {
        using var scope = new AdClockScope();
        var s = new SplashAdDisplayConditions(10);
        scope.At(1);
        // On a new installation this query has side effects: it stores the marker and starts the
        // delay at 1, so 10 is 9 s in and 11 is ready.
        Assert.Equal(SplashAdConditionState.FirstSplashAdToShow, s.GetCurrentConditionState());
        Assert.True(GameEntry.GameScene.Prefs.HasKey(SplashAdDisplayConditions.FIRST_SHOW_SPLASH_KEY));
        scope.At(10);
        Assert.Equal(SplashAdConditionState.SplashAdTooEarly, s.GetCurrentConditionState());
        Assert.Equal("SplashAdTooEarly - 9s/10s", s.GetCurrentStateToString());
        scope.At(11);
        Assert.Equal(SplashAdConditionState.SplashAdReadyToShow, s.GetCurrentConditionState());

        // the next run on this installation may show one at once
        var nextRun = new SplashAdDisplayConditions(10);
        Assert.Equal(SplashAdConditionState.SplashAdReadyToShow, nextRun.GetCurrentConditionState());
        // Another ad restarts the splash delay at 11, leaving 15 only 4 s in.
        nextRun.OtherAdsDisplayed();
        scope.At(15);
        Assert.Equal(SplashAdConditionState.SplashAdTooEarly, nextRun.GetCurrentConditionState());
    }

    [Theory]
    [InlineData(499, 0)]
    [InlineData(500, 1)]
    [InlineData(1499, 1)]
    public void Clock_reads_whole_seconds_rounded_to_nearest(int milliseconds, long expectedSecondsAfter)
    {
        using var scope = new AdClockScope();
        var start = AdClock.Now();
        scope.Clock.UtcNow = scope.Start.AddMilliseconds(milliseconds);
        Assert.Equal(expectedSecondsAfter, AdClock.Now() - start);
    }
}
