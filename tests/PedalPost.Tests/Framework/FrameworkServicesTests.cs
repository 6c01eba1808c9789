/*
 * Tests the framework's services without the game on top: resources, game speed, config, data
 * nodes, state machines, object pools, scenes and networking. FrameworkScene puts the core
 * components on one node and moves time on only when Step is called; tests add further components
 * to that node when they need them. Outcomes reported as events are collected by Record, which
 * must be called before the action, and are read after a Step. Both test classes build a
 * FrameworkScene for each test and dispose it, because FrameworkRegistry is static.
 */
using PedalPost.Engine.Scene;
using PedalPost.Engine.Time;
using PedalPost.Framework;
using PedalPost.Framework.Base;
using PedalPost.Framework.Config;
using PedalPost.Framework.DataNode;
using PedalPost.Framework.Event;
using PedalPost.Framework.Network;
using PedalPost.Framework.ObjectPool;
using PedalPost.Framework.Procedure;
using PedalPost.Framework.Resource;
using PedalPost.Framework.SceneManagement;
using PedalPost.Tests.Support;
using Xunit;

namespace PedalPost.Tests.Framework;

/// <summary>A scene holding only framework components, stepped by hand.</summary>
public sealed class FrameworkScene : IDisposable
{
    /// <summary>
    /// The registry is emptied first, so nothing from an earlier scene can be found. The event
    /// component is the first on the node, so events that later components fire in their updates
    /// wait for the next frame.
    /// </summary>
    public FrameworkScene()
    {
        FrameworkRegistry.Reset();
        Scene = new GameScene();
        var node = Scene.CreateNode("Framework");
        Events = node.AddComponent<EventComponent>();
        Resource = node.AddComponent<ResourceComponent>();
        Base = node.AddComponent<BaseComponent>();
        Config = node.AddComponent<ConfigComponent>();
        Fsm = node.AddComponent<FsmComponent>();
        Node = node;
    }

    public GameScene Scene { get; }
    public Node Node { get; }
    public EventComponent Events { get; }
    public ResourceComponent Resource { get; }
    public BaseComponent Base { get; }
    public ConfigComponent Config { get; }
    public FsmComponent Fsm { get; }

    /// <summary>
    /// Each frame lasts a fixed 1/60 second, so results do not depend on the speed of the machine.
    /// </summary>
    public void Step(int frames = 1)
    {
        for (var i = 0; i < frames; i++) Scene.Tick(1 / 60f);
    }

    /// <summary>Records every event of the id with a description made while it is delivered.</summary>
    public List<string> Record<T>(int id, Func<T, string> describe) where T : GameEventArgs
    {
        // The caller gets this list while it is still empty, and it fills up as events arrive.
        // Text is stored instead of the event, because events are cleared and reused after
        // delivery.
        var list = new List<string>();
        Events.Subscribe(id, (_, e) => list.Add(describe((T)e)));
        return list;
    }

    public void Dispose()
    {
        // The scene is shut down while its components are still registered; only then is the
        // registry emptied.
        Scene.Shutdown();
        FrameworkRegistry.Reset();
    }
}

[Collection(GameCollection.Name)]
public sealed class ResourceManagerTests : IDisposable
{
    private readonly FrameworkScene _fw = new();
    /// <summary>
    /// Field initialisers run before the constructor body, so this holds the root as it was before
    /// the constructor replaces it.
    /// </summary>
    private readonly string _oldRoot = ResourceComponent.AssetRoot;
    private readonly string _assets = TempFolder.Create();

    public ResourceManagerTests()
    {
        ResourceComponent.AssetRoot = _assets;
        Directory.CreateDirectory(Path.Combine(_assets, "Project", "UI"));
        // The load test expects exactly these bytes back, written as 89504E47010203.
        File.WriteAllBytes(Path.Combine(_assets, "Project", "UI", "crown.png"), new byte[] { 0x89, 0x50, 0x4E, 0x47, 1, 2, 3 });
        // Lies directly under the asset root, so it counts as an asset although it is not in the
        // Project folder.
        File.WriteAllText(Path.Combine(_assets, "secret.txt"), "outside the project folder, still inside assets");
    }

