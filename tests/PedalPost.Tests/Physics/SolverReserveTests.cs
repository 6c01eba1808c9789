using System.Numerics;
using PedalPost.Engine.Physics;
using PedalPost.Engine.Scene;
using PedalPost.Engine.Time;
using Xunit;

namespace PedalPost.Tests.Physics;

/// <summary>
/// The solver's storage is grown to hold every shape and body the world has made, so colliders that
/// were made and put away (pooled objects) can all come into play at once later without growing it.
/// </summary>
public class SolverReserveTests
{
    [Fact]
    public void Every_solver_field_the_reserve_grows_is_there()
    {
        // a Jitter2 update that renames one of them would quietly bring back allocation mid-ride
        Assert.Empty(SolverReserve.Missing);
    }

    [Fact]
    public void Colliders_made_in_small_batches_all_come_into_play_at_once_without_allocating()
    {
        // the runtime itself (a method compiled again, tiered) may allocate a few kilobytes on this thread
        // now and then while other tests run; a fault here is a growth that every fresh world makes, so it
        // spoils all three attempts, where one clean attempt shows the reserve holds
        var least = long.MaxValue;
        for (var attempt = 0; attempt < 3 && least > 0; attempt++)
            least = Math.Min(least, AllInAtOnce());
        Assert.Equal(0, least);
    }

    /// <summary>Bytes allocated on this thread while every collider of a fresh world comes into play at once.</summary>
    private static long AllInAtOnce()
    {
        var scene = new GameScene();
        var world = PhysicsWorld.Install(scene);
        const int batches = 4, perBatch = 700;
        var all = new List<SolidBox>();
        for (var b = 0; b < batches; b++)
        {
            // each batch goes in and out on its own: the broad phase never held more than one batch
            var batch = new List<SolidBox>();
            for (var i = 0; i < perBatch; i++)
            {
                var node = scene.CreateNode("box");
                // far apart, so that no pair or contact is found
                node.Position = new Vector3((b * perBatch + i) * 10f, 0f, 0f);
                batch.Add(node.AddComponent<SolidBox>());
            }
            scene.Tick(GameClock.FixedStep);
            foreach (var box in batch) box.Enabled = false;
            scene.Tick(GameClock.FixedStep);
            all.AddRange(batch);
        }
        Assert.Equal(0, world.ShapeCount);

        var before = GC.GetAllocatedBytesForCurrentThread();
        foreach (var box in all) box.Enabled = true;
        scene.Tick(GameClock.FixedStep);
        foreach (var box in all) box.Enabled = false;
        scene.Tick(GameClock.FixedStep);
        foreach (var box in all) box.Enabled = true;
        scene.Tick(GameClock.FixedStep);
        var allocated = GC.GetAllocatedBytesForCurrentThread() - before;

        Assert.Equal(batches * perBatch, world.ShapeCount);
        scene.Shutdown();
        return allocated;
    }
}
