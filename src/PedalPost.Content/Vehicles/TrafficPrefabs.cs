/*
 * Assembles scene nodes for traffic from meshes built in code out of boxes, cylinders and spheres.
 * Register ties resource paths to the builder methods. Each builder makes a root, hangs
 * mesh-drawing children on it and adds a collider; for anything that moves it then calls Agent,
 * whose returned animator drives the WheelSpin or LegSwing added afterwards. Meshes and the one
 * material are made on first use and kept in static fields, so spawned nodes share them. Many
 * sizes recur in meshes, node positions, colliders and ray points, and must be changed together.
 */
using Brivane.Definition;
using System.Numerics;
using Brivane;
using Game;
using Game.Component;
using PedalPost.Framework;
using PedalPost.Engine.Physics;
using PedalPost.Engine.Rendering;
using PedalPost.Engine.Scene;
using PedalPost.Framework.Resource;
using Color = PedalPost.Engine.Rendering.Color;

namespace PedalPost.Content.Vehicles;

/// <summary>
/// Cars, cyclists and walkers in world units (+z forward): the moving traffic and the parked car. Bodies are
/// solid ("MustCrash") on the traffic layer so the rider crashes into them and agents see each other by ray.
/// </summary>
public static class TrafficPrefabs
{
    private static readonly Color[] s_carPaints =
    [
        Color.FromBytes(222, 72, 72), Color.FromBytes(60, 120, 210), Color.FromBytes(246, 196, 70),
        Color.FromBytes(240, 240, 236), Color.FromBytes(70, 170, 120), Color.FromBytes(50, 54, 62),
    ];

    private static readonly Color Glass = Color.FromBytes(150, 196, 226);
    private static readonly Color Tyre = Color.FromBytes(34, 34, 38);
    private static readonly Color Light = Color.FromBytes(255, 244, 200);
    private static readonly Color Brake = Color.FromBytes(200, 40, 40);
    private static readonly Color Skin = Color.FromBytes(236, 196, 160);
    private static readonly Color Frame = Color.FromBytes(40, 150, 190);

    private static Material? s_material;
    private static Mesh[]? s_carBodies;
    private static Mesh? s_wheel, s_cyclist, s_bikeWheel, s_cyclistLeg;

    public static Material Material => s_material ??= new Material("Traffic", Color.White);

    /// <summary>Body variants for cars: three shapes in several paints.</summary>
    public static Mesh[] CarBodies => s_carBodies ??= BuildCarBodies();

    public static void Register()
    {
        ResourceComponent.RegisterPrefab(AIVehicleComponent.AI_CAR_RESOURCE_PATH, Car);
        ResourceComponent.RegisterPrefab(AIVehicleComponent.BICYCLE_RESOURCE_PATH, Cyclist);
        ResourceComponent.RegisterPrefab(AIVehicleComponent.HUMAN_RESOURCE_PATH, Walker);
        ResourceComponent.RegisterPrefab(MapComponent.STATIC_CAR_PATH, ParkedCar);
        // the traffic component draws car bodies from these
        GameSceneBuilder.Configurators.Add(_ =>
        {
            // The lookup sits inside the configurator, so it happens when that runs, not when
            // Register does. With no traffic component the step is skipped.
            var traffic = FrameworkRegistry.GetComponent<AIVehicleComponent>();
            if (traffic != null) traffic._carMeshArray = CarBodies;
        });
    }

