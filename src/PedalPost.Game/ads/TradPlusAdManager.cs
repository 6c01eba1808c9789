/*
 * Connects the game's ad calls to a LocalAdService and turns the service's events into listener
 * notifications, pacing updates and game callbacks. InitAd creates the service, subscribes and
 * starts it; OnSdkInitialized then requests the first ads, which reload themselves after each
 * show. A show call goes to the service and tells the listener at once, while the reward or close
 * comes back later on the service's thread. Game callbacks wait on stacks until then and are run
 * through MainThreadDispatcher.
 */
using Brivane.Ad.Service;
using Brivane.Common;
using PedalPost.Engine.Scene;
using PedalPost.Engine.Time;

namespace Brivane.Ad;

/// <summary>
/// The ad manager over the mediation service. The service reports on its own thread: listener
/// notifications and pacing happen right there, the game's callbacks go through the main-thread
/// dispatcher.
/// </summary>
public class TradPlusAdManager : BaseAdManager
{
    public const string ADS_TYPE_BANNER = "banner";
    public const string ADS_TYPE_INTERSTITIAL = "interstitial";
    public const string ADS_TYPE_REWARDED = "rewardVideo";
    public const string ADS_TYPE_FULLSCREEN = "fullScreenVideo";
    public const string ADS_TYPE_SPLASH = "splash";

    /// <summary>Loaded / failed codes of <see cref="AdListener.OnAdLoaded"/>.</summary>
    public const int AD_CODE_LOADED = 2000;
    public const int AD_CODE_FAILED = -1;

    /// <summary>
    /// Assigned in InitAd, which must have run before this class's constructor body uses the field.
    /// Field initializers run before the base constructor, so the null here does not overwrite a
    /// value set from there.
    /// </summary>
    private LocalAdService _service = null!;

    public TradPlusAdManager(AdConfig adConfig, AdListener adListener) : base(adConfig, adListener)
    {
        var scene = GameEntry.GameScene;
        if (scene != null)
        {
            // The receiver gives the service its screen and ticks it each frame. Without a scene
            // neither happens, so a session would not advance by itself.
            Receiver = scene.CreateNode("TradPlusEventReceiver").AddComponent<LocalAdServiceReceiver>();
            Receiver.Attach(_service);
        }
    }

    /// <summary>The client of the ad service this manager drives.</summary>
    public LocalAdService Service => _service;

    /// <summary>The scene object the service's notifications and screen live on; null without a scene.</summary>
    public LocalAdServiceReceiver? Receiver { get; }

    protected override void InitAd()
    {
        var standIn = BuildConfig.Load().AdServiceStandIn;
        // headless runs are faster than real time; loads keep pace with the simulated seconds there
        _service = LaunchOptions.Current.Headless
            ? new LocalAdService(standIn, () => GameEntry.GameScene.Clock.RealTime)
            : new LocalAdService(standIn);
        // Handlers are attached before InitSDK below, since the worker may report initialization
        // immediately and an event without subscribers is lost. They all run on the service's
        // thread.
        _service.OnSdkInitialized += OnSdkInitialized;
        _service.OnAdLoaded += OnAdLoaded;
        _service.OnAdLoadFailed += OnAdLoadFailed;
        _service.OnAdClicked += OnAdClicked;
        _service.OnAdLoadStart += OnAdLoadStart;
        _service.OnRewardedVideoLoaded += OnRewardedVideoLoaded;
        _service.OnRewardedVideoLoadFailed += OnRewardedVideoLoadFailed;
        _service.OnRewardedVideoImpression += OnRewardedVideoImpression;
        _service.OnRewardedVideoClicked += OnRewardedVideoClicked;
        _service.OnRewardedVideoClosed += OnRewardedVideoClosed;
        _service.OnRewardedVideoReward += OnRewardedVideoReward;
        _service.OnRewardedVideoAllLoaded += OnRewardedVideoAllLoaded;
        _service.OnInterstitialLoaded += OnInterstitialLoaded;
        _service.OnInterstitialLoadFailed += OnInterstitialLoadFailed;
        _service.OnInterstitialImpression += OnInterstitialImpression;
        _service.OnInterstitialClicked += OnInterstitialClicked;
        _service.OnInterstitialClosed += OnInterstitialClosed;
        _service.OnInterstitialAllLoaded += OnInterstitialAllLoaded;
        _service.InitSDK(adConfig.AppId);
    }

    public override bool IsAdOnScreen => _service.CurrentSession != null;

    public override bool IsRewardLoaded() => _service.IsRewardedAvailable(adConfig.RewardAdId);

    public override bool IsFullscreenLoaded() => _service.IsInterstitialReady(adConfig.FullscreenAdId);

    public override bool ShowRewardVideo(Action? onAdRewarded)
    {
        // Returning before the push means that a refused show leaves no callback behind to be run
        // by a later reward.
        if (!IsRewardLoaded()) return false;
        DoShowRewardAd();
        // Pushing after the show call is early enough: the reward needs the session to advance,
        // and its callback is then looked up in a dispatcher action.
        if (onAdRewarded != null) actions.Push(onAdRewarded);
        return true;
    }

