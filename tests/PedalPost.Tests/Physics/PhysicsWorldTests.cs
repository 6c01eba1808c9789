/*
 * Exercises PhysicsWorld in small scenes ticked by hand: sensor and contact reports, ray casts,
 * falling bodies, joints, and colliders that come and go. NewWorld installs a world on an empty
 * scene, the helpers build bodies and sensors, Mover drives nodes through their transform, and Run
 * ticks whole fixed steps. Recorder writes the callbacks down as short strings, and the tests
 * mostly compare the whole list, so a repeated or missing report fails as well as a wrong one.
 * Changes made between two Run calls are generally picked up by the next steps.
 */
using Brivane.Definition;
using System.Numerics;
using PedalPost.Engine.Physics;
using PedalPost.Engine.Scene;
using PedalPost.Engine.Time;
using Xunit;

namespace PedalPost.Tests.Physics;

public class PhysicsWorldTests
{
    /// <summary>
    /// Sensor entries start with t and contact entries with c, so "center" is the contact
    /// counterpart of "tenter". A contact's end adds an event but no tag, so after one the two
    /// lists no longer match index by index.
    /// </summary>
    private sealed class Recorder : Component, ISensorHandler, IContactHandler
    {
        public readonly List<string> Events = new();
        public readonly List<string> Tags = new();
        public Vector3 LastNormal;
        public Vector3 LastPoint;

        public int Count(string kind) => Events.Count(e => e == kind);

        public void OnSensorEnter(Collider other) { Events.Add("tenter"); Tags.Add(other.Tag); }
        public void OnSensorExit(Collider other) { Events.Add("texit"); Tags.Add(other.Tag); }

        public void OnContactBegin(Collision c)
        {
            Events.Add("center");
            Tags.Add(c.Tag);
            // Overwritten by each new contact, so these hold the latest one.
            LastNormal = c.Normal;
            LastPoint = c.Point;
        }

        public void OnContactEnd(Collision c) => Events.Add("cexit");
    }

    /// <summary>Moves its node by transform in the behaviours' fixed update, the way the game drives agents.</summary>
    private sealed class Mover : Component
    {
        /// <summary>
        /// In units per second: at 8 and a step of 0.02 s the node moves 0.16 a step. The body
        /// itself is given no velocity; the world has to notice the movement from the node.
        /// </summary>
        public Vector3 Velocity;
        protected override void PhysicsUpdate() => Node.Position += Velocity * GameClock.FixedStep;
    }

    private static (GameScene scene, PhysicsWorld world) NewWorld()
    {
        var scene = new GameScene();
        var world = PhysicsWorld.Install(scene);
        return (scene, world);
    }

    private static void Run(GameScene scene, float seconds)
    {
        // Rounded, not cut: a quotient such as 44.9999 for 0.9 s must still give 45 steps. Times
        // that are not a multiple of the step move to a nearby whole count.
        var steps = (int)MathF.Round(seconds / GameClock.FixedStep);
        for (var i = 0; i < steps; i++) scene.Tick(GameClock.FixedStep);
    }

    /// <summary>
    /// Kinematic and free of gravity, so the node stays where it is put unless a Mover or the test
    /// moves it.
    /// </summary>
    private static Node KinematicSphere(GameScene scene, string name, Vector3 at, float radius, string tag = "Player")
    {
        var n = scene.CreateNode(name);
        n.Position = at;
        n.Tag = tag;
        var rb = n.AddComponent<PhysicsBody>();
        rb.IsKinematic = true;
        rb.UseGravity = false;
        n.AddComponent<SolidSphere>().Radius = radius;
        return n;
    }

    /// <summary>
    /// Has no PhysicsBody, so this is a sensor at rest, and whatever passes through it must bring a
    /// body.
    /// </summary>
    private static Node BoxTrigger(GameScene scene, Vector3 at, Vector3 size, string tag = "Goal")
    {
        var n = scene.CreateNode("trigger");
        n.Position = at;
        n.Tag = tag;
        var box = n.AddComponent<SolidBox>();
        box.Size = size;
        box.IsSensor = true;
        return n;
    }

    [Theory]
    [InlineData(8f, 2f, 0.3f, 5f)]       // the bike through a path-node volume
    [InlineData(8f, 0.02f, 0.02f, 5f)]   // paper-thin volume, tiny body: the step ends at 4.96 and 5.12, both clear of it
    [InlineData(25f, 0.1f, 0.15f, 5.25f)] // a fast car: 0.5 units a step, ends at 5.0 and 5.5, both clear of it
    public void Kinematic_body_driven_through_a_trigger_reports_enter_and_exit_once_each(float speed, float thickness, float radius, float triggerX)
    {
        var (scene, _) = NewWorld();
        var trigger = BoxTrigger(scene, new Vector3(triggerX, 0, 0), new Vector3(thickness, 2, 2));
        var onTrigger = trigger.AddComponent<Recorder>();
        var rider = KinematicSphere(scene, "rider", Vector3.Zero, radius);
        var onRider = rider.AddComponent<Recorder>();
        rider.AddComponent<Mover>().Velocity = new Vector3(speed, 0, 0);

        // Time for 10 units and 0.2 s more. At speed 8 that is about 1.45 s and 11.5 units, well
        // past the trigger near 5, so the exit has had its chance to be reported.
        Run(scene, 10f / speed + 0.2f);

        Assert.Equal(new[] { "tenter", "texit" }, onTrigger.Events);
        Assert.Equal(new[] { "Player", "Player" }, onTrigger.Tags);
        Assert.Equal(new[] { "tenter", "texit" }, onRider.Events);
        Assert.Equal(new[] { "Goal", "Goal" }, onRider.Tags);
        Assert.True(rider.Position.X > 9f);
    }