    /// <summary>
    /// Shapes are the outer loop and paints the inner one, so body p of a shape lands at index
    /// shape * 6 + p, 18 bodies in all.
    /// </summary>
    private static Mesh[] BuildCarBodies()
    {
        var list = new List<Mesh>();
        for (var shape = 0; shape < 3; shape++)
        {
            for (var p = 0; p < s_carPaints.Length; p++)
            {
                // Shifting by two paints per shape only rotates the list, so each shape still gets
                // all six. Shape 2 with p = 3 gives (3 + 4) % 6 = 1, the blue; the p in the mesh
                // name is therefore the loop slot, not the paint's index.
                var paint = s_carPaints[(p + shape * 2) % s_carPaints.Length];
                var b = new MeshBuilder();
                switch (shape)
                {
                    case 0: // hatchback
                        b.AddBox(new Vector3(0, 0.55f, 0), new Vector3(1.8f, 0.6f, 3.8f), paint);
                        b.AddBox(new Vector3(0, 1.1f, -0.3f), new Vector3(1.6f, 0.55f, 2.2f), paint);
                        // The glass is 0.02 wider than the cabin, so it stands 0.01 proud on each
                        // side and shows as side windows. It is lower and shorter than the cabin,
                        // which leaves a painted roof edge and pillars around it.
                        b.AddBox(new Vector3(0, 1.1f, -0.3f), new Vector3(1.62f, 0.4f, 2.0f), Glass);
                        break;
                    case 1: // saloon
                        b.AddBox(new Vector3(0, 0.55f, 0), new Vector3(1.85f, 0.55f, 4.4f), paint);
                        b.AddBox(new Vector3(0, 1.05f, -0.1f), new Vector3(1.6f, 0.5f, 2.2f), paint);
                        b.AddBox(new Vector3(0, 1.05f, -0.1f), new Vector3(1.62f, 0.36f, 2.0f), Glass);
                        break;
                    default: // van
                        b.AddBox(new Vector3(0, 1.05f, -0.3f), new Vector3(1.95f, 1.6f, 3.8f), paint);
                        b.AddBox(new Vector3(0, 0.65f, 1.75f), new Vector3(1.95f, 0.8f, 1.0f), paint);
                        b.AddBox(new Vector3(0, 1.35f, 1.45f), new Vector3(1.8f, 0.5f, 0.2f), Glass);
                        break;
                }
                // The z of the body's front face: 3.8 / 2 = 1.9 for the hatchback, 4.4 / 2 = 2.2
                // for the saloon, and the bonnet's 1.75 + 0.5 = 2.25 for the van. Headlights
                // centred there stick out by half their 0.04 depth instead of being buried in the
                // paint.
                var front = shape == 1 ? 2.2f : shape == 2 ? 2.25f : 1.9f;
                b.AddBox(new Vector3(0.6f, 0.6f, front), new Vector3(0.35f, 0.15f, 0.04f), Light);
                b.AddBox(new Vector3(-0.6f, 0.6f, front), new Vector3(0.35f, 0.15f, 0.04f), Light);
                b.AddBox(new Vector3(0.65f, 0.65f, -front), new Vector3(0.3f, 0.15f, 0.04f), Brake);
                b.AddBox(new Vector3(-0.65f, 0.65f, -front), new Vector3(0.3f, 0.15f, 0.04f), Brake);
                list.Add(b.Build($"CarBody{shape}_{p}"));
            }
        }
        return list.ToArray();
    }

    /// <summary>
    /// The quarter turn about z lays the axle across the car, the axis WheelSpin turns it on. The
    /// radius 0.36 recurs in BuildCar as the wheel's height and as the spin radius.
    /// </summary>
    private static Mesh Wheel => s_wheel ??= new MeshBuilder()
        .AddCylinder(Vector3.Zero, 0.36f, 0.28f, 10, Tyre, MathUtil.FromEuler(0, 0, 90)).Build("CarWheel");

    private static Node Car(GameScene scene) => BuildCar(scene, "AutonomousCar", moving: true);

    private static Node ParkedCar(GameScene scene) => BuildCar(scene, "ParkedVehicle", moving: false);

    // the height agents stand at: road top for vehicles, the kerb top for walkers
    public const float RoadHeight = 0f;
    public const float PavementHeight = 0.16f;

    // wheels are a few pixels from here on, mostly under the body seen from the rider's camera, and a
    // hundred of them were a fifth of the frame's triangles
    private const float WheelsDrawnWithin = 70f;

    private static Node BuildCar(GameScene scene, string name, bool moving)
    {
        var root = scene.CreateNode(name);
        root.Tag = "MustCrash";
        root.Layer = GameLayers.AIVehicle;
        var bodies = CarBodies;
        var body = root.AddChild("Body");
        // The body is drawn at random from the shared set when the node is made.
        var bodyRenderer = body.AddComponent<MeshDrawer>().Set(bodies[Brivane.LaunchOptions.Current.Random.Next(bodies.Length)], Material);
        var wheels = new List<Node>();
        foreach (var (x, z) in new[] { (0.85f, 1.3f), (-0.85f, 1.3f), (0.85f, -1.3f), (-0.85f, -1.3f) })
        {
            var w = root.AddChild("Wheel");
            // The height equals the wheel's radius, so the tyre just touches y = 0.
            w.LocalPosition = new Vector3(x, 0.36f, z);
            w.AddComponent<MeshDrawer>().Set(Wheel, Material).DrawnWithin = WheelsDrawnWithin;
            wheels.Add(w);
        }
        var box = root.AddComponent<SolidBox>();
        // One box serves all three shapes. Its half length of 2.2 and half width of 0.95 are what
        // rayZ (2.3, just past the front) and halfWidth below are based on, so a longer or wider
        // box needs those raised too.
        box.Size = new Vector3(1.9f, 1.6f, 4.4f);
        box.Center = new Vector3(0, 0.9f, 0);
        // A parked car stops at the solid box: it gets no body, animator or AIVehicle, and its
        // wheels stay still.
        if (moving)
        {
            var animator = Agent(root, AIType.Car, RoadHeight, rayZ: 2.3f, rayY: 0.7f, halfWidth: 0.95f, soundSize: new Vector3(5f, 2.4f, 7.5f));
            // Agent has just added the AIVehicle to this same root, so the lookup finds it; this
            // line has to stay after that call.
            animator.Node.GetComponent<AIVehicle>()!._meshFilter = bodyRenderer;
            var spin = root.AddComponent<WheelSpin>();
            spin.animator = animator;
            spin.wheels = wheels.ToArray();
            // Has to match the wheel mesh or the tyres appear to slip. At 0.36, one unit travelled
            // turns the wheel 1 / 0.36 radians, about 159 degrees.
            spin.radius = 0.36f;
        }
        return root;
    }

