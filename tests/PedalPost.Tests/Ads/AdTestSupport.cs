/*
 * Gives the ad tests a controlled clock and a log of listener calls. AdClockScope replaces the
 * static ad clock and clears the pacing markers when built, then undoes both when disposed, so it
 * belongs in a using or a matching Dispose. RecordingAdListener can wrap a real listener, so a
 * test can check the calls and still get their effects.
 */
using PedalPost.Tests.Support;
using Brivane;
using Brivane.Ad;
using PedalPost.Engine.Storage;

namespace PedalPost.Tests.Ads;

/// <summary>A replaced ad clock and a clean installation (no pacing markers) for the length of a test.</summary>
public sealed class AdClockScope : IDisposable
{
    /// <summary>
    /// The field initializer runs before the constructor body, so the bare game is created before
    /// the Prefs are touched.
    /// </summary>
    private readonly BareGame _game = new();

    public AdClockScope(bool installationHasShownInterstitial = false, bool splashCheckedBefore = false)
    {
        Clock = new TestClock();
        AdClock.Current = Clock;
        // Both markers are removed before the requested ones are set, so keys left by an earlier
        // test cannot decide the state.
        GameEntry.GameScene.Prefs.DeleteKey(InterstitialAdDisplayConditions.FIRST_APP_LAUNCH_KEY);
        GameEntry.GameScene.Prefs.DeleteKey(SplashAdDisplayConditions.FIRST_SHOW_SPLASH_KEY);
        if (installationHasShownInterstitial) GameEntry.GameScene.Prefs.SetInt(InterstitialAdDisplayConditions.FIRST_APP_LAUNCH_KEY, 0);
        if (splashCheckedBefore) GameEntry.GameScene.Prefs.SetInt(SplashAdDisplayConditions.FIRST_SHOW_SPLASH_KEY, 1);
    }

    public TestClock Clock { get; }

    /// <summary>Moves the clock to this many seconds after the scope began.</summary>
    public void At(double seconds) => Clock.UtcNow = Start.AddSeconds(seconds);

    public DateTimeOffset Start { get; } = new(2026, 1, 1, 12, 0, 0, TimeSpan.Zero);

    public void Dispose()
    {
        // The clock and the markers are restored while the game is still alive; it is disposed
        // last.
        AdClock.Reset();
        GameEntry.GameScene.Prefs.DeleteKey(InterstitialAdDisplayConditions.FIRST_APP_LAUNCH_KEY);
        GameEntry.GameScene.Prefs.DeleteKey(SplashAdDisplayConditions.FIRST_SHOW_SPLASH_KEY);
        _game.Dispose();
    }
}

/// <summary>Records what an ad manager tells its listener, from whatever thread, and passes it on.</summary>
public sealed class RecordingAdListener(AdListener? inner = null) : DefaultAdListener
{
    private readonly List<string> _calls = new();

    public IReadOnlyList<string> Calls
    {
        // Returns a copy made under the lock, so a test can enumerate it while the service thread
        // adds calls.
        get { lock (_calls) return _calls.ToList(); }
    }

    private void Add(string s)
    {
        lock (_calls) _calls.Add(s);
    }

    /// <summary>
    /// Each override records first and forwards after the lock is released, so the inner listener
    /// never runs while the list is locked.
    /// </summary>
    public override void OnAdLoaded(string adId, string adType, int adCode) { Add($"loaded {adId} {adType} {adCode}"); inner?.OnAdLoaded(adId, adType, adCode); }
    public override void OnAdShow(string adId, string adType) { Add($"show {adId} {adType}"); inner?.OnAdShow(adId, adType); }
    public override void OnAdShowCompleted(string adId, string adType, int result) { Add($"completed {adId} {adType} {result}"); inner?.OnAdShowCompleted(adId, adType, result); }
    public override void OnAdClicked(string adId, string adType) { Add($"clicked {adId} {adType}"); inner?.OnAdClicked(adId, adType); }
    public override void OnAdClosed(string adId, string adType) { Add($"closed {adId} {adType}"); inner?.OnAdClosed(adId, adType); }
}
