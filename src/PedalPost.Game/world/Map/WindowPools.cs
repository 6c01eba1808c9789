using Brivane;
using Game;
using PedalPost.Framework.Entity;

namespace Game.Component;

/// <summary>
/// What the streaming window can ever hold at once, worked out from the map at load, and the entity
/// pools grown to it: riding into streets never met then takes every cell, parked car and agent from a
/// pool. The counts look at every window position of the map (one sweep for all pieces, so the cost
/// follows the map's cells once, never a ride).
/// </summary>
public static class WindowPools
{
    /// <summary>
    /// A map's pieces read once: each cell's piece as an index into <see cref="Ids"/> (-1: an empty cell)
    /// and how many cells each has, so the counts below look up a piece's traits once, not once a cell.
    /// </summary>
    public sealed class MapPieces
    {
        public readonly MapData Map;
        public readonly List<int> Ids = new();
        public readonly int[] Kinds;
        public readonly List<int> Cells = new();

        public MapPieces(MapData map)
        {
            Map = map;
            Kinds = new int[map.MapPrefabIdInfo.Length];
            for (var i = 0; i < Kinds.Length; i++)
            {
                var id = map.MapPrefabIdInfo[i];
                if (id == 0)
                {
                    Kinds[i] = -1;
                    continue;
                }
                // a city has a dozen or two kinds of piece
                var k = Ids.IndexOf(id);
                if (k < 0)
                {
                    k = Ids.Count;
                    Ids.Add(id);
                    Cells.Add(0);
                }
                Kinds[i] = k;
                Cells[k]++;
            }
        }
    }

    /// <summary>The most cells of each piece in any window of (2·halfW + 2) × (2·halfH + 2) cells.</summary>
    /// <remarks>A pass shows its new cells before it hides the old ones, so a step holds a row and a column more.</remarks>
    public static Dictionary<int, int> MostPiecesInWindow(MapData map, int halfWidth, int halfHeight) =>
        MostPiecesInWindow(new MapPieces(map), halfWidth, halfHeight);

    /// <inheritdoc cref="MostPiecesInWindow(MapData, int, int)"/>
    public static Dictionary<int, int> MostPiecesInWindow(MapPieces pieces, int halfWidth, int halfHeight)
    {
        var most = MostInWindow(pieces.Kinds, pieces.Ids.Count, pieces.Map.MapWidth, pieces.Map.MapHeight, halfWidth, halfHeight);
        var result = new Dictionary<int, int>(pieces.Ids.Count);
        for (var k = 0; k < pieces.Ids.Count; k++) result[pieces.Ids[k]] = most[k];
        return result;
    }

    /// <summary>The most cells with traffic spawn points (straight streets) in any spawn window a step apart.</summary>
    public static int MostSpawnCells(MapPieces pieces, int area)
    {
        var spawns = new int[pieces.Ids.Count];
        for (var k = 0; k < spawns.Length; k++) spawns[k] = HasSpawns(pieces.Ids[k]) ? 0 : -1;
        var kinds = new int[pieces.Kinds.Length];
        for (var i = 0; i < kinds.Length; i++) kinds[i] = pieces.Kinds[i] < 0 ? -1 : spawns[pieces.Kinds[i]];
        return MostInWindow(kinds, 1, pieces.Map.MapWidth, pieces.Map.MapHeight, area, area)[0];
    }

    /// <summary>Cells with traffic spawn points on the whole map.</summary>
    public static int SpawnCells(MapPieces pieces)
    {
        var n = 0;
        for (var k = 0; k < pieces.Ids.Count; k++) if (HasSpawns(pieces.Ids[k])) n += pieces.Cells[k];
        return n;
    }

