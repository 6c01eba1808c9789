using Brivane;
using Brivane.Definition;
using Brivane.Event;
using Brivane.Procedure;
using Brv;
using PedalPost.Engine.Diagnostics;
using PedalPost.Engine.Storage;
using PedalPost.Engine.Time;
using PedalPost.Framework;
using PedalPost.Framework.Event;
using PedalPost.Framework.Resource;
using PedalPost.Framework.Setting;
using PedalPost.Tests.Support;
using Xunit;

namespace PedalPost.Tests.Frame;

public class LaunchTests
{
    private static readonly string[] TableAssets =
        ["Global", "BuildPrefab", "MapConfig", "CharacterStyle", "AIVehicle", "AIConfig", "Task"];

    [Fact]
    public void The_launch_chain_reaches_the_preload_in_order_within_a_few_frames()
    {
        using var h = new GameHarness();
        h.StepUntil(() => GameEntry.Procedure?.CurrentProcedure is ProcedurePreload, maxFrames: 8, what: "preload");
        Assert.Equal(
            ["ProcedureLaunch", "ProcedureSDK", "ProcedureSplash", "ProcedureInitResources", "ProcedurePreload"],
            h.TraceOf("procedure"));
        // launch, SDK and splash each leave on their first update
        var frames = h.TraceLines.Where(l => l.Contains(" procedure ")).Select(l => int.Parse(l.Split(' ')[0])).ToList();
        Assert.Equal([frames[0], frames[0] + 1, frames[0] + 2, frames[0] + 3], frames.Take(4));
        Assert.Empty(h.TraceOf("error"));
    }

    public static TheoryData<Dictionary<string, object>, LaunchSettings> SettingCases() => new()
    {
        { new(), new LaunchSettings(5, false, 0.8f, false, 1f) },
        {
            new()
            {
                [Constant.Setting.QualityLevel] = 2, [Constant.Setting.MusicMuted] = true, [Constant.Setting.MusicVolume] = 0.3f,
                [Constant.Setting.SoundMuted] = true, [Constant.Setting.SoundVolume] = 0.5f,
            },
            new LaunchSettings(2, true, 0.3f, true, 0.5f)
        },
    };

    [Theory]
    [MemberData(nameof(SettingCases))]
    public void The_launch_applies_the_stored_settings_or_the_fresh_install_defaults(Dictionary<string, object> stored, LaunchSettings expected)
    {
        using var h = new GameHarness();
        var setting = FrameworkRegistry.GetComponent<SettingComponent>()!;
        foreach (var (key, value) in stored)
        {
            switch (value)
            {
                case int i: setting.SetInt(key, i); break;
                case bool b: setting.SetBool(key, b); break;
                case float f: setting.SetFloat(key, f); break;
            }
        }
        var logWasOn = EngineLog.Enabled;
        try
        {
            EngineLog.Enabled = true;
            h.Step();
            Assert.IsType<ProcedureLaunch>(GameEntry.Procedure.CurrentProcedure);
            Assert.Equal(expected, GameEntry.Procedure.GetProcedure<ProcedureLaunch>()!.AppliedSettings);
            Assert.False(EngineLog.Enabled);
        }
        finally
        {
            EngineLog.Enabled = logWasOn;
        }
    }

    [Fact(Skip = "waits for persistent prefs")]
    public void First_start_is_1_on_a_new_data_folder_and_0_on_every_later_launch()
    {
        var dir = TempFolder.Create();
        try
        {
            foreach (var expected in new[] { 1, 0, 0 })
            {
                using var h = new GameHarness(dir);
                h.Step();
                Assert.Equal(expected, PlayerPrefs.GetInt(ProcedureLaunch.FIRST_START_KEY, -1));
            }
            using var other = new GameHarness();
            other.Step();
            Assert.Equal(1, PlayerPrefs.GetInt(ProcedureLaunch.FIRST_START_KEY, -1));
        }
        finally
        {
            TempFolder.Delete(dir);
        }
    }

    [Fact]
    public void The_preload_waits_for_every_table_then_fires_preload_finished_once_as_it_enters_init()
    {
        using var h = new GameHarness();
        h.StepUntil(() => GameEntry.Procedure?.CurrentProcedure is ProcedurePreload, maxFrames: 8, what: "preload");
        var preload = GameEntry.Procedure.GetProcedure<ProcedurePreload>()!;
        Assert.Equal(TableAssets.Select(n => $"Assets/Project/DataTables/{n}.bytes").OrderBy(n => n), preload.LoadedFlag.Keys.OrderBy(n => n));

        var finishedFrames = new List<int>();
        GameEntry.Event.Subscribe(PreloadFinishedEventArgs.EventId, (_, _) => finishedFrames.Add(GameTime.FrameCount));

        foreach (var name in preload.LoadedFlag.Keys.Skip(1).ToList())
        {
            GameEntry.Event.Fire(this, LoadUISuccessEventArgs.Create(name));
        }
        GameEntry.Event.Fire(this, LoadUISuccessEventArgs.Create("Assets/Project/DataTables/Unknown.bytes"));
        h.Step(5);
        Assert.IsType<ProcedurePreload>(GameEntry.Procedure.CurrentProcedure);
        Assert.Empty(finishedFrames);

        GameEntry.Event.Fire(this, LoadUISuccessEventArgs.Create(preload.LoadedFlag.Keys.First()));
        h.StepUntil(() => GameEntry.Procedure.CurrentProcedure is ProcedureInit, maxFrames: 3, what: "init");
        h.Step(3);

        var initLine = Assert.Single(h.TraceLines, l => l.EndsWith(" procedure ProcedureInit", StringComparison.Ordinal));
        Assert.Equal(int.Parse(initLine.Split(' ')[0]), Assert.Single(finishedFrames));
        // the preload's handlers are gone once it has left
        Assert.Equal(0, GameEntry.Event.Count(LoadUISuccessEventArgs.EventId));
        Assert.Equal(0, GameEntry.Event.Count(LoadUIFailureEventArgs.EventId));
    }

    [Fact]
    public void An_updatable_resource_mode_reports_the_missing_version_check_and_goes_on_with_the_package()
    {
        using var h = new GameHarness();
        FrameworkRegistry.GetComponent<ResourceComponent>()!.ResourceMode = ResourceMode.Updatable;
        h.StepUntil(() => GameEntry.Procedure?.CurrentProcedure is ProcedurePreload, maxFrames: 10, what: "preload");
        Assert.Equal(
            ["ProcedureLaunch", "ProcedureSDK", "ProcedureSplash", "ProcedureCheckVersion", "ProcedureInitResources", "ProcedurePreload"],
            h.TraceOf("procedure"));
        Assert.Contains(h.TraceOf("error"), e => e.Contains("ProcedureCheckVersion"));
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
            Assert.True(GameEntry.Procedure.HasProcedure(t), t.Name);
        }
        Assert.Equal(["ProcedureLaunch"], h.TraceOf("procedure"));
    }
}
