/*
 * Generates a repeatable city scene in code, with no asset files. Build lays out a square grid of
 * road, park and building cells from a seeded random generator, then adds the marker, the
 * environment, a main camera and an overlay camera for the direction arrow. The nested Pieces
 * class makes the meshes and materials once, and the cells share them, differing in scale, turn
 * and material. After moving Target, the caller must call Follow to bring the camera and
 * environment along.
 */
using System.Numerics;
using PedalPost.Engine.Scene;

using PedalPost.Engine.Rendering;

namespace PedalPost.Fixtures;

/// <summary>
/// A stand-in city for looking at the renderer and measuring it: square cells of 20 units of a few shared
/// unit-size pieces (scaled by 20, turned in steps of 90 degrees), a rider-sized marker with lamps and a skid
/// trail, the ground and clouds, and a camera behind and above the marker.
/// </summary>
public sealed class DemoCity
{
    /// <summary>
    /// Used both as the spacing of the cells and as the scale of their unit-size meshes, so
    /// neighbours meet without gaps.
    /// </summary>
    public const float CellSize = 20f;
    /// <summary>
    /// A bit number for the culling masks: the main camera leaves this layer out and the arrow
    /// camera draws nothing else.
    /// </summary>
    public const int ArrowLayer = 9;

    private DemoCity(RenderSystem render, Camera camera, Node target, Node environment, EnvironmentNodes env, List<MeshDrawer> cellRenderers)
    {
        Render = render;
        Camera = camera;
        Target = target;
        Environment = environment;
        EnvironmentNodes = env;
        CellRenderers = cellRenderers;
    }

    public RenderSystem Render { get; }
    public Camera Camera { get; }
    public Node Target { get; }
    public Node Environment { get; }
    public EnvironmentNodes EnvironmentNodes { get; }

    /// <summary>Every renderer of the city's cells (not the environment, not the marker).</summary>
    public List<MeshDrawer> CellRenderers { get; }

