using System.Numerics;
using Brivane;
using Brivane.Ad;
using Brivane.Ad.Service;
using PedalPost.Engine.UI;
using PedalPost.Tests.Support;
using Xunit;

namespace PedalPost.Tests.Ads;

/// <summary>The drawn advertisement screen, laid out in the real scene without a window.</summary>
[Collection(GameCollection.Name)]
public sealed class AdScreenTests : IDisposable
{
    private readonly AdClockScope _clock = new();
    private readonly GameHarness _h;
    private AdScreen? _screen;
    private readonly TradPlusAdManager _m;

    public AdScreenTests()
    {
        var config = new BuildConfig();
        config.MarloI18n.AdConfig = new AdConfig { AppId = "app", BannerAdId = "b", FullscreenAdId = "i", RewardAdId = "r" };
        config.AdServiceStandIn = new AdServiceStandInConfig { LoadDelaySeconds = 0, RewardedVideoSeconds = 4, InterstitialSeconds = 3, InterstitialClosableAfterSeconds = 2 };
        BuildConfig.Override(config);
        LocalAdServiceReceiver.ScreenFactory = scene => _screen = new AdScreen(scene, autoWatch: false);
        _h = new GameHarness();
        // the launch builds the manager; the screen comes with it
        // past the launch's SDK step; building the manager again is harmless, it keeps the one it has
        _h.Step(5);
        GameEntry.Ad.Init(60, 60, 2, 10);
        _m = (TradPlusAdManager)GameEntry.Ad.AdManager!;
        _m.UpdateAdCd(0, 0, 2, 10);
        _h.Step();
        Assert.True(_m.Service.WaitForIdle(TimeSpan.FromSeconds(5)));
    }

    public void Dispose()
    {
        _h.Dispose();
        LocalAdServiceReceiver.ScreenFactory = null;
        BuildConfig.Override(null);
        _clock.Dispose();
    }

    private void Seconds(double s) => _h.Step((int)Math.Round(s * 60));

    [Fact]
    public void Rewarded_video_offers_a_skip_until_it_has_run_then_a_close()
    {
        var rewarded = 0;
        Assert.True(_m.ShowRewardVideo(() => rewarded++));
        _h.Step();
        Assert.Equal("Rewarded video", _screen!.KindText);
        Assert.True(_screen.CloseVisible);
        Assert.Equal("Skip (no reward)", _screen.CloseText);
        Assert.StartsWith("Reward in 4", _screen.CountdownText);

        // the backdrop takes every touch: nothing of the game below is hit
        var ui = _h.Scene.GetSystem<UISystem>()!;
        var hit = ui.CastRay(new Vector2(20, 20));
        Assert.NotNull(hit);
        Assert.Equal("Backdrop", hit!.Node.Name);

        Seconds(4.2);
        Assert.Equal("Reward earned!", _screen.CountdownText);
        Assert.Equal("Close", _screen.CloseText);
        Assert.True(_m.Service.WaitForIdle(TimeSpan.FromSeconds(5)));
        _h.Step();
        Assert.Equal(1, rewarded); // granted at the end, before the viewer closes the ad

        _screen.CloseButton.Press();
        Assert.Null(_screen.Showing);
        Assert.NotEqual("Backdrop", ui.CastRay(new Vector2(20, 20))?.Node.Name);
    }

    [Fact]
    public void Interstitial_close_button_appears_after_a_few_seconds()
    {
        _clock.At(6); // past the rewarded-video hold of a new run
        Assert.True(_m.ShowFullScreenVideo());
        _h.Step();
        Assert.Equal("Interstitial", _screen!.KindText);
        Assert.False(_screen.CloseVisible);
        Seconds(2.1);
        Assert.True(_screen.CloseVisible);
        _screen.CloseButton.Press();
        Assert.Null(_m.Service.CurrentSession);
    }

    [Fact]
    public void Banner_strip_follows_show_and_hide()
    {
        _m.ShowBanner(BannerPosition.TOP, null);
        Assert.True(_screen!.BannerVisible);
        _m.HideBannerAd();
        Assert.False(_screen.BannerVisible);
    }
}
