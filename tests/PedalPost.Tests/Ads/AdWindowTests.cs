/*
 * Plays a rewarded video in a real window and checks both its picture and its reward. The
 * FrameDrawn handler starts the ads, shows the video once it is loaded and saves one screenshot,
 * while host.Run loops until the reward arrives or time runs out. The assertions follow after
 * shutdown, from the captured flags and the saved file.
 */
using PedalPost.Engine.Scene;
using Brivane;
using Brivane.Ad;
using PedalPost.Content;
using PedalPost.Engine.Hosting;
using PedalPost.Engine.Time;
using PedalPost.Framework.Storage;
using PedalPost.Tests.Support;
using Raylib_cs;
using Xunit;

namespace PedalPost.Tests.Ads;

[Collection(GameCollection.Name)]
public class AdWindowTests
{
    [WindowFact]
    public void Rewarded_stand_in_is_drawn_over_the_game_and_rewards_at_its_end()
    {
        var dir = TempFolder.Create();
        // Launch options, data folder and build configuration are static, so the old values are
        // kept here for the finally block.
        var previousOptions = LaunchOptions.Current;
        var previousFolder = DataFolder.Path;
        var config = new BuildConfig();
        config.MarloI18n.AdConfig = new AdConfig { AppId = "app", FullscreenAdId = "i", RewardAdId = "r" };
        config.AdServiceStandIn = new AdServiceStandInConfig { LoadDelaySeconds = 0.2, RewardedVideoSeconds = 2 };
        BuildConfig.Override(config);
        try
        {
            DataFolder.Path = dir;
            LaunchOptions.Current = new LaunchOptions { DataDir = dir };
            var shot = Path.Combine(dir, "ad.png");
            var scene = new GameScene();
            var host = new WindowHost(new HostOptions { Width = 1280, Height = 720 }, scene);
            ContentCatalog.Register();
            GameSceneBuilder.Build(scene);
            PedalPost.GameHostBinding.Bind(scene, host);
            var rewarded = false;
            var shown = false;
            Color centre = default;
            host.FrameDrawn += frame =>
            {
                // Zero delays keep pacing out of this test; only loading decides when the video
                // can start.
                if (frame == 5) GameEntry.Ad.Init(0, 0, 2, 10);
                // The flag takes the result of the show call, so a refused show is tried again on
                // the next frame.
                if (!shown && frame > 5 && GameEntry.Ad.IsShowRewardVideo()) shown = GameEntry.Ad.ShowRewardVideo(() => rewarded = true);
                // The saved file doubles as the once-only flag: when it exists, no later frame
                // takes another picture.
                if (shown && GameEntry.GameScene.Clock.RealTime > 1 && !File.Exists(shot))
                {
                    WindowHost.SaveScreenshot(shot);
                    var img = Raylib.LoadImage(shot);
                    // Half of the 1280 px width is 640, the horizontal centre of the window.
                    centre = Raylib.GetImageColor(img, 640, 45); // the stand-in badge, above its letters
                    Raylib.UnloadImage(img);
                }
            };
            // The 20 s limit ends a run in which no reward comes; the assertions below then tell
            // whether the show or the reward was missing.
            host.Run(() => rewarded || scene.Clock.RealTime > 20);
            scene.Shutdown();

            Assert.True(shown, "no rewarded video was shown");
            Assert.True(rewarded, "the reward did not come at the video's end");
            var pic = PictureStats.Load(shot);
            // a flat card with text: few colours, but far from one fill
            Assert.True(pic.StdDev > 5 && pic.DistinctColours > 5, $"picture looks blank: sd {pic.StdDev:F1}, colours {pic.DistinctColours}");
            // the red stand-in badge at the top of the card
            Assert.True(centre.R > 200 && centre.G < 120, $"badge colour {centre.R},{centre.G},{centre.B}");
        }
        finally
        {
            BuildConfig.Override(null);
            LaunchOptions.Current = previousOptions;
            DataFolder.Path = previousFolder;
            // The folder goes last, after the data path no longer points into it.
            TempFolder.Delete(dir);
        }
    }
}
