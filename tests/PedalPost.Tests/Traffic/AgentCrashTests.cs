/*
 * Checks that a rider-sized body hitting a spawned agent gets the crash cause of that agent's kind
 * from BicycleEntity.DieTypeOf. A probe on the rider logs a cause and tag for each contact begun,
 * and the test looks for the expected pair among them.
 */
using PedalPost.Tests.Support;
using Brivane.Definition;
using System.Numerics;
using Game;
using Game.Component;
using PedalPost.Engine.Physics;
using Xunit;

namespace PedalPost.Tests.Traffic;

[Collection(GameCollection.Name)]
public class AgentCrashTests
{
    /// <summary>Records the crash cause the bicycle would store for each contact.</summary>
    private sealed class CrashProbe : PedalPost.Engine.Scene.Component, IContactHandler
    {
        public readonly List<(int cause, string tag)> Hits = new();

        public void OnContactBegin(Collision collision) => Hits.Add((BicycleEntity.DieTypeOf(collision), collision.Tag));
    }

    [Theory]
    [InlineData(AIType.Car, 1)]
    [InlineData(AIType.Bicycle, 2)]
    [InlineData(AIType.Human, 3)]
    public void Riding_into_an_agent_is_a_crash_of_its_kind(AIType kind, int cause)
    {
        using var f = new AgentFixture();
        var at = AgentFixture.InCell(f.CenterX + 2, f.CenterZ + 2);
        var agent = f.Spawn(kind, at);
        agent.StopAI();
        // a body at the rider's size coming in from the side at riding speed
        var rider = f.Scene.CreateNode("Rider");
        rider.Tag = "Player";
        rider.Layer = GameLayers.Player;
        rider.Position = at + new Vector3(-2.5f, 0.9f, 0f);
        var rb = rider.AddComponent<PhysicsBody>();
        rb.UseGravity = false;
        rider.AddComponent<SolidSphere>().Radius = 0.4f;
        var probe = rider.AddComponent<CrashProbe>();
        // This step runs with the rider still at rest, 2.5 units to the side.
        f.PhysicsStep();
        rb.Velocity = new Vector3(6f, 0f, 0f);
        // 40 steps of 0.02 s at 6 units/s cover up to 4.8 units, more than the 2.5 to the agent.
        f.PhysicsStep(40);
        Assert.Contains((cause, "MustCrash"), probe.Hits);
    }
}