    /// <summary>The parts every moving agent has: kinematic body, animator, ray point, looker and sound volume.</summary>
    private static Animator Agent(Node root, AIType kind, float height, float rayZ, float rayY, float halfWidth, Vector3 soundSize)
    {
        var rb = root.AddComponent<PhysicsBody>();
        rb.IsKinematic = true;
        rb.UseGravity = false;
        var animator = root.AddComponent<Animator>();
        // just ahead of the own collider, so the ray never starts inside it
        var ray = root.AddChild("RayPoint");
        ray.LocalPosition = new Vector3(0f, rayY, rayZ);
        var looker = root.AddChild("Looker");
        // Same height as the ray point but at z = 0, so the line from here to the ray point runs
        // level and straight ahead.
        looker.LocalPosition = new Vector3(0f, rayY, 0f);
        // A child of its own lets the sound volume have a different layer from the solid root.
        var sound = root.AddChild("SoundTrigger");
        sound.Layer = GameLayers.AISound;
        var volume = sound.AddComponent<SolidBox>();
        volume.Size = soundSize;
        // Raised by half its height so the volume stands on the agent's base: a height of 2.4
        // spans y from 0 to 2.4.
        volume.Center = new Vector3(0f, soundSize.Y / 2f, 0f);
        volume.IsSensor = true;
        sound.AddComponent<AISoundTigger>().aIType = kind;
        // The fields are filled in only after AddComponent returns, so anything AIVehicle does
        // while being added can't count on them.
        var ai = root.AddComponent<AIVehicle>();
        ai.aiType = kind;
        ai._transRayPoint = ray;
        ai.HalfWidth = halfWidth;
        ai._looker = looker;
        ai._animator = animator;
        ai.ModelHeigh = height;
        return animator;
    }

    private static Node Cyclist(GameScene scene)
    {
        var root = scene.CreateNode("AutonomousBicycle");
        root.Tag = "MustCrash";
        root.Layer = GameLayers.AIVehicle;
        // Holds only the frame and the rider's upper body; wheels and legs are separate nodes
        // because they rotate on their own.
        root.AddChild("Rider").AddComponent<MeshDrawer>().Set(s_cyclist ??= BuildCyclist(), Material);
        // The bar across the wheel is 0.06 wide against the tyre's 0.05, so it pokes out on both
        // sides and makes the turning visible.
        s_bikeWheel ??= new MeshBuilder()
            .AddCylinder(Vector3.Zero, 0.34f, 0.05f, 12, Tyre, MathUtil.FromEuler(0, 0, 90))
            .AddBox(Vector3.Zero, new Vector3(0.06f, 0.6f, 0.04f), Frame)
            .Build("BikeWheel");
        var wheels = new List<Node>();
        foreach (var z in new[] { 0.55f, -0.55f })
        {
            var w = root.AddChild("Wheel");
            w.LocalPosition = new Vector3(0f, 0.34f, z);
            w.AddComponent<MeshDrawer>().Set(s_bikeWheel, Material).DrawnWithin = WheelsDrawnWithin;
            wheels.Add(w);
        }
        // The box hangs below the mesh origin, from y = 0.01 down to -0.61, so rotating the node
        // swings the leg from its top end.
        s_cyclistLeg ??= new MeshBuilder().AddBox(new Vector3(0, -0.3f, 0.12f), new Vector3(0.12f, 0.62f, 0.14f), Color.FromBytes(60, 70, 110)).Build("CyclistLeg");
        var legs = new Node[2];
        for (var i = 0; i < 2; i++)
        {
            legs[i] = root.AddChild("Leg");
            legs[i].LocalPosition = new Vector3(i == 0 ? 0.11f : -0.11f, 0.92f, -0.1f);
            legs[i].AddComponent<MeshDrawer>().Set(s_cyclistLeg, Material);
        }
        var box = root.AddComponent<SolidBox>();
        // Half the length is 0.85, so the ray point at 0.95 clears the box by 0.1; half the width
        // is the 0.3 passed as halfWidth.
        box.Size = new Vector3(0.6f, 1.7f, 1.7f);
        box.Center = new Vector3(0, 0.85f, 0);
        var animator = Agent(root, AIType.Bicycle, RoadHeight, rayZ: 0.95f, rayY: 0.7f, halfWidth: 0.3f, soundSize: new Vector3(3f, 2.4f, 3.4f));
        var spin = root.AddComponent<WheelSpin>();
        spin.animator = animator;
        spin.wheels = wheels.ToArray();
        spin.radius = 0.34f;
        // pedalling: one turn of the cranks per 2.2 units ridden
        var pedal = root.AddComponent<LegSwing>();
        pedal.animator = animator;
        (pedal.left, pedal.right) = (legs[0], legs[1]);
        pedal.stride = 2.2f;
        pedal.amplitude = 30f;
        return root;
    }

