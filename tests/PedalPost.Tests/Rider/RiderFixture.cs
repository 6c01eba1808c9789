using System.Numerics;
using Brivane;
using Game.Component;
using PedalPost.Tests.World;

namespace PedalPost.Tests.Rider;

/// <summary>The small test city with the real bicycle shown on the road of column 4, heading +z.</summary>
public sealed class RiderFixture : IDisposable
{
    public WorldFixture World { get; } = new();

    public RiderFixture(int x = 4, int z = 4)
    {
        GameEntry.Property.OnInit();
        GameEntry.Character.OnInit();
        World.StartAt(x, z);
        Harness.StepUntil(() => GameEntry.Character.Bicycle != null, 30, "bicycle shown");
        Harness.Step(2);
    }

    public Support.GameHarness Harness => World.Harness;
    public CharacterComponent Character => GameEntry.Character;
    public BicycleEntity Bike => GameEntry.Character.Bicycle!;

    public IEnumerable<string> States => Harness.TraceOf("state");

    /// <summary>Steps until the condition holds or the frames run out; true when it held.</summary>
    public bool StepFor(int frames, Func<bool> until)
    {
        for (var i = 0; i < frames; i++)
        {
            if (until()) return true;
            Harness.Step();
        }
        return until();
    }

    /// <summary>A point ahead of the rider on the road.</summary>
    public Vector3 Ahead(float distance) => Bike.Node.Position + Bike.Node.Forward * distance;

    public void Dispose() => World.Dispose();
}