    public void Dispose()
    {
        // Undoes the constructor in a safe order: the static root first, then the scene, and the
        // folder last, when neither refers to it.
        ResourceComponent.AssetRoot = _oldRoot;
        _fw.Dispose();
        TempFolder.Delete(_assets);
    }

    [Fact]
    public void A_load_completes_on_a_later_frame_with_the_file_bytes_and_user_data()
    {
        // Each callback adds its outcome, the user data and the frame number, so a single list
        // checks content, order and timing.
        var results = new List<string>();
        var callbacks = new LoadAssetCallbacks(
            (name, asset, _, ud) => results.Add($"ok {name} {Convert.ToHexString(((TextAsset)asset).Bytes)} {ud} @{_fw.Scene.Clock.FrameCount}"),
            (name, status, _, ud) => results.Add($"fail {name} {status} {ud} @{_fw.Scene.Clock.FrameCount}"));
        _fw.Step();

        // asked during a frame before the resource manager's own update: still not this frame
        _fw.Resource.LoadAsset("Assets/Project/UI/crown.png", 50, callbacks, "me");
        _fw.Resource.LoadAsset("Assets/Project/UI/none.png", callbacks, "me too");
        // A path that climbs out of the asset folder is reported as NotExist, just like a missing
        // file, and does not throw.
        _fw.Resource.LoadAsset("Assets/../../etc/passwd", callbacks, 3);
        var asked = _fw.Scene.Clock.FrameCount;
        _fw.Step();

        // All three answers come in the frame after the request, in the order asked, with the user
        // data passed through whatever its type.
        Assert.Equal(new[]
        {
            $"ok Assets/Project/UI/crown.png 89504E47010203 me @{asked + 1}",
            $"fail Assets/Project/UI/none.png NotExist me too @{asked + 1}",
            $"fail Assets/../../etc/passwd NotExist 3 @{asked + 1}",
        }, results);
    }

    /// <summary>
    /// "Assets/" stands for the asset root. A folder is not an asset, and neither is an empty path
    /// or one that leaves the root through "..", even where a file of that name exists inside.
    /// </summary>
    [Theory]
    [InlineData("Assets/Project/UI/crown.png", true)]
    [InlineData("Assets/Project/UI/none.png", false)]
    [InlineData("Assets/Project/UI", false)]
    [InlineData("Assets/secret.txt", true)]
    [InlineData("Assets/../secret.txt", false)]
    [InlineData("Assets/../../../../etc/passwd", false)]
    [InlineData("", false)]
    public void HasAsset_answers_for_files_inside_the_asset_folder_only(string path, bool expected)
    {
        Assert.Equal(expected, _fw.Resource.HasAsset(path));
    }

    [Fact]
    public void A_registered_prefab_is_an_asset()
    {
        // No file is needed: the path is tied to a function that builds the node. Loading gives a
        // PrefabAsset, and CreateCopy then makes the "box" node in the scene passed to it.
        ResourceComponent.RegisterPrefab("Assets/Project/Prefabs/TestBox.prefab", scene => scene.CreateNode("box"));
        Assert.True(_fw.Resource.HasAsset("Assets/Project/Prefabs/TestBox.prefab"));
        object? loaded = null;
        _fw.Resource.LoadAsset("Assets/Project/Prefabs/TestBox.prefab", new LoadAssetCallbacks((_, a, _, _) => loaded = a));
        _fw.Step();
        Assert.Equal("box", Assert.IsType<PrefabAsset>(loaded).CreateCopy(_fw.Scene).Name);
    }