    protected override void DoShowRewardAd()
    {
        if (string.IsNullOrEmpty(adConfig.RewardAdId)) return;
        _service.ShowRewardedVideo(adConfig.RewardAdId);
        // The listener hears of the show here, on the caller's thread. The service's own
        // impression event arrives later and is passed on as OnAdShowCompleted, so a show is not
        // reported twice as OnAdShow.
        adListener.OnAdShow(adConfig.RewardAdId, ADS_TYPE_REWARDED);
    }

    protected override void DoShowFullScreenVideoAd()
    {
        if (string.IsNullOrEmpty(adConfig.FullscreenAdId)) return;
        _service.ShowInterstitial(adConfig.FullscreenAdId);
        adListener.OnAdShow(adConfig.FullscreenAdId, ADS_TYPE_FULLSCREEN);
    }

    /// <summary>No app-open ads in this game; the check still runs for its bookkeeping.</summary>
    public override void ShowSplash() => splashAdDisplayCondition.GetCurrentConditionState();

    protected override void DoShowSplash() { }

    /// <summary>Banners always sit at the bottom centre, whatever position is asked for.</summary>
    public override void ShowBanner(BannerPosition position, Action? onBannerLoaded)
    {
        OnBannerLoaded = onBannerLoaded;
        // Makes an existing hidden banner visible and does nothing the first time. CreateBanner
        // then stores a fresh, visible entry and schedules the loaded notification in both cases.
        _service.ShowBanner(adConfig.BannerAdId);
        _service.CreateBanner(adConfig.BannerAdId, AdPosition.BottomCenter);
    }

    public override void HideBannerAd() => _service.HideBanner(adConfig.BannerAdId);

    /// <summary>
    /// The first loads start here, so with an empty app id, for which the service stays silent, no
    /// full-screen ad is ever requested. Passing true for autoReload makes the service load the
    /// next ad after each close, so no later request is needed.
    /// </summary>
    private void OnSdkInitialized(string appId)
    {
        _service.LoadBannerPlugins(adConfig.BannerAdId);
        _service.LoadRewardedPlugins(adConfig.RewardAdId);
        _service.RequestRewardedVideo(adConfig.RewardAdId, true);
        _service.LoadInterstitialPlugins(adConfig.FullscreenAdId);
        _service.RequestInterstitial(adConfig.FullscreenAdId, true);
    }

    private void OnAdLoaded(string id, float ecpm) => adListener.OnAdLoaded(id, ADS_TYPE_BANNER, AD_CODE_LOADED);

    private void OnAdLoadFailed(string id, string error) { }

    private void OnAdClicked(string id) => adListener.OnAdClicked(id, ADS_TYPE_BANNER);

    private void OnAdLoadStart(string id) { }

    private void OnRewardedVideoLoaded(string id) => adListener.OnAdLoaded(id, ADS_TYPE_REWARDED, AD_CODE_LOADED);

    /// <summary>
    /// Failures use the same listener method as successes, with code -1 instead of 2000, so a
    /// listener must check the code before it counts an ad as loaded.
    /// </summary>
    private void OnRewardedVideoLoadFailed(string id, string error) => adListener.OnAdLoaded(id, ADS_TYPE_REWARDED, AD_CODE_FAILED);

    private void OnRewardedVideoImpression(string id) => adListener.OnAdShowCompleted(id, ADS_TYPE_REWARDED, 0);

    private void OnRewardedVideoClicked(string id) => adListener.OnAdClicked(id, ADS_TYPE_REWARDED);

    private void OnRewardedVideoClosed(string id) { }

    private void OnRewardedVideoReward(string id)
    {
        // The callback is looked up inside the queued action, so both the lookup and the call
        // happen on the dispatcher's thread and not on the service's.
        MainThreadDispatcher.Instance().Enqueue(() => GetCurrentCallBackAction()?.Invoke());
        // For rewarded ads the listener's close notification is sent with the reward;
        // OnRewardedVideoClosed does nothing.
        adListener.OnAdClosed(id, ADS_TYPE_REWARDED);
        var condition = interstitialAdDisplayCondition;
        if (condition.RewardedVideosDelayFullscreen) condition.RewardedVideoDisplayed(true);
        // A reward also updates the interstitial pacing, whether or not
        // RewardedVideosDelayFullscreen is set.
        condition.InterstitialDisplayed();
    }

    private void OnRewardedVideoAllLoaded(string id, bool loaded) { }

    private void OnInterstitialLoaded(string id) => adListener.OnAdLoaded(id, ADS_TYPE_FULLSCREEN, AD_CODE_LOADED);

    private void OnInterstitialLoadFailed(string id, string error) { }

    private void OnInterstitialImpression(string id) => adListener.OnAdShowCompleted(id, ADS_TYPE_FULLSCREEN, 0);

    private void OnInterstitialClicked(string id) => adListener.OnAdClicked(id, ADS_TYPE_FULLSCREEN);

    private void OnInterstitialClosed(string id)
    {
        MainThreadDispatcher.Instance().Enqueue(() =>
        {
            // The count is tested in the same queued action that pops, so an interstitial shown
            // without a callback is simply passed over. Pop takes the callback pushed last.
            if (interstitialActions.Count > 0) interstitialActions.Pop().Invoke();
        });
        adListener.OnAdClosed(id, ADS_TYPE_FULLSCREEN);
        // Pacing is updated at the close, not at the show, and directly on the service's thread
        // without waiting for the dispatcher.
        interstitialAdDisplayCondition.InterstitialDisplayed();
    }

    private void OnInterstitialAllLoaded(string id, bool loaded) { }
}
