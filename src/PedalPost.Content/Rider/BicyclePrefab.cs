using System.Numerics;
using Brivane.Definition;
using Game.Component;
using PedalPost.Engine.Physics;
using PedalPost.Engine.Rendering;
using PedalPost.Engine.Scene;
using PedalPost.Framework.Resource;
using Color = PedalPost.Engine.Rendering.Color;

namespace PedalPost.Content.Rider;

/// <summary>
/// The courier on his bicycle, in world units (+z forward): a 1.8 long city bike and a 1.75 tall rider
/// seated on it. The rider's limbs are separate bodies joined at hips, shoulders and knees, carried
/// along (kinematic, no colliders) while riding and let go as a ragdoll in a crash.
/// </summary>
public static class BicyclePrefab
{
    private static readonly Color FramePaint = Color.FromBytes(214, 58, 64);
    private static readonly Color Steel = Color.FromBytes(190, 194, 200);
    private static readonly Color Tyre = Color.FromBytes(30, 30, 34);
    private static readonly Color Saddle = Color.FromBytes(45, 40, 38);
    private static readonly Color Skin = Color.FromBytes(232, 188, 150);
    private static readonly Color Shirt = Color.FromBytes(40, 150, 130);
    private static readonly Color ShirtDark = Color.FromBytes(30, 112, 98);
    private static readonly Color Shorts = Color.FromBytes(44, 52, 78);
    private static readonly Color Shoe = Color.FromBytes(235, 235, 230);
    private static readonly Color Hair = Color.FromBytes(92, 58, 36);
    private static readonly Color LampBody = Color.FromBytes(40, 40, 44);
    private static readonly Color SpokeDisc = Color.FromBytes(78, 80, 88);

    // the bicycle's geometry, as (y, z) in the bike's side view
    public const float WheelRadius = 0.34f;
    public static readonly Vector3 FrontAxle = new(0, WheelRadius, 0.6f);
    public static readonly Vector3 RearAxle = new(0, WheelRadius, -0.6f);
    public static readonly Vector3 BottomBracket = new(0, 0.31f, -0.02f);
    public const float CrankLength = 0.17f;
    private static readonly Vector3 SeatTop = new(0, 0.9f, -0.24f);
    private static readonly Vector3 HeadTop = new(0, 0.93f, 0.48f);
    private static readonly Vector3 HeadBottom = new(0, 0.68f, 0.52f);
    private static readonly Vector3 Grip = new(0.26f, 1.02f, 0.4f);

    // the rider
    private static readonly Vector3 HipsAt = new(0, 0.99f, -0.24f);
    private const float HipHalfWidth = 0.1f;
    private const float ThighLength = 0.45f, ShinLength = 0.44f;
    private const float TorsoLength = 0.55f, TorsoLean = 32f;

    /// <summary>Where the head sits on the torso, and how it is turned against it.</summary>
    public static readonly Vector3 HeadOnTorso = new(0, TorsoLength / 2f + 0.17f, 0.02f);
    public static readonly Quaternion HeadTurn = MathUtil.FromEuler(-TorsoLean + 8f, 0, 0);

    /// <summary>
    /// Local pose under the attach point (the head) of something worn on the back: its centre is
    /// <paramref name="up"/> above the belt and its front face touches the back.
    /// </summary>
    public static (Vector3 position, Vector3 euler) OnTheBack(float up, float depth)
    {
        var inTorso = new Vector3(0, up - TorsoLength / 2f, -0.11f - depth / 2f);
        var back = Quaternion.Inverse(HeadTurn);
        var position = Vector3.Transform(inTorso - HeadOnTorso, back);
        return (position, MathUtil.ToEuler(back));
    }

    /// <summary>Local pose under the attach point (the head) of something worn around the torso, centred on it.</summary>
    public static (Vector3 position, Vector3 euler) OnTheTorso()
    {
        var back = Quaternion.Inverse(HeadTurn);
        return (Vector3.Transform(-HeadOnTorso, back), MathUtil.ToEuler(back));
    }

