/*
 * Follows a minimise and restore of the window through a playing game, as far as the ad manager,
 * the analytics log and the pause menu. Both tests start a `GameHarness` in play mode, step it
 * until the riding procedure is current, and raise the pause on the host's application object. The
 * first swaps in `RecordingAds` and counts activation lines on disk. The second ends one game with
 * its menu open and checks that the next can still open its own.
 */
using System.Reflection;
using Brivane;
using Brivane.Ad;
using Brivane.UI;
using Brivane.Procedure;
using PedalPost.Engine.Hosting;
using PedalPost.Tests.Support;
using Xunit;

namespace PedalPost.Tests.Services;

/// <summary>Minimising and restoring the window reach the ad front and every analytics service.</summary>
[Collection(GameCollection.Name)]
public class WindowPauseReachTests : IDisposable
{
    /// <summary>
    /// xUnit creates a new instance of the class for each test, so this is built before the test
    /// body and disposed after it.
    /// </summary>
    private readonly BareGame _game = new();

    public void Dispose() => _game.Dispose();

    /// <summary>
    /// Overrides `ShowSplash` itself, so the call is recorded whatever conditions the base method
    /// would apply. Both loaded checks answer false, so no ad is ever reported as ready.
    /// </summary>
    private sealed class RecordingAds() : BaseAdManager(new AdConfig(), new DefaultAdListener())
    {
        public readonly List<string> Calls = new();
        public override void ShowSplash() => Calls.Add("splash");
        public override void OnApplicationPause(bool pauseStatus) => Calls.Add($"pause {pauseStatus}");
        protected override void InitAd() { }
        public override bool IsFullscreenLoaded() => false;
        public override bool IsRewardLoaded() => false;
        protected override void DoShowSplash() { }
        protected override void DoShowFullScreenVideoAd() { }
        protected override void DoShowRewardAd() { }
    }

    private static bool PauseMenuUp => GameEntry.UI.HasUIFormByAssetName(Brivane.Definition.Constant.View.PAUSE_VIEW, null);

    /// <summary>
    /// Reads the log file in the game's data folder. A file that does not exist yet counts as zero
    /// activations.
    /// </summary>
    private static int Activations(string dataDir)
    {
        var log = Path.Combine(dataDir, "analytics.jsonl");
        return File.Exists(log) ? File.ReadLines(log).Count(l => l.Contains("activate_app")) : 0;
    }

    [Fact]
    public void A_restore_shows_the_splash_check_and_activates_the_analytics_session_a_minimise_neither()
    {
        var ads = new RecordingAds();
        int before;
        string dir;
        try
        {
            using (var h = new GameHarness(play: true))
            {
                dir = h.DataDir;
                h.StepUntil(() => GameEntry.Procedure?.CurrentProcedure is ProcedureGaming, 6000, "riding");
                // Replaces a private field by its name, so renaming `adManager` breaks this line
                // at run time, not at compile time. Swapping after the ride has begun keeps
                // start-up calls out of the record.
                typeof(AdComponent).GetField("adManager", BindingFlags.NonPublic | BindingFlags.Instance)!.SetValue(GameEntry.Ad, ads);
                // Start-up may have logged activations already, so the checks compare against this
                // count instead of a fixed number.
                before = Activations(dir);

                GameEntry.GameScene.Application.RaisePaused(true);
                h.Step(2);
                Assert.Empty(ads.Calls);
                Assert.Equal(before, Activations(dir));

                GameEntry.GameScene.Application.RaisePaused(false);
                h.Step(2);
                // The order matters too: the splash check comes before the managers are told that
                // the pause is over.
                Assert.Equal(["splash", "pause False"], ads.Calls);
                Assert.Equal(before + 1, Activations(dir));

                // Emptied while the scene still runs, so whatever is in the list after the `using`
                // block was recorded during or after its end.
                ads.Calls.Clear();
            }
        }
        finally
        {
            // the minimise left the pause menu holding the world's clock, which outlives the scene
        }
        // a scene that has ended hears nothing more
        GameEntry.GameScene.Application.RaisePaused(false);
        Assert.Empty(ads.Calls);
    }

    [Fact]
    public void A_game_that_ended_with_its_pause_menu_up_leaves_none_behind_for_the_next()
    {
        try
        {
            using (var h = new GameHarness(play: true))
            {
                h.StepUntil(() => GameEntry.Procedure?.CurrentProcedure is ProcedureGaming, 6000, "riding");
                GameEntry.GameScene.Application.RaisePaused(true);
                // The menu must be up when the block ends, as disposing the game in that state is
                // what the test is about.
                h.StepUntil(() => PauseMenuUp, 60, "the menu on minimise");
            }
            using (var h = new GameHarness(play: true))
            {
                h.StepUntil(() => GameEntry.Procedure?.CurrentProcedure is ProcedureGaming, 6000, "riding again");
                h.Step(30);
                // The key is held for a single step and then released, which makes one press. A
                // menu left over from the first game could stop this one from opening.
                GameEntry.GameScene.Input.Virtual.SetKey(PedalPost.Engine.Input.Key.P, true);
                h.Step();
                GameEntry.GameScene.Input.Virtual.SetKey(PedalPost.Engine.Input.Key.P, false);
                h.StepUntil(() => PauseMenuUp, 60, "the menu on P");
            }
        }
        finally
        {
        }
    }
}