    /// <summary>
    /// Throws on enter alone, so one pass through the trigger should yield one error line.
    /// </summary>
    private sealed class Thrower : Component, ISensorHandler
    {
        public void OnSensorEnter(Collider other) => throw new InvalidOperationException("sensor went wrong");
        public void OnSensorExit(Collider other) { }
    }

    [Fact]
    public void A_throwing_sensor_handler_is_reported_as_an_error_line_and_the_others_still_hear_the_event()
    {
        var lines = new List<string>();
        var (scene, _) = NewWorld();
        scene.Trace.Listener = l => { lock (lines) lines.Add(l); };
        {
            var trigger = BoxTrigger(scene, new Vector3(3, 0, 0), new Vector3(1, 2, 2));
            // Added ahead of the recorder, so that an exception that ended the round of handlers
            // could keep the recorder from hearing the event.
            trigger.AddComponent<Thrower>();
            var onTrigger = trigger.AddComponent<Recorder>();
            var rider = KinematicSphere(scene, "rider", Vector3.Zero, 0.3f);
            rider.AddComponent<Mover>().Velocity = new Vector3(6, 0, 0);

            // 6 units a second for 1.2 s carry the rider to 7.2, out of the trigger that ends at
            // 3.5.
            Run(scene, 1.2f);

            Assert.Equal(new[] { "tenter", "texit" }, onTrigger.Events);
            var error = Assert.Single(lines, l => l.Contains(" error "));
            Assert.Contains("physics callback", error);
            Assert.Contains("sensor went wrong", error);
        }
    }

    [Fact]
    public void Trigger_reports_reach_the_physicsBody_node_of_a_child_collider()
    {
        var (scene, _) = NewWorld();
        BoxTrigger(scene, new Vector3(3, 0, 0), new Vector3(1, 2, 2));
        var agent = scene.CreateNode("agent");
        agent.AddComponent<PhysicsBody>().IsKinematic = true;
        var onAgent = agent.AddComponent<Recorder>();
        var part = agent.AddChild("body");
        // The collider spans y from 0.25 to 0.75, inside the trigger's -1 to 1. The agent's own
        // node has no collider, so what it hears comes through the child's.
        part.LocalPosition = new Vector3(0, 0.5f, 0);
        part.AddComponent<SolidBox>().Size = new Vector3(0.5f, 0.5f, 0.5f);
        var onPart = part.AddComponent<Recorder>();
        agent.AddComponent<Mover>().Velocity = new Vector3(6, 0, 0);

        Run(scene, 1.2f);

        Assert.Equal(new[] { "tenter", "texit" }, onAgent.Events);
        Assert.Equal(new[] { "tenter", "texit" }, onPart.Events);
    }

    [Fact]
    public void A_collider_moved_under_a_physicsBody_reports_through_it_after_a_refresh()
    {
        var (scene, world) = NewWorld();
        BoxTrigger(scene, new Vector3(3, 0, 0), new Vector3(1, 2, 2));
        var bike = scene.CreateNode("bike");
        bike.AddComponent<PhysicsBody>().IsKinematic = true;
        var onBike = bike.AddComponent<Recorder>();
        var parcel = scene.CreateNode("parcel");
        parcel.AddComponent<SolidSphere>().Radius = 0.3f;
        // Two steps register the sphere as a collider of its own; the null body checked next is
        // the state that the refresh has to change.
        Run(scene, 0.04f);
        Assert.Null(parcel.GetComponent<SolidSphere>()!.AttachedPhysicsBody);

        // Without keeping its world position the parcel takes its local offset, zero here, and
        // sits at the bike's origin.
        parcel.SetParent(bike, worldPositionStays: false);
        // Must follow the re-parenting, since it binds the collider to the body now above it. The
        // bike has no other collider, so without this binding it would hear nothing from the
        // trigger.
        world.Refresh(parcel);
        bike.AddComponent<Mover>().Velocity = new Vector3(6, 0, 0);
        Run(scene, 1.2f);

        Assert.Same(bike.GetComponent<PhysicsBody>(), parcel.GetComponent<SolidSphere>()!.AttachedPhysicsBody);
        Assert.Equal(new[] { "tenter", "texit" }, onBike.Events);
    }