    /// <summary>The top of the rear rack, in the frame's own space (where a bag on the rack stands).</summary>
    public static readonly Vector3 RackTop = RearAxle + new Vector3(0, 0.45f, 0.05f);

    public const float TorsoHeight = TorsoLength;

    private static Material? s_material;
    private static Mesh? s_frame, s_wheel, s_crank, s_pedal, s_hips, s_torso, s_head, s_arm, s_thigh, s_shin, s_lamp;

    public static Material Material => s_material ??= new Material("Rider", Color.White);

    public static void Register() => ResourceComponent.RegisterPrefab(Constant.Prefab.BICYCLE, Build);

    public static Node Build(GameScene scene)
    {
        var root = scene.CreateNode("Bicycle");
        root.Tag = "Player";
        root.Layer = GameLayers.Player;
        var node = root.AddComponent<BicycleEntityNode>();
        root.AddComponent<BicyclePropertyNode>();
        root.AddComponent<Animator>();
        var pedalling = root.AddComponent<BicyclePedalling>();
        pedalling.wheelRadius = WheelRadius;
        pedalling.crankLength = CrankLength;
        pedalling.thighLength = ThighLength;
        pedalling.shinLength = ShinLength;

        // ---- the bicycle body: one kinematic body with the frame's box and the seated rider's volume
        var bike = root.AddChild("Bike");
        bike.Tag = "Player";
        bike.Layer = GameLayers.Player;
        var bikeBody = bike.AddComponent<PhysicsBody>();
        bikeBody.IsKinematic = true;
        bikeBody.UseGravity = false;
        bikeBody.Mass = 14f;
        bikeBody.AngularDrag = 0.5f;
        var frameBox = bike.AddComponent<SolidBox>();
        frameBox.Size = new Vector3(0.08f, 0.95f, 1.7f);
        bike.AddComponent<EntityCollisionNode>();
        // the body's origin is its centre of mass, so that it topples when let go; the parts sit below it
        bike.LocalPosition = new Vector3(0, 0.5f, 0);
        var parts = bike.AddChild("Parts");
        parts.LocalPosition = new Vector3(0, -0.5f, 0);
        var frame = parts.AddChild("Frame");
        frame.AddComponent<MeshDrawer>().Set(s_frame ??= BuildFrame(FramePaint), Material);

        var riderVolume = parts.AddChild("RiderCollider");
        riderVolume.Tag = "Player";
        riderVolume.Layer = GameLayers.Player;
        var capsule = riderVolume.AddComponent<SolidCapsule>();
        capsule.Radius = 0.24f;
        capsule.Height = 0.95f;
        capsule.Center = new Vector3(0, 1.32f, -0.08f);

        var front = parts.AddChild("FrontWheel");
        front.LocalPosition = FrontAxle;
        front.AddComponent<MeshDrawer>().Set(s_wheel ??= BuildWheel(), Material);
        var rear = parts.AddChild("RearWheel");
        rear.LocalPosition = RearAxle;
        rear.AddComponent<MeshDrawer>().Set(s_wheel, Material);
        pedalling.frontWheel = front;
        pedalling.rearWheel = rear;

        var crank = parts.AddChild("Crank");
        crank.LocalPosition = BottomBracket;
        crank.AddComponent<MeshDrawer>().Set(s_crank ??= BuildCrank(), Material);
        var pedalRight = crank.AddChild("PedalRight");
        pedalRight.LocalPosition = new Vector3(0.15f, -CrankLength, 0);
        pedalRight.AddComponent<MeshDrawer>().Set(s_pedal ??= MeshBuilder.Box("Pedal", new Vector3(0.09f, 0.02f, 0.07f), Color.FromBytes(60, 60, 64)), Material);
        var pedalLeft = crank.AddChild("PedalLeft");
        pedalLeft.LocalPosition = new Vector3(-0.15f, CrankLength, 0);
        pedalLeft.AddComponent<MeshDrawer>().Set(s_pedal, Material);
        pedalling.crank = crank;
        pedalling.pedalRight = pedalRight;
        pedalling.pedalLeft = pedalLeft;

        var frontLight = parts.AddChild("FrontLight");
        frontLight.LocalPosition = new Vector3(0, 0.9f, 0.6f);
        frontLight.AddComponent<MeshDrawer>().Set(s_lamp ??= MeshBuilder.Box("Lamp", new Vector3(0.07f, 0.06f, 0.06f), LampBody), Material);
        var frontLamp = frontLight.AddComponent<Light>();
        frontLamp.Color = new Color(1f, 0.96f, 0.8f);
        frontLamp.Size = 0.055f;
        frontLamp.HaloScale = 4f;
        var rearLight = parts.AddChild("RearLight");
        rearLight.LocalPosition = new Vector3(0, 0.74f, -0.86f);
        rearLight.LocalRotation = MathUtil.FromEuler(0, 180, 0);
        rearLight.AddComponent<MeshDrawer>().Set(s_lamp, Material);
        var rearLamp = rearLight.AddComponent<Light>();
        rearLamp.Color = new Color(1f, 0.12f, 0.1f);
        rearLamp.Size = 0.045f;
        rearLamp.HaloScale = 3.5f;

        // ---- skid mark behind the rear wheel, only on while drifting
        var skid = root.AddChild("RearSkidMark");
        skid.LocalPosition = new Vector3(0, 0, RearAxle.Z);
        var trail = skid.AddComponent<TrailDrawer>();
        trail.Width = 0.07f;
        trail.Time = 3f;
        trail.MinVertexDistance = 0.08f;
        trail.Color = new Color(0.06f, 0.06f, 0.07f, 0.75f);
        skid.SetActive(false);

        // ---- points the camera and the order arrow use
        var looker = root.AddChild("Looker");
        looker.LocalPosition = new Vector3(0, 0, 1.2f);
        var targetLooker = root.AddChild("TargetLooker");
        targetLooker.LocalPosition = new Vector3(0, 2.3f, 0.2f);

        // ---- the rider
        var character = root.AddChild("Character");
        var style = BuildRider(character, pedalling);

        node.character = character;
        node.bike = bike;
        node.tranStyle = style;
        node.tranFrame = parts;
        node.objFrame = frame;
        node.tranLooker = looker;
        node.tranTragetLooker = targetLooker;
        node.objRearSkidMark = skid;
        node.objFrontLight = frontLight;
        node.objRearLight = rearLight;
        node.trail = trail;
        node.riderCollider = capsule;
        node.frontProbes =
        [
            new Vector3(0f, WheelRadius, FrontAxle.Z + WheelRadius),
            new Vector3(-Grip.X - 0.03f, Grip.Y, Grip.Z + 0.03f),
            new Vector3(Grip.X + 0.03f, Grip.Y, Grip.Z + 0.03f),
            new Vector3(0f, capsule.Center.Y, capsule.Center.Z + capsule.Radius),
        ];
        return root;
    }

