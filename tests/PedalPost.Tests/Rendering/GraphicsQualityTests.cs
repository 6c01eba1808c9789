/*
 * Checks how a graphics quality level is read from the settings file, picked from a frame rate,
 * applied to camera and fog, and stored again. The first two tests call static functions on plain
 * input, while the others run a whole game in a harness and step it until the level has taken
 * effect. Those share the static game entry and its settings, so the order of launching, stepping
 * and disposing matters.
 */
using Brivane;
using Brivane.Definition;
using PedalPost.Engine.Rendering;
using PedalPost.Tests.Support;
using Xunit;

namespace PedalPost.Tests.Rendering;

/// <summary>
/// Tests in one xUnit collection do not run in parallel with each other, which the shared static
/// game state needs.
/// </summary>
[Collection(GameCollection.Name)]
public class GraphicsQualityTests
{
    /// <summary>
    /// Whole numbers outside the known levels are clamped or rounded to one: 0 gives Low and 9
    /// gives High. Null means that no usable choice was found.
    /// </summary>
    [Theory]
    [InlineData("""{"Setting.QualityLevel":{"int":1}}""", QualityLevel.Low)]
    [InlineData("""{"Setting.QualityLevel":{"int":0}}""", QualityLevel.Low)]
    [InlineData("""{"Setting.QualityLevel":{"int":3}}""", QualityLevel.Medium)]
    [InlineData("""{"Setting.QualityLevel":{"int":5}}""", QualityLevel.High)]
    [InlineData("""{"Setting.QualityLevel":{"int":9}}""", QualityLevel.High)]
    [InlineData("""{"Setting.QualityLevel":{"float":1}}""", null)] // another type: not a choice
    [InlineData("""{"Setting.MusicMuted":{"bool":true}}""", null)]
    [InlineData("""{"Setting.QualityLevel":""", null)] // torn
    [InlineData("", null)]
    public void The_window_reads_the_stored_level_without_touching_the_file(string file, QualityLevel? level)
    {
        var dir = TempFolder.Create();
        try
        {
            var path = Path.Combine(dir, "settings.json");
            File.WriteAllText(path, file);
            Assert.Equal(level, GraphicsQuality.StoredLevel(path));
            Assert.Equal(file, File.ReadAllText(path));
            // A single file in the folder shows that reading leaves no temporary or backup copy
            // beside it.
            Assert.Single(Directory.GetFiles(dir));
        }
        finally
        {
            Directory.Delete(dir, true);
        }
    }

    /// <summary>
    /// The pairs 75 and 74 pin the lower edge of High, and 45 is still Medium.
    /// </summary>
    [Theory]
    [InlineData(240f, QualityLevel.High)]
    [InlineData(75f, QualityLevel.High)]
    [InlineData(74f, QualityLevel.Medium)]
    [InlineData(45f, QualityLevel.Medium)]
    [InlineData(30f, QualityLevel.Low)]
    public void The_first_frames_pick_the_level(float fps, QualityLevel level) => Assert.Equal(level, GraphicsQuality.PickFor(fps));

    /// <summary>
    /// Both results are live references, so values read from them after a later Choose are the new
    /// ones.
    /// </summary>
    private static (Camera main, RenderSettings fog) Drawn(GameHarness h) =>
        (RenderSystem.For(h.Scene).FindMainCamera()!, RenderSystem.For(h.Scene).Settings);

    [Fact]
    public void A_stored_level_is_applied_at_launch_and_a_choice_is_applied_at_once_and_kept()
    {
        var dir = TempFolder.Create();
        try
        {
            File.WriteAllText(Path.Combine(dir, "settings.json"), """{"Setting.QualityLevel":{"int":1}}""");
            using (var h = new GameHarness(dir))
            {
                // The level is tested first, so the camera is looked up only once the level is
                // Low; the draw distance then shows that it has reached the camera too.
                h.StepUntil(() => h.Scene.FindComponent<GraphicsQuality>()!.Level == QualityLevel.Low && Drawn(h).main.DrawDistance < 1000f, 30, "launch");
                var (main, fog) = Drawn(h);
                var low = QualityProfile.Of(QualityLevel.Low);
                Assert.Equal(low.DrawDistance, main.DrawDistance);
                Assert.Equal(low.FogEnd, fog.FogEnd);
                // the fog closes before the draw distance, so nothing is seen to vanish
                Assert.True(fog.FogEnd <= main.DrawDistance);

                h.Scene.FindComponent<GraphicsQuality>()!.Choose(QualityLevel.High);
                Assert.True(float.IsPositiveInfinity(main.DrawDistance));
                Assert.Equal(QualityProfile.Of(QualityLevel.High).FogEnd, fog.FogEnd);
                Assert.Equal((int)QualityLevel.High, GameEntry.Setting.GetInt(Constant.Setting.QualityLevel));
            }
            // Read after the harness is disposed, so this checks what reached the disk and not the
            // value held in memory.
            Assert.Equal(QualityLevel.High, GraphicsQuality.StoredLevel(Path.Combine(dir, "settings.json")));
        }
        finally
        {
            Directory.Delete(dir, true);
        }
    }

    [Fact]
    public void With_nothing_stored_the_window_measures_its_first_frames_and_stores_the_pick_and_headless_never_does()
    {
        using var h = new GameHarness(play: true);
        LaunchOptions.Current.Ride = true;
        var quality = h.Scene.FindComponent<GraphicsQuality>()!;
        h.StepUntil(() => GameEntry.Map is { IsLoaded: true }, 600, "city");
        // Five frames more than a full measurement takes, so a pick that had wrongly started would
        // be finished and stored by now.
        h.Step(GraphicsQuality.SkipFrames + GraphicsQuality.SampleFrames + 5);
        Assert.False(quality.Picking);
        Assert.False(GameEntry.Setting.HasSetting(Constant.Setting.QualityLevel));

        // as a window launch does: headless frames come so fast that the pick is High
        quality.ApplyStored(canMeasure: true);
        Assert.True(quality.Picking);
        h.Step(GraphicsQuality.SkipFrames + GraphicsQuality.SampleFrames + 5);
        Assert.False(quality.Picking);
        // The default of -1 keeps a missing setting from passing as a level.
        Assert.Equal((int)QualityLevel.High, GameEntry.Setting.GetInt(Constant.Setting.QualityLevel, -1));
    }
}
