/*
 * Checks the event classes from two sides: the generated sources on disk against their tables, and
 * the compiled classes through reflection for ids, constructors, Create and Clear. The last tests
 * send events through a running harness to check unsubscribing and tracing. The reference pool and
 * the event component are static and shared, so the class joins the game collection, and the tests
 * that release events empty the pool first.
 */
using System.Numerics;
using System.Reflection;
using Brivane;
using Brivane.Event;
using Brv;
using PedalPost.Framework;
using PedalPost.Framework.Event;
using PedalPost.Tests.Support;
using PedalPost.Tools.Events;
using Xunit;

namespace PedalPost.Tests.Frame;

[Collection(GameCollection.Name)]
public class EventCatalogTests
{
    /// <summary>
    /// The search starts at the folder of the test binaries, so the result does not depend on the
    /// current directory. A missing root throws here instead of failing later as a null path.
    /// </summary>
    private static string RepositoryRoot() =>
        EventCatalog.FindRepositoryRoot(AppContext.BaseDirectory) ?? throw new InvalidOperationException("repository root not found");

    /// <summary>
    /// Looks in the assembly that holds GameEntry; event classes in other assemblies are not in the
    /// list.
    /// </summary>
    private static List<Type> EventTypes() =>
        typeof(GameEntry).Assembly.GetTypes().Where(t => t.IsSubclassOf(typeof(GameEventArgs))).ToList();

    [Fact]
    public void Committed_event_classes_are_what_the_generator_makes()
    {
        var root = RepositoryRoot();
        var files = EventCatalog.GenerateAll(root);
        Assert.Contains(EventCatalog.OutputPath, files.Keys);
        Assert.Contains("src/PedalPost.Framework/UI/UIEvents.g.cs", files.Keys);
        // Keys are paths relative to the repository root with forward slashes, values are the
        // generated code. The texts are compared exactly, so even a changed line ending counts as
        // a difference.
        foreach (var (path, code) in files)
        {
            Assert.True(File.Exists(Path.Combine(root, path)), $"{path} is missing: run the events command");
            Assert.True(code == File.ReadAllText(Path.Combine(root, path)), $"{path} differs from its table: run the events command");
        }
        // nothing generated is left behind by a table that no longer names it
        var onDisk = Directory.GetFiles(Path.Combine(root, "src"), "*Events.g.cs", SearchOption.AllDirectories)
            .Select(f => Path.GetRelativePath(root, f).Replace('\\', '/'));
        // Both sides are sorted because neither the dictionary nor the directory listing promises
        // an order. Backslashes were replaced above so that Windows paths match the keys.
        Assert.Equal(files.Keys.Order(), onDisk.Order());
    }

    [Fact]
    public void Framework_events_are_read_only_to_listeners_and_clear_to_their_defaults()
    {
        ReferencePool.ClearAll();
        var failure = PedalPost.Framework.UI.OpenUIFormFailureEventArgs.Create(3, "Assets/A.prefab", "Default", true, "gone", "u");
        Assert.Equal(("Assets/A.prefab", "Default", true, "gone"), (failure.UIFormAssetName, failure.UIGroupName, failure.PauseCoveredUIForm, failure.ErrorMessage));
        // The setter has to exist but not be public, so listeners can read the message and not
        // change it.
        Assert.False(typeof(PedalPost.Framework.UI.OpenUIFormFailureEventArgs).GetProperty("ErrorMessage")!.SetMethod!.IsPublic);
        ReferencePool.Release(failure);
        // The event is read after its release on purpose, to see what Clear left in it. Strings go
        // back to "" here, not to null as in the game's own events checked further down.
        Assert.Equal(("", "", false, "", 0, (object?)null), (failure.UIFormAssetName, failure.UIGroupName, failure.PauseCoveredUIForm, failure.ErrorMessage, failure.SerialId, failure.UserData));

        var ok = PedalPost.Framework.WebRequest.WebRequestSuccessEventArgs.Create(1, "http://x/", [1, 2], null);
        ReferencePool.Release(ok);
        // The byte array goes back to an empty array, not null, so a reader can take its length
        // without a check.
        Assert.Empty(ok.WebResponseBytes);
        Assert.Equal("", ok.WebRequestUri);
    }