    /// <summary>
    /// Builds the ragdoll in its riding pose; returns the attach point for accessories (at the head).
    /// Each body part has its origin at its middle (the solver puts the mass there); the legs hang from
    /// pivots at hip and knee that the pedalling turns.
    /// </summary>
    private static Node BuildRider(Node character, BicyclePedalling pedalling)
    {
        var hips = Part(character, "Hips", HipsAt, Quaternion.Identity, 9f);
        Box(hips, new Vector3(0.32f, 0.2f, 0.26f), new Vector3(0, 0.02f, 0));
        hips.AddChild("Look").AddComponent<MeshDrawer>().Set(s_hips ??= BuildHips(), Material);

        var lean = MathUtil.FromEuler(TorsoLean, 0, 0);
        var torso = Part(hips, "Torso", new Vector3(0, 0.1f, 0) + Vector3.Transform(new Vector3(0, TorsoLength / 2f, 0), lean), lean, 16f);
        Box(torso, new Vector3(0.38f, TorsoLength, 0.22f), Vector3.Zero);
        torso.AddChild("Look").AddComponent<MeshDrawer>().Set(s_torso ??= BuildTorso(), Material);
        Joint(torso, hips, new Vector3(0, -TorsoLength / 2f, 0), 35f);

        // the head rides on the torso's body, so a helmet and a box on it stay put in a fall
        var head = torso.AddChild("Head");
        head.LocalPosition = HeadOnTorso;
        head.LocalRotation = HeadTurn;
        head.Layer = GameLayers.Ragdoll;
        var skull = head.AddComponent<SolidSphere>();
        skull.Radius = 0.12f;
        skull.Enabled = false;
        head.AddChild("Look").AddComponent<MeshDrawer>().Set(s_head ??= BuildHead(), Material);
        var style = head.AddChild("StylePoint");

        foreach (var side in new[] { 1f, -1f })
        {
            var shoulder = torso.LocalToWorld(new Vector3(side * 0.23f, TorsoLength / 2f - 0.06f, 0));
            var grip = Grip with { X = Grip.X * side };
            var reach = grip - shoulder;
            var length = reach.Length();
            var arm = Part(torso, side > 0 ? "ArmRight" : "ArmLeft", Vector3.Zero, Quaternion.Identity, 3f);
            // the arm runs along its y, the hand at -y; turn it onto the handlebar
            arm.Position = shoulder + reach / 2f;
            arm.Rotation = FromTo(-Vector3.UnitY, Vector3.Normalize(reach));
            var c = arm.AddComponent<SolidCapsule>();
            c.Radius = 0.055f;
            c.Height = length;
            c.Enabled = false;
            arm.AddChild("Look").AddComponent<MeshDrawer>().Set(s_arm ??= BuildArm(length), Material);
            Joint(arm, torso, new Vector3(0, length / 2f, 0), 80f);
        }

        foreach (var side in new[] { 1f, -1f })
        {
            var name = side > 0 ? "Right" : "Left";
            var hip = hips.AddChild("Hip" + name);
            hip.LocalPosition = new Vector3(side * HipHalfWidth, -0.05f, 0);
            var thigh = Part(hip, "Thigh" + name, new Vector3(0, -ThighLength / 2f, 0), Quaternion.Identity, 7f);
            Capsule(thigh, 0.075f, ThighLength);
            thigh.AddChild("Look").AddComponent<MeshDrawer>().Set(s_thigh ??= BuildThigh(), Material);
            Joint(thigh, hips, new Vector3(0, ThighLength / 2f, 0), 85f);
            var knee = thigh.AddChild("Knee" + name);
            knee.LocalPosition = new Vector3(0, -ThighLength / 2f, 0);
            var shin = Part(knee, "Shin" + name, new Vector3(0, -ShinLength / 2f, 0), Quaternion.Identity, 3.5f);
            Capsule(shin, 0.06f, ShinLength);
            shin.AddChild("Look").AddComponent<MeshDrawer>().Set(s_shin ??= BuildShin(), Material);
            Joint(shin, thigh, new Vector3(0, ShinLength / 2f, 0), 80f);
            if (side > 0) { pedalling.thighRight = hip; pedalling.shinRight = knee; }
            else { pedalling.thighLeft = hip; pedalling.shinLeft = knee; }
        }
        return style;
    }

