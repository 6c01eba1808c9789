using System.Numerics;
using Brivane;
using Brivane.Utils;
using Game;
using Game.Component;
using PedalPost.Engine.Scene;
using PedalPost.Framework.Resource;
using PedalPost.Tests.Support;

namespace PedalPost.Tests.World;

/// <summary>
/// The real scene with its tables loaded and the map, orders and traffic initialised, over a small
/// hand-made city whose pieces are small test prefabs (so the tests do not depend on the city art).
/// </summary>
public sealed class WorldFixture : IDisposable
{
    public const string RoadPath = "Assets/Project/Prefabs/Test/WorldRoad.prefab";
    public const string HousePath = "Assets/Project/Prefabs/Test/WorldHouse.prefab";
    public const string ParkingPath = "Assets/Project/Prefabs/Test/WorldParking.prefab";
    public const int Road = 1, House = 10, Parking = 40;

    public static int ParkingSpots = 5;
    public static int CarSpawnsPerRoad = 5;

    static WorldFixture()
    {
        ResourceComponent.RegisterPrefab(RoadPath, scene => BuildRoad(scene, "Road"));
        ResourceComponent.RegisterPrefab(ParkingPath, scene =>
        {
            var n = BuildRoad(scene, "Parking");
            var p = n.AddComponent<ParkingPoint>();
            for (var i = 0; i < ParkingSpots; i++)
            {
                var spot = n.AddChild($"Spot{i}");
                spot.LocalPosition = new Vector3(0.4f, 0f, -0.4f + i * 0.2f);
                spot.LocalScale = Vector3.One / 20f;
                p._transParking.Add(spot);
            }
            return n;
        });
        ResourceComponent.RegisterPrefab(HousePath, scene => scene.CreateNode("House"));
        foreach (var path in new[] { AIVehicleComponent.AI_CAR_RESOURCE_PATH, AIVehicleComponent.BICYCLE_RESOURCE_PATH, AIVehicleComponent.HUMAN_RESOURCE_PATH })
        {
            if (!ResourceComponent.HasPrefab(path)) ResourceComponent.RegisterPrefab(path, scene => scene.CreateNode("Agent"));
        }
    }

    private static Node BuildRoad(GameScene scene, string name)
    {
        var n = scene.CreateNode(name);
        var item = n.AddComponent<MapCellItem>();
        var spawn = n.AddChild("PlayerSpawn");
        spawn.LocalPosition = new Vector3(0.1f, 0f, 0f);
        item.playerSpawnPoint = spawn;
        var cars = new List<SpawnGoalData>();
        for (var i = 0; i < CarSpawnsPerRoad; i++)
        {
            var s = n.AddChild($"CarSpawn{i}");
            // side by side, a car's width and more apart, so no two cars asked for here stand in each other
            s.LocalPosition = new Vector3(-0.4f + i * 0.2f, 0f, 0.2f);
            cars.Add(s.AddComponent<SpawnGoalData>());
        }
        item.carSpawns = cars.ToArray();
        return n;
    }

    public GameHarness Harness { get; }
    public MapComponent Map => GameEntry.Map;
    public MapData Data { get; }

    /// <summary>A city of width × height: border empty, roads on every third row and column, houses between.</summary>
    public WorldFixture(int width = 24, int height = 20, Func<int, int, int>? piece = null)
    {
        Harness = new GameHarness();
        Harness.Step(2);
        var started = 0;
        foreach (var name in AssetUtil.GetDataTableNames())
        {
            if (DataTableExtension.LoadDataTable(GameEntry.DataTable, name, AssetUtil.GetDataTableAsset(name, true), this)) started++;
        }
        Harness.StepUntil(() => DataTableExtension.GetDataCount<DRTask>(GameEntry.DataTable) > 0
                                && DataTableExtension.GetDataCount<DRGlobal>(GameEntry.DataTable) > 0, 30, "tables");
        GameEntry.Task.OnInit();
        GameEntry.Map.OnInit();
        GameEntry.AIVehicle.OnInit();
        var paths = Map.PrefabPaths;
        paths.Clear();
        paths[Road] = RoadPath;
        paths[House] = HousePath;
        paths[Parking] = ParkingPath;

        piece ??= (x, z) =>
            x == 0 || z == 0 || x == width - 1 || z == height - 1 ? 0 : (x % 3 == 1 || z % 3 == 1 ? Road : House);
        Data = new MapData();
        Data.SetMapBaseInfo(1, width, height);
        for (var x = 0; x < width; x++)
        for (var z = 0; z < height; z++)
            Data.MapPrefabIdInfo[x + z * width] = piece(x, z);
    }

    /// <summary>Loads the city and resets at cell (x, z); steps until the cells have shown.</summary>
    public void StartAt(int x, int z)
    {
        GameEntry.Task.SetDefaultPosition(x, z);
        Map.MapLoadCallback(Data);
        Harness.StepUntil(() => Map.IsLoaded, 20, "map loaded");
    }

    public int EntityOf(int x, int z) => Map.GetEntityIdByCellIndex(x, z);

    public void Dispose() => Harness.Dispose();
}