    [Fact]
    public void Kinematic_body_moved_into_a_static_mesh_reports_one_collision_enter_with_the_others_tag()
    {
        var (scene, _) = NewWorld();
        // a unit block scaled up on its node, the way the map scales city pieces
        var building = scene.CreateNode("building");
        building.Position = new Vector3(6, 2, 0);
        // The scaled unit block spans x 5 to 7 and y 0 to 4. A collider that ignored the node's
        // scale would begin at 5.5.
        building.LocalScale = new Vector3(2, 4, 2);
        building.Tag = "MustCrash";
        building.AddComponent<MeshCollider>().Mesh = MeshData.Box(Vector3.One);

        var bike = scene.CreateNode("bike");
        bike.Position = new Vector3(0, 1, 0);
        var rb = bike.AddComponent<PhysicsBody>();
        rb.IsKinematic = true;
        // Half the width is 0.3, so the gap to the wall is 5 - 0.3 = 4.7, covered in 0.94 s at
        // speed 5.
        bike.AddComponent<SolidBox>().Size = new Vector3(0.6f, 1f, 1.6f);
        var onBike = bike.AddComponent<Recorder>();
        var mover = bike.AddComponent<Mover>();
        mover.Velocity = new Vector3(5, 0, 0);

        // the wall is at x = 5, the bike's front reaches it after 0.94 s
        Run(scene, 0.9f);
        Assert.Empty(onBike.Events);
        // Five more steps bring the centre to 5.0 and the front to 5.3, which is 0.3 inside the
        // wall.
        Run(scene, 0.1f);
        // The bike then stays in the wall for a second. A lasting contact must add neither a
        // second begin nor an end.
        mover.Velocity = Vector3.Zero;
        Run(scene, 1f);

        Assert.Equal(new[] { "center" }, onBike.Events);
        Assert.Equal("MustCrash", onBike.Tags.Single());
        // the normal points from the wall back toward the bike
        Assert.True(onBike.LastNormal.X < -0.9f, $"normal {onBike.LastNormal}");
        Assert.InRange(onBike.LastPoint.X, 4.8f, 5.3f);
    }

    [Fact]
    public void Two_kinematic_bodies_meeting_both_report_the_contact_once()
    {
        var (scene, _) = NewWorld();
        // The centres start 6 apart and close at 8 a second; with radii of 0.5 the spheres touch
        // once 5 units are covered, after 0.625 s.
        var car = KinematicSphere(scene, "car", new Vector3(-3, 0, 0), 0.5f, "MustCrash");
        var bike = KinematicSphere(scene, "bike", new Vector3(3, 0, 0), 0.5f, "Player");
        var onCar = car.AddComponent<Recorder>();
        var onBike = bike.AddComponent<Recorder>();
        var carMove = car.AddComponent<Mover>();
        carMove.Velocity = new Vector3(4, 0, 0);
        var bikeMove = bike.AddComponent<Mover>();
        bikeMove.Velocity = new Vector3(-4, 0, 0);

        // 33 steps leave the centres 0.72 apart, an overlap of 0.28, and both then stop there so
        // that the contact lasts.
        Run(scene, 0.66f);
        carMove.Velocity = bikeMove.Velocity = Vector3.Zero;
        Run(scene, 0.5f);

        Assert.Equal(new[] { "center" }, onCar.Events);
        Assert.Equal(new[] { "Player" }, onCar.Tags);
        Assert.Equal(new[] { "center" }, onBike.Events);
        Assert.Equal(new[] { "MustCrash" }, onBike.Tags);
    }