    /// <summary>
    /// The same seed and size give the same city. An odd count is centred on the origin: 17 gives
    /// half = 8 and cells from -160 to 160. An even count reaches one cell further on the negative
    /// side.
    /// </summary>
    public static DemoCity Build(GameScene scene, int cellsPerSide = 17, int seed = 3)
    {
        var render = RenderSystem.For(scene);
        var rnd = new Random(seed);
        var pieces = new Pieces();
        var city = scene.CreateNode("City");
        var renderers = new List<MeshDrawer>();
        var half = cellsPerSide / 2;
        for (var z = 0; z < cellsPerSide; z++)
        {
            for (var x = 0; x < cellsPerSide; x++)
            {
                // Every fourth line counted from the centre is a street. With 17 cells that is -8,
                // -4, 0, 4 and 8, so a crossing lies at the origin.
                bool roadX = (x - half) % 4 == 0, roadZ = (z - half) % 4 == 0;
                var cell = city.AddChild($"Cell_{x}_{z}");
                cell.LocalPosition = new Vector3((x - half) * CellSize, 0f, (z - half) * CellSize);
                cell.LocalScale = new Vector3(CellSize);
                Mesh mesh;
                Material mat;
                var turn = 0;
                // The crossing is tested first because it satisfies both road conditions. The
                // straight piece runs along z, so a street along x needs one quarter turn.
                if (roadX && roadZ) { mesh = pieces.Cross; mat = pieces.Street; }
                else if (roadX) { mesh = pieces.Straight; mat = pieces.Street; }
                else if (roadZ) { mesh = pieces.Straight; mat = pieces.Street; turn = 1; }
                else if (rnd.NextDouble() < 0.12) { mesh = pieces.Park; mat = pieces.Street; turn = rnd.Next(4); }
                else
                {
                    // The random draws happen in a fixed order and just for cells off the road.
                    // Adding, dropping or swapping one changes every later cell for the same seed.
                    mesh = pieces.Buildings[rnd.Next(pieces.Buildings.Length)];
                    mat = pieces.Tints[rnd.Next(pieces.Tints.Length)];
                    turn = rnd.Next(4);
                }
                cell.LocalEulerAngles = new Vector3(0f, turn * 90f, 0f);
                renderers.Add(cell.AddComponent<MeshDrawer>().Set(mesh, mat));
            }
        }

        // the marker rides on the street just before the centre crossing, heading +z
        var target = scene.CreateNode("Target");
        // 0.12 of a cell is 2.4 units to the side of the centre line, and one cell back from the
        // crossing at the origin.
        target.Position = new Vector3(0.12f * CellSize, 0f, -CellSize);
        var body = target.AddChild("Body");
        body.AddComponent<MeshDrawer>().Set(pieces.Rider, pieces.Street);
        var front = target.AddChild("FrontLight");
        front.LocalPosition = new Vector3(0f, 0.9f, 0.75f);
        front.AddComponent<Light>().Color = new Color(1f, 0.97f, 0.8f);
        var rear = target.AddChild("RearLight");
        rear.LocalPosition = new Vector3(0f, 0.75f, -0.72f);
        // Half a turn about y makes the rear lamp face -z, away from the heading.
        rear.LocalEulerAngles = new Vector3(0f, 180f, 0f);
        var rl = rear.AddComponent<Light>();
        rl.Color = new Color(1f, 0.1f, 0.05f);
        rl.Size = 0.09f;
        var skid = target.AddChild("SkidMark");
        skid.LocalPosition = new Vector3(0f, 0f, -0.6f);
        skid.AddComponent<TrailDrawer>();

        var environment = scene.CreateNode("Environment");
        environment.Position = target.Position with { Y = 0f };
        var env = EnvironmentBuilder.Build(environment);

        var camNode = scene.CreateNode("Main Camera");
        var cam = camNode.AddComponent<Camera>();
        cam.IsMain = true;
        cam.FieldOfView = 55f;
        cam.NearClipPlane = 0.3f;
        cam.FarClipPlane = 600f;
        // Inverting 1 << 9 clears that single bit, so all other layers stay visible.
        cam.CullingMask = ~(1 << ArrowLayer);

        // the direction arrow: its own layer, drawn by an overlay camera into a strip at the top of the screen
        var arrowCamNode = scene.CreateNode("Arrow Camera");
        arrowCamNode.Position = new Vector3(0f, -500f, 0f);
        arrowCamNode.EulerAngles = new Vector3(35f, 0f, 0f);
        var arrowCam = arrowCamNode.AddComponent<Camera>();
        // Clearing depth alone keeps the main picture in the strip, while its depth values can't
        // hide the arrow.
        arrowCam.ClearFlags = CameraClear.Depth;
        arrowCam.CullingMask = 1 << ArrowLayer;
        arrowCam.Depth = 1;
        arrowCam.FieldOfView = 30f;
        // Centred across the screen: 0.35 on the left, 0.3 wide, 0.35 on the right.
        arrowCam.Rect = new ViewportRect(0.35f, 0f, 0.3f, 0.3f);
        var arrow = scene.CreateNode("Arrow", arrowCamNode);
        arrow.Layer = ArrowLayer;
        arrow.LocalPosition = new Vector3(0f, 0f, 9f);
        // The inverse cancels the 35 degree pitch inherited from the camera node, so the arrow
        // lies level in the world, turned 40 degrees about y. The camera's rotation must therefore
        // be set before this line.
        arrow.LocalRotation = Quaternion.Inverse(arrowCamNode.Rotation) * MathUtil.FromEuler(0f, 40f, 0f);
        arrow.AddComponent<MeshDrawer>().Set(pieces.Arrow, new Material("Arrow", Color.FromHex("#ffd23f")) { Fog = false });
        var label = scene.CreateNode("Distance", arrowCamNode);
        label.Layer = ArrowLayer;
        // Same distance from the camera as the arrow, 1.4 lower.
        label.LocalPosition = new Vector3(0f, -1.4f, 9f);
        var text = label.AddComponent<TextLabel>();
        text.Text = "128m";
        text.Height = 0.7f;

        var demo = new DemoCity(render, cam, target, environment, env, renderers);
        // The main camera has no pose until this call places it.
        demo.Follow();
        return demo;
    }

    /// <summary>Puts the camera behind and above the marker and the environment under it.</summary>
    public void Follow()
    {
        // At the start the marker is at (2.4, 0, -20) heading +z, which puts the camera at (2.4,
        // 5.5, -29), looking at (2.4, 1.5, -13).
        var t = Target.Position;
        var back = -Target.Forward;
        Camera.Node.Position = t + back * 9f + new Vector3(0f, 5.5f, 0f);
        // Must come after the position is set, because the direction is worked out from where the
        // camera stands.
        Camera.Node.LookAt(t + Target.Forward * 7f + new Vector3(0f, 1.5f, 0f));
        // Takes over x and z but holds the height at zero, so the ground doesn't rise with the
        // marker.
        Environment.Position = t with { Y = 0f };
    }