    private static Node Part(Node parent, string name, Vector3 localPosition, Quaternion localRotation, float mass)
    {
        var n = parent.AddChild(name);
        n.LocalPosition = localPosition;
        n.LocalRotation = localRotation;
        n.Layer = GameLayers.Ragdoll;
        var rb = n.AddComponent<PhysicsBody>();
        rb.IsKinematic = true;
        rb.UseGravity = false;
        rb.Mass = mass;
        rb.Drag = 0.1f;
        rb.AngularDrag = 0.8f;
        return n;
    }

    private static void Box(Node part, Vector3 size, Vector3 center)
    {
        var b = part.AddComponent<SolidBox>();
        b.Size = size;
        b.Center = center;
        b.Enabled = false;
    }

    private static void Capsule(Node part, float radius, float length)
    {
        var c = part.AddComponent<SolidCapsule>();
        c.Radius = radius;
        c.Height = length;
        c.Enabled = false;
    }

    private static void Joint(Node part, Node parentPart, Vector3 anchor, float swing)
    {
        var j = part.AddComponent<BallSocketJoint>();
        j.ConnectedBody = parentPart.GetComponent<PhysicsBody>();
        j.Anchor = anchor;
        j.SwingAxis = -Vector3.UnitY;
        j.SwingLimit = swing;
        // held only in a crash: while riding the parts are carried and need no joints
        j.Enabled = false;
    }