    [Fact]
    public void Ray_cast_hits_only_colliders_on_its_layers_and_skips_triggers_unless_asked()
    {
        var (scene, world) = NewWorld();
        // The scene must know the layer names before NameToLayer and GetMask can find them.
        GameLayers.Define(scene);
        var aiLayer = scene.Layers.NameToLayer("AIVehicle");
        Assert.Equal(GameLayers.AIVehicle, aiLayer);

        var wall = scene.CreateNode("wall");
        wall.Position = new Vector3(2, 0, 0);
        // Along the ray the near faces lie at 1.75 for the wall, 3.75 for the sensor and 5 for the
        // car, so each query's mask and sensor setting decides which one comes first.
        wall.AddComponent<SolidBox>().Size = new Vector3(0.5f, 2, 2);

        var car = scene.CreateNode("car");
        car.Position = new Vector3(6, 0, 0);
        car.Layer = aiLayer;
        car.AddComponent<SolidBox>().Size = new Vector3(2, 2, 2);

        var sensor = BoxTrigger(scene, new Vector3(4, 0, 0), new Vector3(0.5f, 2, 2));
        sensor.Layer = aiLayer;

        var aiMask = scene.Layers.GetMask("AIVehicle");
        Assert.True(world.CastRay(Vector3.Zero, Vector3.UnitX, out var hit, 20f, aiMask));
        Assert.Same(car, hit.Node);
        // The car's centre at 6 less half its length of 2.
        Assert.Equal(5f, hit.Distance, 3);
        Assert.Equal(new Vector3(5, 0, 0), hit.Point);
        Assert.Equal(-1f, hit.Normal.X, 3);

        Assert.True(world.CastRay(Vector3.Zero, Vector3.UnitX, out hit, 20f, scene.Layers.GetMask("Default")));
        Assert.Same(wall, hit.Node);

        // Same layer mask as the first cast; asking for sensors brings in the one at 3.75, which
        // is nearer than the car.
        Assert.True(world.CastRay(Vector3.Zero, Vector3.UnitX, out hit, 20f, aiMask, SensorQuery.Collide));
        Assert.Same(sensor, hit.Node);

        Assert.False(world.CastRay(Vector3.Zero, Vector3.UnitX, 20f, scene.Layers.GetMask("UI")));
        // The car's face is at 5, half a unit past the end of this ray.
        Assert.False(world.CastRay(Vector3.Zero, Vector3.UnitX, 4.5f, aiMask), "the car lies beyond the ray's reach");
        Assert.False(world.CastRay(Vector3.Zero, -Vector3.UnitX, 20f));

        // from inside the wall, the wall itself is not in the way
        Assert.True(world.CastRay(new Vector3(2, 0, 0), Vector3.UnitX, out hit, 20f));
        // The sensor between them is passed as well, since this call did not ask for sensors.
        Assert.Same(car, hit.Node);
    }

    [Fact]
    public void Dynamic_body_falls_under_gravity_and_comes_to_rest_on_a_static_box()
    {
        var (scene, _) = NewWorld();
        var ground = scene.CreateNode("ground");
        // Half a unit down with a height of 1 puts the top face at y = 0, so the crate should come
        // to rest with its centre at 0.5.
        ground.Position = new Vector3(0, -0.5f, 0);
        ground.Tag = "Ground";
        ground.AddComponent<SolidBox>().Size = new Vector3(10, 1, 10);

        var crate = scene.CreateNode("crate");
        crate.Position = new Vector3(0, 5, 0);
        var rb = crate.AddComponent<PhysicsBody>();
        rb.Mass = 3f;
        crate.AddComponent<SolidBox>().Size = Vector3.One;
        var onCrate = crate.AddComponent<Recorder>();

        Run(scene, 0.5f);
        // free fall: 5 - g t^2 / 2 with t = 0.5
        Assert.InRange(crate.Position.Y, 5f - 1.226f - 0.08f, 5f - 1.226f + 0.08f);
        // g t after half a second is about 4.9, directed downward.
        Assert.InRange(rb.Velocity.Y, -5.2f, -4.6f);

        // The drop of 4.5 units takes just under a second from the start, which leaves about two
        // and a half seconds to settle and fall asleep.
        Run(scene, 3f);
        Assert.InRange(crate.Position.Y, 0.45f, 0.55f);
        Assert.True(rb.Velocity.Length() < 0.05f, $"velocity {rb.Velocity}");
        Assert.Equal(new[] { "center" }, onCrate.Events);
        Assert.Equal("Ground", onCrate.Tags.Single());
        Assert.True(onCrate.LastNormal.Y > 0.9f);

        // a volume that appears around the body at rest still sees it enter
        Assert.True(rb.IsSleeping);
        // Covers y from -1 to 2 and so reaches into the ground as well, yet hears a single enter:
        // ground and trigger are both static and make no report between them.
        var volume = BoxTrigger(scene, new Vector3(0, 0.5f, 0), new Vector3(3, 3, 3));
        var onVolume = volume.AddComponent<Recorder>();
        Run(scene, 0.1f);
        Assert.Equal(new[] { "tenter" }, onVolume.Events);
        Assert.Equal(new[] { "center", "tenter" }, onCrate.Events);
    }

    [Fact]
    public void Collider_removed_at_run_time_no_longer_reports_and_is_no_longer_hit()
    {
        var (scene, world) = NewWorld();
        var trigger = BoxTrigger(scene, new Vector3(2, 0, 0), new Vector3(3, 2, 2));
        var onTrigger = trigger.AddComponent<Recorder>();
        var rider = KinematicSphere(scene, "rider", Vector3.Zero, 0.3f);
        var mover = rider.AddComponent<Mover>();
        mover.Velocity = new Vector3(4, 0, 0);

        // 1.6 units along, the rider is inside the trigger, which spans x 0.5 to 3.5.
        Run(scene, 0.4f);
        Assert.Equal(new[] { "tenter" }, onTrigger.Events);

        // Removed while the rider is still inside. The removal itself must not produce an exit,
        // and the rider's way out and back must not produce anything either.
        trigger.GetComponent<SolidBox>()!.DestroyComponent();
        Run(scene, 1f);
        mover.Velocity = new Vector3(-4, 0, 0);
        Run(scene, 1f);

        Assert.Equal(new[] { "tenter" }, onTrigger.Events);
        // Asks for sensors explicitly, or the ray would miss a trigger even if it were still
        // there. The rider is back near x = 1.6 with a radius of 0.3, clear of the ray at 2.
        Assert.False(world.CastRay(new Vector3(2, 5, 0), -Vector3.UnitY, 10f, LayerSet.Everything, SensorQuery.Collide));
        // Removing the collider must also drop the pair it had with the rider.
        Assert.Equal(0, world.ContactPairCount);
    }

