using System.Numerics;
using Brivane;
using Game;

namespace PedalPost.Bench.Traffic;

/// <summary>
/// A ride along the streets of the loaded city at 5 units/s, from cell to cell: at each junction a
/// seeded random open edge other than the way back. With <c>preferNew</c> an edge into a street not
/// ridden yet wins over one already ridden, so a long ride keeps meeting streets the pools never held.
/// </summary>
public sealed class StreetRoute
{
    public const float Speed = 5f;
    private const float Cell = 20f;

    private readonly int _seed;
    private readonly bool _preferNew;
    private readonly HashSet<int> _ridden;
    private Random _draws;
    private int _cellX, _cellZ, _heading, _startX, _startZ, _startHeading;
    private float _t;

    public StreetRoute(int seed, bool preferNew = false)
    {
        _seed = seed;
        _preferNew = preferNew;
        _draws = new Random(seed);
        // sized for the whole map at once, so riding into a new cell never grows it
        _ridden = new HashSet<int>(GameEntry.Map.CurMapData!.MapWidth * GameEntry.Map.CurMapData.MapHeight);
        var c = GameEntry.Map.GetCurTargetCellIndex();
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
            (_startX, _startZ, _startHeading) = (_cellX, _cellZ, _heading);
            _ridden.Add(Index(x, z));
            return;
        }
        throw new InvalidOperationException("no street near the start");
    }

    /// <summary>Different cells ridden into so far.</summary>
    public int CellsRidden => _ridden.Count;

    /// <summary>Back to the first cell, to ride the same route with the same draws again.</summary>
    public void Restart()
    {
        (_cellX, _cellZ, _t) = (_startX, _startZ, 0f);
        _draws = new Random(_seed);
        _heading = Exit(0);
    }

    /// <summary>Rides one frame of <paramref name="dt"/> seconds and returns where the rider is now.</summary>
    public Vector3 Advance(float dt)
    {
        _t += Speed * dt;
        while (_t >= Cell)
        {
            _t -= Cell;
            var (dx, dz) = RoadPieces.Offset(_heading);
            _cellX += dx;
            _cellZ += dz;
            _ridden.Add(Index(_cellX, _cellZ));
            _heading = Exit(RoadPieces.Rotate(_heading, 2));
        }
        var (ox, oz) = RoadPieces.Offset(_heading);
        return new Vector3(_cellX * Cell + ox * _t, 0f, _cellZ * Cell + oz * _t);
    }

    private static int Width => GameEntry.Map.CurMapData!.MapWidth;

    private static int Index(int x, int z) => x + z * Width;

    private static bool Road(int x, int z)
    {
        var data = GameEntry.Map.CurMapData!;
        return x >= 0 && z >= 0 && x < data.MapWidth && z < data.MapHeight && RoadPieces.IsRoad(data.MapPrefabIdInfo[x + z * data.MapWidth]);
    }

    private int Exit(int back)
    {
        var data = GameEntry.Map.CurMapData!;
        var cell = Index(_cellX, _cellZ);
        var open = RoadPieces.OpenEdges(data.MapPrefabIdInfo[cell], data.MapRotateInfo[cell]);
        Span<int> options = stackalloc int[4];
        Span<int> fresh = stackalloc int[4];
        var (n, f) = (0, 0);
        for (var e = RoadPieces.North; e <= RoadPieces.West; e <<= 1)
        {
            if ((open & e) == 0 || e == back) continue;
            var (dx, dz) = RoadPieces.Offset(e);
            if (!Road(_cellX + dx, _cellZ + dz)) continue;
            options[n++] = e;
            if (_preferNew && !_ridden.Contains(Index(_cellX + dx, _cellZ + dz))) fresh[f++] = e;
        }
        if (f > 0) return fresh[_draws.Next(f)];
        return n == 0 ? back : options[_draws.Next(n)];
    }
}
