using System.Numerics;
using Brivane;

namespace Game;

/// <summary>
/// Shortest way along the roads of a map, cell to cell through openings that both cells have, from a start
/// cell to the nearest of a few drop-off cells. A* over the grid (every step one cell, so the Manhattan
/// distance never overestimates), with visit marks stamped per plan: a plan allocates nothing once the
/// planner has met its map, and touches only the cells near the way, so it costs the same in a big city.
/// </summary>
public sealed class RoutePlanner
{
    public const float CellMetres = 20f;

    private static readonly int[] s_edges = [RoadPieces.North, RoadPieces.East, RoadPieces.South, RoadPieces.West];

    private MapData? _map;
    private int[] _open = [];
    private int[] _stamp = [];
    private int[] _cost = [];
    private int[] _cameFrom = [];
    private int[] _route = [];
    private int _routeLength;
    private int _plan;
    private readonly PriorityQueue<int, long> _frontier = new(256);
    private int[] _endCells = new int[4];
    private int _endCount;

    /// <summary>Cells of the last plan from start to drop-off (cell index x + z × width); empty when none was found.</summary>
    public ReadOnlySpan<int> Route => _route.AsSpan(0, _routeLength);

    public int CellCount => _routeLength;

    /// <summary>Length of the last plan from cell centre to cell centre.</summary>
    public float Metres => _routeLength < 2 ? 0f : (_routeLength - 1) * CellMetres;

    public MapData? Map => _map;

    public int EndCell => _routeLength == 0 ? -1 : _route[_routeLength - 1];

    /// <summary>The cell a world point lies in: cells are centred on x × 20, z × 20.</summary>
    public static (int x, int z) CellOf(Vector3 position) =>
        ((int)MathF.Round(position.X / CellMetres), (int)MathF.Round(position.Z / CellMetres));

    /// <summary>The edge of a cell behind a heading (the most opposed of the four).</summary>
    public static int EdgeBehind(Vector3 forward) =>
        MathF.Abs(forward.X) > MathF.Abs(forward.Z)
            ? (forward.X > 0 ? RoadPieces.West : RoadPieces.East)
            : (forward.Z > 0 ? RoadPieces.South : RoadPieces.North);

    /// <summary>Position in the last route of a cell, −1 when the route does not pass it.</summary>
    public int IndexOf(int cell)
    {
        for (var i = 0; i < _routeLength; i++) if (_route[i] == cell) return i;
        return -1;
    }

    /// <summary>
    /// Plans from (sx, sz) to the nearest of the end cells. Leaving through <paramref name="edgeBehind"/> (the
    /// way behind the rider) is the last resort: it is taken only when no other way exists. False, with an
    /// empty route, when the start is not a road or no drop-off can be reached.
    /// </summary>
    public bool Plan(MapData map, int sx, int sz, ReadOnlySpan<int> endXs, ReadOnlySpan<int> endZs, int edgeBehind = 0)
    {
        Prepare(map);
        _endCount = 0;
        var n = Math.Min(endXs.Length, endZs.Length);
        if (_endCells.Length < n) _endCells = new int[n];
        for (var i = 0; i < n; i++)
        {
            if (!map.InMap(endXs[i], endZs[i]) || _open[endXs[i] + endZs[i] * map.MapWidth] == 0) continue;
            _endCells[_endCount++] = endXs[i] + endZs[i] * map.MapWidth;
        }
        _routeLength = 0;
        if (_endCount == 0 || !map.InMap(sx, sz) || _open[sx + sz * map.MapWidth] == 0) return false;
        if (Search(sx + sz * map.MapWidth, edgeBehind)) return true;
        return edgeBehind != 0 && Search(sx + sz * map.MapWidth, 0);
    }

    public bool Plan(MapData map, int sx, int sz, int ex, int ez, int edgeBehind = 0)
    {
        Span<int> xs = [ex];
        Span<int> zs = [ez];
        return Plan(map, sx, sz, xs, zs, edgeBehind);
    }

    /// <summary>Whether a step from cell a across edge is open on both sides (the neighbour opens back).</summary>
    public bool CanStep(int cell, int edge, out int next)
    {
        next = -1;
        var map = _map!;
        if ((_open[cell] & edge) == 0) return false;
        var (dx, dz) = RoadPieces.Offset(edge);
        int x = cell % map.MapWidth + dx, z = cell / map.MapWidth + dz;
        if (!map.InMap(x, z)) return false;
        next = x + z * map.MapWidth;
        return (_open[next] & RoadPieces.Opposite(edge)) != 0;
    }

    private void Prepare(MapData map)
    {
        var cells = map.MapWidth * map.MapHeight;
        if (ReferenceEquals(map, _map) && _open.Length == cells) return;
        _map = map;
        _open = new int[cells];
        for (var i = 0; i < cells; i++) _open[i] = RoadPieces.OpenEdges(map.MapPrefabIdInfo[i], map.MapRotateInfo[i]);
        _stamp = new int[cells];
        _cost = new int[cells];
        _cameFrom = new int[cells];
        _route = new int[cells];
        _plan = 0;
    }

    private bool Search(int start, int edgeBehind)
    {
        if (++_plan == int.MaxValue)
        {
            Array.Clear(_stamp);
            _plan = 1;
        }
        _frontier.Clear();
        Visit(start, start, 0);
        _frontier.Enqueue(start, Priority(start, 0));
        while (_frontier.TryDequeue(out var cell, out var priority))
        {
            var cost = _cost[cell];
            // a stale queue entry: the cell was reached more cheaply since
            if ((int)(priority >> 20) - Heuristic(cell) != cost) continue;
            if (IsEnd(cell))
            {
                Trace(start, cell);
                return true;
            }
            foreach (var edge in s_edges)
            {
                if (cell == start && edge == edgeBehind) continue;
                if (!CanStep(cell, edge, out var next)) continue;
                if (_stamp[next] == _plan && _cost[next] <= cost + 1) continue;
                Visit(next, cell, cost + 1);
                _frontier.Enqueue(next, Priority(next, cost + 1));
            }
        }
        return false;
    }

    private void Visit(int cell, int from, int cost)
    {
        _stamp[cell] = _plan;
        _cost[cell] = cost;
        _cameFrom[cell] = from;
    }

    // f = cost + heuristic in the high bits; the cell index breaks ties, so plans are reproducible
    private long Priority(int cell, int cost) => ((long)(cost + Heuristic(cell)) << 20) | (uint)(cell & 0xFFFFF);

    private int Heuristic(int cell)
    {
        var w = _map!.MapWidth;
        int x = cell % w, z = cell / w, best = int.MaxValue;
        for (var i = 0; i < _endCount; i++)
        {
            var e = _endCells[i];
            var d = Math.Abs(e % w - x) + Math.Abs(e / w - z);
            if (d < best) best = d;
        }
        return best;
    }

    private bool IsEnd(int cell)
    {
        for (var i = 0; i < _endCount; i++) if (_endCells[i] == cell) return true;
        return false;
    }

    private void Trace(int start, int end)
    {
        var n = 0;
        for (var c = end; ; c = _cameFrom[c])
        {
            _route[n++] = c;
            if (c == start) break;
        }
        Array.Reverse(_route, 0, n);
        _routeLength = n;
    }
}
