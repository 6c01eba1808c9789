/*
 * Runs the game in a window and plays through the pay doubling as a player would, with pointer
 * presses. A small state machine in the FrameDrawn handler opens the delivery screen, taps its
 * video button, photographs the ad, closes it after the reward and photographs the result. The
 * loop ends at phase 7 or at a time limit. The amount is read before shutdown, and the two
 * pictures are compared afterwards.
 */
using PedalPost.Engine.Scene;
using Brivane;
using Brivane.Ad;
using Brivane.Definition;
using Brivane.UI;
using Game;
using PedalPost.Content;
using PedalPost.Engine.Hosting;
using PedalPost.Engine.Input;
using PedalPost.Engine.Time;
using PedalPost.Engine.UI;
using PedalPost.Framework;
using PedalPost.Framework.Storage;
using PedalPost.Tests.Support;
using Xunit;

namespace PedalPost.Tests.Ads;

/// <summary>
/// Doubling a delivery's pay in a real window: a tap on the delivery screen's video button plays the
/// stand-in rewarded video over the game, and when it has run to its end the "+" amount is doubled.
/// </summary>
[Collection("ScreenWindow")]
public class DoublePayWindowTests
{
    /// <summary>The stand-in ad's visible button, once it offers to close.</summary>
    private static UIBox? AdClose(PedalPost.Engine.Scene.GameScene scene)
    {
        foreach (var root in scene.Roots)
        {
            var canvas = root.GetComponentInChildren<Canvas>();
            // The ad screen is recognised by its canvas sorting order, which keeps buttons of the
            // game's own screens out of the search.
            if (canvas == null || canvas.SortingOrder != Brivane.Ad.Service.AdScreen.SortingOrder) continue;
            foreach (var b in root.GetComponentsInChildren<Button>())
            {
                // The text must be exactly Close. While the video still runs the same button reads
                // "Skip (no reward)", so the search gives null and nobody skips the ad by
                // accident.
                if (b.Node.ActiveInTree && b.Node.GetComponentInChildren<Text>() is { Value: "Close" }) return b.Node.GetComponent<UIBox>();
            }
        }
        return null;
    }

