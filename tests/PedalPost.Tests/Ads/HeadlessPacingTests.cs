using Brivane;
using Brivane.Ad;
using PedalPost.Engine.Storage;
using PedalPost.Tests.Support;
using Xunit;

namespace PedalPost.Tests.Ads;

/// <summary>A headless run with the shipped settings: pacing and loads follow the simulated seconds.</summary>
[Collection(GameCollection.Name)]
public class HeadlessPacingTests
{
    [Fact]
    public void Interstitials_come_no_sooner_than_the_launch_pacing_allows()
    {
        using var game = new BareGame();
        GameEntry.GameScene.Prefs.DeleteKey(InterstitialAdDisplayConditions.FIRST_APP_LAUNCH_KEY);
        AdClock.Reset();
        try
        {
            using var h = new GameHarness();
            h.Step();
            GameEntry.Ad.RegisterAdListener(new TradPlusAdListener());
            GameEntry.Ad.Init(60, 60, 2, 10);
            var m = (TradPlusAdManager)GameEntry.Ad.AdManager!;

            void RunSeconds(double s)
            {
                h.Step((int)Math.Round(s * 60));
                Assert.True(m.Service.WaitForIdle(TimeSpan.FromSeconds(5)));
            }

            var shown = 0;
            var firstAllowedAt = -1.0;
            for (var t = 0.5; t <= 200; t += 0.5)
            {
                RunSeconds(0.5);
                if (!GameEntry.Ad.IsShowFullScreenVideo()) continue;
                if (firstAllowedAt < 0) firstAllowedAt = t;
                GameEntry.Ad.ShowFullScreenVideo();
                shown++;
                Assert.NotNull(m.Service.CurrentSession);
                // the headless viewer watches it to its end and closes it
                RunSeconds(6);
                t += 6;
                Assert.Null(m.Service.CurrentSession);
            }
            // "now" is whole seconds rounded to the nearest, so 59.5 s already reads as 60
            Assert.InRange(firstAllowedAt, 59.5, 60.5);
            // each after the first waits 60 s from the previous close (5 s ad), so 200 s hold three
            Assert.Equal(3, shown);
            Assert.Equal(3, h.TraceOf("analytics").Count(l => l == "AdImpression ad_type=int"));
            Assert.True(GameEntry.Ad.IsShowRewardVideo());
        }
        finally
        {
            AdClock.Reset();
            GameEntry.GameScene.Prefs.DeleteKey(InterstitialAdDisplayConditions.FIRST_APP_LAUNCH_KEY);
        }
    }
}
