/*
 * Drives a follow camera through hand-ticked scenes to check how it reacts to solid boxes behind
 * the rider. Alley builds the scene and wires the rig, Wall adds an obstacle on the layer the rig
 * tests, and Run advances time, since the camera moves only while the scene ticks. Each test ends
 * in Shutdown, even when an assertion fails.
 */
using System.Numerics;
using PedalPost.Engine.Cameras;
using PedalPost.Engine.Physics;
using PedalPost.Engine.Rendering;
using PedalPost.Engine.Scene;
using PedalPost.Engine.Time;
using Xunit;

namespace PedalPost.Tests.Rendering;

/// <summary>The follow camera and the walls of an alley: never inside or behind one, back out when clear.</summary>
public class FollowRigTests
{
    private const int WallLayer = 10;

    /// <summary>
    /// The obstacle mask holds only the wall layer's bit, so a box on another layer would not count
    /// as an obstacle and the tests would prove nothing.
    /// </summary>
    private static (GameScene scene, FollowRig rig, Node camera, Node rider) Alley()
    {
        var scene = new GameScene();
        PhysicsWorld.Install(scene);
        var rider = scene.CreateNode("rider");
        var camera = scene.CreateNode("camera");
        var rig = scene.CreateNode("rig").AddComponent<FollowRig>();
        rig.CameraNode = camera;
        rig.Follow = rider;
        rig.ObstacleMask = 1 << WallLayer;
        rig.SeeThroughRadius = 1.3f;
        return (scene, rig, camera, rider);
    }

    private static Node Wall(GameScene scene, Vector3 at, Vector3 size)
    {
        var n = scene.CreateNode("wall");
        n.Position = at;
        n.Layer = WallLayer;
        n.AddComponent<SolidBox>().Size = size;
        return n;
    }

    /// <summary>
    /// Steps are a fixed 1/60 s, so 0.5 s is about 30 ticks however fast the machine runs.
    /// </summary>
    private static void Run(GameScene scene, float seconds)
    {
        for (var t = 0f; t < seconds; t += 1f / 60f) scene.Tick(1f / 60f);
    }

    [Fact]
    public void A_wall_behind_the_rider_pulls_the_camera_in_front_of_it_and_it_eases_back_out_once_gone()
    {
        var (scene, rig, camera, _) = Alley();
        try
        {
            // the wall of a facade 4 m behind the rider, where the camera would sit 11 m back
            var wall = Wall(scene, new Vector3(0f, 5f, -4f), new Vector3(30f, 10f, 0.5f));
            Run(scene, 0.5f);
            Assert.True(camera.Position.Z > -3.75f, $"camera at {camera.Position}, the wall's face at -3.75");
            // A fraction of 1 is fully out. Stopping before 3.75 of 11 m leaves roughly 0.34,
            // hence the bound of one half.
            Assert.True(rig.PullFraction < 0.5f);

            wall.Destroy();
            Run(scene, 0.1f);
            // smoothly: not back in a frame
            Assert.True(rig.PullFraction is > 0.05f and < 0.9f, $"pull {rig.PullFraction}");
            Run(scene, 2f);
            // The comparison is exact, so the easing has to land on 1 and not merely approach it.
            Assert.Equal(1f, rig.PullFraction);
            Assert.Equal(-11f, camera.Position.Z, 1);
        }
        finally
        {
            scene.Shutdown();
        }
    }

    [Fact]
    public void A_pole_on_the_line_leaves_the_camera_out_and_is_drawn_see_through()
    {
        var (scene, rig, camera, rider) = Alley();
        try
        {
            Wall(scene, new Vector3(0f, 3f, -5f), new Vector3(0.15f, 6f, 0.15f));
            Run(scene, 0.5f);
            Assert.Equal(1f, rig.PullFraction);
            Assert.Equal(-11f, camera.Position.Z, 1);
            var settings = RenderSystem.For(scene).Settings;
            Assert.Equal(1.3f, settings.SeeThroughRadius);
            // The rig itself hands its radius and look point to the renderer's settings while
            // ticking; the test never writes them there.
            Assert.Equal(rider.Position + rig.LookOffset, settings.SeeThroughTarget);
        }
        finally
        {
            scene.Shutdown();
        }
    }
}
