using PedalPost.Engine.Scene;

namespace Game;

/// <summary>One node of a traffic path, on a trigger volume of a cell piece.</summary>
public class GoalData : EngineComponent
{
    public Node? nextGoal;
    public AIType nodeUser;
}

/// <summary>A path node where agents are created.</summary>
public sealed class SpawnGoalData : GoalData
{
    public bool used;
    public int colliderAiId;

    /// <summary>A point only streets busier than the tuned traffic use (AIConfig.Density above 100).</summary>
    public bool busyOnly;

    public void ResetColliderId() => colliderAiId = 0;

    public void ResetData()
    {
        used = false;
        colliderAiId = 0;
    }
}

/// <summary>The rider's spawn point and the traffic spawn points a cell piece carries.</summary>
public sealed class MapCellItem : EngineComponent
{
    public Node? playerSpawnPoint;
    public SpawnGoalData[] carSpawns = [];
    public SpawnGoalData[] humanSpawns = [];
    public SpawnGoalData[] bicycleSpawns = [];

    private SpawnGoalData[] SpawnsOf(AIType aIType) => aIType switch
    {
        AIType.Human => humanSpawns,
        AIType.Bicycle => bicycleSpawns,
        _ => carSpawns,
    };

    public SpawnGoalData[] GetSpawns(AIType aIType) => SpawnsOf(aIType);

    public Node GetSpawnPoint(AIType aIType, int spawnIndex) => SpawnsOf(aIType)[spawnIndex].Node;

    public void ResetColliderId(AIType aIType, int spawnIndex)
    {
        var spawns = SpawnsOf(aIType);
        if (spawnIndex >= 0 && spawnIndex < spawns.Length) spawns[spawnIndex].colliderAiId = 0;
    }

    /// <summary>
    /// The points only busier streets use are there (their trigger volumes in the world) only while the
    /// traffic is busier than tuned, so the tuned streets are the same world they always were.
    /// </summary>
    public void UseBusyPoints(bool busy)
    {
        SetBusy(carSpawns, busy);
        SetBusy(humanSpawns, busy);
        SetBusy(bicycleSpawns, busy);
    }

    private static void SetBusy(SpawnGoalData[] spawns, bool busy)
    {
        foreach (var s in spawns)
        {
            if (s.busyOnly && s.Node.SelfActive != busy) s.Node.SetActive(busy);
        }
    }

    public void ResetData()
    {
        foreach (var s in carSpawns) s.ResetData();
        foreach (var s in humanSpawns) s.ResetData();
        foreach (var s in bicycleSpawns) s.ResetData();
    }
}

/// <summary>Parking spots of a road piece with parking.</summary>
public sealed class ParkingPoint : EngineComponent
{
    public List<Node> _transParking = new();

    /// <summary>Each spot independently gets a parked car with chance 0.4, drawn anew at every show.</summary>
    public void ShowCar(int cellEntityId)
    {
        var random = Brivane.LaunchOptions.Current.Random;
        foreach (var spot in _transParking)
        {
            if (random.NextSingle() < 0.4f) Brivane.GameEntry.Map.TryAddStaticCar(cellEntityId, spot);
        }
    }

    public void RemoveCar(int cellEntityId) { }
}
