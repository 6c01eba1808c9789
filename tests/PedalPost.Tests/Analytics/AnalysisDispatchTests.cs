/*
 * Sends events through the analysis component and compares what its five services write to the
 * analytics log file with the calls made. The fixture starts the services in a temporary folder,
 * and its Records() leaves out the start-up lines, so the tests list only the records their own
 * calls caused. Where the dispatch itself is the subject, SetManagers swaps the services for two
 * small private managers, one that throws and one that remembers. The class at the end does
 * without the fixture: it lets the game scene start the services and checks the trace as well as
 * the file.
 */
using Brivane.Analysis;
using Brivane.Analysis.StandIns;
using PedalPost.Engine.Diagnostics;
using PedalPost.Tests.Support;
using Xunit;

namespace PedalPost.Tests.Analytics;

/// <summary>
/// The shared collection keeps these tests from running in parallel with others in it. The fixture
/// changes DataFolder.Path and listens to GameEntry.GameScene, which are static and would mix
/// between tests.
/// </summary>
[Collection(GameCollection.Name)]
public sealed class AnalysisDispatchTests : IDisposable
{
    /// <summary>
    /// xunit builds a new instance of the class for each test, so each one gets its own folder,
    /// component and log list.
    /// </summary>
    private readonly AnalyticsFixture _f = new();

    public void Dispose() => _f.Dispose();

    [Fact]
    public void Services_are_started_in_order_without_their_keys_in_the_record()
    {
        // This is also the dispatch order. The indexes used in this class rest on it: 1 is
        // Facebook, 2 AppsFlyer and 3 Firebase.
        Assert.Equal(["GAME_ANALYTICS", "FACEBOOK", "APPSFLYER", "FIREBASE", "ADJUST"], _f.Component.EnabledSdkList.Select(m => m.SDKName));
        // The raw file is read because Records() skips the start-up lines, and those are the lines
        // that could hold the keys from Config().
        var text = File.ReadAllText(AnalyticsLog.FilePath);
        Assert.DoesNotContain("very-secret", text);
        Assert.DoesNotContain("game-key", text);
        Assert.Contains("\"build\":\"9.9\"", text);
        Assert.IsType<AppsFlyerAnalysisEventFilter>(_f.Component.EnabledSdkList[2].EventFilter);
        Assert.Null(_f.Component.EnabledSdkList[1].EventFilter);
    }

    [Fact]
    public void A_custom_event_reaches_each_service_in_order_in_its_own_form()
    {
        // Three parameters become three GAME_ANALYTICS records, one per pair, with the id built as
        // event:key:value. Facebook and Firebase write one record each with all the pairs in the
        // order given.
        _f.Component.OnEvent("level_ordershow", new Dictionary<string, string> { ["level_id"] = "L_0", ["enter_type"] = "E_1", ["x"] = "y" });

        var r = _f.Records();
        Assert.Equal(
        [
            "GAME_ANALYTICS design level_ordershow:level_id:L_0 [] ",
            "GAME_ANALYTICS design level_ordershow:enter_type:E_1 [] ",
            "GAME_ANALYTICS design level_ordershow:x:y [] ",
            "FACEBOOK app_event level_ordershow [level_id=L_0,enter_type=E_1,x=y] 1",
            "FIREBASE log_event level_ordershow [level_id=L_0,enter_type=E_1,x=y] ",
        ], r.Select(x => x.ToString()));
        // Adjust and AppsFlyer add nothing to the record list above, so their log messages are
        // what shows that the event reached them.
        Assert.Contains(_f.Log, l => l.level == LogLevel.Warning && l.message.EndsWith("BrivaneAnalysis - Adjust Event Track need the event token!"));
        Assert.Contains(_f.Log, l => l.message.EndsWith("BrivaneAnalysis - AppsFlyerSDK OnEvent level_ordershow"));
    }

    [Fact]
    public void An_event_without_parameters_is_one_bare_design_event()
    {
        _f.Component.OnEvent("IAP_Initialize_Success");
        var r = _f.Records();
        Assert.Equal("IAP_Initialize_Success", Assert.Single(r, x => x.Service == "GAME_ANALYTICS").Id);
        Assert.Empty(Assert.Single(r, x => x.Service == "FIREBASE").Params);
    }