    [Fact]
    public void Deactivated_trigger_goes_quiet_and_reports_a_new_enter_when_it_comes_back_over_a_body()
    {
        var (scene, _) = NewWorld();
        var trigger = BoxTrigger(scene, new Vector3(0, 0, 0), new Vector3(2, 2, 2));
        var onTrigger = trigger.AddComponent<Recorder>();
        KinematicSphere(scene, "rider", Vector3.Zero, 0.3f);

        Run(scene, 0.1f);
        // Switching off gives no exit, so the list expected below has two enters in a row.
        // Handlers that count bodies inside cannot rely on an exit here.
        trigger.SetActive(false);
        Run(scene, 0.2f);
        // Neither object moves, so the new enter has to come from the trigger's return alone.
        trigger.SetActive(true);
        Run(scene, 0.2f);

        Assert.Equal(new[] { "tenter", "tenter" }, onTrigger.Events);
    }

    [Fact]
    public void A_mesh_collider_asked_for_twice_gets_one_shape_set()
    {
        var (scene, world) = NewWorld();
        var cell = scene.CreateNode("cell");
        var mesh = MeshData.Box(Vector3.One);
        // Counts are compared with this figure, so shapes the world may hold of its own accord do
        // not matter.
        var baseline = world.ShapeCount;

        var first = cell.EnsureCollider<MeshCollider>();
        first.Mesh = mesh;
        // Returns the component already on the node, and giving it the same mesh again must not
        // register the triangles twice.
        var second = cell.EnsureCollider<MeshCollider>();
        second.Mesh = mesh;
        Run(scene, 0.04f);

        Assert.Same(first, second);
        // Each triangle of the mesh is a shape of its own, and the box has 12.
        Assert.Equal(baseline + 12, world.ShapeCount);
        Assert.Equal(12, first.ShapeCount);

        // re-enabling is idempotent too; removing and adding again reuses the same count
        first.Enabled = false;
        first.Enabled = true;
        // The second true changes nothing and must not add another set of shapes.
        first.Enabled = true;
        Run(scene, 0.04f);
        Assert.Equal(baseline + 12, world.ShapeCount);

        first.DestroyComponent();
        Run(scene, 0.02f);
        Assert.Equal(baseline, world.ShapeCount);
        cell.EnsureCollider<MeshCollider>().Mesh = mesh;
        Run(scene, 0.02f);
        Assert.Equal(baseline + 12, world.ShapeCount);
    }

    /// <summary>
    /// Builds a flat square from -0.5 to 0.5 in x and z with (n + 1) squared vertices and 2 n
    /// squared triangles. n must be at least 1, since it divides the coordinates.
    /// </summary>
    private static MeshData Grid(int n)
    {
        var v = new List<Vector3>();
        var idx = new List<int>();
        for (var z = 0; z <= n; z++)
        for (var x = 0; x <= n; x++) v.Add(new Vector3(x / (float)n - 0.5f, 0, z / (float)n - 0.5f));
        for (var z = 0; z < n; z++)
        for (var x = 0; x < n; x++)
        {
            // Index of the square's first corner in rows of n + 1 vertices. For n = 12, x = 1, z =
            // 0 it is 1, which gives the triangles 1, 14, 15 and 1, 15, 2, both wound to face up.
            var a = z * (n + 1) + x;
            idx.AddRange(new[] { a, a + n + 1, a + n + 2, a, a + n + 2, a + 1 });
        }
        return new MeshData(v.ToArray(), idx.ToArray());
    }

