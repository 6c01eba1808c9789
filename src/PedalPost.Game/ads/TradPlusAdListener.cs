/*
 * Forwards ad shows and clicks to analytics and ignores the other ad notifications. The short
 * overloads call the long ones with null platform and placement, and those end in Send, which maps
 * the ad type and passes it as the sole parameter. The ad id, platform and placement are therefore
 * not part of the event.
 */
namespace Brivane.Ad;

/// <summary>Turns ad impressions and clicks into the analytics events "AdImpression" and "AdClick".</summary>
public sealed class TradPlusAdListener : AdListener
{
    public const string EVENT_AD_IMPRESSION = "AdImpression";
    public const string EVENT_AD_CLICK = "AdClick";
    public const string KEY_AD_TYPE = "ad_type";

    public void OnAdRequest(string adId, string adType) { }

    public void OnAdLoaded(string adId, string adType, int adCode) { }

    public void OnAdShow(string adId, string adType) => OnAdShow(adId, adType, null, null);

    public void OnAdShow(string adId, string adType, string? adPlatform, string? adPlacementId) =>
        Send(EVENT_AD_IMPRESSION, adType);

    public void OnAdShowCompleted(string adId, string adType, int result) { }

    public void OnAdShowCompleted(string adId, string adType, int result, string? adPlatform, string? adPlacementId) { }

    public void OnAdClicked(string adId, string adType) => OnAdClicked(adId, adType, null, null);

    public void OnAdClicked(string adId, string adType, string? adPlatform, string? adPlacementId) =>
        Send(EVENT_AD_CLICK, adType);

    public void OnAdClosed(string adId, string adType) { }

    public void OnAdClosed(string adId, string adType, string? adPlatform, string? adPlacementId) { }

    /// <summary>The short kind analytics uses for an ad type.</summary>
    public static string GetAnalyticsAdType(string adType) => adType switch
    {
        TradPlusAdManager.ADS_TYPE_BANNER => "banner",
        TradPlusAdManager.ADS_TYPE_SPLASH => "splash",
        TradPlusAdManager.ADS_TYPE_FULLSCREEN => "int",
        TradPlusAdManager.ADS_TYPE_REWARDED => "rv",
        _ => "other",
    };

    private static void Send(string eventId, string adType)
    {
        // clicks arrive on the ad service's thread; the analytics component takes events from any thread
        var analysis = GameEntry.Analysis;
        // Without an analytics component the event is dropped, not kept for later.
        if (analysis == null) return;
        // A click on a "fullScreenVideo" ad becomes "AdClick" with ad_type "int". A type without a
        // case of its own, such as "interstitial", is sent as "other".
        analysis.OnEvent(eventId, new Dictionary<string, string> { [KEY_AD_TYPE] = GetAnalyticsAdType(adType) });
    }
}