    [Fact]
    public void ValueToSum_is_taken_by_Facebook_and_hidden_from_the_services_after_it()
    {
        // The text "2.5" becomes the numeric Value of the Facebook record, and the key is gone
        // from the parameters there and in Firebase, which runs later. GAME_ANALYTICS runs before
        // Facebook and so still reports the pair.
        _f.Component.OnEvent("purchase", new Dictionary<string, string> { ["item"] = "gold", ["valueToSum"] = "2.5" });
        var r = _f.Records();
        Assert.Contains(r, x => x.Service == "GAME_ANALYTICS" && x.Id == "purchase:valueToSum:2.5");
        var fb = Assert.Single(r, x => x.Service == "FACEBOOK");
        Assert.Equal(2.5, fb.Value);
        Assert.Equal(["item"], fb.Params.Keys);
        Assert.Equal(["item"], Assert.Single(r, x => x.Service == "FIREBASE").Params.Keys);
    }

    [Fact]
    public void A_failing_service_is_logged_and_the_next_ones_still_get_the_event()
    {
        // "lots" is not a number, so Facebook fails without leaving a record. The key is then
        // still among the parameters when Firebase gets its turn, unlike after a successful read.
        _f.Component.OnEvent("purchase", new Dictionary<string, string> { ["valueToSum"] = "lots" });
        var r = _f.Records();
        Assert.DoesNotContain(r, x => x.Service == "FACEBOOK");
        Assert.Equal("lots", Assert.Single(r, x => x.Service == "FIREBASE").Params["valueToSum"]);
        Assert.Contains(_f.Log, l => l.level == LogLevel.Error && l.message.Contains(" - FacebookAnalysisManager - "));
    }

    [Fact]
    public void Switched_off_events_go_nowhere_but_resume_still_reaches_Facebook()
    {
        // The switch logs its message at once, before any event is sent.
        _f.Component.EventEnabled = false;
        Assert.Contains(_f.Log, l => l.message.EndsWith("BrivaneAnalysis - analysis event log is disabled!"));
        _f.Component.OnEvent("level_win", new Dictionary<string, string> { ["level_id"] = "L_1" });
        // Level and resource calls are held back by the same switch as custom events.
        _f.Component.StartLevel(1);
        _f.Component.OnResourceEvent(BaseAnalysisManager.ResourceFlowType.Add, "gold", 5, "reward", "order");
        _f.Component.OnApplicationPause(true);
        _f.Component.OnApplicationPause(false);
        // Pausing writes nothing and resuming writes one record. The two spaces after activate_app
        // come from an id that prints as nothing.
        Assert.Equal(["FACEBOOK activate_app  [] "], _f.Records().Select(x => x.ToString()));
    }

    [Fact]
    public void Level_and_resource_events_reach_the_services_that_take_them()
    {
        _f.Component.StartLevel(3);
        _f.Component.FailedLevel(3);
        _f.Component.FinishLevel(3);
        // Sub is written as flow=sink. The last two arguments become the item type and the
        // record's id: "shop" is the type and "helmet" the id. The 40 is the record's value.
        _f.Component.OnResourceEvent(BaseAnalysisManager.ResourceFlowType.Sub, "gold", 40, "shop", "helmet");
        // Start and finish are recorded by GAME_ANALYTICS and Firebase, but a failed level by
        // GAME_ANALYTICS only.
        Assert.Equal(
        [
            "GAME_ANALYTICS progression 3 [status=start] ",
            "FIREBASE level_start level_start [level=3] ",
            "GAME_ANALYTICS progression 3 [status=fail] ",
            "GAME_ANALYTICS progression 3 [status=complete] ",
            "FIREBASE level_end level_end [level=3] ",
            "GAME_ANALYTICS resource helmet [flow=sink,currency=gold,item_type=shop] 40",
        ], _f.Records().Select(x => x.ToString()));
    }

    /// <summary>
    /// Fails in a custom event and in a level call alike, so one manager can show how differently
    /// the two dispatches treat an exception.
    /// </summary>
    private sealed class Throwing : BaseAnalysisManager
    {
        public override string SDKName => "BROKEN";
        public override void OnEvent(string eventId, Dictionary<string, string> param) => throw new InvalidOperationException("down");
        public override void StartLevel(int level) => throw new InvalidOperationException("down");
    }

    private sealed class Recording : BaseAnalysisManager
    {
        public readonly List<string> Seen = new();
        /// <summary>
        /// Sets the inherited flag directly, so a test can have a service that is not ready without
        /// starting a real one.
        /// </summary>
        public Recording(bool initialized) => isInitialized = initialized;
        public override void OnEvent(string eventId, Dictionary<string, string> param) => Seen.Add(eventId);
        public override void StartLevel(int level) => Seen.Add("level " + level);
    }

