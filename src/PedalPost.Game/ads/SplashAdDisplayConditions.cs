/*
 * Paces app-open ads by a delay counted from the last recorded ad, and remembers in the
 * preferences whether the check has ever run on this installation. GetCurrentConditionState
 * decides and has a side effect: its first call stores the key and starts the delay.
 * AreConditionsMet and GetCurrentStateToString go through it, so either can use up that first
 * answer. SplashAdDisplayed and OtherAdsDisplayed restart the delay, and _gate guards the shared
 * time and flag.
 */
using System.Globalization;
using PedalPost.Engine.Storage;

namespace Brivane.Ad;

public enum SplashAdConditionState
{
    FirstSplashAdToShow = 0,
    SplashAdTooEarly = 1,
    SplashAdReadyToShow = 2,
}

/// <summary>
/// Decides whether an app-open ad may be shown. The very first check on an installation only starts
/// the delay; a later run may show one at once.
/// </summary>
public class SplashAdDisplayConditions
{
    public const string FIRST_SHOW_SPLASH_KEY = "first_show_splash";
    public const string TAG = "AdDisplayConditions";

    private readonly object _gate = new();
    private readonly int _delayInSecondsBetweenVideoAds;
    private long _lastAdTime;

    // true while the condition has never been evaluated on this installation
    private bool _firstSplashAdDisplayed;

    public SplashAdDisplayConditions() : this(10) { }

    public SplashAdDisplayConditions(int delayInSecondsBetweenVideoAds)
    {
        _delayInSecondsBetweenVideoAds = delayInSecondsBetweenVideoAds;
        _firstSplashAdDisplayed = !GameEntry.GameScene.Prefs.HasKey(FIRST_SHOW_SPLASH_KEY);
        _lastAdTime = 0;
    }

    public long LastAdTime
    {
        get { lock (_gate) return _lastAdTime; }
    }

    public SplashAdConditionState GetCurrentConditionState()
    {
        lock (_gate)
        {
            var now = AdClock.Now();
            if (_firstSplashAdDisplayed)
            {
                // The preferences are read in the constructor alone, so the flag must be cleared
                // here as well as stored.
                _firstSplashAdDisplayed = false;
                GameEntry.GameScene.Prefs.SetInt(FIRST_SHOW_SPLASH_KEY, 1);
                _lastAdTime = now;
                return SplashAdConditionState.FirstSplashAdToShow;
            }
            // Zero means that nothing has been recorded in this run, which is why a later run
            // passes at once.
            if (_lastAdTime == 0) return SplashAdConditionState.SplashAdReadyToShow;
            // With a delay of 10 and the last ad at 100, 109 is too early and 110 is ready.
            return now - _lastAdTime >= _delayInSecondsBetweenVideoAds
                ? SplashAdConditionState.SplashAdReadyToShow
                : SplashAdConditionState.SplashAdTooEarly;
        }
    }

    public bool AreConditionsMet() => GetCurrentConditionState() == SplashAdConditionState.SplashAdReadyToShow;

    public void SplashAdDisplayed()
    {
        lock (_gate) _lastAdTime = AdClock.Now();
    }

    public void OtherAdsDisplayed()
    {
        lock (_gate) _lastAdTime = AdClock.Now();
    }

    public string GetCurrentStateStatusString(SplashAdConditionState state)
    {
        lock (_gate)
        {
            return state is SplashAdConditionState.SplashAdTooEarly or SplashAdConditionState.SplashAdReadyToShow
                ? string.Format(CultureInfo.InvariantCulture, "{0:0}s/{1:0}s", AdClock.Now() - _lastAdTime, _delayInSecondsBetweenVideoAds)
                : "";
        }
    }

    public string GetCurrentStateToString()
    {
        var state = GetCurrentConditionState();
        return state + " - " + GetCurrentStateStatusString(state);
    }
}