    /// <summary>The shared meshes and materials; each piece is modelled at unit size, the cell scales it.</summary>
    private sealed class Pieces
    {
        /// <summary>
        /// These colours go into the meshes themselves, which lets pieces of many colours share one
        /// material.
        /// </summary>
        private static readonly Color Asphalt = Color.FromHex("#4a4d55");
        private static readonly Color Pavement = Color.FromHex("#b9b4aa");
        private static readonly Color Kerb = Color.FromHex("#8f8b84");
        private static readonly Color Paint = Color.FromHex("#f2f0e6");
        private static readonly Color Grass = Color.FromHex("#6fa35a");
        private static readonly Color Glass = Color.FromHex("#5d7891");
        private static readonly Color Roof = Color.FromHex("#6b6460");

        public readonly Mesh Straight, Cross, Park, Rider, Arrow;
        public readonly Mesh[] Buildings;
        public readonly Material Street = new("Street");
        public readonly Material[] Tints =
        {
            new("WallWarm", Color.FromHex("#f0d9b8")),
            new("WallCool", Color.FromHex("#c9d6e3")),
            new("WallBrick", Color.FromHex("#d9947a")),
        };

        public Pieces()
        {
            Straight = Road(false);
            Cross = Road(true);
            Park = BuildPark();
            // Heights are in cell units: 0.55, 1.1 and 0.35 become 11, 22 and 7 units once the
            // cell scales them. Build picks by index, so the order affects the layout of a given
            // seed.
            Buildings = new[] { Block(0.55f, 1), Block(1.1f, 2), Block(0.35f, 3), Tower() };
            Rider = BuildRider();
            // The arrow points along +z. The shaft spans z -1.3 to 0.3, and the head, 1.0 long
            // around 0.8, takes over from there.
            Arrow = new MeshBuilder()
                .AddBox(new Vector3(0f, 0f, -0.5f), new Vector3(0.8f, 0.3f, 1.6f), Color.White)
                .AddArrowHead(new Vector3(0f, 0f, 0.8f), new Vector3(1.8f, 0.3f, 1.0f), Color.White)
                .Build("Arrow");
        }

        private static Mesh Road(bool cross)
        {
            var b = new MeshBuilder();
            // Centre -0.01 and thickness 0.02 put the road surface at exactly y = 0, the height
            // the marker stands on.
            b.AddBox(new Vector3(0f, -0.01f, 0f), new Vector3(1f, 0.02f, 1f), Asphalt);
            if (!cross)
            {
                foreach (var side in new[] { -1f, 1f })
                {
                    // Covers 0.36 to 0.5 from the middle, out to the cell's edge, with its top at
                    // 0.02.
                    b.AddBox(new Vector3(side * 0.43f, 0.005f, 0f), new Vector3(0.14f, 0.03f, 1f), Pavement);
                    // Slightly overlaps the pavement, with its top at 0.018 against 0.02, so the
                    // two top faces don't share a plane and flicker.
                    b.AddBox(new Vector3(side * 0.355f, 0.004f, 0f), new Vector3(0.012f, 0.028f, 1f), Kerb);
                }
                for (var i = 0; i < 4; i++)
                {
                    // Dashes centred at -0.375, -0.125, 0.125 and 0.375. The step of 0.25 carries
                    // on across the border into the next cell. Their tops are 0.002 above the
                    // asphalt to stay visible.
                    b.AddBox(new Vector3(0f, 0.001f, -0.375f + i * 0.25f), new Vector3(0.015f, 0.002f, 0.12f), Paint);
                }
            }
            else
            {
                foreach (var sx in new[] { -1f, 1f })
                {
                    foreach (var sz in new[] { -1f, 1f })
                    {
                        // Pavement fills just the corners, as wide as the strips of the straight
                        // piece, so the edges line up and all four ways stay open.
                        b.AddBox(new Vector3(sx * 0.43f, 0.005f, sz * 0.43f), new Vector3(0.14f, 0.03f, 0.14f), Pavement);
                    }
                }
                for (var i = 0; i < 6; i++)
                {
                    // Six stripes from -0.25 to 0.25, 0.05 wide with gaps of 0.05, repeated on the
                    // four sides. They end at 0.35, just short of where the pavement begins at
                    // 0.36.
                    var o = -0.25f + i * 0.1f;
                    b.AddBox(new Vector3(o, 0.001f, 0.31f), new Vector3(0.05f, 0.002f, 0.08f), Paint);
                    b.AddBox(new Vector3(o, 0.001f, -0.31f), new Vector3(0.05f, 0.002f, 0.08f), Paint);
                    b.AddBox(new Vector3(0.31f, 0.001f, o), new Vector3(0.08f, 0.002f, 0.05f), Paint);
                    b.AddBox(new Vector3(-0.31f, 0.001f, o), new Vector3(0.08f, 0.002f, 0.05f), Paint);
                }
            }
            return b.Build(cross ? "RoadCross" : "RoadStraight");
        }

