/*
 * Runs the game's start-up procedures frame by frame through a GameHarness and checks their order,
 * what they set up and how a failed start ends. Each test builds a harness, steps it by hand, and
 * then reads the harness's trace or the static GameEntry components. A trace line is split on
 * spaces: frame number first, then the category, then the text. GameEntry and
 * ResourceComponent.AssetRoot are static, so the class belongs to a shared collection, whose tests
 * xUnit does not run in parallel with each other.
 */
using Brivane;
using Brivane.Definition;
using Brivane.Event;
using Brivane.Procedure;
using Brv;
using PedalPost.Engine.Diagnostics;
using PedalPost.Engine.Storage;
using PedalPost.Engine.Time;
using PedalPost.Framework;
using PedalPost.Framework.DataTable;
using PedalPost.Framework.Event;
using PedalPost.Framework.Resource;
using PedalPost.Framework.Setting;
using PedalPost.Tests.Support;
using Xunit;

namespace PedalPost.Tests.Frame;

[Collection(GameCollection.Name)]
public class LaunchTests
{
    /// <summary>
    /// Bare names of the tables the preload has to load, expanded to full asset paths before the
    /// comparison. Both sides are sorted there, so the order here is free, but a table added to the
    /// preload must be added here and to the count of seven.
    /// </summary>
    private static readonly string[] TableAssets =
        ["Global", "BuildPrefab", "MapConfig", "CharacterStyle", "AIVehicle", "AIConfig", "Task"];

    [Fact]
    public void The_launch_chain_reaches_the_preload_in_order_within_a_few_frames()
    {
        using var h = new GameHarness();
        // The ?. lets the condition be asked while GameEntry.Procedure is still null. Eight frames
        // is the upper limit for reaching the preload.
        h.StepUntil(() => GameEntry.Procedure?.CurrentProcedure is ProcedurePreload, maxFrames: 8, what: "preload");
        Assert.Equal(
            ["ProcedureLaunch", "ProcedureSDK", "ProcedureSplash", "ProcedureInitResources", "ProcedurePreload"],
            h.TraceOf("procedure").Take(5));
        // launch, SDK and splash each leave on their first update
        var frames = h.TraceLines.Where(l => l.Contains(" procedure ")).Select(l => int.Parse(l.Split(' ')[0])).ToList();
        // Only the first four entries are tied to consecutive frames: with the launch at frame f,
        // the SDK is at f+1, the splash at f+2 and the resource initialisation at f+3. The
        // preload's own frame is bounded only by the limit above.
        Assert.Equal([frames[0], frames[0] + 1, frames[0] + 2, frames[0] + 3], frames.Take(4));
        Assert.Empty(h.TraceOf("error"));
    }

    /// <summary>
    /// Each row holds the stored settings, then the expected quality, music mute, music volume,
    /// sound mute and sound volume. The empty dictionary plays the fresh install, which must give
    /// quality 5, nothing muted, music at 0.8 and sound at 1.
    /// </summary>
    public static TheoryData<Dictionary<string, object>, int, bool, float, bool, float> SettingCases() => new()
    {
        { new(), 5, false, 0.8f, false, 1f },
        {
            new()
            {
                [Constant.Setting.QualityLevel] = 2, [Constant.Setting.MusicMuted] = true, [Constant.Setting.MusicVolume] = 0.3f,
                [Constant.Setting.SoundMuted] = true, [Constant.Setting.SoundVolume] = 0.5f,
            },
            2, true, 0.3f, true, 0.5f
        },
    };

    [Theory]
    [MemberData(nameof(SettingCases))]
    public void The_launch_applies_the_stored_settings_or_the_fresh_install_defaults(
        Dictionary<string, object> stored, int quality, bool musicMuted, float musicVolume, bool soundMuted, float soundVolume)
    {
        using var h = new GameHarness();
        // Taken from the registry and filled before the first step, because the launch applies the
        // settings during that step.
        var setting = FrameworkRegistry.GetComponent<SettingComponent>()!;
        foreach (var (key, value) in stored)
        {
            // The boxed type picks the setter, so 0.3f is stored as a float. A value of another
            // type, such as a double, matches no case and is skipped without an error.
            switch (value)
            {
                case int i: setting.SetInt(key, i); break;
                case bool b: setting.SetBool(key, b); break;
                case float f: setting.SetFloat(key, f); break;
            }
        }
        var logWasOn = GameEntry.GameScene.Log.Enabled;
        try
        {
            // Switched on first, so that finding it off after the step shows that the launch
            // turned it off.
            GameEntry.GameScene.Log.Enabled = true;
            // Exactly one step: the launch has been entered and has done its work, but is still
            // the current procedure.
            h.Step();
            Assert.IsType<ProcedureLaunch>(GameEntry.Procedure.CurrentProcedure);
            Assert.Equal(quality, GameEntry.Procedure.GetProcedure<ProcedureLaunch>()!.QualityLevel);
            var music = GameEntry.Sound.GetSoundGroup("Music")!;
            var sound = GameEntry.Sound.GetSoundGroup("Sound")!;
            Assert.Equal((musicMuted, musicVolume), (music.Mute, music.Volume));
            Assert.Equal((soundMuted, soundVolume), (sound.Mute, sound.Volume));
            Assert.False(GameEntry.GameScene.Log.Enabled);
        }
        finally
        {
            // Put back even when an assertion fails, so the switched log setting does not outlive
            // this test.
            GameEntry.GameScene.Log.Enabled = logWasOn;
        }
    }

