/*
 * Checks that a physics world which sets bodies aside while their nodes are inactive hands them
 * back working. The tests build a scene with NewWorld, step it with Run, then hide, move, resize
 * or destroy nodes between steps. They read the outcome from KeptBodyCount, BodyCount, ray casts
 * and sensor events. Several assertions sit directly after SetActive with no step between, so
 * hiding must take effect at once, while contacts and falls are checked only after further steps.
 * The last two tests cover a collider that moves within its body and a body with a runaway
 * velocity.
 */
using System.Numerics;
using PedalPost.Engine.Physics;
using PedalPost.Engine.Scene;
using PedalPost.Engine.Time;
using Xunit;

namespace PedalPost.Tests.Physics;

/// <summary>
/// Pooled entities hide and show all the time (traffic, parked cars, path nodes): their solver bodies and
/// shapes are kept while hidden and taken back when shown, and must behave exactly like new ones.
/// </summary>
public class KeptBodyTests
{
    /// <summary>
    /// Counts enter events only, so a test can tell one arrival from a repeated one; exits are
    /// ignored.
    /// </summary>
    private sealed class Triggers : Component, ISensorHandler
    {
        public int Enters;
        public void OnSensorEnter(Collider other) => Enters++;
        public void OnSensorExit(Collider other) { }
    }

    private static (GameScene scene, PhysicsWorld world) NewWorld()
    {
        var scene = new GameScene();
        return (scene, PhysicsWorld.Install(scene));
    }

    /// <summary>
    /// Counts in fixed steps, not seconds, so a test can name exactly how many solver steps lie
    /// between two actions.
    /// </summary>
    private static void Run(GameScene scene, int steps)
    {
        for (var i = 0; i < steps; i++) scene.Tick(GameClock.FixedStep);
    }

    /// <summary>Shaped like a traffic agent: a kinematic root, a body box and a trigger volume on child nodes.</summary>
    private static (Node root, SolidBox body, SolidSphere sense) Agent(GameScene scene, Vector3 at)
    {
        var root = scene.CreateNode("agent");
        root.Position = at;
        var rb = root.AddComponent<PhysicsBody>();
        rb.IsKinematic = true;
        rb.UseGravity = false;
        var bodyNode = scene.CreateNode("body");
        bodyNode.SetParent(root, false);
        // Lifts the box so that it stands on the root's origin: it spans y from 0 to 1, x to 0.5
        // and z to 1 either side.
        bodyNode.LocalPosition = new Vector3(0, 0.5f, 0);
        var body = bodyNode.AddComponent<SolidBox>();
        body.Size = new Vector3(1, 1, 2);
        var senseNode = scene.CreateNode("sense");
        senseNode.SetParent(root, false);
        var sense = senseNode.AddComponent<SolidSphere>();
        // The sphere sits on the root's origin and reaches well past the box, so it can meet
        // things the box does not touch.
        sense.Radius = 3f;
        sense.IsSensor = true;
        return (root, body, sense);
    }

    private static bool HitsAt(PhysicsWorld world, Vector3 at, out Collider? collider)
    {
        // The ray starts 10 above the point and runs 20 down, so it covers 10 either side of it.
        // Sensors are skipped by default, so an agent's sense sphere cannot be the hit; a miss
        // gives a null collider.
        var ok = world.CastRay(at + new Vector3(0, 10, 0), -Vector3.UnitY, out var hit, 20f);
        collider = ok ? hit.Collider : null;
        return ok;
    }

    [Fact]
    public void A_hidden_agent_shown_elsewhere_takes_its_body_and_shapes_back_and_is_met_there()
    {
        var (scene, world) = NewWorld();
        var (root, body, sense) = Agent(scene, new Vector3(0, 0, 0));
        Run(scene, 2);
        // Later counts are compared with this baseline, so the test does not depend on how many
        // bodies the world holds at the start.
        var bodies = world.BodyCount;
        // Copied to a list now, because the comparison below needs the shapes as they were before
        // hiding.
        var shapes = body.Shapes.ToList();

        root.SetActive(false);
        Assert.Equal(1, world.KeptBodyCount);
        Assert.Equal(bodies - 1, world.BodyCount);
        Assert.False(HitsAt(world, new Vector3(0, 0, 0), out _));

        var post = scene.CreateNode("post");
        post.Position = new Vector3(40, 0.5f, 0);
        // The post has no PhysicsBody, yet its collider adds one to the body count, hence the plus
        // one below.
        post.AddComponent<SolidBox>();
        var seen = post.AddComponent<Triggers>();
        // Moved while still inactive, so the body that is taken back must adopt the new position
        // and not the one it was hidden at.
        root.Position = new Vector3(40, 0, 0);
        root.SetActive(true);
        Run(scene, 2);

        Assert.Equal(0, world.KeptBodyCount);
        Assert.Equal(bodies + 1, world.BodyCount); // the post's own
        // Compares element by element and in order: the shapes must be the earlier ones, not
        // rebuilt copies.
        Assert.Equal(shapes, body.Shapes);
        // The box is 2 long, so z = 0.8 is still within its half length of 1 but away from the
        // post's centre at z = 0.
        Assert.True(HitsAt(world, new Vector3(40, 0, 0.8f), out var hit));
        Assert.Same(body, hit);
        Assert.Same(root.GetComponent<PhysicsBody>(), body.AttachedPhysicsBody);
        Assert.Equal(1, seen.Enters); // the sense volume reaches the post where the agent is now
        Assert.True(sense.IsRegistered);
    }

