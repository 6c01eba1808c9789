/*
 * Checks how the remote configuration component answers and forwards, and how the A/B test
 * component turns loaded values into update events and an analytics dimension. The first class
 * swaps a counting manager into the component and watches calls and change events pass through it.
 * The second writes JSON to a temporary folder, loads it into the static
 * GameAnalyticsRemoteConfigs, steps the harness so the waiting routine can run, and compares
 * events and log records. Order matters there: step the harness, reset, set the keys, subscribe,
 * and only then call OnInit and Load.
 */
using Brivane;
using Brivane.Analysis.StandIns;
using Brivane.Config;
using Brv;
using Game.Component;
using PedalPost.Framework;
using PedalPost.Framework.Event;
using PedalPost.Tests.Analytics;
using PedalPost.Tests.Support;
using Xunit;

namespace PedalPost.Tests.TimeAndConfig;

/// <summary>
/// The components are reached through static entry points, so these tests share one xUnit
/// collection; classes in the same collection do not run in parallel.
/// </summary>
[Collection(GameCollection.Name)]
public class RemoteConfigTests
{
    [Theory]
    [InlineData("adDelay", 100)]
    [InlineData("adCd", 100)]
    [InlineData("adMaxGames", 2)]
    public void The_built_in_manager_answers_the_pacing_defaults(string key, int expected)
    {
        using var h = new GameHarness();
        h.Step(2);
        // IsType demands the exact class, so a replaced or derived manager fails here before any
        // number is compared.
        Assert.IsType<EditorRemoteConfigManager>(GameEntry.RemoteConfig.RemoteConfigManager);
        Assert.Equal(expected, GameEntry.RemoteConfig.getIntByKey(key));
    }

    [Fact]
    public void A_missing_key_or_a_value_of_another_type_is_refused()
    {
        // The manager works alone, without a harness. It neither falls back to a default nor
        // converts: adDelay holds the int 100, and asking for it even as a double throws.
        var m = new EditorRemoteConfigManager();
        Assert.Throws<KeyNotFoundException>(() => m.getIntByKey("adSpeed"));
        Assert.Throws<InvalidCastException>(() => m.getStringByKey("adCd"));
        Assert.Throws<InvalidCastException>(() => m.getBooleanByKey("adMaxGames"));
        Assert.Throws<InvalidCastException>(() => m.getDoubleByKey("adDelay"));
    }

    /// <summary>
    /// Gives the same answer whatever key is asked, so a forwarded call is recognised by its 7 or
    /// "s". fetchConfig raises the change before it returns, which lets a test assert without
    /// stepping.
    /// </summary>
    private sealed class CountingManager : BaseRemoteConfigManager
    {
        public int Fetches;
        public override void initConfig() { }
        public override string getStringByKey(string key) => "s";
        public override int getIntByKey(string key) => 7;
        public override double getDoubleByKey(string key) => 1.5;
        public override bool getBooleanByKey(string key) => true;
        public override void fetchConfig()
        {
            Fetches++;
            afterConfigChanged();
        }
    }

    [Fact]
    public void The_component_forwards_to_its_manager_and_re_raises_its_changes()
    {
        using var h = new GameHarness();
        h.Step(2);
        var rc = GameEntry.RemoteConfig;
        var changes = 0;
        // The handler sits on the component, not on a manager, so it must keep working after the
        // swap below without a new subscription.
        rc.OnConfigChanged += () => changes++;

        rc.fetchConfig(); // the built-in manager has nothing to fetch
        Assert.Equal(0, changes);

        var old = rc.RemoteConfigManager;
        var m = new CountingManager();
        rc.SetRemoteConfigManager(m);
        rc.fetchConfig();
        Assert.Equal(1, m.Fetches);
        Assert.Equal(1, changes);
        Assert.Equal(7, rc.getIntByKey("any"));
        Assert.Equal("s", rc.getStringByKey("any"));

        old.afterConfigChanged(); // the replaced manager is no longer listened to
        Assert.Equal(1, changes);
    }

