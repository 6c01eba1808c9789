/*
 * Lets the autopilot play in a real window and saves a picture of each of five moments the first
 * time it comes up. A handler on every drawn frame looks at the open views and the accepted order,
 * keeps a few start times, and calls Take once a moment has lasted long enough. The run ends when
 * all five names are taken or after 600 seconds of the scene's real time, and only the crash and
 * the coins are required.
 */
using PedalPost.Engine.Scene;
using Brivane;
using Brivane.Definition;
using Brivane.UI;
using Game;
using PedalPost.Content;
using PedalPost.Engine.Hosting;
using PedalPost.Engine.Time;
using PedalPost.Framework;
using PedalPost.Framework.Storage;
using PedalPost.Tests.Support;
using Xunit;

namespace PedalPost.Tests.Screens;

/// <summary>A capture run rather than a check: needs a display and a folder in PEDALPOST_SHOTS.</summary>
public sealed class ShotFactAttribute : FactAttribute
{
    /// <summary>
    /// Setting Skip here makes the runner report the test as skipped when either variable is
    /// missing or empty.
    /// </summary>
    public ShotFactAttribute()
    {
        if (string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY")) ||
            string.IsNullOrEmpty(Environment.GetEnvironmentVariable("PEDALPOST_SHOTS")))
            Skip = "a capture run: set PEDALPOST_SHOTS to a folder and run under xvfb-run";
    }
}

/// <summary>The autopilot plays in a real window; the screens are saved as the game shows them.</summary>
[Collection("ScreenWindow")]
public class AutopilotShotTests
{
    [ShotFact]
    public void The_game_screens_as_the_autopilot_meets_them()
    {
        var dir = Environment.GetEnvironmentVariable("PEDALPOST_SHOTS")!;
        Directory.CreateDirectory(dir);
        var data = TempFolder.Create();
        DataFolder.Path = data;
        ReferencePool.ClearAll();
        BtnClickCD.Reset();
        // The process-wide settings are put in place before the scene is built, so what is built
        // afterwards reads this run's seed and folder.
        LaunchOptions.Current = new LaunchOptions { Autopilot = true, Seed = 1, DataDir = data, Random = new Random(1) };
        ContentCatalog.Register();
        var scene = new GameScene();
        var host = new WindowHost(new HostOptions { Width = 1280, Height = 720, VSync = false }, scene);
        GameSceneBuilder.Build(scene);
        GameHostBinding.Bind(scene, host);
        var taken = new HashSet<string>();
        // In these three times -1 means "not seen yet"; otherwise they hold the clock's RealTime.
        var acceptedAt = -1.0;
        var listAt = -1.0;
        var claimedAt = -1.0;

        void Take(string name)
        {
            // Add returns false for a name already present, so later frames never overwrite the
            // first picture.
            if (!taken.Add(name)) return;
            WindowHost.SaveScreenshot(Path.Combine(dir, $"autopilot-{name}.png"));
        }

        host.FrameDrawn += _ =>
        {
            if (GameEntry.UI == null) return;
            var orders = GameEntry.UI.GetUIFormByAssetName(Constant.View.ORDER_VIEW, null);
            // the first list sits under the loading page; the ones after a delivery slide in the next order
            if (orders is { IsShow: true } && taken.Contains("complete-coins") && listAt < 0) listAt = GameEntry.GameScene.Clock.RealTime;
            // Forgetting the time when the list is gone makes the 0.2 second wait start afresh for
            // the next list.
            if (orders == null) listAt = -1.0;
            if (listAt > 0 && GameEntry.GameScene.Clock.RealTime - listAt > 0.2) Take("orders-after-delivery");
            // This time is not cleared, so the six seconds for the riding picture count from the
            // first order accepted.
            if (GameEntry.Task.IsAccepted() && acceptedAt < 0) acceptedAt = GameEntry.GameScene.Clock.RealTime;
            if (acceptedAt > 0 && GameEntry.GameScene.Clock.RealTime - acceptedAt > 6 && GameEntry.Task.IsAccepted() && orders == null) Take("riding");
            if (GameEntry.UI.GetUIFormByAssetName(Constant.View.COMPLETE_VIEW, null) is CompleteView { IsShow: true } complete)
            {
                if (complete.IsClaimed && claimedAt < 0) claimedAt = GameEntry.GameScene.Clock.RealTime;
                // every coin has popped out and the first ones are on their way
                if (complete.IsClaimed && GameEntry.GameScene.Clock.RealTime - claimedAt > 0.8 && complete._goldCount >= 100) Take("complete-coins");
                else if (!complete.IsClaimed) Take("complete");
            }
            // Cleared with the view, so the next delivery's coins are timed from their own claim.
            if (GameEntry.UI.GetUIFormByAssetName(Constant.View.COMPLETE_VIEW, null) == null) claimedAt = -1.0;
            if (GameEntry.UI.GetUIFormByAssetName(Constant.View.GAME_FAIL_VIEW, null) is GameFailView fail && fail._imgBg.Alpha >= 0.99f) Take("crash");
        };
        try
        {
            // The five are orders-after-delivery, riding, complete, complete-coins and crash; a
            // sixth Take needs a higher count here.
            host.Run(() => taken.Count >= 5 || scene.Clock.RealTime > 600);
        }
        finally
        {
            // Runs after a failed run too, and shuts the scene down before its data folder is
            // deleted.
            scene.Shutdown();
            TempFolder.Delete(data);
        }
        Assert.Contains("crash", taken);
        Assert.Contains("complete-coins", taken);
    }
}