    [Fact]
    public void Cells_coming_and_going_are_spread_over_steps_and_gone_ones_are_never_hit()
    {
        var (scene, world) = NewWorld();
        // Two grids of 288 triangles make 576 and fit; a third would reach 864. So two cells come
        // in on a step, and five cells need three steps.
        world.MeshTriangleBudget = 600;
        var grid = Grid(12); // 288 triangles
        var cells = new List<Node>();
        for (var i = 0; i < 5; i++)
        {
            var cell = scene.CreateNode($"cell{i}");
            // Cells 20 wide and 20 apart lie edge to edge. Cell 3 covers x 50 to 70 and cell 4 x
            // 70 to 90, which the rays at 61.3 and 81.3 rely on.
            cell.Position = new Vector3(i * 20, 0, 0);
            cell.LocalScale = new Vector3(20, 1, 20);
            cell.EnsureCollider<MeshCollider>().Mesh = grid;
            cells.Add(cell);
        }
        // Read before the first step, when the meshes set above are not yet counted.
        var baseline = world.ShapeCount;

        Run(scene, 0.02f);
        Assert.Equal(baseline + 2 * 288, world.ShapeCount);
        Run(scene, 0.04f);
        Assert.Equal(baseline + 5 * 288, world.ShapeCount);
        Assert.True(world.CastRay(new Vector3(81.3f, 5, 2.7f), -Vector3.UnitY, out var hit, 10f));
        Assert.Same(cells[4], hit.Node);

        // the window moves on: two cells lose their collider; they stop counting at once
        cells[3].GetComponent<MeshCollider>()!.DestroyComponent();
        // One cell loses its collider and the other is switched off, so both ways of leaving are
        // covered.
        cells[4].SetActive(false);
        // Cast before any step: a cell that has gone must stop being hit at once, even if its
        // shapes are cleared away later.
        Assert.False(world.CastRay(new Vector3(81.3f, 5, 2.7f), -Vector3.UnitY, 10f));
        Assert.False(world.CastRay(new Vector3(61.3f, 5, 2.7f), -Vector3.UnitY, 10f));
        Run(scene, 0.02f);
        Assert.Equal(baseline + 3 * 288, world.ShapeCount);

        // a cell that shows again takes the pooled triangles back
        cells[4].SetActive(true);
        Run(scene, 0.02f);
        Assert.Equal(baseline + 4 * 288, world.ShapeCount);
        Assert.True(world.CastRay(new Vector3(81.3f, 5, 2.7f), -Vector3.UnitY, out hit, 10f));
        Assert.Same(cells[4], hit.Node);
    }

    [Fact]
    public void Nodes_destroyed_after_the_scene_shut_down_leave_quietly()
    {
        var (scene, world) = NewWorld();
        // Made directly and not through CreateNode, yet tied to the scene, as an object lying in a
        // pool would be.
        var detached = new Node("pooled entity", scene);
        detached.AddComponent<PhysicsBody>();
        detached.AddComponent<SolidBox>();
        var b = detached.AddComponent<BallSocketJoint>();
        Run(scene, 0.04f);
        // The joint must really exist before the shutdown, or destroying the node afterwards would
        // prove nothing about it.
        Assert.True(b.IsBuilt);

        // The order is the point: the physics world goes first, and the node's components then
        // have to take their leave without it.
        scene.Shutdown();
        detached.Destroy();
        // Passes both when the component is gone and when it remains but is no longer registered.
        Assert.False(detached.GetComponent<SolidBox>()?.IsRegistered ?? false);
        Assert.Null(PhysicsWorld.Of(scene));
        // The test still holds the world object; a cast after shutdown must answer with no hit
        // instead of throwing.
        Assert.False(world.CastRay(Vector3.Zero, Vector3.UnitY, 10f));
    }

    [Fact]
    public void Kinematic_body_driven_by_transform_pushes_a_dynamic_one_out_of_its_way()
    {
        var (scene, _) = NewWorld();
        var ground = scene.CreateNode("ground");
        ground.Position = new Vector3(0, -0.5f, 0);
        ground.AddComponent<SolidBox>().Size = new Vector3(40, 1, 40);
        var crate = scene.CreateNode("crate");
        crate.Position = new Vector3(2, 0.5f, 0);
        crate.AddComponent<PhysicsBody>();
        crate.AddComponent<SolidBox>();
        var onCrate = crate.AddComponent<Recorder>();

        var car = scene.CreateNode("car");
        // At y = 0.6 with a height of 1 the car's underside is 0.1 above the ground, so it meets
        // the crate without touching the road.
        car.Position = new Vector3(-2, 0.6f, 0);
        car.Tag = "MustCrash";
        car.AddComponent<PhysicsBody>().IsKinematic = true;
        car.AddComponent<SolidBox>().Size = new Vector3(2, 1, 2);
        car.AddComponent<Mover>().Velocity = new Vector3(3, 0, 0);

        Run(scene, 2f);

        // the car's front is at x = 5 after two seconds; the crate ends up ahead of it, not inside
        Assert.True(crate.Position.X > 5.3f, $"crate at {crate.Position}");
        // Contains and not an exact list, because the crate also touches the ground and may meet
        // either of them more than once.
        Assert.Contains("MustCrash", onCrate.Tags);
    }