    [Fact]
    public void The_preload_fetches_the_remote_configuration_once()
    {
        using var h = new GameHarness();
        var m = new CountingManager();
        // Installed before the first step so that the fetch made during preload reaches this
        // counter.
        FrameworkRegistry.GetComponent<RemoteConfigComponent>()!.SetRemoteConfigManager(m);
        h.StepUntil(() => h.TraceOf("procedure").Any(l => l.Contains("ProcedureInit")), 3000, "the init procedure");
        // Ten more steps leave room for a repeated fetch, which would raise the count to 2.
        h.Step(10);
        Assert.Equal(1, m.Fetches);
    }
}

[Collection(GameCollection.Name)]
public class ABTestTests : IDisposable
{
    /// <summary>
    /// xUnit builds a new instance for each test case, so each case has its own folder and starts
    /// from reset configurations.
    /// </summary>
    private readonly string _folder = TempFolder.Create();

    public ABTestTests() => GameAnalyticsRemoteConfigs.Reset();

    public void Dispose()
    {
        // GameAnalyticsRemoteConfigs is static and outlives this instance, so values left in it
        // would reach later tests.
        GameAnalyticsRemoteConfigs.Reset();
        TempFolder.Delete(_folder);
    }

    /// <summary>
    /// Writes to a fresh name on each call, so a second Load in one test reads a different file.
    /// The method hides the File class here, which is why the write spells out System.IO.File.
    /// </summary>
    private string File(string json)
    {
        var path = Path.Combine(_folder, Guid.NewGuid().ToString("N") + ".json");
        System.IO.File.WriteAllText(path, json);
        return path;
    }

    private sealed class Events
    {
        public readonly List<(string? key, string? value)> Got = new();
        public void On(object? sender, GameEventArgs e)
        {
            var a = (UpdateABTestEventArgs)e;
            Got.Add((a.Key, a.Value));
        }
    }

    /// <summary>
    /// The log also holds records made before the test's own part; from, the count taken in Boot,
    /// skips them. A dimension reported twice appears twice in the result.
    /// </summary>
    private static List<string?> Dimensions(int from) =>
        Brivane.Analysis.StandIns.AnalyticsLog.ReadAll().Skip(from).Select(PedalPost.Tests.Analytics.Record.From)
            .Where(r => r.Service == "GAME_ANALYTICS" && r.Call == "custom_dimension_01").Select(r => r.Id).ToList();

    /// <summary>
    /// Brings the component to a known start but leaves OnInit to the caller. The reset must follow
    /// the steps, because startup loads the shipped file, and the log is counted last so that
    /// startup records fall before logStart.
    /// </summary>
    private static (ABTestComponent ab, Events events, int logStart) Boot(GameHarness h, params string[] keys)
    {
        h.Step(2);
        GameAnalyticsRemoteConfigs.Reset(); // whatever the shipped file said at start
        var ab = FrameworkRegistry.GetComponent<ABTestComponent>()!;
        ab.TestKeys = keys;
        var events = new Events();
        GameEntry.Event.Subscribe(UpdateABTestEventArgs.EventId, events.On);
        return (ab, events, Brivane.Analysis.StandIns.AnalyticsLog.ReadAll().Count);
    }

    /// <summary>
    /// A row holds the JSON, the keys to read, the expected dimension and the expected events. A
    /// missing or empty value is reported as "0", and the number 2 arrives as the text "2". For
    /// inv_type, "0" gives AUser while "1" and "2" give BUser; color alone gives no dimension.
    /// Events follow the order of the keys, so the last row ends with ("size", "0").
    /// </summary>
    public static TheoryData<string, string[], string?, (string, string)[]> Cases => new()
    {
        { """{"configs": {"inv_type": "1"}}""", ["inv_type"], "BUser", [("inv_type", "1")] },
        { """{"configs": {}}""", ["inv_type"], "AUser", [("inv_type", "0")] },
        { """{"configs": {"inv_type": "0"}}""", ["inv_type"], "AUser", [("inv_type", "0")] },
        { """{"configs": {"inv_type": ""}}""", ["inv_type"], "AUser", [("inv_type", "0")] },
        { """{"configs": {"inv_type": 2}}""", ["inv_type"], "BUser", [("inv_type", "2")] },
        { """{"configs": {"color": "red"}}""", ["color"], null, [("color", "red")] },
        { """{"configs": {"color": "red", "inv_type": "1"}}""", ["color", "inv_type", "size"], "BUser",
            [("color", "red"), ("inv_type", "1"), ("size", "0")] },
    };