    [Fact]
    public void Custom_events_are_guarded_per_service_other_dispatches_are_not()
    {
        var after = new Recording(true);
        // The throwing manager must come first: the recorder behind it shows whether the dispatch
        // went on after the failure.
        _f.Component.SetManagers([new Throwing(), after]);
        _f.Component.OnEvent("e");
        Assert.Equal(["e"], after.Seen);
        // The log names the class, Throwing, and the exception's message, not the SDKName
        // "BROKEN".
        Assert.Contains(_f.Log, l => l.message.EndsWith(" - Throwing - down"));
        // Here the exception reaches the caller and ends the dispatch. The recorder gets no "level
        // 2", so its list still holds just "e".
        Assert.Throws<InvalidOperationException>(() => _f.Component.StartLevel(2));
        Assert.Equal(["e"], after.Seen);
    }

    [Fact]
    public async Task Initialised_when_every_service_is_or_none_is_built()
    {
        // An empty list counts as initialised, while one unready service out of two is enough to
        // make the answer false.
        _f.Component.SetManagers([]);
        Assert.True(_f.Component.IsInitialized);
        _f.Component.SetManagers([new Recording(true), new Recording(false)]);
        Assert.False(_f.Component.IsInitialized);

        // the real five: Firebase comes up on its worker thread
        _f.Component.Init(AnalyticsFixture.Config());
        var firebase = Assert.IsType<FirebaseAnalysisManager>(_f.Component.EnabledSdkList[3]);
        // Without this wait the next assertion could run before Firebase is ready. WaitAsync
        // throws after five seconds, so a check that hangs fails the test instead of blocking it.
        await firebase.DependencyCheck.WaitAsync(TimeSpan.FromSeconds(5));
        Assert.True(_f.Component.IsInitialized);
    }

    [Fact]
    public void Records_from_many_threads_stay_whole_lines()
    {
        var threads = Enumerable.Range(0, 8).Select(t => new Thread(() =>
        {
            // The id joins thread and counter, such as "3-42", so no two calls share one. The
            // 200-character value makes each line long.
            for (var i = 0; i < 100; i++) AnalyticsLog.Append("T", "call", $"{t}-{i}", new Dictionary<string, string> { ["k"] = new string('x', 200) });
        })).ToList();
        // All the threads are started before the first Join, so their writes can overlap.
        threads.ForEach(t => t.Start());
        threads.ForEach(t => t.Join());
        var r = _f.Records().Where(x => x.Service == "T").ToList();
        // 8 threads times 100 calls gives 800 ids. A lost line lowers the count, and a line broken
        // by another would already fail to parse in Records().
        Assert.Equal(800, r.Select(x => x.Id).Distinct().Count());
    }

    [Fact]
    public void Adjust_filter_maps_its_two_events_to_their_tokens()
    {
        var filter = new AdjustAnalysisEventFilte(new Brivane.AdjustEventTokens { AdGetReward = "abc123", PurchaseSuccess = "def456" });
        Assert.Equal("abc123", filter.FilterEvent("AD_GETREWARD", new()));
        Assert.Equal("def456", filter.FilterEvent("purchase_success", new()));
        // An event without a token gives an empty string, not null.
        Assert.Equal("", filter.FilterEvent("level_win", new()));
    }
}

/// <summary>
/// Runs the services inside the real scene, in the same collection because the harness works on the
/// same static game state.
/// </summary>
[Collection(GameCollection.Name)]
public class AnalysisSceneTests
{
    [Fact]
    public void The_scene_starts_the_services_when_it_awakes_and_traces_sent_events()
    {
        using var h = new GameHarness();
        h.Step();
        Assert.Equal(5, Brivane.GameEntry.Analysis.EnabledSdkList.Count);
        // The spaces in the reason show the difference between the two outputs: the trace turns
        // them into underscores, and the record file keeps them.
        Brivane.GameEntry.Analysis.OnEvent("IAP_Initialize_Fail", new Dictionary<string, string> { ["fail_reason"] = "no store here" });
        Assert.Contains("IAP_Initialize_Fail fail_reason=no_store_here", h.TraceOf("analytics"));
        // Reads the harness's own data folder from the first line, start-up included, so
        // records[0] belongs to the service that started first.
        var records = AnalyticsLog.ReadAll(Path.Combine(h.DataDir, AnalyticsLog.FILE_NAME)).Select(Record.From).ToList();
        Assert.Equal("GAME_ANALYTICS", records[0].Service);
        Assert.Contains(records, r => r.Service == "FACEBOOK" && r.Call == "activate_app");
        Assert.Contains(records, r => r.Id == "IAP_Initialize_Fail:fail_reason:no store here");
    }
}