    [Fact]
    public void First_start_is_1_on_a_new_data_folder_and_0_on_every_later_launch()
    {
        var dir = TempFolder.Create();
        try
        {
            // Three launches on the same folder: the first must store 1, the second and third 0.
            // The harness is declared inside the loop, so each one is disposed before the next
            // opens the folder.
            foreach (var expected in new[] { 1, 0, 0 })
            {
                using var h = new GameHarness(dir);
                h.Step();
                // The default of -1 tells a key that was never written from a stored 0.
                Assert.Equal(expected, GameEntry.GameScene.Prefs.GetInt(ProcedureLaunch.FIRST_START_KEY, -1));
            }
            // A harness without the shared folder starts at 1 again, which shows that the flag
            // belongs to the data folder and not to the process.
            using var other = new GameHarness();
            other.Step();
            Assert.Equal(1, GameEntry.GameScene.Prefs.GetInt(ProcedureLaunch.FIRST_START_KEY, -1));
        }
        finally
        {
            TempFolder.Delete(dir);
        }
    }

    [Fact]
    public void The_preload_enters_init_after_all_seven_tables_and_fires_preload_finished_once_in_that_frame()
    {
        using var h = new GameHarness();
        var finishedFrames = new List<int>();
        // Stays -1 if the event never fires, so it can't be mistaken for a count of tables.
        var tablesAtFinish = -1;
        h.Step();
        // One step is early enough to subscribe, as the preload is still several procedures away.
        // The handler notes the frame and the table count at the moment of the event, not at the
        // end of the test.
        GameEntry.Event.Subscribe(PreloadFinishedEventArgs.EventId, (_, _) =>
        {
            finishedFrames.Add(GameEntry.GameScene.Clock.FrameCount);
            tablesAtFinish = GameEntry.DataTable.Count;
        });
        h.StepUntil(() => GameEntry.Procedure.CurrentProcedure is ProcedureInit, maxFrames: 30, what: "init");
        // Three more frames give a second firing time to show up, which Assert.Single on the frame
        // list would then catch.
        h.Step(3);

        var initLine = Assert.Single(h.TraceLines, l => l.EndsWith(" procedure ProcedureInit", StringComparison.Ordinal));
        // If the trace reads "9 procedure ProcedureInit", the one recorded frame must be 9 as
        // well.
        Assert.Equal(int.Parse(initLine.Split(' ')[0]), Assert.Single(finishedFrames));
        Assert.Equal(7, tablesAtFinish);
        // funnel: launch and SDK steps on the splash, config and resources as the preload finishes
        var analytics = h.TraceLines.Where(l => l.Contains(" analytics gt_")).Select(l => l.Split(' ')).ToList();
        // The third word of an analytics line is the event name, and the list also fixes the order
        // of the four steps.
        Assert.Equal(["gt_1_startup", "gt_2_sdkfinish", "gt_3_configfinish", "gt_4_texturesfinish"], analytics.Select(a => a[2]));
        var splashLine = Assert.Single(h.TraceLines, l => l.EndsWith(" procedure ProcedureSplash", StringComparison.Ordinal));
        // The SDK step must be reported in the frame that enters the splash, and the last step,
        // checked next, in the frame that enters the init phase.
        Assert.Equal(splashLine.Split(' ')[0], analytics[1][0]);
        Assert.Equal(initLine.Split(' ')[0], analytics[3][0]);
        Assert.Equal(TableAssets.Select(n => $"Assets/Project/DataTables/{n}.bytes").Order(),
            GameEntry.Procedure.GetProcedure<ProcedurePreload>()!.LoadedFlag.Keys.Order());
        // the preload's handlers are gone once it has left; the init phase holds its own screen handler
        Assert.Equal(1, GameEntry.Event.Count(LoadUISuccessEventArgs.EventId));
        Assert.Equal(0, GameEntry.Event.Count(LoadDataTableSuccessEventArgs.EventId));
        Assert.Empty(h.TraceOf("error"));
    }