    [Fact]
    public void Hiding_and_showing_a_warmed_agent_allocates_nothing()
    {
        var (scene, _) = NewWorld();
        var (root, _, _) = Agent(scene, Vector3.Zero);
        // One full round of hide, move, show and step. The position repeats only after 35 rounds
        // (7 by 5), so neighbouring rounds land in different places; i = 8, for example, gives x =
        // 20 and z = 60.
        void Cycle(int i)
        {
            root.SetActive(false);
            root.Position = new Vector3(i % 7 * 20f, 0, i % 5 * 20f);
            root.SetActive(true);
            scene.Tick(GameClock.FixedStep);
        }
        // Twenty unmeasured rounds let first-time costs, such as compiling methods and growing
        // buffers, happen before the count starts.
        for (var i = 0; i < 20; i++) Cycle(i);

        // the runtime itself (a method compiled again, tiered) may allocate on this thread now and then
        // while other tests run: one clean window of 200 cycles out of three shows the cycle costs nothing,
        // where a cycle that allocated would spoil all three
        var least = long.MaxValue;
        // Ends early once a window has measured zero, since the smallest result can then not
        // improve.
        for (var window = 0; window < 3 && least > 0; window++)
        {
            // This counter covers the current thread only, so tests running on other threads do
            // not add to it.
            var before = GC.GetAllocatedBytesForCurrentThread();
            for (var i = 0; i < 200; i++) Cycle(i);
            least = Math.Min(least, GC.GetAllocatedBytesForCurrentThread() - before);
        }
        Assert.Equal(0, least);
    }

    [Fact]
    public void A_static_box_resized_while_hidden_comes_back_with_its_new_size()
    {
        var (scene, world) = NewWorld();
        var node = scene.CreateNode("car");
        var box = node.AddComponent<SolidBox>();
        box.Size = new Vector3(1, 1, 1);
        Run(scene, 1);
        // The box reaches x = 0.5 here, so a ray at 1.5 must miss. After the resize it reaches 2
        // and the same ray must hit, which a shape kept at its old size would fail.
        Assert.False(HitsAt(world, new Vector3(1.5f, 0, 0), out _));

        node.SetActive(false);
        box.Size = new Vector3(4, 1, 1);
        node.SetActive(true);
        Run(scene, 1);

        Assert.True(HitsAt(world, new Vector3(1.5f, 0, 0), out var hit));
        Assert.Same(box, hit);
    }

    [Fact]
    public void A_kept_dynamic_body_falls_again_when_shown()
    {
        var (scene, world) = NewWorld();
        var node = scene.CreateNode("crate");
        node.Position = new Vector3(0, 10, 0);
        node.AddComponent<PhysicsBody>().Mass = 2f;
        node.AddComponent<SolidBox>();
        Run(scene, 5);
        node.SetActive(false);
        // Steps pass while the body is set aside, so it has to survive a running solver and not
        // just an immediate hide and show.
        Run(scene, 5);

        node.Position = new Vector3(5, 10, 0);
        node.SetActive(true);
        // 25 steps are half a second, in which free fall covers about 1.2, so the crate should be
        // near 8.8. A body that came back frozen or asleep would still be at 10 and fail the upper
        // bound of 9.
        Run(scene, 25);

        Assert.InRange(node.Position.Y, 0f, 9f);
        Assert.Equal(5f, node.Position.X, 3);
        Assert.False(node.GetComponent<PhysicsBody>()!.IsSleeping);
        Assert.Equal(0, world.KeptBodyCount);
    }

