using Brivane.Definition;
using Brivane;
using PedalPost.Content;
using PedalPost.Engine.Hosting;
using PedalPost.Engine.Physics;
using PedalPost.Engine.Scene;
using PedalPost.Fixtures;
using PedalPost.Framework.Storage;

namespace PedalPost.Bench;

/// <summary>
/// The game's own scene on the headless host, seeded, riding from the start cell (no phone), on a data
/// folder of its own that goes away with it: what the simulation benches measure on.
/// </summary>
public sealed class ShippedCity : IDisposable
{
    private readonly string _dir;

    private ShippedCity(string dir, HeadlessHost host, GameScene scene)
    {
        _dir = dir;
        Host = host;
        Scene = scene;
    }

    public HeadlessHost Host { get; }
    public GameScene Scene { get; }

    /// <summary>Boots the scene and steps it until <paramref name="ready"/> holds (default: the city is loaded).</summary>
    public static ShippedCity Boot(Func<bool>? ready = null, string what = "the city did not load")
    {
        ready ??= () => GameEntry.Map?.IsLoaded ?? false;
        var dir = Directory.CreateTempSubdirectory("pedalpost-bench").FullName;
        DataFolder.Path = dir;
        LaunchOptions.Current = new LaunchOptions { Headless = true, Seed = 1, Random = new Random(1), Ride = true };
        ContentCatalog.Register();
        var scene = new GameScene();
        var city = new ShippedCity(dir, new HeadlessHost(new HostOptions(), scene), GameSceneBuilder.Build(scene));
        for (var i = 0; i < 600 && !ready(); i++) city.Step();
        if (!ready()) throw new InvalidOperationException(what);
        return city;
    }

    public void Step() => Host.Step();

    /// <summary>Steps on (the rider standing) until the start-up's last one-off work is done (<see cref="StartUp.Settled"/>).</summary>
    public void SettleStartUp()
    {
        for (var i = 0; i < 600 && !StartUp.Settled(Scene); i++) Step();
        if (!StartUp.Settled(Scene)) throw new InvalidOperationException("the start-up did not settle in 600 frames");
    }

    /// <summary>For benches that move the rider by hand (<see cref="RiderByHand.KeepApartFromTraffic"/>).</summary>
    public static void KeepRiderOutOfCrashes() => RiderByHand.KeepApartFromTraffic(PhysicsWorld.Of(GameEntry.GameScene)!);

    public void Dispose()
    {
        Scene.Shutdown();
        try { Directory.Delete(_dir, true); } catch (IOException) { }
    }
}
