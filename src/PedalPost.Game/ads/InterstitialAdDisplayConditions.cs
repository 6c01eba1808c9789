/*
 * Paces interstitials by the time since the last one, the time since the last rewarded video and
 * the number of games played. InterstitialDisplayed, RewardedVideoDisplayed and GamePlayed feed
 * that state, GetCurrentConditionState turns it into one enum value, and IsShowable reduces the
 * value to yes or no. Timers and the game counter live in the object and restart with a new one;
 * the mark that a first interstitial was shown is kept in the preferences.
 */
using System.Globalization;
using PedalPost.Engine.Storage;

namespace Brivane.Ad;

/// <summary>
/// Names the reason as well as the verdict: three of the values permit a show (see IsShowable), the
/// other three say what is holding it back.
/// </summary>
public enum InterstitialAdConditionState
{
    FirstInterstitialReadyToShow = 0,
    FirstInterstitialTooEarly = 1,
    InterstitialTooEarlyAndNotEnoughGamesPlayed = 2,
    EnoughGamesWerePlayed = 3,
    RewardedVideoWasPlayedRecently = 4,
    InterstitialReadyToShow = 5,
}

/// <summary>
/// Decides whether an interstitial may be shown now. Timers start when the object is built, so the
/// first seconds of a run are always blocked. The ad service reports shows from its own thread, hence
/// the lock around the fields.
/// </summary>
public class InterstitialAdDisplayConditions
{
    /// <summary>
    /// The presence of this key is the whole signal: the constructor asks HasKey, and the number
    /// stored under it is 0.
    /// </summary>
    public const string FIRST_APP_LAUNCH_KEY = "Interstitial.FirstAppLaunch";

    /// <summary>A rewarded video holds interstitials back this long.</summary>
    public const int REWARDED_VIDEO_HOLD_SECONDS = 5;

    private readonly object _gate = new();
    private readonly int _delayInSecondsBeforeFirstInterstitialAd;
    private readonly int _delayInSecondsBetweenInterstitialAds;
    private readonly int _maxGamesPlayedBetweenInterstitials;
    /// <summary>
    /// Chooses which delay applies: the one before the first interstitial while false, the one
    /// between interstitials once true.
    /// </summary>
    private bool _firstInterstitialDisplayed;
    private int _gamesPlayedSinceLastInterstitial;
    private long _lastInterstitialTime;
    private readonly bool _rewardedVideosDelayFullscreen;
    private long _lastRewardedVideoTime;

    public const string TAG = "AdDisplayConditions";

    public InterstitialAdDisplayConditions() : this(100, 100, 2) { }

    public InterstitialAdDisplayConditions(int delayInSecondsBeforeFirstInterstitialAdAd, int delayInSecondsBetweenInterstitialAds,
        int maxGamesBetweenInterstitialAds)
    {
        _delayInSecondsBeforeFirstInterstitialAd = delayInSecondsBeforeFirstInterstitialAdAd;
        _delayInSecondsBetweenInterstitialAds = delayInSecondsBetweenInterstitialAds;
        _maxGamesPlayedBetweenInterstitials = maxGamesBetweenInterstitialAds;
        _firstInterstitialDisplayed = GameEntry.GameScene.Prefs.HasKey(FIRST_APP_LAUNCH_KEY);
        _gamesPlayedSinceLastInterstitial = 0;
        // One clock reading starts both timers, so even with a first delay of 0 the rewarded-video
        // hold blocks the first 5 seconds.
        var now = AdClock.Now();
        _lastInterstitialTime = now;
        _lastRewardedVideoTime = now;
        _rewardedVideosDelayFullscreen = true;
    }

    public bool RewardedVideosDelayFullscreen => _rewardedVideosDelayFullscreen;

    public bool FirstInterstitialDisplayed
    {
        get { lock (_gate) return _firstInterstitialDisplayed; }
    }

    public int GamesPlayedSinceLastInterstitial
    {
        get { lock (_gate) return _gamesPlayedSinceLastInterstitial; }
    }

    public long LastInterstitialTime
    {
        get { lock (_gate) return _lastInterstitialTime; }
    }

    public long LastRewardedVideoTime
    {
        get { lock (_gate) return _lastRewardedVideoTime; }
        // Overwrites the hold's start directly; a later time than now lengthens the hold, because
        // the difference turns negative.
        set { lock (_gate) _lastRewardedVideoTime = value; }
    }