    [WindowFact]
    public void Watching_the_video_to_its_end_doubles_the_pay_on_screen()
    {
        var dir = TempFolder.Create();
        var previousOptions = LaunchOptions.Current;
        var previousFolder = DataFolder.Path;
        var config = new BuildConfig();
        config.MarloI18n.AdConfig = new AdConfig { AppId = "app", FullscreenAdId = "i", RewardAdId = "r" };
        config.AdServiceStandIn = new AdServiceStandInConfig { LoadDelaySeconds = 0.2, RewardedVideoSeconds = 2 };
        BuildConfig.Override(config);
        try
        {
            DataFolder.Path = dir;
            // The pool and the click state are static, so both are reset to keep earlier tests
            // from influencing this one.
            ReferencePool.ClearAll();
            BtnClickCD.Reset();
            // Fixed seeds make the run repeatable.
            LaunchOptions.Current = new LaunchOptions { Ride = true, Seed = 1, DataDir = dir, Random = new Random(1) };
            ContentCatalog.Register();
            var scene = new GameScene();
            var host = new WindowHost(new HostOptions { Width = 1280, Height = 720, VSync = false }, scene);
            GameSceneBuilder.Build(scene);
            PedalPost.GameHostBinding.Bind(scene, host);
            var adShot = Path.Combine(dir, "ad.png");
            var doubledShot = Path.Combine(dir, "doubled.png");
            CompleteView? view = null;
            var pay = 0;
            // Phases: 0 waits for map and ad, 1 presses, 2 releases, 3 photographs the ad, 4 waits
            // for the doubling and presses Close, 5 releases, 6 photographs the result, 7 is done.
            // phaseAt holds the RealTime at which a timed phase began; phase 4 waits on state, so
            // entering it leaves phaseAt alone.
            var phase = 0;
            var phaseAt = 0.0;
            host.FrameDrawn += _ =>
            {
                var now = GameEntry.GameScene.Clock.RealTime;
                switch (phase)
                {
                    // Both must be ready: the map under the delivery screen, and a loaded video
                    // for its button to play.
                    case 0 when GameEntry.Map?.IsLoaded == true && GameEntry.Ad.IsShowRewardVideo():
                        var row = DataTableExtension.GetAllDataRows<DRTask>(GameEntry.DataTable).First(r => r.Reward >= 100);
                        var vo = CompleteViewVO.Create(TaskData.Create(row, 0, 160f, 60), 40, false, 100);
                        // Taken before the view opens, so this is the pay without doubling.
                        pay = vo.RewardCount;
                        GameEntry.UI.OpenUIByAssetName(Constant.View.COMPLETE_VIEW, UIGroups.Default, false, false, vo);
                        (phase, phaseAt) = (1, now);
                        break;
                    // The view is looked up a second after the open request, which gives it time
                    // to appear.
                    case 1 when now - phaseAt > 1.0:
                        view = (CompleteView)GameEntry.UI.GetUIFormByAssetName(Constant.View.COMPLETE_VIEW, null)!;
                        // the player's tap, through the pointer
                        GameEntry.GameScene.Input.Virtual.SetPointer(view._btnAds!.Node.GetComponent<UIBox>()!.ScreenCenter, true);
                        (phase, phaseAt) = (2, now);
                        break;
                    // The release comes one frame after the press, at the same position, so the
                    // input sees a full tap on one button.
                    case 2:
                        GameEntry.GameScene.Input.Virtual.SetPointer(GameEntry.GameScene.Input.Virtual.PointerPosition, false);
                        (phase, phaseAt) = (3, now);
                        break;
                    case 3 when now - phaseAt > 1.0:
                        WindowHost.SaveScreenshot(adShot);
                        phase = 4;
                        break;
                    // The doubling and the Close button are both awaited, since the reward is
                    // granted before the viewer closes the ad.
                    case 4 when view!.isDouble && AdClose(scene) is { } close:
                        // the video has run to its end: the player closes it
                        GameEntry.GameScene.Input.Virtual.SetPointer(close.ScreenCenter, true);
                        (phase, phaseAt) = (5, now);
                        break;
                    case 5:
                        GameEntry.GameScene.Input.Virtual.SetPointer(GameEntry.GameScene.Input.Virtual.PointerPosition, false);
                        (phase, phaseAt) = (6, now);
                        break;
                    // The pause after the release lets the ad leave the screen before the second
                    // picture.
                    case 6 when now - phaseAt > 0.4:
                        WindowHost.SaveScreenshot(doubledShot);
                        phase = 7;
                        break;
                }
            };
            host.Run(() => phase == 7 || scene.Clock.RealTime > 30);
            // Read while the scene is still alive; it stays null if the view was never found.
            var shownPay = view?._txtGoldCount.Value;
            // When the variable names a folder, both pictures are kept there, replacing older
            // copies, because the test's own folder is deleted.
            if (Environment.GetEnvironmentVariable("PEDALPOST_SHOTS") is { Length: > 0 } keep) { Directory.CreateDirectory(keep); File.Copy(adShot, Path.Combine(keep, "double-ad.png"), true); File.Copy(doubledShot, Path.Combine(keep, "double-paid.png"), true); }
            scene.Shutdown();

            // Checked first, so a stalled run names its phase: 4, for example, means the doubling
            // or the Close button never came.
            Assert.True(phase == 7, $"stopped in phase {phase}");
            // A pay of 120 must read +240.
            Assert.Equal("+" + (pay * 2), shownPay);
            var ad = PictureStats.Load(adShot);
            var doubled = PictureStats.Load(doubledShot);
            Assert.True(ad.StdDev > 5 && doubled.StdDev > 5);
            // Nearly equal pictures would mean that the ad did not cover the delivery screen.
            Assert.True(ad.DifferenceFrom(doubled) > 10, "the ad was not over the screen");
        }
        finally
        {
            BuildConfig.Override(null);
            LaunchOptions.Current = previousOptions;
            DataFolder.Path = previousFolder;
            TempFolder.Delete(dir);
        }
    }
}