    private static Quaternion FromTo(Vector3 from, Vector3 to)
    {
        var axis = Vector3.Cross(from, to);
        var dot = Math.Clamp(Vector3.Dot(from, to), -1f, 1f);
        if (axis.LengthSquared() < 1e-10f) return dot > 0 ? Quaternion.Identity : Quaternion.CreateFromAxisAngle(Vector3.UnitX, MathF.PI);
        return Quaternion.CreateFromAxisAngle(Vector3.Normalize(axis), MathF.Acos(dot));
    }

    // ---- meshes ----------------------------------------------------------------------------------

    private static void Tube(MeshBuilder b, Vector3 from, Vector3 to, float thickness, Color color)
    {
        var d = to - from;
        var rot = MathUtil.LookRotation(d, MathF.Abs(Vector3.Normalize(d).Y) > 0.95f ? Vector3.UnitZ : Vector3.UnitY);
        b.AddBox((from + to) / 2f, new Vector3(thickness, thickness, d.Length() + thickness * 0.5f), color, rot);
    }

    private static Mesh BuildFrame(Color paint)
    {
        var b = new MeshBuilder();
        AddFrame(b, paint);
        return b.Build("BicycleFrame");
    }

    /// <summary>The frame with its tubes in a paint of choice; the garage's paint jobs are these.</summary>
    public static void AddFrame(MeshBuilder b, Color paint)
    {
        // chunky tubes, as thick as the traffic's bicycles draw theirs, so the frame reads from the camera
        const float t = 0.07f;
        Tube(b, BottomBracket, SeatTop, t, paint);                        // seat tube
        Tube(b, SeatTop + new Vector3(0, -0.04f, 0), HeadTop, t, paint);  // top tube
        Tube(b, BottomBracket, HeadBottom, t * 1.2f, paint);              // down tube
        Tube(b, HeadBottom, HeadTop, t * 1.3f, paint);                    // head tube
        foreach (var x in new[] { 0.05f, -0.05f })
        {
            Tube(b, BottomBracket + new Vector3(x * 0.6f, 0, 0), RearAxle + new Vector3(x, 0, 0), 0.045f, paint); // chain stays
            Tube(b, SeatTop + new Vector3(x * 0.4f, -0.06f, 0), RearAxle + new Vector3(x, 0, 0), 0.042f, paint); // seat stays
            Tube(b, HeadBottom + new Vector3(x * 0.6f, 0, 0), FrontAxle + new Vector3(x, 0, 0), 0.045f, Steel);        // fork
        }
        // seat post and saddle
        Tube(b, SeatTop, SeatTop + new Vector3(0, 0.06f, -0.01f), 0.045f, Steel);
        b.AddBox(SeatTop + new Vector3(0, 0.085f, -0.02f), new Vector3(0.17f, 0.05f, 0.26f), Saddle);
        b.AddBox(SeatTop + new Vector3(0, 0.085f, 0.12f), new Vector3(0.06f, 0.04f, 0.1f), Saddle);
        // stem and handlebar
        var stemTop = new Vector3(0, Grip.Y, HeadTop.Z - 0.02f);
        Tube(b, HeadTop, stemTop, 0.05f, Steel);
        Tube(b, stemTop, new Vector3(0, Grip.Y, Grip.Z), 0.045f, Steel);
        Tube(b, new Vector3(-Grip.X - 0.04f, Grip.Y, Grip.Z), new Vector3(Grip.X + 0.04f, Grip.Y, Grip.Z), 0.045f, Steel);
        b.AddBox(new Vector3(Grip.X, Grip.Y, Grip.Z), new Vector3(0.11f, 0.06f, 0.06f), Saddle);
        b.AddBox(new Vector3(-Grip.X, Grip.Y, Grip.Z), new Vector3(0.11f, 0.06f, 0.06f), Saddle);
        // mudguards over both wheels
        foreach (var axle in new[] { FrontAxle, RearAxle })
        {
            for (var k = 0; k < 6; k++)
            {
                var a = (20f + k * 22f) * MathUtil.Deg2Rad;
                var dir = axle == FrontAxle ? 1f : -1f;
                var p0 = axle + new Vector3(0, MathF.Sin(a) * 0.39f, MathF.Cos(a) * 0.39f * dir);
                var a1 = a + 22f * MathUtil.Deg2Rad;
                var p1 = axle + new Vector3(0, MathF.Sin(a1) * 0.39f, MathF.Cos(a1) * 0.39f * dir);
                Tube(b, p0, p1, 0.06f, Steel);
            }
        }
        // the chain from the chainring to the rear hub (it stays put while the crank turns)
        var ring = BottomBracket + new Vector3(0.06f, 0, 0);
        var hub = RearAxle + new Vector3(0.06f, 0, 0);
        Tube(b, ring + new Vector3(0, 0.1f, 0), hub + new Vector3(0, 0.05f, 0), 0.012f, LampBody);
        Tube(b, ring - new Vector3(0, 0.1f, 0), hub - new Vector3(0, 0.05f, 0), 0.012f, LampBody);
        b.AddCylinder(hub, 0.05f, 0.012f, 10, LampBody, MathUtil.FromEuler(0, 0, 90)); // sprocket
        // a small rear rack
        b.AddBox(RearAxle + new Vector3(0, 0.44f, 0.05f), new Vector3(0.16f, 0.02f, 0.36f), Steel);
        Tube(b, RearAxle + new Vector3(0.07f, 0, 0), RearAxle + new Vector3(0.07f, 0.44f, -0.1f), 0.02f, Steel);
        Tube(b, RearAxle + new Vector3(-0.07f, 0, 0), RearAxle + new Vector3(-0.07f, 0.44f, -0.1f), 0.02f, Steel);
    }

