using Brivane;
using Game;
using PedalPost.Framework.Entity;

namespace Game.Component;

/// <summary>
/// What the streaming window can ever hold at once, worked out from the map at load, and the entity
/// pools grown to it: riding into streets never met then takes every cell, parked car and agent from a
/// pool. The counts look at every window position of the map (a sum table per piece, so the cost follows
/// the map's cells once, never a ride).
/// </summary>
public static class WindowPools
{
    /// <summary>The most cells of each piece in any window of (2·halfW + 2) × (2·halfH + 2) cells.</summary>
    /// <remarks>A pass shows its new cells before it hides the old ones, so a step holds a row and a column more.</remarks>
    public static Dictionary<int, int> MostPiecesInWindow(MapData map, int halfWidth, int halfHeight)
    {
        var ids = new HashSet<int>();
        foreach (var id in map.MapPrefabIdInfo) if (id != 0) ids.Add(id);
        var most = new Dictionary<int, int>();
        var sum = new int[(map.MapWidth + 1) * (map.MapHeight + 1)];
        foreach (var id in ids) most[id] = MostInWindow(map, halfWidth, halfHeight, p => p == id, sum);
        return most;
    }

    /// <summary>The most cells with traffic spawn points (straight streets) in any spawn window a step apart.</summary>
    public static int MostSpawnCells(MapData map, int area) =>
        MostInWindow(map, area, area, HasSpawns, new int[(map.MapWidth + 1) * (map.MapHeight + 1)]);

    private static int MostInWindow(MapData map, int halfWidth, int halfHeight, Func<int, bool> counts, int[] sum)
    {
        var (w, h) = (map.MapWidth, map.MapHeight);
        var (sw, sh) = (Math.Min(w, 2 * halfWidth + 2), Math.Min(h, 2 * halfHeight + 2));
        // sum[x, z] = counted cells in [0, x) × [0, z)
        for (var z = 0; z < h; z++)
        {
            var row = 0;
            for (var x = 0; x < w; x++)
            {
                if (counts(map.MapPrefabIdInfo[x + z * w])) row++;
                sum[(x + 1) + (z + 1) * (w + 1)] = sum[(x + 1) + z * (w + 1)] + row;
            }
        }
        var best = 0;
        for (var z0 = 0; z0 + sh <= h; z0++)
        {
            for (var x0 = 0; x0 + sw <= w; x0++)
            {
                var (x1, z1) = (x0 + sw, z0 + sh);
                var n = sum[x1 + z1 * (w + 1)] - sum[x0 + z1 * (w + 1)] - sum[x1 + z0 * (w + 1)] + sum[x0 + z0 * (w + 1)];
                if (n > best) best = n;
            }
        }
        return best;
    }

    // straight streets carry the traffic spawn points
    private static bool HasSpawns(int pieceId) => RoadPieces.IsRoad(pieceId) && RoadPieces.BaseEdges(pieceId) == (RoadPieces.North | RoadPieces.South);

    /// <summary>Asks the entity manager to fill the pools: every cell asset, and the agents of each kind.</summary>
    public static void Prewarm(EntityComponent entities, MapData map, IReadOnlyDictionary<int, string> pieceAssets,
        int halfWidth, int halfHeight, int trafficArea, AIVehicleComponent traffic)
    {
        var cells = MostPiecesInWindow(map, halfWidth, halfHeight);
        var shownCells = 0;
        foreach (var count in cells.Values) shownCells += count;
        foreach (var (id, count) in cells)
        {
            if (!pieceAssets.TryGetValue(id, out var asset)) continue;
            var logic = id == MapComponent.HAVE_CAR_ENTITY_ID ? typeof(HaveCarCellEntity) : typeof(MapCellEntity);
            entities.PrewarmEntities(asset, logic, "Building", count, shownCells);
        }
        var spawnCellsOnMap = 0;
        foreach (var id in map.MapPrefabIdInfo) if (HasSpawns(id)) spawnCellsOnMap++;
        traffic.ReserveCellRecords(spawnCellsOnMap);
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
    public static void PrewarmParkedCars(EntityComponent entities, MapData map, int halfWidth, int halfHeight, int spotsPerCell)
    {
        var cells = MostPiecesInWindow(map, halfWidth, halfHeight);
        if (!cells.TryGetValue(MapComponent.HAVE_CAR_ENTITY_ID, out var parking) || parking == 0 || spotsPerCell <= 0) return;
        entities.ReserveAttachments(spotsPerCell);
        entities.PrewarmEntities(MapComponent.STATIC_CAR_PATH, typeof(StaticCarEntity), "Building", parking * spotsPerCell);
    }
}