    [Fact]
    public void A_table_that_does_not_load_ends_the_start_with_exit_code_1_naming_it()
    {
        // Kept so that the static root can be restored in the finally block.
        var shipped = ResourceComponent.AssetRoot;
        var copy = TempFolder.Create();
        try
        {
            // the shipped assets without the Task table
            foreach (var file in Directory.GetFiles(shipped, "*", SearchOption.AllDirectories))
            {
                if (Path.GetFileName(file) == "Task.bytes") continue;
                // The relative path keeps the folder layout, so the assets are found under the
                // same names below the new root.
                var target = Path.Combine(copy, Path.GetRelativePath(shipped, file));
                // File.Copy does not create folders; creating one that already exists does
                // nothing.
                Directory.CreateDirectory(Path.GetDirectoryName(target)!);
                File.Copy(file, target);
            }
            // Set before the harness is built, so the whole start reads from the copy.
            ResourceComponent.AssetRoot = copy;

            using var h = new GameHarness();
            var finished = 0;
            h.Step();
            GameEntry.Event.Subscribe(PreloadFinishedEventArgs.EventId, (_, _) => finished++);
            h.StepUntil(() => h.Scene.IsShutDown, maxFrames: 60, what: "the run ended");

            // A missing table must stop the run before the preload reports that it has finished;
            // the exit message and the error trace both have to name the file.
            Assert.Equal(0, finished);
            Assert.Equal(1, h.Scene.ExitCode);
            Assert.Contains("Task.bytes", h.Scene.ExitMessage);
            Assert.Contains(h.TraceOf("error"), e => e.Contains("Task.bytes"));
        }
        finally
        {
            // The root is put back before the copy is deleted, so it does not point at a missing
            // folder. The harness is already disposed here, because its using scope ends with the
            // try block.
            ResourceComponent.AssetRoot = shipped;
            TempFolder.Delete(copy);
        }
    }

    [Fact]
    public void An_updatable_resource_mode_without_a_version_address_ends_the_start_saying_so()
    {
        using var h = new GameHarness();
        // Set before any step, so the mode is in place when the splash leaves. The start then
        // turns to ProcedureCheckVersion where the other tests see ProcedureInitResources.
        FrameworkRegistry.GetComponent<ResourceComponent>()!.ResourceMode = ResourceMode.Updatable;
        h.StepUntil(() => h.Scene.IsShutDown, maxFrames: 30, what: "the run ended");
        // Compares the whole trace, so a procedure entered after the version check would fail the
        // test.
        Assert.Equal(["ProcedureLaunch", "ProcedureSDK", "ProcedureSplash", "ProcedureCheckVersion"], h.TraceOf("procedure"));
        Assert.Equal(1, h.Scene.ExitCode);
        Assert.Contains(h.TraceOf("error"), e => e.Contains("no version address"));
    }

    [Fact]
    public void Every_procedure_of_the_start_up_is_registered_with_the_launch_as_entrance()
    {
        using var h = new GameHarness();
        h.Step();
        foreach (var t in new[]
                 {
                     typeof(ProcedureLaunch), typeof(ProcedureSDK), typeof(ProcedureSplash), typeof(ProcedureCheckVersion),
                     typeof(ProcedureUpdateVersion), typeof(ProcedureCheckResources), typeof(ProcedureUpdateResources),
                     typeof(ProcedureChangeScene), typeof(ProcedureInitResources), typeof(ProcedurePreload), typeof(ProcedureInit),
                 })
        {
            // The type name is the failure message, so a failing run says which procedure is
            // missing.
            Assert.True(GameEntry.Procedure.HasProcedure(t), t.Name);
        }
        // Being registered does not mean being entered: after one step the launch alone appears in
        // the trace.
        Assert.Equal(["ProcedureLaunch"], h.TraceOf("procedure"));
    }

    [Fact]
    public void The_SDK_step_builds_the_ad_manager_with_the_mediation_listener()
    {
        using var h = new GameHarness();
        h.Step();
        // Still null after the launch, which shows that the manager is built on the way to the
        // splash.
        Assert.Null(GameEntry.Ad.AdManager);
        h.StepUntil(() => GameEntry.Procedure.CurrentProcedure is ProcedureSplash, maxFrames: 4, what: "splash");
        Assert.NotNull(GameEntry.Ad.AdManager);
        Assert.IsType<Brivane.Ad.TradPlusAdListener>(GameEntry.Ad.Listener);
    }
}