    [Fact]
    public void Destroying_hidden_nodes_gives_their_kept_bodies_back_to_the_solver()
    {
        var (scene, world) = NewWorld();
        var (agent, _, _) = Agent(scene, Vector3.Zero);
        var post = scene.CreateNode("post");
        post.Position = new Vector3(10, 0, 0);
        post.AddComponent<SolidBox>();
        Run(scene, 1);
        var bodies = world.BodyCount;

        agent.SetActive(false);
        post.SetActive(false);
        // Both kinds are kept: the agent's kinematic body and the one behind the post's lone
        // collider.
        Assert.Equal(2, world.KeptBodyCount);
        Assert.Equal(bodies - 2, world.BodyCount);

        agent.Destroy();
        post.Destroy();
        Run(scene, 1);
        Assert.Equal(0, world.KeptBodyCount);
        // The count is the same as before the destruction, because the hidden bodies had already
        // left it when they were deactivated.
        Assert.Equal(bodies - 2, world.BodyCount);
    }

    [Fact]
    public void A_limb_moving_within_its_body_is_met_where_it_now_is_with_the_same_shape()
    {
        var (scene, world) = NewWorld();
        var root = scene.CreateNode("torso");
        // Placed far from the origin, so mixing up local and world coordinates would show. The
        // helper below takes x and z relative to this point.
        root.Position = new Vector3(300, 0, 300);
        var rb = root.AddComponent<PhysicsBody>();
        rb.IsKinematic = true;
        var limb = scene.CreateNode("limb");
        limb.SetParent(root, false);
        var box = limb.AddComponent<SolidBox>();
        box.Size = new Vector3(0.2f, 0.2f, 4f); // a bar along z
        Run(scene, 1);
        // Assert.Single also returns the element, which is held here to prove at the end that the
        // shape was never replaced.
        var shape = Assert.Single(box.Shapes);
        // Casts straight down from y = 10 and gives the height of the surface met. A hit counts
        // only if it is on the limb's own box; y is NaN when nothing is met.
        bool Down(float x, float z, out float y)
        {
            var ok = world.CastRay(new Vector3(300 + x, 10, 300 + z), -Vector3.UnitY, out var hit, 20f);
            y = ok ? hit.Point.Y : float.NaN;
            return ok && hit.Collider == box;
        }
        Assert.True(Down(0, 1.5f, out var top));
        // The bar is 0.2 high and centred on y = 0, so its top is at 0.1. Raising the limb by 1.5
        // must move that to 1.6.
        Assert.Equal(0.1f, top, 3);

        limb.LocalPosition = new Vector3(0, 1.5f, 0);
        Run(scene, 1);
        Assert.True(Down(0, 1.5f, out top));
        Assert.Equal(1.6f, top, 3);

        // a quarter turn about y: the bar now lies along x
        limb.LocalRotation = Quaternion.CreateFromAxisAngle(Vector3.UnitY, MathF.PI / 2f);
        Run(scene, 1);
        Assert.True(Down(1.5f, 0, out top));
        Assert.Equal(1.6f, top, 3);
        // At z = 1.5 the turned bar reaches only 0.1 from its axis, so a shape left in its old
        // rotation would still be hit here.
        Assert.False(Down(0, 1.5f, out _));
        Assert.Same(shape, Assert.Single(box.Shapes));
    }

    [Fact]
    public void A_body_thrown_out_of_the_world_is_put_back_at_rest_and_the_world_goes_on()
    {
        var (scene, world) = NewWorld();
        var floor = scene.CreateNode("floor");
        floor.Position = new Vector3(0, -0.5f, 0);
        // The floor is 1 thick and centred at -0.5, which puts its top at y = 0.
        floor.AddComponent<SolidBox>().Size = new Vector3(50, 1, 50);
        var limb = scene.CreateNode("thigh");
        limb.Position = new Vector3(2, 1, 3);
        var rb = limb.AddComponent<PhysicsBody>();
        limb.AddComponent<SolidCapsule>();
        Run(scene, 2);
        var before = limb.Position;

        // At this speed one step of 0.02 s would carry the part 20 million units away.
        rb.Velocity = new Vector3(1e9f, 0, 0); // what an exploding joint chain does to a part
        Run(scene, 1);
        // One step later the part must be back where it was before the throw, with the velocity
        // gone as well; otherwise it would leave again on the next step.
        Assert.Equal(before.X, limb.Position.X, 2);
        Assert.True(rb.Velocity.Length() < 1f);

        Run(scene, 50);
        Assert.InRange(limb.Position.Y, -0.1f, 1.1f); // fell back onto the floor
        Assert.True(world.CastRay(new Vector3(2, 5, 3), -Vector3.UnitY, 10f)); // and queries still work
    }
}
