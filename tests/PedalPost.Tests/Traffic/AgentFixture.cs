using Brivane.Definition;
using System.Numerics;
using Brivane;
using Game;
using Game.Component;
using PedalPost.Engine.Physics;
using PedalPost.Engine.Scene;
using PedalPost.Tests.World;

namespace PedalPost.Tests.Traffic;

/// <summary>The small test city with spawning switched off, and real agents placed by hand.</summary>
public sealed class AgentFixture : IDisposable
{
    public const float Step = 0.02f;

    public AgentFixture()
    {
        World = new WorldFixture();
        var ai = GameEntry.AIVehicle;
        (ai.CarPercentage, ai.BikePercentage, ai.HumanPercentage) = (0, 0, 0);
        World.StartAt(10, 10);
        World.Harness.Step(2);
    }

    public WorldFixture World { get; }
    public GameScene Scene => World.Harness.Scene;
    public int CenterX => World.Map.TargetXCellIndex;
    public int CenterZ => World.Map.TargetZCellIndex;

    /// <summary>A point inside cell (x, z) as the keep-window test reads cells (truncation).</summary>
    public static Vector3 InCell(int x, int z) => new(x * 20f + 5f, 0f, z * 20f + 5f);

    public AIVehicle Spawn(AIType kind, Vector3 position, float yaw = 0f)
    {
        var id = GameEntry.AIVehicle.CreateAIEntity(kind, position, MathUtil.FromEuler(0f, yaw, 0f), 0, 0);
        World.Harness.StepUntil(() => GameEntry.Entity.HasEntity(id), 10, "agent shown");
        // shown after this frame's physics steps: the caller sets the phase before the first one
        return GameEntry.Entity.GetEntity(id)!.Node.GetComponent<AIVehicle>()!;
    }

    /// <summary>Exactly one physics step of the scene.</summary>
    public void PhysicsStep(int count = 1)
    {
        for (var i = 0; i < count; i++) Scene.Tick(Step);
    }

    /// <summary>A solid box on the traffic layer, like another agent standing there.</summary>
    public Node Obstacle(Vector3 at)
    {
        var n = Scene.CreateNode("Obstacle");
        n.Layer = GameLayers.AIVehicle;
        n.Position = at;
        var box = n.AddComponent<SolidBox>();
        box.Size = new Vector3(1f, 2f, 0.5f);
        box.Center = new Vector3(0f, 1f, 0f);
        return n;
    }

    /// <summary>A path node far below the city, so only direct calls reach it.</summary>
    public Collider Node(AIType user, float yaw, bool spawn = false, Node? next = null)
    {
        var n = Scene.CreateNode(spawn ? "SpawnNode" : "Node");
        n.Layer = GameLayers.Trigger;
        n.Position = new Vector3(0f, -500f, 0f);
        n.Rotation = MathUtil.FromEuler(0f, yaw, 0f);
        var box = n.AddComponent<SolidBox>();
        box.IsSensor = true;
        GoalData g = spawn ? n.AddComponent<SpawnGoalData>() : n.AddComponent<GoalData>();
        g.nodeUser = user;
        g.nextGoal = next ?? Scene.CreateNode("Next");
        return box;
    }

    public void Dispose() => World.Dispose();
}