    [Fact]
    public void Init_resources_completes_on_a_later_frame_and_the_updatable_calls_report_failure()
    {
        // The starting values, -1 and null, mean "not called yet", so a callback that never comes
        // can't pass for a result.
        var inited = -1;
        string? versionListError = null, checkError = null;
        var checkCompleted = false;
        bool? updateResult = null;
        var failures = _fw.Record<ResourceUpdateFailureEventArgs>(ResourceUpdateFailureEventArgs.EventId, e => e.ErrorMessage);
        _fw.Step();
        var asked = _fw.Scene.Clock.FrameCount;

        _fw.Resource.InitResources(() => inited = _fw.Scene.Clock.FrameCount);
        Assert.Equal(CheckVersionListResult.NotAvailable, _fw.Resource.CheckVersionList(3));
        // A wrong success would store a text that fails the check for the error message below.
        _fw.Resource.UpdateVersionList(1, 2, 3, 4, new UpdateVersionListCallbacks((_, _) => versionListError = "success?!", (_, m) => versionListError = m));
        _fw.Resource.CheckResources((_, _, _, _, _) => checkCompleted = true, m => checkError = m);
        _fw.Resource.UpdateResources(ok => updateResult = ok);
        // The callback must not run inside the call itself, so callers can finish their own set-up
        // first.
        Assert.Equal(-1, inited);
        _fw.Step(3);

        Assert.Equal(asked + 1, inited);
        Assert.Contains("not available in package mode", versionListError);
        Assert.Contains("not available in package mode", checkError);
        Assert.False(checkCompleted);
        // Assert.False also fails on null, so this shows that the callback came and that it
        // reported failure.
        Assert.False(updateResult);
        Assert.Contains("not available in package mode", Assert.Single(failures));
    }
}

[Collection(GameCollection.Name)]
public sealed class FrameworkServicesTests : IDisposable
{
    private readonly FrameworkScene _fw = new();

    public void Dispose() => _fw.Dispose();

    [Fact]
    public void Game_speed_drives_the_time_scale_and_pause_resumes_it()
    {
        Assert.False(_fw.Base.EditorResourceMode);
        _fw.Base.GameSpeed = 0.5f;
        // The clock follows the speed at once, without a step in between.
        Assert.Equal(0.5f, _fw.Scene.Clock.TimeScale);
        _fw.Base.PauseGame();
        Assert.True(_fw.Base.IsGamePaused);
        _fw.Step();
        Assert.Equal(0f, _fw.Scene.Clock.DeltaTime);
        _fw.Base.ResumeGame();
        // Resuming returns to the speed from before the pause, 0.5, and not to 1.
        Assert.Equal(0.5f, _fw.Scene.Clock.TimeScale);
        // A negative speed and NaN are both ignored, and the last valid value stays in force.
        _fw.Base.GameSpeed = -2f;
        _fw.Base.GameSpeed = float.NaN;
        Assert.Equal(0.5f, _fw.Base.GameSpeed);
        _fw.Base.ResetNormalGameSpeed();
        Assert.Equal(1f, _fw.Scene.Clock.TimeScale);
    }

