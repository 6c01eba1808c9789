/*
 * Follows the loading page through a GameHarness: the timed fill to 90 percent, the close that
 * completes the bar and removes the page, and the captions and build record shown or read along
 * the way. Time advances only through Step, at 60 steps to the second, so step counts stand for
 * durations. BuiltinDataComponent starts the close, and the page, the render system's Covered flag
 * and the analytics trace show its effect. Tests that outlast the page must take its node before
 * it is destroyed.
 */
using Brivane;
using Brivane.UI.Common;
using PedalPost.Engine.Time;
using PedalPost.Engine.UI;
using PedalPost.Framework.Resource;
using PedalPost.Tests.Support;
using Xunit;

namespace PedalPost.Tests.UI;

[Collection(GameCollection.Name)]
public class LoadingPageTests
{
    /// <summary>
    /// Looks the page up by tag on each call, so it works only while the page is in the scene. Once
    /// the page is destroyed the lookup gives null and this call would throw.
    /// </summary>
    private static LoadingPage Page(GameHarness h) => h.Scene.FindWithTag("Loading")!.GetComponent<LoadingPage>()!;

    private static BuiltinDataComponent Builtin(GameHarness h) => h.Scene.FindComponent<BuiltinDataComponent>()!;

    [Fact]
    public void The_page_shows_the_version_and_fills_to_90_percent_in_5_seconds()
    {
        using var h = new GameHarness();
        h.Step();
        var page = Page(h);
        Assert.Equal("v1.0.0", page.versionText.Value);
        h.Step(150);
        // About 2.5 s in, the bar must be moving but short of its stop; the wide range leaves the
        // shape of the fill open.
        Assert.InRange(page.progress.Value, 0.3f, 0.89f);
        h.Step(150); // 5 s in all
        Assert.Equal(0.9f, page.progress.Value, 4);
        h.Step(60);
        // Another second changes nothing: the bar holds at 0.9 until the page is closed.
        Assert.Equal(0.9f, page.progress.Value, 4);
    }

    [Fact]
    public void The_page_covers_the_screen_above_other_ui_and_catches_touches()
    {
        using var h = new GameHarness();
        h.Step();
        var ui = h.Scene.GetSystem<UISystem>()!;
        var hit = ui.RaycastGraphic(new System.Numerics.Vector2(640, 360));
        Assert.NotNull(hit);
        // The graphic hit may be a child of the page, so the check climbs to the owning
        // LoadingPage before comparing nodes.
        Assert.Same(h.Scene.FindWithTag("Loading"), hit!.Node.GetComponentInParent<LoadingPage>()!.Node);
    }

    [Fact]
    public void Closing_fills_the_bar_and_removes_the_page_after_seven_tenths_of_a_second()
    {
        using var h = new GameHarness();
        h.Step(60);
        var page = Page(h);
        var node = page.Node;
        var render = h.Scene.GetSystem<PedalPost.Engine.Rendering.RenderSystem>()!;
        {
            // the world is not drawn behind the page while it stands
            Assert.True(render.Covered);
            Builtin(h).CloseLoading();
            // The flag is set within the CloseLoading call itself, well before the node is
            // destroyed.
            Assert.True(Builtin(h).isDestroy);
            // and is drawn again behind the closing fill
            Assert.False(render.Covered);
            h.Step(30); // 0.5 s: the bar is full, the real-time wait begins
            Assert.Equal(1f, page.progress.Value, 4);
            Assert.False(node.Destroyed);
            h.Step(6); // 0.6 s
            Assert.False(node.Destroyed);
            // 30 + 6 + 7 = 43 steps, about 0.717 s. The check at 36 steps (0.6 s) proves the page
            // outlives the fill, and this one that it goes soon after 0.7 s.
            h.Step(7); // just past 0.7 s
            Assert.True(node.Destroyed);
            Assert.False(render.Covered);
            Assert.Null(h.Scene.FindWithTag("Loading"));
            Assert.Equal(["gt_5_loadingclose module_type=7"], LoadingCloseReports(h));
        }
    }

