namespace Brivane.Ad;

/// <summary>
/// What every ad back end shares: pacing, and the two stacks of callbacks waiting for a reward or a
/// close. The stacks are only touched on the main thread.
/// </summary>
public abstract class BaseAdManager
{
    public const string TAG = "BrivaneAds";

    protected Action? OnBannerLoaded;
    protected InterstitialAdDisplayConditions interstitialAdDisplayCondition;
    protected SplashAdDisplayConditions splashAdDisplayCondition;
    protected readonly Stack<Action> actions;
    protected readonly Stack<Action> interstitialActions;
    protected readonly AdConfig adConfig;
    protected readonly AdListener adListener;

    protected BaseAdManager(AdConfig adConfig, AdListener adListener)
    {
        actions = new Stack<Action>();
        interstitialActions = new Stack<Action>();
        this.adConfig = adConfig;
        this.adListener = adListener;
        interstitialAdDisplayCondition = new InterstitialAdDisplayConditions(100, 100, 2);
        splashAdDisplayCondition = new SplashAdDisplayConditions(10);
        // a back end sets itself up here, after the fields above exist
        InitAd();
    }

    public InterstitialAdDisplayConditions InterstitialCondition => interstitialAdDisplayCondition;
    public SplashAdDisplayConditions SplashCondition => splashAdDisplayCondition;
    public AdConfig Config => adConfig;
    public AdListener Listener => adListener;

    /// <summary>Reward callbacks still waiting (the newest on top).</summary>
    public int PendingRewardCallbacks => actions.Count;

    /// <summary>Close callbacks of interstitials still waiting.</summary>
    public int PendingCloseCallbacks => interstitialActions.Count;

    public virtual void ShowBanner(BannerPosition position, Action? onBannerLoaded) => OnBannerLoaded = onBannerLoaded;

    public virtual void RemoveBannerAd() { }

    public virtual void HideBannerAd() { }

    public virtual void ReshowBannerAd() { }

    public virtual bool ShowFullScreenVideo() => ShowFullScreenVideo(null, null);

    public virtual bool ShowFullScreenVideo(Action? onClose) => ShowFullScreenVideo(null, onClose);

    /// <summary>Shows an interstitial when the gate (by default the pacing) allows it and one is loaded.</summary>
    public virtual bool ShowFullScreenVideo(Func<bool>? onBefore, Action? onClose)
    {
        var gate = onBefore ?? CanShowFullScreenVideo;
        if (!gate() || !IsFullscreenLoaded()) return false;
        if (onClose != null) interstitialActions.Push(onClose);
        DoShowFullScreenVideoAd();
        return true;
    }

    public virtual bool ShowRewardVideo(Action? onAdRewarded) => ShowRewardVideo(onAdRewarded, null);

    /// <summary>Rewarded videos have no pacing: one is shown whenever one is loaded.</summary>
    public virtual bool ShowRewardVideo(Action? onAdRewarded, string? sceneId)
    {
        if (!IsRewardLoaded()) return false;
        if (string.IsNullOrEmpty(sceneId)) DoShowRewardAd(); else DoShowRewardAd(sceneId);
        if (onAdRewarded != null) actions.Push(onAdRewarded);
        return true;
    }

    public virtual void ShowSplash()
    {
        if (splashAdDisplayCondition.GetCurrentConditionState() == SplashAdConditionState.SplashAdReadyToShow) DoShowSplash();
    }

    /// <summary>Whether an advertisement covers the screen right now.</summary>
    public virtual bool IsAdOnScreen => false;

    public abstract bool IsFullscreenLoaded();

    public abstract bool IsRewardLoaded();

    protected abstract void DoShowSplash();

    protected abstract void DoShowFullScreenVideoAd();

    protected abstract void DoShowRewardAd();

    protected virtual void DoShowRewardAd(string sceneId) { }

    protected abstract void InitAd();

    public virtual bool CanShowFullScreenVideo() =>
        InterstitialAdDisplayConditions.IsShowable(interstitialAdDisplayCondition.GetCurrentConditionState());

    public virtual void OnApplicationPause(bool pauseStatus) { }

    /// <summary>Takes the most recently registered reward callback, or null.</summary>
    public Action? GetCurrentCallBackAction() => actions.Count > 0 ? actions.Pop() : null;

    /// <summary>New pacing settings; timers and the game counter restart, the installation markers stay.</summary>
    public void UpdateAdCd(int adDelay, int adCd, int adMaxGames, int splashAdCd)
    {
        interstitialAdDisplayCondition = new InterstitialAdDisplayConditions(adDelay, adCd, adMaxGames);
        splashAdDisplayCondition = new SplashAdDisplayConditions(splashAdCd);
    }

    public void GamePlayed() => interstitialAdDisplayCondition.GamePlayed();
}

/// <summary>Grants every ad at once; for running without an ad service.</summary>
public sealed class EditorAdManager : BaseAdManager
{
    public EditorAdManager(AdConfig adConfig, AdListener adListener) : base(adConfig, adListener) { }

    protected override void InitAd() { }

    protected override void DoShowSplash() { }

    protected override void DoShowRewardAd() { }

    protected override void DoShowFullScreenVideoAd() { }

    public override bool IsFullscreenLoaded() => true;

    public override bool IsRewardLoaded() => true;

    public override bool CanShowFullScreenVideo() => true;

    public override bool ShowFullScreenVideo() => true;

    public override bool ShowFullScreenVideo(Action? onClose)
    {
        onClose?.Invoke();
        return true;
    }

    public override bool ShowRewardVideo(Action? onAdRewarded)
    {
        onAdRewarded?.Invoke();
        return true;
    }
}