    /// <summary>
    /// The rewarded-video hold is tested first and overrides everything else, including enough
    /// games or enough elapsed time.
    /// </summary>
    public InterstitialAdConditionState GetCurrentConditionState()
    {
        lock (_gate)
        {
            var now = AdClock.Now();
            // The comparison is strict: 4 seconds after a rewarded video still blocks, 5 seconds
            // no longer does.
            if (_rewardedVideosDelayFullscreen && now - _lastRewardedVideoTime < REWARDED_VIDEO_HOLD_SECONDS)
            {
                return InterstitialAdConditionState.RewardedVideoWasPlayedRecently;
            }
            var elapsed = now - _lastInterstitialTime;
            if (_firstInterstitialDisplayed)
            {
                // Time or games suffices, time being tested first. With 100 s and 2 games: 40 s
                // and 1 game is too early, 40 s and 2 games is enough games, 100 s with no game is
                // ready.
                if (elapsed >= _delayInSecondsBetweenInterstitialAds) return InterstitialAdConditionState.InterstitialReadyToShow;
                if (_gamesPlayedSinceLastInterstitial >= _maxGamesPlayedBetweenInterstitials) return InterstitialAdConditionState.EnoughGamesWerePlayed;
                return InterstitialAdConditionState.InterstitialTooEarlyAndNotEnoughGamesPlayed;
            }
            // Games do not shorten the wait for the first interstitial: with a delay of 100, five
            // games at 99 s are still too early, and 100 s is ready.
            return elapsed < _delayInSecondsBeforeFirstInterstitialAd
                ? InterstitialAdConditionState.FirstInterstitialTooEarly
                : InterstitialAdConditionState.FirstInterstitialReadyToShow;
        }
    }

    public bool AreConditionsMet() => IsShowable(GetCurrentConditionState());

    internal static bool IsShowable(InterstitialAdConditionState state) =>
        state is InterstitialAdConditionState.FirstInterstitialReadyToShow
            or InterstitialAdConditionState.EnoughGamesWerePlayed
            or InterstitialAdConditionState.InterstitialReadyToShow;

    /// <summary>Records a shown interstitial; the first one ever is remembered for later runs.</summary>
    public void InterstitialDisplayed()
    {
        lock (_gate)
        {
            // The preference is written once, on the change from false to true; later shows touch
            // just the counter and the timer.
            if (!_firstInterstitialDisplayed)
            {
                _firstInterstitialDisplayed = true;
                GameEntry.GameScene.Prefs.SetInt(FIRST_APP_LAUNCH_KEY, 0);
            }
            // Both halves of the pacing restart under one lock, so a concurrent check cannot see a
            // fresh timer with an old game count.
            _gamesPlayedSinceLastInterstitial = 0;
            _lastInterstitialTime = AdClock.Now();
        }
    }

    /// <summary>
    /// The hold restarts whether or not the video was watched to its end.
    /// </summary>
    public void RewardedVideoDisplayed(bool completed)
    {
        lock (_gate)
        {
            if (_rewardedVideosDelayFullscreen) _lastRewardedVideoTime = AdClock.Now();
        }
    }

    public void GamePlayed()
    {
        // The increment reads and writes the field, so it needs the lock to avoid losing a count
        // against a reset on another thread.
        lock (_gate) _gamesPlayedSinceLastInterstitial++;
    }

    public override string ToString() =>
        string.Format(CultureInfo.InvariantCulture, "Ads conditions set to: {0}/{1}/{2}",
            _delayInSecondsBeforeFirstInterstitialAd, _delayInSecondsBetweenInterstitialAds, _maxGamesPlayedBetweenInterstitials);

    /// <summary>
    /// Formats progress towards the limit that matters for the state the caller passes in; the
    /// state is not worked out again here. With 40 s elapsed, a delay of 100, one game and a limit
    /// of 2, the too-early state gives "40s/100s - 1/2".
    /// </summary>
    public string GetCurrentStateStatusString(InterstitialAdConditionState state)
    {
        lock (_gate)
        {
            var now = AdClock.Now();
            var sinceInterstitial = now - _lastInterstitialTime;
            return state switch
            {
                InterstitialAdConditionState.FirstInterstitialReadyToShow or InterstitialAdConditionState.FirstInterstitialTooEarly =>
                    string.Format(CultureInfo.InvariantCulture, "{0:0}s/{1:0}s", sinceInterstitial, _delayInSecondsBeforeFirstInterstitialAd),
                InterstitialAdConditionState.InterstitialTooEarlyAndNotEnoughGamesPlayed or InterstitialAdConditionState.EnoughGamesWerePlayed =>
                    string.Format(CultureInfo.InvariantCulture, "{0:0}s/{1:0}s - {2:0}/{3:0}", sinceInterstitial,
                        _delayInSecondsBetweenInterstitialAds, _gamesPlayedSinceLastInterstitial, _maxGamesPlayedBetweenInterstitials),
                InterstitialAdConditionState.RewardedVideoWasPlayedRecently =>
                    string.Format(CultureInfo.InvariantCulture, "{0:0}s/{1:0}s", now - _lastRewardedVideoTime, REWARDED_VIDEO_HOLD_SECONDS),
                InterstitialAdConditionState.InterstitialReadyToShow =>
                    string.Format(CultureInfo.InvariantCulture, "{0:0}s/{1:0}s", sinceInterstitial, _delayInSecondsBetweenInterstitialAds),
                _ => "",
            };
        }
    }

    public string GetCurrentStateToString()
    {
        var state = GetCurrentConditionState();
        return string.Format(CultureInfo.InvariantCulture, "{0} - {1}", state, GetCurrentStateStatusString(state));
    }
}