    [Fact]
    public void Hinge_limits_hold_a_swinging_door()
    {
        var (scene, _) = NewWorld();
        var door = scene.CreateNode("door");
        door.Position = new Vector3(0.5f, 1, 0);
        var rb = door.AddComponent<PhysicsBody>();
        rb.UseGravity = false;
        door.AddComponent<SolidBox>().Size = new Vector3(1, 2, 0.1f);
        var hinge = door.AddComponent<Hinge>();
        // In the door's own frame: its centre at x 0.5 less 0.5 puts the hinge line at world (0,
        // 1, 0).
        hinge.Anchor = new Vector3(-0.5f, 0, 0);
        hinge.Axis = Vector3.UnitY;
        hinge.UseLimits = true;
        hinge.MinAngle = -30f;
        hinge.MaxAngle = 30f;
        // Lets the hinge be built before the door is pushed, so that the anchor is taken in the
        // starting pose.
        Run(scene, 0.04f);
        // 4 radians a second is about 229 degrees, so without limits the door would pass 30
        // degrees in under 0.15 s.
        rb.AngularVelocity = new Vector3(0, 4f, 0);

        var widest = 0f;
        for (var i = 0; i < 100; i++)
        {
            Run(scene, 0.02f);
            // Takes the difference from 0 so that a swing to the other side, read as 330 say,
            // counts as 30.
            widest = MathF.Max(widest, MathF.Abs(MathUtil.DeltaAngle(0f, door.EulerAngles.Y)));
        }

        Assert.True(hinge.IsBuilt);
        // At least 20 shows that the door did swing; up to 34 allows the limit to give by a few
        // degrees.
        Assert.InRange(widest, 20f, 34f);
        // it turned about its hinge line, which stayed put
        Assert.True((door.LocalToWorld(hinge.Anchor) - new Vector3(0, 1, 0)).Length() < 0.05f);
    }

    // a moving trigger whose layer meets only colliders that look for their own pairs (the honk volumes and
    // the rider's kinematic bike) leaves the looking to them; a partner at rest does not look, so then the
    // trigger must: either way both sides hear the pair, once in and once out
    [Theory]
    [InlineData("kinematic")]
    [InlineData("static")]
    [InlineData("asleep")]
    public void A_moving_trigger_and_its_partner_hear_each_other_whichever_side_looks(string partner)
    {
        var (scene, world) = NewWorld();
        for (var layer = 0; layer < PhysicsLayers.Count; layer++)
        {
            // Leaves the volume's layer with the rider's as its one partner; even volumes of the
            // same layer ignore each other.
            if (layer != GameLayers.Player) world.IgnoreLayerPair(GameLayers.AISound, layer);
        }
        var other = scene.CreateNode("rider");
        other.Position = new Vector3(5f, 0f, 0f);
        other.Tag = "Player";
        other.Layer = GameLayers.Player;
        PhysicsBody? body = null;
        // The static partner has a collider without any body. The other two have one, kinematic in
        // one case and dynamic, put to sleep below, in the other.
        if (partner != "static")
        {
            body = other.AddComponent<PhysicsBody>();
            body.IsKinematic = partner == "kinematic";
            body.UseGravity = false;
        }
        other.AddComponent<SolidSphere>().Radius = 0.3f;
        var onOther = other.AddComponent<Recorder>();
        Run(scene, 0.2f);
        // Done after the partner has been registered and before the volume exists, so the sleeper
        // is at rest when the volume arrives. The static partner has no body to put to sleep.
        body?.Sleep();

        var volume = scene.CreateNode("honk");
        volume.Tag = "Honk";
        volume.Layer = GameLayers.AISound;
        var rb = volume.AddComponent<PhysicsBody>();
        rb.IsKinematic = true;
        rb.UseGravity = false;
        var box = volume.AddComponent<SolidBox>();
        box.Size = new Vector3(1f, 2f, 1f);
        box.IsSensor = true;
        var onVolume = volume.AddComponent<Recorder>();
        volume.AddComponent<Mover>().Velocity = new Vector3(8f, 0f, 0f);
        Run(scene, 10f / 8f + 0.2f);

        Assert.Equal(new[] { "tenter", "texit" }, onVolume.Events);
        Assert.Equal(new[] { "Player", "Player" }, onVolume.Tags);
        Assert.Equal(new[] { "tenter", "texit" }, onOther.Events);
        Assert.Equal(new[] { "Honk", "Honk" }, onOther.Tags);
        // Passing through must not wake the sleeper, or this case would no longer test a partner
        // at rest.
        if (partner == "asleep") Assert.True(body!.IsSleeping);
        Assert.True(volume.Position.X > 9f);
    }

    [Fact]
    public void Ignored_layer_pairs_report_nothing()
    {
        var (scene, world) = NewWorld();
        // The layers are given to the nodes below, before the first step, so the pair is ignored
        // from the start.
        world.IgnoreLayerPair(GameLayers.Player, GameLayers.Trigger);
        var trigger = BoxTrigger(scene, new Vector3(2, 0, 0), new Vector3(1, 2, 2));
        trigger.Layer = GameLayers.Trigger;
        var onTrigger = trigger.AddComponent<Recorder>();
        var rider = KinematicSphere(scene, "rider", Vector3.Zero, 0.3f);
        rider.Layer = GameLayers.Player;
        rider.AddComponent<Mover>().Velocity = new Vector3(5, 0, 0);

        // In one second the rider travels 5 units, right through the trigger between 1.5 and 2.5,
        // so silence can come from the ignored pair alone.
        Run(scene, 1f);
        Assert.Empty(onTrigger.Events);
    }