    private static Mesh BuildCyclist()
    {
        var b = new MeshBuilder();
        b.AddBox(new Vector3(0, 0.55f, 0), new Vector3(0.05f, 0.05f, 1.0f), Frame);
        b.AddBox(new Vector3(0, 0.75f, -0.2f), new Vector3(0.05f, 0.45f, 0.05f), Frame);
        b.AddBox(new Vector3(0, 0.9f, 0.45f), new Vector3(0.5f, 0.04f, 0.04f), Frame);
        b.AddBox(new Vector3(0, 0.96f, -0.15f), new Vector3(0.2f, 0.05f, 0.26f), Tyre);
        b.AddBox(new Vector3(0, 1.25f, -0.05f), new Vector3(0.4f, 0.6f, 0.25f), Color.FromBytes(240, 140, 60));
        b.AddBox(new Vector3(0.17f, 1.2f, 0.2f), new Vector3(0.08f, 0.08f, 0.5f), Color.FromBytes(240, 140, 60));
        b.AddBox(new Vector3(-0.17f, 1.2f, 0.2f), new Vector3(0.08f, 0.08f, 0.5f), Color.FromBytes(240, 140, 60));
        b.AddSphere(new Vector3(0, 1.7f, 0.05f), 0.14f, 4, 8, Skin);
        // The helmet is slightly larger than the head and 0.06 higher, so it covers the crown (top
        // at 1.91 against 1.84) and leaves the lower face showing.
        b.AddSphere(new Vector3(0, 1.76f, 0.05f), 0.15f, 3, 8, Color.FromBytes(240, 200, 40));
        return b.Build("Cyclist");
    }

    private static Node Walker(GameScene scene)
    {
        var root = scene.CreateNode("AutonomousHuman");
        root.Tag = "MustCrash";
        root.Layer = GameLayers.AIVehicle;
        // a look of its own, drawn like a car's paint when the walker is made
        var look = Brivane.LaunchOptions.Current.Random.Next(WalkerLooks.Count);
        root.AddChild("Body").AddComponent<MeshDrawer>().Set(WalkerLooks.Body(look), Material);
        // Body, hip height and leg must all come from the same look. The leg mesh reaches exactly
        // LegLength below its origin, so hanging it at that height puts the soles at y = 0,
        // whatever the build.
        var hip = WalkerLooks.All[look].LegLength;
        // Scales with breadth as the leg's width does, which keeps a gap between the legs: at
        // breadth 1 each 0.14-wide leg spans 0.03 to 0.17 from the middle.
        var hipHalfWidth = 0.1f * WalkerLooks.All[look].Breadth;
        var legs = new Node[2];
        for (var i = 0; i < 2; i++)
        {
            legs[i] = root.AddChild("Leg");
            legs[i].LocalPosition = new Vector3(i == 0 ? hipHalfWidth : -hipHalfWidth, hip, 0);
            legs[i].AddComponent<MeshDrawer>().Set(WalkerLooks.Leg(look), Material);
        }
        var capsule = root.AddComponent<SolidCapsule>();
        // The capsule is the same for every look, so tall and broad walkers collide alike. The ray
        // point at 0.4 lies 0.1 beyond this radius.
        capsule.Radius = 0.3f;
        capsule.Height = 1.75f;
        capsule.Center = new Vector3(0, 0.88f, 0);
        var animator = Agent(root, AIType.Human, PavementHeight, rayZ: 0.4f, rayY: 0.9f, halfWidth: 0.3f, soundSize: new Vector3(2.6f, 2.4f, 2.6f));
        var swing = root.AddComponent<LegSwing>();
        swing.animator = animator;
        (swing.left, swing.right) = (legs[0], legs[1]);
        // One full swing cycle per 1.3 units walked: after 0.325 units the sine peaks and the legs
        // are at LegSwing's default 28 degrees, one forward and one back.
        swing.stride = 1.3f;
        return root;
    }
}