    [Fact]
    public void The_catalogue_has_101_classes_with_distinct_ids_in_their_namespaces()
    {
        var types = EventTypes();
        Assert.Equal(101, types.Count);
        // Assert.Single returns the one match, so this line checks both that a single class lies
        // outside Brv and which one it is.
        Assert.Equal(typeof(PreloadFinishedEventArgs), Assert.Single(types, t => t.Namespace != "Brv"));
        Assert.Equal("Brivane.Event", typeof(PreloadFinishedEventArgs).Namespace);

        var ids = new Dictionary<int, Type>();
        foreach (var t in types)
        {
            var id = (int)t.GetField("EventId", BindingFlags.Public | BindingFlags.Static)!.GetValue(null)!;
            // TryAdd returns false for an id already taken, and the message then looks up the
            // class that holds it. The message is built on success too, when the lookup finds t
            // itself.
            Assert.True(ids.TryAdd(id, t), $"{t.Name} shares id {id} with {(ids.TryGetValue(id, out var o) ? o.Name : "")}");
            var instance = (GameEventArgs)Activator.CreateInstance(t)!;
            // Listeners subscribe with the static EventId while a sent event carries Id, so the
            // two have to agree.
            Assert.Equal(id, instance.Id);
        }
    }

    [Fact]
    public void Classes_with_user_data_can_be_built_around_it()
    {
        foreach (var t in EventTypes().Where(t => t.GetProperty("UserData") != null))
        {
            // Asks for a public constructor taking exactly one object, then checks that the very
            // same instance comes back from UserData.
            var ctor = t.GetConstructor([typeof(object)]);
            Assert.True(ctor != null, $"{t.Name} has no user-data constructor");
            var data = new object();
            Assert.Same(data, t.GetProperty("UserData")!.GetValue(ctor!.Invoke([data])));
        }
    }

    /// <summary>
    /// A case holds a label, a factory and the expected property values. The factory is a delegate
    /// so that the event is created inside the test, after the pool is emptied, and can be created
    /// a second time. Properties an overload does not take are listed with their defaults, such as
    /// TimeOffset. Literals carry the property's own type, 0L or 1u, because a boxed 0 does not
    /// equal a boxed 0L.
    /// </summary>
    public static TheoryData<string, Func<GameEventArgs>, Dictionary<string, object?>> CreateCases()
    {
        var user = "user-data";
        Action callback = () => { };
        var counts = new[] { 1, 2 };
        return new()
        {
            { "AcceptOrder", () => AcceptOrderEventArgs.Create(7), new() { ["TaskID"] = 7 } },
            { "AddGold", () => AddGoldEventArgs.Create(120, true, user), new() { ["Count"] = 120, ["FireUpdate"] = true, ["UserData"] = user } },
            { "ApplicationPause leaves TimeOffset", () => ApplicationPauseEventArgs.Create(true, 2.5f, user),
                new() { ["IsPause"] = true, ["OfflineTime"] = 2.5f, ["TimeOffset"] = 0L, ["UserData"] = user } },
            { "GoldUpdate", () => GoldUpdateEventArgs.Create(100, 50, callback, user),
                new() { ["CurCount"] = 100, ["AddCount"] = 50, ["Callback"] = callback, ["UserData"] = user } },
            { "LoadEntitySuccess (type)", () => LoadEntitySuccessEventArgs.Create(1u), new() { ["Type"] = 1u, ["UserData"] = null } },
            { "RefreshView (viewName, userData)", () => RefreshViewEventArgs.Create("v", user), new() { ["ViewName"] = "v", ["Type"] = 0u, ["UserData"] = user } },
            { "ShowView (viewName)", () => ShowViewEventArgs.Create("v"), new() { ["ViewName"] = "v", ["UserData"] = null } },
            { "AddAllGoods", () => AddAllGoodsEventArgs.Create(counts, counts, true), new() { ["Counts"] = counts, ["GoodsType"] = counts, ["IsDelayRefresh"] = true } },
            { "UpdateGameState", () => UpdateGameStateEventArgs.Create(5), new() { ["GameState"] = 5 } },
            { "ExpAdd (exp, startPos, userData)", () => ExpAddEventArgs.Create(3, new Vector2(1, 2), user),
                new() { ["AddExp"] = 3, ["StartPos"] = new Vector2(1, 2), ["UserData"] = user } },
            { "ExpAdd (userData)", () => ExpAddEventArgs.Create(user), new() { ["AddExp"] = 0, ["StartPos"] = Vector2.Zero, ["UserData"] = user } },
            { "MatchViewShow (isEnterGame, show)", () => MatchViewShowEventArgs.Create(false, true),
                new() { ["isEnterGame"] = false, ["isShowView"] = true, ["UserData"] = null } },
            { "UpdateTimer (levelTime, showAnimation, pauseGame)", () => UpdateTimerEventArgs.Create(30, true, true),
                new() { ["LevelTime"] = 30, ["showAnimation"] = true, ["pauseGame"] = true, ["UserData"] = null } },
            { "SetUpdateTimer (userData, showAnimation, pauseGame)", () => SetUpdateTimerEventArgs.Create(user, true, false),
                new() { ["UserData"] = user, ["showAnimation"] = true, ["pauseGame"] = false } },
            { "ObjectActivation", () => ObjectActivationEventArgs.Create(9, true), new() { ["ObjKey"] = 9, ["IsActive"] = true } },
            { "PreloadFinished", () => PreloadFinishedEventArgs.Create(user), new() { ["UserData"] = user } },
        };
    }