    [Theory]
    [InlineData(5f)]
    [InlineData(0f)] // a crash from standstill: nothing moves the part's bounds before it drops
    public void Kinematic_part_switched_to_dynamic_falls_and_lands_on_the_ground_instead_of_passing_through(float speed)
    {
        var (scene, _) = NewWorld();
        var ground = scene.CreateNode("ground");
        ground.Position = new Vector3(0, -0.5f, 0);
        ground.AddComponent<SolidBox>().Size = new Vector3(100, 1, 100);

        // a ragdoll part carried along by transform while riding, just above the road
        var part = scene.CreateNode("part");
        // With a radius of 0.25 the underside is 0.05 above the road, so no contact exists before
        // the switch.
        part.Position = new Vector3(0, 0.3f, 0);
        var rb = part.AddComponent<PhysicsBody>();
        rb.IsKinematic = true;
        part.AddComponent<SolidSphere>().Radius = 0.25f;
        var mover = part.AddComponent<Mover>();
        mover.Velocity = new Vector3(speed, 0, 0);
        Run(scene, 0.5f);
        Assert.Equal(0.3f, part.Position.Y, 3);

        // the crash: the part keeps its forward speed, gravity takes it
        mover.Enabled = false;
        // Follows the mover's switch-off, because a mover still writing positions would fight the
        // simulation. The world has to hand over the speed seen while the part was carried.
        rb.IsKinematic = false;
        Run(scene, 2.5f);

        Assert.InRange(part.Position.Y, 0.2f, 0.3f);
        // The carried half second covers speed / 2, which is 2.5 at speed 5, so the rest has to
        // come from momentum. At speed 0 the bound means that the part is not thrown backward.
        Assert.True(part.Position.X >= speed - 0.01f, $"the part kept its momentum: {part.Position}");
    }

    [Fact]
    public void Dynamic_body_placed_by_hand_is_taken_where_its_node_was_put()
    {
        var (scene, world) = NewWorld();
        var ball = scene.CreateNode("ball");
        ball.Position = new Vector3(0, 10, 0);
        var rb = ball.AddComponent<PhysicsBody>();
        ball.AddComponent<SolidSphere>();
        Run(scene, 0.5f);
        Assert.True(ball.Position.Y < 9f);

        ball.Position = new Vector3(30, 50, 0);
        // Clears the speed of nearly 5 gathered in the fall, which would otherwise take the ball
        // 0.1 down in the next step.
        rb.Velocity = Vector3.Zero;
        Run(scene, 0.02f);

        Assert.Equal(30f, ball.Position.X, 3);
        // One step from rest drops the ball by about 0.004; anything lower would mean that the old
        // speed or place had come through.
        Assert.InRange(ball.Position.Y, 49.9f, 50f);
        // Checks that the collider moved along with the node, not just the position the node
        // reports.
        Assert.True(world.CastRay(new Vector3(30, 60, 0), -Vector3.UnitY, out var hit, 20f));
        Assert.Same(ball, hit.Node);
    }

    [Fact]
    public void Ball_socket_joints_hold_a_two_part_chain_together_under_gravity()
    {
        var (scene, _) = NewWorld();
        var upper = scene.CreateNode("upper");
        upper.Position = new Vector3(0, 3, 0);
        upper.AddComponent<PhysicsBody>();
        upper.AddComponent<SolidCapsule>().Height = 1f;
        var hang = upper.AddComponent<BallSocketJoint>();
        // The top of the capsule, at world (0, 3.5, 0). With no connected body set, the joint pins
        // it to that place in the world.
        hang.Anchor = new Vector3(0, 0.5f, 0);

        var lower = scene.CreateNode("lower");
        lower.Position = new Vector3(0.5f, 2, 0);
        lower.AddComponent<PhysicsBody>();
        lower.AddComponent<SolidSphere>().Radius = 0.25f;
        var knee = lower.AddComponent<BallSocketJoint>();
        knee.ConnectedBody = upper.GetComponent<PhysicsBody>();
        // World (0.5, 2, 0) plus this offset is (0, 2.5, 0), the lower end of the upper part, so
        // the joint starts without strain. The ball's centre is 0.71 from the knee and hangs near
        // y 1.8 once it has swung down.
        knee.Anchor = new Vector3(-0.5f, 0.5f, 0);

        Run(scene, 2f);

        Assert.True(hang.IsBuilt && knee.IsBuilt);
        // the top stays pinned to where it hung, and the two parts stay joined at the knee
        Assert.True((upper.LocalToWorld(new Vector3(0, 0.5f, 0)) - new Vector3(0, 3.5f, 0)).Length() < 0.05f);
        Assert.True((lower.LocalToWorld(knee.Anchor) - upper.LocalToWorld(new Vector3(0, -0.5f, 0))).Length() < 0.05f);
        // and the chain has swung down below the pin
        Assert.True(lower.Position.Y < 2.2f && MathF.Abs(lower.Position.X) < 0.3f, $"lower at {lower.Position}");
    }
}
