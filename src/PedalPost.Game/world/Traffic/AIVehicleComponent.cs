using System.Numerics;
using Brivane;
using Game;
using PedalPost.Engine.Rendering;
using PedalPost.Engine.Time;
using PedalPost.Framework;

namespace Game.Component;

/// <summary>A cell's spawn record: live agents it produced per kind and the time of its last pass.</summary>
public struct MapCellAIData
{
    public int carCount;
    public int bikeCount;
    public int humanCount;
    public float createTime;
}

/// <summary>
/// Spawns cars, cyclists and pedestrians at the spawn points of road cells entering the traffic
/// window, with a chance per point and a cap per cell and kind, and keeps the books as they leave.
/// </summary>
public sealed class AIVehicleComponent : FrameworkComponent
{
    public const string AI_CAR_RESOURCE_PATH = "Assets/Project/Prefabs/AIPrefabs/AutonomousCar.prefab";
    public const string BICYCLE_RESOURCE_PATH = "Assets/Project/Prefabs/AIPrefabs/AutonomousBicycle.prefab";
    public const string HUMAN_RESOURCE_PATH = "Assets/Project/Prefabs/AIPrefabs/AutonomousHuman.prefab";

    private Dictionary<AIType, List<int>> _aiEntityDic = new();
    public DRAIVehicle? DRAIVehicles;
    private MapComponent? mapComponent;
    private Dictionary<int, MapCellAIData> _createAiDataDic = new();
    // every agent asked for, by id: where it was asked to appear
    private readonly Dictionary<int, Vector3> _askedAt = new(256);
    public Mesh[] _carMeshArray = [];
    public int CarPercentage;
    public int StaticCarPercentage;
    public int BikePercentage;
    public int HumanPercentage;
    public int CellRefreshCD;
    public int CarMaxCount;
    public int BikeMaxCount;
    public int HumanMaxCount;
    public int StaticCarMaxCount;
    /// <summary>Traffic in percent of the tuned chances and caps (100 = as tuned).</summary>
    public int Density = 100;

    public IReadOnlyDictionary<AIType, List<int>> AIEntityDic => _aiEntityDic;

    public bool TryGetCellRecord(int cellIndex, out MapCellAIData data) => _createAiDataDic.TryGetValue(cellIndex, out data);

    /// <summary>Room for a spawn record of every cell that can have one, so a ride into new streets grows nothing.</summary>
    public void ReserveCellRecords(int cells) => _createAiDataDic.EnsureCapacity(cells);

    /// <summary>Room in the id lists for the most agents of each kind the traffic window can hold.</summary>
    public void ReserveAgents(int cars, int bikes, int walkers)
    {
        ReserveIds(AIType.Car, cars);
        ReserveIds(AIType.Bicycle, bikes);
        ReserveIds(AIType.Human, walkers);
        _askedAt.EnsureCapacity(cars + bikes + walkers);
    }

    private void ReserveIds(AIType kind, int count)
    {
        if (_aiEntityDic.TryGetValue(kind, out var list)) list.EnsureCapacity(count);
        else _aiEntityDic.Add(kind, new List<int>(count));
    }

    public void OnInit()
    {
        _aiEntityDic = new Dictionary<AIType, List<int>>();
        _createAiDataDic = new Dictionary<int, MapCellAIData>();
        _askedAt.Clear();
        DRAIVehicles = DataTableExtension.GetDataRowByID<DRAIVehicle>(GameEntry.DataTable, 1);
        mapComponent = GameEntry.Map;
        var c = DataTableExtension.GetDataRowByID<DRAIConfig>(GameEntry.DataTable, 1);
        if (c == null) return;
        CarPercentage = c.Car;
        StaticCarPercentage = c.StopCar;
        BikePercentage = c.Bike;
        HumanPercentage = c.Walk;
        CellRefreshCD = c.RefreshCD;
        CarMaxCount = c.CarNum;
        StaticCarMaxCount = c.StopCarNum;
        BikeMaxCount = c.BikeNum;
        HumanMaxCount = c.WalkNum;
        Density = c.Density;
    }

    /// <summary>A spawn chance at the current density; a point never gets more than a sure draw.</summary>
    public int ScaledChance(int percentage) => Math.Clamp(percentage * Density / 100, 0, 100);

    /// <summary>A per-cell cap at the current density, rounded up so a busier street never loses a kind.</summary>
    public int ScaledCap(int cap) => Math.Max(0, (cap * Density + 99) / 100);