    private static Mesh BuildWheel()
    {
        var b = new MeshBuilder();
        const int segments = 18;
        // a fat tyre, a rim and a few broad spokes: solid enough to read as a wheel from the follow camera
        const float tyre = 0.08f;
        var r = WheelRadius - tyre / 2f;
        for (var i = 0; i < segments; i++)
        {
            var a = i * MathF.Tau / segments;
            var rot = Quaternion.CreateFromAxisAngle(Vector3.UnitX, a);
            var len = MathF.Tau * r / segments * 1.1f;
            // each piece runs along the rim (its y) at radius r (its z)
            b.AddBox(Vector3.Transform(new Vector3(0, 0, r), rot), new Vector3(0.075f, len, tyre), Tyre, rot);
            b.AddBox(Vector3.Transform(new Vector3(0, 0, r - tyre / 2f - 0.015f), rot), new Vector3(0.05f, len * 0.9f, 0.03f), Steel, rot);
        }
        // the spinning spokes read as a disc, as on the traffic's bicycles
        b.AddCylinder(Vector3.Zero, r - tyre / 2f, 0.014f, segments, SpokeDisc, MathUtil.FromEuler(0, 0, 90));
        for (var i = 0; i < 3; i++)
        {
            var rot = Quaternion.CreateFromAxisAngle(Vector3.UnitX, i * MathF.PI / 3f);
            b.AddBox(Vector3.Zero, new Vector3(0.025f, 0.035f, (r - tyre / 2f) * 2f), Steel, rot);
        }
        b.AddCylinder(Vector3.Zero, 0.06f, 0.09f, 10, Steel, MathUtil.FromEuler(0, 0, 90));
        return b.Build("BicycleWheel");
    }

