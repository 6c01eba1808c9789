using System.Numerics;
using BenchmarkDotNet.Attributes;
using Brivane;
using Game;
using Game.Component;
using PedalPost.Content;
using PedalPost.Engine.Hosting;
using PedalPost.Engine.Scene;
using PedalPost.Framework.Storage;

namespace PedalPost.Bench.Traffic;

/// <summary>
/// One 60 Hz frame of riding through the shipped city with its traffic at the shipped density: the
/// follow target rides up and down the longest straight street through the start cell at 5 units/s,
/// so cells stream, agents spawn, drive, cast rays, cross path nodes and hide, all headless (no drawing).
/// Warm-up rides the street there and back twice so the entity pools hold what the ride needs.
/// </summary>
[MemoryDiagnoser]
public class TrafficFrameBench
{
    private const float Speed = 5f;
    private const float Dt = 1f / 60f;

    private GameScene _scene = null!;
    private HeadlessHost _host = null!;
    private Vector3 _from, _to;
    private float _t;
    private float _length;
    private string _dir = "";
    private int _frames, _agentSum, _agentPeak;

    /// <summary>Off: the same ride through an empty city, so the difference is what traffic costs.</summary>
    [Params(true, false)]
    public bool Traffic { get; set; }

    [GlobalSetup]
    public void Setup()
    {
        _dir = Directory.CreateTempSubdirectory("pedalpost-bench").FullName;
        DataFolder.Path = _dir;
        LaunchOptions.Current = new LaunchOptions { Headless = true, Seed = 1, Random = new Random(1), Ride = true };
        ContentCatalog.Register();
        _host = new HeadlessHost(new HostOptions());
        _scene = GameSceneBuilder.Build();
        for (var i = 0; i < 600 && !(GameEntry.Map?.IsLoaded ?? false); i++) _host.Step(_scene);
        if (!GameEntry.Map.IsLoaded) throw new InvalidOperationException("the city did not load");
        if (!Traffic)
        {
            var ai = GameEntry.AIVehicle;
            (ai.CarPercentage, ai.BikePercentage, ai.HumanPercentage) = (0, 0, 0);
            ai.ClearAllAiEntity();
        }
        PickStreet();
        var lap = (int)(2f * _length / Speed / Dt);
        for (var i = 0; i < 2 * lap; i++) Frame();
        (_frames, _agentSum, _agentPeak) = (0, 0, 0);
    }

    /// <summary>The longest run of road cells through the start cell along x or z, at most 8 cells each way.</summary>
    private void PickStreet()
    {
        var map = GameEntry.Map;
        var data = map.CurMapData!;
        var c = map.GetCurTargetCellIndex();
        var (sx, sz) = ((int)c.X, (int)c.Y);
        bool Road(int x, int z) => x >= 0 && z >= 0 && x < data.MapWidth && z < data.MapHeight && RoadPieces.IsRoad(data.MapPrefabIdInfo[x + z * data.MapWidth]);
        int Run(int dx, int dz)
        {
            var n = 0;
            while (n < 8 && Road(sx + (n + 1) * dx, sz + (n + 1) * dz)) n++;
            return n;
        }
        var (e, w, n, s) = (Run(1, 0), Run(-1, 0), Run(0, 1), Run(0, -1));
        var start = new Vector3(sx * 20f, 0f, sz * 20f);
        (_from, _to) = e + w >= n + s
            ? (start - new Vector3(w * 20f, 0, 0), start + new Vector3(e * 20f, 0, 0))
            : (start - new Vector3(0, 0, s * 20f), start + new Vector3(0, 0, n * 20f));
        _length = Math.Max(20f, Vector3.Distance(_from, _to));
        if (_from == _to) _to = _from + new Vector3(20f, 0, 0);
    }

    private void Frame()
    {
        _t += Speed * Dt;
        var phase = _t % (2f * _length);
        var along = phase < _length ? phase : 2f * _length - phase;
        GameEntry.Map.FollowTarget!.Position = Vector3.Lerp(_from, _to, along / _length);
        _host.Step(_scene);
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        if (_frames > 0)
        {
            Console.WriteLine($"// traffic {Traffic}: agents live: mean {(float)_agentSum / _frames:F1}, peak {_agentPeak} over {_frames} sampled frames");
        }
        _scene.Shutdown();
        try { Directory.Delete(_dir, true); } catch (IOException) { }
    }

    [Benchmark]
    public void RideOneFrame()
    {
        Frame();
        var n = GameEntry.Entity.GetEntityGroup("AI")!.EntityCount;
        _frames++;
        _agentSum += n;
        if (n > _agentPeak) _agentPeak = n;
    }
}