        /// <summary>
        /// The top is at 0.02, level with the street pavement. The 0.02 added to heights in Block
        /// stands for this surface.
        /// </summary>
        private static void Lot(MeshBuilder b) => b.AddBox(new Vector3(0f, 0.005f, 0f), new Vector3(1f, 0.03f, 1f), Pavement);

        /// <summary>A building block: walls take the material's tint, windows and roofs keep their own colour.</summary>
        private static Mesh Block(float height, int variant)
        {
            var b = new MeshBuilder();
            Lot(b);
            // Variant 2 is shallower and moved back, reaching from z -0.35 to 0.15, which leaves
            // the front of the lot free for the shop.
            var w = variant == 3 ? 0.8f : 0.7f;
            var d = variant == 2 ? 0.5f : 0.7f;
            var zc = variant == 2 ? -0.1f : 0f;
            b.AddBox(new Vector3(0f, 0.02f + height / 2f, zc), new Vector3(w, height, d), Color.White);
            // window bands: thin dark slabs standing proud of the walls
            var floors = Math.Max(1, (int)(height / 0.12f));
            for (var f = 0; f < floors; f++)
            {
                // Spreads the bands over the wall's own height. For 0.55 there are (int)4.58 = 4
                // floors, with bands from about 0.10 to 0.48 under a wall top of 0.57.
                var y = 0.02f + (f + 0.6f) * height / (floors + 0.3f);
                b.AddBox(new Vector3(0f, y, zc), new Vector3(w + 0.01f, 0.035f, d + 0.01f), Glass);
            }
            // Rests on the wall top and sticks out 0.01 on each side.
            b.AddBox(new Vector3(0f, 0.02f + height + 0.01f, zc), new Vector3(w + 0.02f, 0.02f, d + 0.02f), Roof);
            if (variant == 1) b.AddBox(new Vector3(0.15f, 0.02f + height + 0.05f, zc + 0.1f), new Vector3(0.15f, 0.08f, 0.15f), Roof);
            if (variant == 2)
            {
                // a low shop in front with a sloping awning
                b.AddBox(new Vector3(0f, 0.09f, 0.28f), new Vector3(0.6f, 0.14f, 0.14f), Color.White);
                b.AddWedge(new Vector3(0f, 0.18f, 0.3f), new Vector3(0.62f, 0.04f, 0.18f), Color.FromHex("#c0392b"));
            }
            if (variant == 3)
            {
                // Two wedges form a gable. The second is turned half round so their slopes mirror
                // each other, and they meet at z = 0. Together they reach 0.4 either way over
                // walls that end at 0.35.
                b.AddWedge(new Vector3(0f, 0.02f + height + 0.1f, 0.2f), new Vector3(w, 0.18f, 0.4f), Roof);
                b.AddWedge(new Vector3(0f, 0.02f + height + 0.1f, -0.2f), new Vector3(w, 0.18f, 0.4f), Roof,
                    Quaternion.CreateFromAxisAngle(Vector3.UnitY, MathF.PI));
            }
            return b.Build($"Building{variant}");
        }