    [Theory]
    [MemberData(nameof(CreateCases))]
    public void Create_sets_the_named_properties_and_Clear_resets_them(string name, Func<GameEventArgs> create, Dictionary<string, object?> expected)
    {
        // The label tells the cases apart in the test output and takes no part in the checks.
        _ = name;
        // An empty pool makes the last check certain: after the release, e is the one pooled
        // object of its type, so the next create() has to return it.
        ReferencePool.ClearAll();
        var e = create();
        var type = e.GetType();
        foreach (var (prop, value) in expected)
        {
            Assert.Equal(value, type.GetProperty(prop)!.GetValue(e));
        }

        ReferencePool.Release(e);
        // Goes over the writable properties of the class and not just those the case lists, so a
        // property the case leaves out is still checked after Clear.
        foreach (var p in type.GetProperties().Where(p => p.CanWrite))
        {
            // For a value type, CreateInstance gives the zero value, such as 0, false or a zero
            // vector; reference types are expected to be null.
            var defaultValue = p.PropertyType.IsValueType ? Activator.CreateInstance(p.PropertyType) : null;
            Assert.Equal(defaultValue, p.GetValue(e));
        }
        // the pool hands the released object out again
        Assert.Same(e, create());
    }

    [Theory]
    [InlineData("Brv.AEventArgs | A: int | (b)", "names no property")]
    [InlineData("Brv.AEventArgs | A: int | (a) / (a)", "two overloads")]
    [InlineData("Brv.AEventArgs | A: int", "three columns")]
    [InlineData("AEventArgs | A: int | (a)", "no namespace")]
    [InlineData("Brv.AEventArgs | A: int | ()\nBrv.AEventArgs | - | ()", "declared twice")]
    [InlineData("Brv.AEventArgs | A int | (a)", "Name: type")]
    [InlineData("@file ../outside/A.g.cs\nBrv.AEventArgs | A: int | (a)", "not a generated source file")]
    [InlineData("Brv.AEventArgs | A: int | (a) | summary | more", "three columns")]
    public void A_malformed_table_line_is_refused(string table, string message)
    {
        var e = Assert.Throws<FormatException>(() => EventCatalog.Parse(table));
        Assert.Contains(message, e.Message);
    }

    [Fact]
    public void UnsubscribeSafe_ignores_a_handler_that_was_never_subscribed_and_removes_one_that_was()
    {
        using var h = new GameHarness();
        h.Step();
        var receiver = new Receiver();
        // Nothing is subscribed yet, so this call passes simply by not throwing.
        GameEntry.Event.UnsubscribeSafe(AcceptOrderEventArgs.EventId, receiver.OnEvent);

        GameEntry.Event.Subscribe(AcceptOrderEventArgs.EventId, receiver.OnEvent);
        // a fresh handler for the same object and method unsubscribes the first one
        GameEntry.Event.UnsubscribeSafe(AcceptOrderEventArgs.EventId, receiver.OnEvent);
        Assert.False(GameEntry.Event.Check(AcceptOrderEventArgs.EventId, receiver.OnEvent));

        GameEntry.Event.Fire(this, AcceptOrderEventArgs.Create(1));
        // Fire only queues the event. Without this step the count would be 0 even if the handler
        // were still subscribed.
        h.Step();
        Assert.Equal(0, receiver.Count);
    }

    [Fact]
    public void Every_game_state_event_is_traced_queued_or_immediate()
    {
        using var h = new GameHarness();
        h.Step();
        GameEntry.Event.Fire(this, UpdateGameStateEventArgs.Create(5));
        GameEntry.Event.FireNow(this, UpdateGameStateEventArgs.Create(4));
        // State 5 was fired first but waits in the queue until the next step, while FireNow
        // delivers 4 at once, so the trace reads 4 and then 5.
        Assert.Equal(["4"], h.TraceOf("state"));
        h.Step();
        Assert.Equal(["4", "5"], h.TraceOf("state"));
    }

    /// <summary>
    /// Counts deliveries. Handlers made from the same object and method compare equal, which the
    /// unsubscribe test depends on; two separately written lambdas would not.
    /// </summary>
    private sealed class Receiver
    {
        public int Count;
        public void OnEvent(object? sender, GameEventArgs e) => Count++;
    }
}