    [Fact]
    public void Config_text_loads_into_typed_values_and_a_bad_text_changes_nothing()
    {
        var ok = _fw.Record<LoadConfigSuccessEventArgs>(LoadConfigSuccessEventArgs.EventId, e => $"{e.ConfigAssetName} {e.UserData}");
        var bad = _fw.Record<LoadConfigFailureEventArgs>(LoadConfigFailureEventArgs.EventId, e => $"{e.ConfigAssetName} {e.UserData} {e.ErrorMessage}");

        // One text covers the accepted forms: a comment line, blank lines, both kinds of line
        // ending, and a tab or an equals sign with or without spaces as separator. Only the first
        // equals sign splits, so Name becomes "a=b".
        Assert.True(_fw.Config.LoadFromText("Default", "# tuning\nGold=100\r\nVolume\t0.8\nVibrate = true\nName=a=b\n\n", "me"));
        // The first line is valid, but the second has no separator. Nothing may be kept from such
        // a text, which is why Day is missing at the end. The message counts lines from 1.
        Assert.False(_fw.Config.LoadFromText("Broken", "Day=3\njust words\n", "me"));
        _fw.Step();

        Assert.Equal(new[] { "Default me" }, ok);
        Assert.Contains("Broken me Line 2", Assert.Single(bad));
        Assert.Equal(100, _fw.Config.GetInt("Gold"));
        Assert.Equal(0.8f, _fw.Config.GetFloat("Volume"));
        Assert.True(_fw.Config.GetBool("Vibrate"));
        Assert.Equal("a=b", _fw.Config.GetString("Name"));
        // "a=b" is no number, so the caller's default of 7 comes back.
        Assert.Equal(7, _fw.Config.GetInt("Name", 7));
        Assert.False(_fw.Config.HasConfig("Day"));
    }

    [Fact]
    public void Data_nodes_are_reached_by_dotted_paths()
    {
        var tree = _fw.Node.AddComponent<DataNodeComponent>();
        // The nodes on the way, Player and Bike, are created as needed.
        Assert.True(tree.SetData("Player.Bike.Speed", 4.5f));
        tree.SetData("Player.Name", "Ada");

        Assert.Equal(4.5f, tree.GetData("Player.Bike.Speed", 0f));
        Assert.Equal("Player.Bike.Speed", tree.GetNode("Player.Bike.Speed")!.FullName);
        Assert.Equal(0, tree.GetData("Player.Name", 0)); // another type: the default
        // The two children are Bike and Name.
        Assert.Equal(2, tree.GetNode("Player")!.ChildCount);
        // An empty part between two dots makes the path invalid, and the call returns false
        // without throwing.
        Assert.False(tree.SetData("Player..Speed", 1));
        Assert.Null(tree.GetNode("Nobody.Here"));
        Assert.True(tree.RemoveNode("Player.Bike"));
        // Removing Bike takes its whole branch along, so Speed falls back to the default given
        // here.
        Assert.Equal(-1f, tree.GetData("Player.Bike.Speed", -1f));
    }

    /// <summary>
    /// Owner of the state machine. The states keep no data of their own and record what happens to
    /// them here.
    /// </summary>
    private sealed class Counter { public int Updates; public string Log = ""; }
    /// <summary>
    /// Counts its updates and hands over to Busy during the second one.
    /// </summary>
    private sealed class Idle : FsmState<Counter>
    {
        protected internal override void OnEnter(Fsm<Counter> fsm) => fsm.Owner.Log += "idle ";
        protected internal override void OnUpdate(Fsm<Counter> fsm, float e, float r)
        {
            if (++fsm.Owner.Updates == 2) ChangeState<Busy>(fsm);
        }
    }
    /// <summary>
    /// Does not count updates, so the counter stands still once this state is active. It records
    /// whether it was left for another state or because the machine was destroyed.
    /// </summary>
    private sealed class Busy : FsmState<Counter>
    {
        protected internal override void OnEnter(Fsm<Counter> fsm) => fsm.Owner.Log += "busy ";
        protected internal override void OnLeave(Fsm<Counter> fsm, bool isShutdown) => fsm.Owner.Log += isShutdown ? "shutdown" : "left ";
    }