    /// <summary>The spawn pass of one cell that has entered the traffic window.</summary>
    public void CreateAIByMapCell(MapCellEntity mapCellEntity, int cellIndex)
    {
        var item = mapCellEntity.mapCellItem;
        if (item == null) return;
        var now = (float)Clock.Time;
        if (_createAiDataDic.TryGetValue(cellIndex, out var record))
        {
            // a cell that had its pass moments ago (the rider wobbling across a row or column edge)
            // would refill cyclists and walkers right beside him; it waits out the cool-down instead
            if (record.createTime + CellRefreshCD > now)
            {
                GameEntry.Map.RemoveCreateAI(mapCellEntity.Id);
                return;
            }
        }
        else
        {
            record = default;
        }

        var random = LaunchOptions.Current.Random;
        var (carChance, carCap) = (ScaledChance(CarPercentage), ScaledCap(CarMaxCount));
        var (bikeChance, bikeCap) = (ScaledChance(BikePercentage), ScaledCap(BikeMaxCount));
        var (humanChance, humanCap) = (ScaledChance(HumanPercentage), ScaledCap(HumanMaxCount));
        var busy = Density > 100;
        var cars = item.carSpawns;
        for (var i = 0; i < cars.Length; i++)
        {
            var p = cars[i];
            if (p.busyOnly && !busy || p.used || p.colliderAiId != 0 || record.carCount >= carCap) continue;
            // drawn first: a point left out for room keeps the seeded draws of the others as they were
            if (random.Next(100) < carChance && HasRoom(AIType.Car, p.Node))
            {
                record.carCount++;
                CreateAIEntity(AIType.Car, item, mapCellEntity.CellIndex, i);
                p.used = true;
            }
        }
        var bikes = item.bicycleSpawns;
        for (var i = 0; i < bikes.Length; i++)
        {
            var p = bikes[i];
            if (p.busyOnly && !busy || p.colliderAiId != 0 || record.bikeCount >= bikeCap) continue;
            if (random.Next(100) < bikeChance && HasRoom(AIType.Bicycle, p.Node))
            {
                record.bikeCount++;
                CreateAIEntity(AIType.Bicycle, item, mapCellEntity.CellIndex, i);
            }
        }
        var humans = item.humanSpawns;
        for (var i = 0; i < humans.Length; i++)
        {
            var p = humans[i];
            if (p.busyOnly && !busy || p.colliderAiId != 0 || record.humanCount >= humanCap) continue;
            if (random.Next(100) < humanChance)
            {
                record.humanCount++;
                CreateAIEntity(AIType.Human, item, mapCellEntity.CellIndex, i);
            }
        }
        record.createTime = now;
        GameEntry.Map.RemoveCreateAI(mapCellEntity.Id);
        _createAiDataDic[cellIndex] = record;
    }

    // the agents' footprints on the road (width, length) and the gap kept around them
    private static readonly Vector2 CarFootprint = new(1.9f, 4.4f);
    private static readonly Vector2 BikeFootprint = new(0.6f, 1.8f);
    private static readonly Vector2 RiderFootprint = new(2f * AIVehicle.RiderHalfWidth, 2f * AIVehicle.RiderHalfLength);
    private const float SpawnGap = 0.5f;

    private static Vector2 Footprint(AIType kind) => kind == AIType.Car ? CarFootprint : BikeFootprint;

    /// <summary>
    /// Whether a car or a cyclist can appear at the point without standing in another one or in the rider:
    /// a spawn point's own trigger only knows of an agent already standing on it, not of one just asked
    /// for in the same pass, still loading or standing a little ahead (cells' points meet at their edges).
    /// </summary>
    public bool HasRoom(AIType kind, PedalPost.Engine.Scene.Node point)
    {
        var at = point.Position;
        var forward = Vector3.Transform(Vector3.UnitZ, point.Rotation);
        var size = Footprint(kind);
        if (GameEntry.Map?.FollowTarget is { Destroyed: false } rider && Overlap(at, forward, size, rider.Position, RiderFootprint)) return false;
        return !Blocks(AIType.Car, at, forward, size) && !Blocks(AIType.Bicycle, at, forward, size);
    }

    private bool Blocks(AIType kind, Vector3 at, Vector3 forward, Vector2 size)
    {
        if (!_aiEntityDic.TryGetValue(kind, out var ids)) return false;
        var other = Footprint(kind);
        foreach (var id in ids)
        {
            var where = GameEntry.Entity.GetEntity(id) is { } shown ? shown.Node.Position
                : _askedAt.TryGetValue(id, out var asked) ? asked : (Vector3?)null;
            if (where is { } w && Overlap(at, forward, size, w, other)) return true;
        }
        return false;
    }

