using PedalPost.Framework;
using Brivane.Utils;

namespace Brivane.Ad;

/// <summary>
/// The game's one door to ads. Everything forwards to the manager built by <see cref="Init"/>; before
/// that, or when switched off, each call logs "Ad Component Disabled!" and does nothing.
/// </summary>
public sealed class AdComponent : FrameworkComponent
{
    private const string DISABLED_WARNING = "Ad Component Disabled!";

    /// <summary>Settings key: the player bought "remove ads"; kept even when the store cannot be reached.</summary>
    public const string KEY_ADS_REMOVED = "Ads.Removed";

    private bool enabled = true;
    private BaseAdManager? adManager;
    private AdListener adListener = new DefaultAdListener();

    /// <summary>Whether the component builds a manager at <see cref="Init"/> (a scene setting).</summary>
    public new bool Enabled => enabled;

    /// <summary>Scene setting: false leaves the game without ads.</summary>
    public void SetAdsEnabled(bool value) => enabled = value;

    /// <summary>Builds the manager when none exists yet; tests and tools may give one of their own.</summary>
    public static Func<AdConfig, AdListener, BaseAdManager>? ManagerFactory { get; set; }

    public BaseAdManager? AdManager => adManager;

    protected override void OnAdded()
    {
        base.OnAdded();
        AdClock.OnSceneStarted();
    }
    // the window's minimise and restore reach the ad front as they would on a phone: a splash on resume
    private readonly Action<bool> _onHostPaused;

    public AdComponent() => _onHostPaused = OnApplicationPause;

    protected override void OnActivated()
    {
        base.OnActivated();
        Application.Paused += _onHostPaused;
    }

    protected override void OnDeactivated()
    {
        Application.Paused -= _onHostPaused;
        base.OnDeactivated();
    }

    public AdListener Listener => adListener;

    /// <summary>Builds the ad manager with the pacing settings (seconds, seconds, games, seconds).</summary>
    public void Init(int delayInSecondsBeforeFirstInterstitialAdAd, int delayInSecondsBetweenInterstitialAds,
        int maxGamesBetweenInterstitialAds, int delayInSecondsBetweenSplashAds)
    {
        if (!enabled) return;
        if (adManager == null)
        {
            var adConfig = BuildConfig.Load().MarloI18n.AdConfig;
            adManager = ManagerFactory?.Invoke(adConfig, adListener) ?? new TradPlusAdManager(adConfig, adListener);
        }
        adManager.UpdateAdCd(delayInSecondsBeforeFirstInterstitialAdAd, delayInSecondsBetweenInterstitialAds,
            maxGamesBetweenInterstitialAds, delayInSecondsBetweenSplashAds);
    }

    /// <summary>The listener a manager built afterwards gets.</summary>
    public void RegisterAdListener(AdListener listener) => adListener = listener;

    /// <summary>Whether the player has bought the end of the ads he did not choose (interstitials, splash).</summary>
    public bool AdsRemoved => GameEntry.Setting?.GetBool(KEY_ADS_REMOVED) ?? false;

    /// <summary>Grants "remove ads": no more interstitials or splash ads, on this run and every later one.</summary>
    public void RemoveAds()
    {
        if (AdsRemoved) return;
        GameEntry.Setting.SetBool(KEY_ADS_REMOVED, true);
        BrivaneLogger.Log(BaseAdManager.TAG, "ads removed: no interstitials from now on; rewarded videos stay");
    }

    public void ShowSplash()
    {
        if (AdsRemoved) return;
        if (Manager() is { } m) m.ShowSplash();
    }

    public void ShowBanner(BannerPosition position, Action? onBannerLoaded)
    {
        if (Manager() is { } m) m.ShowBanner(position, onBannerLoaded);
    }

    public void HideBanner()
    {
        if (Manager() is { } m) m.HideBannerAd();
    }

    public void ReshowBanner()
    {
        if (Manager() is { } m) m.RemoveBannerAd();
    }

    public void ShowFullScreenVideo()
    {
        if (AdsRemoved) return;
        if (Manager() is { } m) m.ShowFullScreenVideo();
    }

    public void ShowFullScreenVideo(Action? onAdClose)
    {
        if (AdsRemoved)
        {
            // what waits for the ad's close goes on at once
            onAdClose?.Invoke();
            return;
        }
        if (Manager() is { } m) m.ShowFullScreenVideo(onAdClose);
    }

    /// <summary>True when a rewarded video is being shown; the callback runs once its reward is earned.</summary>
    public bool ShowRewardVideo(Action? onAdRewarded) => Manager() is { } m && m.ShowRewardVideo(onAdRewarded);

    public bool ShowRewardVideo(Action? onAdRewarded, string? sceneId) => Manager() is { } m && m.ShowRewardVideo(onAdRewarded, sceneId);

    /// <summary>An advertisement covers the screen (what follows it waits until it is closed).</summary>
    public bool IsAdOnScreen => adManager?.IsAdOnScreen ?? false;

    public bool IsShowRewardVideo() => Manager() is { } m && m.IsRewardLoaded();

    public bool IsShowFullScreenVideo() => Manager() is { } m && m.CanShowFullScreenVideo() && m.IsFullscreenLoaded();

    /// <summary>The application went to the background (true) or came back (false).</summary>
    public void OnApplicationPause(bool pauseStatus)
    {
        // a resume before the launch has built the manager is not worth a warning
        if (pauseStatus || adManager == null) return;
        if (!AdsRemoved) adManager.ShowSplash();
        adManager.OnApplicationPause(false);
    }

    private BaseAdManager? Manager()
    {
        if (adManager == null) BrivaneLogger.LogWarning(DISABLED_WARNING);
        return adManager;
    }
}