    /// <summary>
    /// Keeps just the close reports from the analytics trace, so other events logged during a run
    /// don't affect the counts.
    /// </summary>
    private static List<string> LoadingCloseReports(GameHarness h) =>
        h.TraceOf("analytics").Where(l => l.StartsWith("gt_5_loadingclose", StringComparison.Ordinal)).ToList();

    [Fact]
    public void Closing_twice_does_nothing_the_second_time()
    {
        using var h = new GameHarness();
        h.Step(10);
        {
            var builtin = Builtin(h);
            builtin.CloseLoading();
            h.Step(10);
            // Taken 10 steps into the closing fill, so a restarted or rewound fill would show as a
            // smaller value.
            var value = Page(h).progress.Value;
            builtin.CloseLoading();
            h.Step(1);
            // a second close would restart the fill from where it stands; it must not
            Assert.True(Page(h).progress.Value >= value);
            Assert.Single(LoadingCloseReports(h));
            h.Step(60);
            // The page is gone by now, so this covers a close that arrives after the removal as
            // well as one during the fill.
            builtin.CloseLoading();
            Assert.Single(LoadingCloseReports(h));
        }
    }

    [Fact]
    public void The_wait_after_the_fill_runs_on_real_time()
    {
        using var h = new GameHarness();
        h.Step(10);
        var node = Page(h).Node;
        Builtin(h).CloseLoading();
        // 31 steps carry the close just past its 0.5 s fill, leaving only the wait. The clock is
        // then stopped, and 13 more steps bring the total to 44, about 0.73 s. A wait on scaled
        // time would never end here and the node would survive.
        h.Step(31);
        GameEntry.GameScene.Clock.TimeScale = 0f;
        try
        {
            h.Step(13);
            Assert.True(node.Destroyed);
        }
        finally
        {
        }
    }

    [Fact]
    public void Close_without_a_page_does_nothing()
    {
        using var h = new GameHarness();
        h.Step();
        Page(h).Node.Destroy();
        var builtin = Builtin(h);
        builtin.CloseLoading();
        // The flag stays false because there was no page to close, so it records a close that took
        // place and not merely a call.
        Assert.False(builtin.isDestroy);
    }

    [Theory]
    [InlineData(0.5f, "50.00%")]
    [InlineData(0.12345f, "12.35%")]
    [InlineData(1f, "100.00%")]
    public void Update_progress_shows_a_percentage_with_two_decimals(float value, string text)
    {
        using var h = new GameHarness();
        h.Step();
        var page = Page(h);
        // UpdateProgress sets the bar and writes its own percentage, while SetProgress sets the
        // bar and shows the given caption unchanged.
        page.UpdateProgress(value);
        Assert.Equal(text, page.progressText.Value);
        Assert.Equal(value, page.progress.Value, 5);
        page.SetProgress(0.25f, "3/10, 1 MB/4 MB");
        Assert.Equal("3/10, 1 MB/4 MB", page.progressText.Value);
        Assert.Equal(0.25f, page.progress.Value, 5);
    }

    [Fact]
    public void Build_information_is_read_from_the_shipped_record()
    {
        using var h = new GameHarness();
        var builtin = Builtin(h);
        // The record is null until InitBuildInfo has run; callers must not read it earlier.
        Assert.Null(builtin.m_BuildInfo);
        builtin.InitBuildInfo();
        Assert.NotNull(builtin.m_BuildInfo);
        Assert.Equal("1.0.0", builtin.m_BuildInfo!.GameVersion);
        Assert.Equal(1, builtin.m_BuildInfo.InternalGameVersion);
    }

    [Theory]
    [InlineData("{ \"GameVersion\": ")]
    [InlineData("not json")]
    [InlineData("")]
    public void Broken_build_information_leaves_the_record_empty(string text)
    {
        using var h = new GameHarness();
        var builtin = Builtin(h);
        // The asset must be replaced before InitBuildInfo, which parses it. Text that can't be
        // parsed leaves the record null and raises no exception to the caller.
        builtin.m_BuildInfoTextAsset = new TextAsset("BuildInfo", System.Text.Encoding.UTF8.GetBytes(text));
        builtin.InitBuildInfo();
        Assert.Null(builtin.m_BuildInfo);
    }
}