    [Fact]
    public void State_machines_are_named_updated_each_frame_and_destroyed()
    {
        var owner = new Counter();
        var fsm = _fw.Fsm.CreateFsm("rider", owner, new Idle(), new Busy())!;
        // The name is already taken for this owner type, so null comes back. The next call is
        // refused because it holds two states of the same type.
        Assert.Null(_fw.Fsm.CreateFsm("rider", new Counter(), new Idle()));
        Assert.Null(_fw.Fsm.CreateFsm("twice", new Counter(), new Idle(), new Idle()));
        Assert.Same(fsm, _fw.Fsm.GetFsm<Counter>("rider"));
        fsm.Start(typeof(Idle));

        // Idle uses up frames 1 and 2; by frame 3 Busy is active, so the count stays at 2.
        _fw.Step(3);
        Assert.Equal(2, owner.Updates);
        Assert.IsType<Busy>(fsm.CurrentState);

        Assert.True(_fw.Fsm.DestroyFsm<Counter>("rider"));
        // Destroying the machine leaves the current state with isShutdown set, hence "shutdown"
        // and not "left".
        Assert.Equal("idle busy shutdown", owner.Log);
        Assert.False(_fw.Fsm.HasFsm<Counter>("rider"));
        // A further frame shows that a destroyed machine is no longer updated.
        _fw.Step();
        Assert.Equal(2, owner.Updates);
    }

    [Fact]
    public void Object_pools_reuse_given_back_objects_and_refuse_strangers()
    {
        var pools = _fw.Node.AddComponent<ObjectPoolComponent>();
        var made = 0;
        // Each new list holds its serial number, and giving one back adds -1, so the content of a
        // list tells its history. The capacity limits how many idle objects are kept, not how many
        // can be in use.
        var pool = pools.CreateObjectPool("coins", () => new List<int> { ++made }, capacity: 1, onUnspawn: l => l.Add(-1))!;
        Assert.Null(pools.CreateObjectPool("coins", () => new List<int>()));

        var a = pool.Spawn();
        var b = pool.Spawn();
        Assert.True(pool.Unspawn(a));
        // The object is already back, so a second return is refused; otherwise it could be handed
        // out twice.
        Assert.False(pool.Unspawn(a));
        Assert.False(pool.Unspawn(new List<int>()));
        Assert.True(pool.Unspawn(b)); // over capacity: let go
        Assert.Same(a, pool.Spawn());
        // Two lists were made. a was kept and is in use again, while b was dropped because the
        // single idle place was taken: one active, none idle.
        Assert.Equal((1, 0, 2), (pool.CountActive, pool.CountInactive, made));
        // A single -1 shows that the refused second return did not run the callback again.
        Assert.Equal(new[] { 1, -1 }, a);
        Assert.Same(pool, pools.GetObjectPool<List<int>>("coins"));
    }

    [Fact]
    public void Scene_and_network_calls_report_not_supported_instead_of_throwing()
    {
        var scenes = _fw.Node.AddComponent<SceneComponent>();
        var network = _fw.Node.AddComponent<NetworkComponent>();
        // Recorders must be in place before the calls, since an event without a subscriber leaves
        // nothing to check.
        var load = _fw.Record<LoadSceneFailureEventArgs>(LoadSceneFailureEventArgs.EventId, e => $"{e.SceneAssetName} {e.UserData} {e.ErrorMessage}");
        var unload = _fw.Record<UnloadSceneFailureEventArgs>(UnloadSceneFailureEventArgs.EventId, e => e.ErrorMessage);
        var net = _fw.Record<NetworkErrorEventArgs>(NetworkErrorEventArgs.EventId, e => e.ErrorMessage);

        scenes.LoadScene("Assets/Project/Scenes/Menu.scene", 0, "me");
        scenes.UnloadScene("Assets/Project/Scenes/Menu.scene");
        // The failure shows in two ways: false at once, and an error event that is read after the
        // step.
        Assert.False(network.CreateNetworkChannel("lobby"));
        _fw.Step();

        Assert.Contains("Menu.scene me", Assert.Single(load));
        Assert.Contains("not supported", Assert.Single(load));
        Assert.Contains("not supported", Assert.Single(unload));
        Assert.Contains("not supported", Assert.Single(net));
        // A refused load must not leave its scene in the list of loaded ones.
        Assert.Empty(scenes.GetLoadedSceneAssetNames());
    }
}