    [Theory]
    [MemberData(nameof(Cases))]
    public void Values_are_applied_once_when_the_service_is_ready(string json, string[] keys, string? dimension, (string, string)[] expected)
    {
        using var h = new GameHarness();
        var (ab, events, logStart) = Boot(h, keys);
        ab.OnInit();
        h.Step(3);
        Assert.Empty(events.Got); // not ready yet: the routine waits

        Assert.True(GameAnalyticsRemoteConfigs.Load(File(json)));
        h.Step(3);

        Assert.Equal(expected.Select(e => ((string?)e.Item1, (string?)e.Item2)), events.Got);
        // Compares the whole list, so a dimension sent twice fails just as a missing one does;
        // null means no record at all.
        Assert.Equal(dimension == null ? [] : new List<string?> { dimension }, Dimensions(logStart));
    }

    [Fact]
    public void A_later_update_applies_the_new_values_and_a_not_ready_service_applies_none()
    {
        using var h = new GameHarness();
        var (ab, events, logStart) = Boot(h, "inv_type");
        ab.OnInit();

        // A ready flag of false, text that is not JSON and a missing file all make Load return
        // false instead of throwing, and the routine goes on waiting.
        Assert.False(GameAnalyticsRemoteConfigs.Load(File("""{"ready": false, "configs": {"inv_type": "1"}}""")));
        Assert.False(GameAnalyticsRemoteConfigs.Load(File("not json")));
        Assert.False(GameAnalyticsRemoteConfigs.Load(Path.Combine(_folder, "missing.json")));
        h.Step(3);
        Assert.Empty(events.Got);

        Assert.True(GameAnalyticsRemoteConfigs.Load(File("""{"abTestingId": "t1", "abTestingVariantId": "v2", "configs": {"inv_type": "0"}}""")));
        h.Step(3);
        Assert.Equal([("inv_type", "0")], events.Got);
        Assert.Equal("t1", GameAnalyticsRemoteConfigs.GetABTestingId());
        Assert.Equal("v2", GameAnalyticsRemoteConfigs.GetABTestingVariantId());

        // OnInit is not called again: a later successful Load is enough to add a second event and
        // report BUser.
        Assert.True(GameAnalyticsRemoteConfigs.Load(File("""{"configs": {"inv_type": "1"}}""")));
        h.Step(2);
        Assert.Equal([("inv_type", "0"), ("inv_type", "1")], events.Got);
        Assert.Equal(["AUser", "BUser"], Dimensions(logStart));

        // a bad read later keeps the values it had
        Assert.False(GameAnalyticsRemoteConfigs.Load(File("[1, 2]")));
        Assert.Equal("1", GameAnalyticsRemoteConfigs.GetRemoteConfigsValueAsString("inv_type"));
    }

    [Fact]
    public void Without_init_nothing_is_read_and_the_group_stays_default()
    {
        using var h = new GameHarness();
        var (_, events, logStart) = Boot(h, "inv_type");
        // Load succeeds here, so the empty results below come from the missing OnInit and not from
        // a service that is not ready.
        Assert.True(GameAnalyticsRemoteConfigs.Load(File("""{"configs": {"inv_type": "1"}}""")));
        h.Step(3);
        Assert.Empty(events.Got);
        Assert.Empty(Dimensions(logStart));
    }

    [Fact]
    public void The_shipped_settings_file_makes_the_service_ready_after_it_starts()
    {
        // Boot is not used, because its reset would wipe the values this test looks for.
        using var h = new GameHarness();
        h.Step(5);
        // the GameAnalytics client asked for its configurations when the analytics component woke
        Assert.True(GameAnalyticsRemoteConfigs.IsRemoteConfigsReady());
        Assert.Equal("0", GameAnalyticsRemoteConfigs.GetRemoteConfigsValueAsString("inv_type"));
    }

    /// <summary>
    /// The check is on the text, not on the number: "00" is not a default although it would parse
    /// to zero.
    /// </summary>
    [Theory]
    [InlineData("", true)]
    [InlineData(null, true)]
    [InlineData("0", true)]
    [InlineData("1", false)]
    [InlineData("00", false)]
    public void IsDefault_is_true_for_empty_or_zero(string? value, bool expected) =>
        Assert.Equal(expected, ABTestComponent.IsDefault(value));
}