    private static Mesh BuildCrank()
    {
        var b = new MeshBuilder();
        b.AddCylinder(new Vector3(0.06f, 0, 0), 0.1f, 0.015f, 14, Steel, MathUtil.FromEuler(0, 0, 90)); // chainring
        b.AddCylinder(Vector3.Zero, 0.03f, 0.16f, 8, Steel, MathUtil.FromEuler(0, 0, 90));
        b.AddBox(new Vector3(0.1f, -CrankLength / 2f, 0), new Vector3(0.02f, CrankLength, 0.03f), Steel);
        b.AddBox(new Vector3(-0.1f, CrankLength / 2f, 0), new Vector3(0.02f, CrankLength, 0.03f), Steel);
        return b.Build("BicycleCrank");
    }

    private static Mesh BuildHips()
    {
        var b = new MeshBuilder();
        b.AddBox(new Vector3(0, 0.03f, 0), new Vector3(0.33f, 0.2f, 0.25f), Shorts);
        return b.Build("RiderHips");
    }

    private static Mesh BuildTorso()
    {
        var b = new MeshBuilder();
        const float h = TorsoLength / 2f;
        b.AddBox(Vector3.Zero, new Vector3(0.37f, TorsoLength, 0.22f), Shirt);
        b.AddBox(new Vector3(0, h - 0.03f, 0), new Vector3(0.44f, 0.1f, 0.2f), Shirt);   // shoulders
        b.AddBox(new Vector3(0, 0.05f - h, 0), new Vector3(0.38f, 0.07f, 0.23f), ShirtDark); // belt line
        b.AddBox(new Vector3(0, h + 0.04f, 0.01f), new Vector3(0.1f, 0.1f, 0.1f), Skin);    // neck
        return b.Build("RiderTorso");
    }

    private static Mesh BuildHead()
    {
        var b = new MeshBuilder();
        b.AddSphere(Vector3.Zero, 0.12f, 6, 10, Skin);
        b.AddSphere(new Vector3(0, 0.035f, -0.015f), 0.118f, 4, 10, Hair);
        b.AddBox(new Vector3(0.04f, 0.02f, 0.112f), new Vector3(0.025f, 0.025f, 0.01f), Color.FromBytes(30, 30, 30));
        b.AddBox(new Vector3(-0.04f, 0.02f, 0.112f), new Vector3(0.025f, 0.025f, 0.01f), Color.FromBytes(30, 30, 30));
        b.AddBox(new Vector3(0, -0.01f, 0.125f), new Vector3(0.03f, 0.04f, 0.03f), Skin); // nose
        return b.Build("RiderHead");
    }

    private static Mesh BuildArm(float length)
    {
        var b = new MeshBuilder();
        var h = length / 2f;
        b.AddBox(new Vector3(0, h - 0.09f, 0), new Vector3(0.11f, 0.2f, 0.11f), Shirt);
        b.AddBox(new Vector3(0, -0.09f, 0), new Vector3(0.08f, length - 0.18f, 0.08f), Skin);
        b.AddBox(new Vector3(0, 0.02f - h, 0), new Vector3(0.09f, 0.08f, 0.09f), Skin);
        return b.Build("RiderArm");
    }

    private static Mesh BuildThigh()
    {
        var b = new MeshBuilder();
        b.AddBox(Vector3.Zero, new Vector3(0.15f, ThighLength + 0.04f, 0.16f), Shorts);
        return b.Build("RiderThigh");
    }

    private static Mesh BuildShin()
    {
        var b = new MeshBuilder();
        b.AddBox(new Vector3(0, 0.02f, 0), new Vector3(0.1f, ShinLength - 0.04f, 0.11f), Skin);
        b.AddBox(new Vector3(0, 0.02f - ShinLength / 2f, 0.04f), new Vector3(0.11f, 0.08f, 0.24f), Shoe);
        return b.Build("RiderShin");
    }
}