        private static Mesh Tower()
        {
            var b = new MeshBuilder();
            Lot(b);
            b.AddBox(new Vector3(0f, 0.4f, 0f), new Vector3(0.75f, 0.76f, 0.75f), Color.White);
            // Starts at 0.75, inside the lower block that ends at 0.78, so no gap shows between
            // them.
            b.AddBox(new Vector3(0f, 1.1f, 0f), new Vector3(0.5f, 0.7f, 0.5f), Color.White);
            for (var f = 0; f < 12; f++)
            {
                var y = 0.08f + f * 0.12f;
                // 0.78 is the top of the lower block. Bands up to y = 0.68 fit its width of 0.75,
                // and from 0.80 on they fit the upper 0.5, each 0.01 wider than the wall.
                var s = y < 0.78f ? 0.76f : 0.51f;
                b.AddBox(new Vector3(0f, y, 0f), new Vector3(s, 0.04f, s), Glass);
            }
            b.AddBox(new Vector3(0f, 1.47f, 0f), new Vector3(0.52f, 0.03f, 0.52f), Roof);
            b.AddCylinder(new Vector3(0.1f, 1.56f, 0.1f), 0.01f, 0.16f, 5, Roof);
            return b.Build("Tower");
        }

        private static Mesh BuildPark()
        {
            var b = new MeshBuilder();
            b.AddBox(new Vector3(0f, 0.005f, 0f), new Vector3(1f, 0.03f, 1f), Pavement);
            // The tops rise in small steps, 0.02 for the pavement, 0.027 for the grass and 0.028
            // for the path, so each layer shows above the one below.
            b.AddBox(new Vector3(0f, 0.012f, 0f), new Vector3(0.86f, 0.03f, 0.86f), Grass);
            b.AddBox(new Vector3(0f, 0.013f, 0f), new Vector3(0.1f, 0.03f, 0.86f), Pavement);
            // A fixed seed of its own: the park mesh is the same whatever seed the city uses, and
            // park cells differ by their turn alone.
            var rnd = new Random(11);
            for (var i = 0; i < 7; i++)
            {
                var p = new Vector3((float)rnd.NextDouble() * 0.7f - 0.35f, 0f, (float)rnd.NextDouble() * 0.7f - 0.35f);
                // Keeps trees off the path, which reaches 0.05 from the middle. An x of -0.09
                // becomes 0.11 and 0.09 becomes 0.29.
                if (MathF.Abs(p.X) < 0.1f) p.X += 0.2f;
                b.AddCylinder(p + new Vector3(0f, 0.06f, 0f), 0.012f, 0.1f, 5, Color.FromHex("#7a5a3a"));
                // The smallest crown reaches down to 0.09 while the trunk ends at 0.11, so the two
                // always overlap.
                b.AddSphere(p + new Vector3(0f, 0.15f, 0f), 0.06f + (float)rnd.NextDouble() * 0.03f, 3, 6, Color.FromHex("#3f7f3a"));
            }
            return b.Build("Park");
        }

        private static Mesh BuildRider()
        {
            var b = new MeshBuilder();
            // Tips the cylinder's axis from y to x, so the wheels stand upright and roll along z.
            // Their centre height equals their radius, which sets them on y = 0.
            var wheel = Quaternion.CreateFromAxisAngle(Vector3.UnitZ, MathF.PI / 2f);
            b.AddCylinder(new Vector3(0f, 0.33f, 0.52f), 0.33f, 0.05f, 12, Color.FromHex("#222222"), wheel);
            b.AddCylinder(new Vector3(0f, 0.33f, -0.52f), 0.33f, 0.05f, 12, Color.FromHex("#222222"), wheel);
            // From here up the sizes are world units, since the marker isn't scaled like a cell:
            // the head ends at 1.48 + 0.14 = 1.62.
            b.AddBox(new Vector3(0f, 0.55f, 0f), new Vector3(0.05f, 0.05f, 1.0f), Color.FromHex("#1abc9c"));
            b.AddBox(new Vector3(0f, 1.05f, -0.1f), new Vector3(0.36f, 0.55f, 0.24f), Color.FromHex("#e67e22"));
            b.AddBox(new Vector3(0f, 0.7f, 0.05f), new Vector3(0.3f, 0.25f, 0.5f), Color.FromHex("#2c3e50"));
            b.AddSphere(new Vector3(0f, 1.48f, -0.05f), 0.14f, 4, 8, Color.FromHex("#f1c27d"));
            b.AddBox(new Vector3(0f, 1.15f, -0.36f), new Vector3(0.34f, 0.32f, 0.26f), Color.FromHex("#c8a165"));
            return b.Build("RiderMarker");
        }
    }
}