    /// <summary>
    /// Per kind, the most cells of it in any window, all kinds in one sweep: the window slides along a
    /// band of rows one column at a time, each column's counts kept per kind and moved on a row per band.
    /// The work is kinds × window positions, so a large city costs its cells once, not once per kind.
    /// </summary>
    /// <param name="kinds">Per cell (x + z × width) a kind from 0 to <paramref name="kindCount"/> - 1, or -1 for none.</param>
    private static int[] MostInWindow(int[] kinds, int kindCount, int w, int h, int halfWidth, int halfHeight)
    {
        var (sw, sh) = (Math.Min(w, 2 * halfWidth + 2), Math.Min(h, 2 * halfHeight + 2));
        var most = new int[kindCount];
        if (kindCount == 0 || sw <= 0 || sh <= 0) return most;
        // column[x × kindCount + k]: cells of kind k in column x within the band's rows
        var column = new int[w * kindCount];
        var window = new int[kindCount];
        void AddRow(int z, int sign)
        {
            for (var x = 0; x < w; x++)
            {
                var k = kinds[x + z * w];
                if (k >= 0) column[x * kindCount + k] += sign;
            }
        }
        for (var z = 0; z < sh; z++) AddRow(z, 1);
        for (var z0 = 0; ; z0++)
        {
            Array.Clear(window);
            for (var x = 0; x < sw; x++)
            for (var k = 0; k < kindCount; k++) window[k] += column[x * kindCount + k];
            for (var x0 = 0; ; x0++)
            {
                for (var k = 0; k < kindCount; k++) if (window[k] > most[k]) most[k] = window[k];
                if (x0 + sw >= w) break;
                // slide one column east
                int gone = x0 * kindCount, come = (x0 + sw) * kindCount;
                for (var k = 0; k < kindCount; k++) window[k] += column[come + k] - column[gone + k];
            }
            if (z0 + sh >= h) break;
            AddRow(z0, -1);
            AddRow(z0 + sh, 1);
        }
        return most;
    }

    // straight streets carry the traffic spawn points
    private static bool HasSpawns(int pieceId) => RoadPieces.IsRoad(pieceId) && RoadPieces.BaseEdges(pieceId) == (RoadPieces.North | RoadPieces.South);

    /// <summary>Asks the entity manager to fill the pools: every cell asset, and the agents of each kind.</summary>
    /// <param name="cells">The most of each piece in any window (<see cref="MostPiecesInWindow"/>).</param>
    public static void Prewarm(EntityComponent entities, MapPieces map, IReadOnlyDictionary<int, int> cells,
        IReadOnlyDictionary<int, string> pieceAssets, int trafficArea, AIVehicleComponent traffic)
    {
        var shownCells = 0;
        foreach (var count in cells.Values) shownCells += count;
        foreach (var (id, count) in cells)
        {
            if (!pieceAssets.TryGetValue(id, out var asset)) continue;
            var logic = id == MapComponent.HAVE_CAR_ENTITY_ID ? typeof(HaveCarCellEntity) : typeof(MapCellEntity);
            entities.PrewarmEntities(asset, logic, "Building", count, shownCells);
        }
        traffic.ReserveCellRecords(SpawnCells(map));
        if (traffic.Density <= 0) return;
        var spawnCells = MostSpawnCells(map, trafficArea);
        var cars = traffic.ScaledCap(traffic.CarMaxCount) * spawnCells;
        var bikes = traffic.ScaledCap(traffic.BikeMaxCount) * spawnCells;
        var walkers = traffic.ScaledCap(traffic.HumanMaxCount) * spawnCells;
        var all = cars + bikes + walkers;
        traffic.ReserveAgents(cars, bikes, walkers);
        if (traffic.CarPercentage > 0) entities.PrewarmEntities(AIVehicleComponent.AI_CAR_RESOURCE_PATH, typeof(AIVehicleEntity), "AI", cars, all);
        if (traffic.BikePercentage > 0) entities.PrewarmEntities(AIVehicleComponent.BICYCLE_RESOURCE_PATH, typeof(AIVehicleEntity), "AI", bikes, all);
        if (traffic.HumanPercentage > 0) entities.PrewarmEntities(AIVehicleComponent.HUMAN_RESOURCE_PATH, typeof(AIVehicleEntity), "AI", walkers, all);
    }

    /// <summary>Parked cars once a parking cell has shown how many spots it has.</summary>
    /// <param name="cells">The most of each piece in any window (<see cref="MostPiecesInWindow"/>).</param>
    public static void PrewarmParkedCars(EntityComponent entities, IReadOnlyDictionary<int, int> cells, int spotsPerCell)
    {
        if (!cells.TryGetValue(MapComponent.HAVE_CAR_ENTITY_ID, out var parking) || parking == 0 || spotsPerCell <= 0) return;
        entities.ReserveAttachments(spotsPerCell);
        entities.PrewarmEntities(MapComponent.STATIC_CAR_PATH, typeof(StaticCarEntity), "Building", parking * spotsPerCell);
    }
}