    /// <summary>Two footprints, the other taken as lying along this one's way (agents in a lane do).</summary>
    private static bool Overlap(Vector3 at, Vector3 forward, Vector2 size, Vector3 other, Vector2 otherSize)
    {
        var flat = new Vector2(forward.X, forward.Z);
        if (flat.LengthSquared() < 1e-6f) flat = Vector2.UnitY;
        flat = Vector2.Normalize(flat);
        var d = new Vector2(other.X - at.X, other.Z - at.Z);
        var along = MathF.Abs(Vector2.Dot(d, flat));
        var across = MathF.Abs(d.X * flat.Y - d.Y * flat.X);
        return along < (size.Y + otherSize.Y) / 2f + SpawnGap && across < (size.X + otherSize.X) / 2f + SpawnGap;
    }

    public void CreateAIEntity(AIType aiType, MapCellItem mapCellItem, int cellIndex, int spawnIndex)
    {
        var t = mapCellItem.GetSpawnPoint(aiType, spawnIndex);
        CreateAIEntity(aiType, t.Position, t.Rotation, cellIndex, spawnIndex);
    }

    public int CreateAIEntity(AIType aiType, Vector3 position, Quaternion rotation, int cellIndex, int spawnIndex)
    {
        var id = GameEntry.Entity.GenerateSerialId();
        var data = AIVehicleEntityData.Create(id, position, rotation, cellIndex, spawnIndex);
        var asset = aiType switch
        {
            AIType.Bicycle => BICYCLE_RESOURCE_PATH,
            AIType.Human => HUMAN_RESOURCE_PATH,
            _ => AI_CAR_RESOURCE_PATH,
        };
        // where it will stand while it loads, so the rest of the pass keeps clear of it
        _askedAt[id] = position;
        GameEntry.Entity.ShowEntity<AIVehicleEntity>(id, asset, "AI", data);
        if (!_aiEntityDic.TryGetValue(aiType, out var list))
        {
            list = new List<int>();
            _aiEntityDic.Add(aiType, list);
        }
        list.Add(id);
        return id;
    }

    public float GetAIMoveSpeed(AIType aIType) => aIType switch
    {
        AIType.Bicycle => DRAIVehicles?.BicycleMoveSpeed ?? 0f,
        AIType.Human => DRAIVehicles?.HumanMoveSpeed ?? 0f,
        _ => DRAIVehicles?.CarMoveSpeed ?? 0f,
    };

    public float GetAITrunSpeed(AIType aIType) => aIType switch
    {
        AIType.Bicycle => DRAIVehicles?.BicycleTurnSpeed ?? 0f,
        AIType.Human => DRAIVehicles?.HumanTurnSpeed ?? 0f,
        _ => DRAIVehicles?.CarTurnSpeed ?? 0f,
    };

    /// <summary>One of the car bodies, drawn uniformly; none when the scene set no bodies.</summary>
    public Mesh? GetRandomCarMesh()
    {
        var bodies = _carMeshArray;
        return bodies.Length == 0 ? null : bodies[LaunchOptions.Current.Random.Next(bodies.Length)];
    }

    public void RemoveEntitydic(AIType aIType, int entityId)
    {
        if (_aiEntityDic.TryGetValue(aIType, out var list)) list.Remove(entityId);
        _askedAt.Remove(entityId);
    }

    public void RemoveCellEntity(int cellIndex, AIType aIType)
    {
        if (!_createAiDataDic.TryGetValue(cellIndex, out var r)) return;
        switch (aIType)
        {
            case AIType.Human: if (r.humanCount > 0) r.humanCount--; break;
            case AIType.Bicycle: if (r.bikeCount > 0) r.bikeCount--; break;
            case AIType.Car: if (r.carCount > 0) r.carCount--; break;
            default: return;
        }
        _createAiDataDic[cellIndex] = r;
    }

    public void ResetColliderId(int cellIndex, AIType aIType, int spawnIndex)
    {
        var id = GameEntry.Map.GetEntityIdByCellIndex(cellIndex);
        if (id == 0) return;
        GameEntry.Entity.GetEntitySafe<MapCellEntity>(id)?.ResetColliderId(aIType, spawnIndex);
    }

    private readonly List<int> _clearBuffer = new();

    public void ClearAllAiEntity()
    {
        // agents still loading would otherwise show after the clear, in the streets of the next ride
        _clearBuffer.Clear();
        foreach (var list in _aiEntityDic.Values) _clearBuffer.AddRange(list);
        foreach (var id in _clearBuffer)
            if (GameEntry.Entity.IsLoadingEntity(id)) GameEntry.Entity.HideEntity(id);
        _clearBuffer.Clear();
        GameEntry.Entity.HideAllEntity("AI");
        // the lists stay, with their room, for the next ride's agents
        foreach (var list in _aiEntityDic.Values) list.Clear();
        _createAiDataDic.Clear();
        _askedAt.Clear();
    }
}
