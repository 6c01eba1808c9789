using System.Numerics;
using BenchmarkDotNet.Attributes;
using Brivane;
using Game;
using Game.Component;
using PedalPost.Engine.Scene;

namespace PedalPost.Bench.Traffic;

/// <summary>
/// One 60 Hz frame of riding through the shipped city with its traffic at 0, 1, 2 and 4 times the shipped density: the
/// follow target rides the streets at 5 units/s, turning at junctions by a seeded draw, so cells
/// stream, agents spawn, drive, cast rays, cross path nodes and hide, all headless (no drawing).
/// The ride is a five-minute lap: the warm-up rides it twice, then it starts again from the same cell
/// with the same draws, so the measured frames meet streets the pools already know (the first visit
/// of a street is pool growth, not the frame's cost). The report's job (<c>BenchRows.LapJob</c>) measures
/// one whole lap at every density, so the cost per agent is compared over the same streets.
/// </summary>
[MemoryDiagnoser]
public class TrafficFrameBench
{
    private const float Speed = 5f;
    private const float Dt = 1f / 60f;
    public const int LapFrames = (int)(300f / Dt);

    private ShippedCity _city = null!;
    private float _t;
    private int _frames, _agentSum, _agentPeak;

    /// <summary>
    /// Times the shipped traffic density; 0 is the same ride through an empty city, so the difference
    /// is what traffic costs.
    /// </summary>
    [Params(0, 1, 2, 4)]
    public int Density { get; set; }

    [GlobalSetup]
    public void Setup()
    {
        _city = ShippedCity.Boot();
        var ai = GameEntry.AIVehicle;
        if (Density == 0) (ai.CarPercentage, ai.BikePercentage, ai.HumanPercentage) = (0, 0, 0);
        else ai.Density *= Density;
        // what the boot spawned at the shipped density goes, as after a failed ride
        ai.ClearAllAiEntity();
        GameEntry.Map.ClearAllGoalData();
        // the pools hold what the window can at this density, as the load makes them for the shipped one
        GameEntry.Map.PrewarmPools();
        for (var i = 0; i < 600 && GameEntry.Entity.Prewarming; i++) _city.Step();
        // the rider is moved by hand, and jumped back to the start at each lap
        ShippedCity.KeepRiderOutOfCrashes();
        StartRoute();
        // two laps fill the entity pools with what the lap's streets and traffic need (the second also
        // meets the jump back to the start, when the whole window shows anew)
        for (var i = 0; i < 2 * LapFrames; i++) Frame();
        (_frames, _agentSum, _agentPeak) = (0, 0, 0);
    }

    // the route: from cell to cell along the streets, at each junction a seeded random open edge
    // other than the way back; the first lap's draws are kept and replayed on the laps after it, as a
    // new seeded Random at each lap's start was the only allocation of the measured frames
    private Random _route = null!;
    private readonly List<int> _draws = new(1024);
    private int _drawAt = -1;
    private int _cellX, _cellZ, _heading;
    private int _startX, _startZ, _lapFrame;

    private bool Road(int x, int z)
    {
        var data = GameEntry.Map.CurMapData!;
        return x >= 0 && z >= 0 && x < data.MapWidth && z < data.MapHeight && RoadPieces.IsRoad(data.MapPrefabIdInfo[x + z * data.MapWidth]);
    }

    private int Exit(int back)
    {
        var data = GameEntry.Map.CurMapData!;
        var cell = _cellX + _cellZ * data.MapWidth;
        var open = RoadPieces.OpenEdges(data.MapPrefabIdInfo[cell], data.MapRotateInfo[cell]);
        Span<int> options = stackalloc int[4];
        var n = 0;
        for (var e = RoadPieces.North; e <= RoadPieces.West; e <<= 1)
        {
            if ((open & e) == 0 || e == back) continue;
            var (dx, dz) = RoadPieces.Offset(e);
            if (Road(_cellX + dx, _cellZ + dz)) options[n++] = e;
        }
        if (n == 0) return back;
        int pick;
        if (_drawAt >= 0 && _drawAt < _draws.Count) pick = Math.Min(_draws[_drawAt++], n - 1);
        else
        {
            pick = _route.Next(n);
            if (_draws.Count < _draws.Capacity) _draws.Add(pick);
        }
        return options[pick];
    }

    private void StartRoute()
    {
        _route = new Random(7);
        var c = GameEntry.Map.GetCurTargetCellIndex();
        (_cellX, _cellZ) = ((int)c.X, (int)c.Y);
        // the rider may stand on a cell edge: start from the nearest road cell that leads somewhere
        for (var r = 0; r <= 3; r++)
        for (var dx = -r; dx <= r; dx++)
        for (var dz = -r; dz <= r; dz++)
        {
            var (x, z) = ((int)c.X + dx, (int)c.Y + dz);
            if (!Road(x, z)) continue;
            (_cellX, _cellZ) = (x, z);
            _heading = Exit(0);
            if (_heading == 0) continue;
            (_startX, _startZ) = (_cellX, _cellZ);
            return;
        }
        throw new InvalidOperationException("no street near the start");
    }

    private void Frame()
    {
        if (_lapFrame++ == LapFrames)
        {
            // back to the lap's start: the same route drawn again
            _lapFrame = 1;
            (_cellX, _cellZ, _t) = (_startX, _startZ, 0f);
            _drawAt = 0;
            _heading = Exit(0);
        }
        _t += Speed * Dt;
        while (_t >= 20f)
        {
            _t -= 20f;
            var (dx, dz) = RoadPieces.Offset(_heading);
            _cellX += dx;
            _cellZ += dz;
            _heading = Exit(RoadPieces.Rotate(_heading, 2));
        }
        var (ox, oz) = RoadPieces.Offset(_heading);
        GameEntry.Map.FollowTarget!.Position = new Vector3(_cellX * 20f + ox * _t, 0f, _cellZ * 20f + oz * _t);
        _city.Step();
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        if (_frames > 0)
        {
            Console.WriteLine($"// density {Density}: agents live: mean {(float)_agentSum / _frames:F1}, peak {_agentPeak} over {_frames} sampled frames");
        }
        _city.Dispose();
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
