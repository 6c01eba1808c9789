namespace Brivane;

/// <summary>The mediation service's ids for one deployment; the values live in the build configuration.</summary>
public sealed class AdConfig
{
    public string AppId { get; set; } = "";
    public string AppKey { get; set; } = "";
    public string SplashAdId { get; set; } = "";
    public string BannerAdId { get; set; } = "";
    public string FullscreenAdId { get; set; } = "";
    public string InterstitialAdId { get; set; } = "";
    public string RewardAdId { get; set; } = "";
}
