using Brivane.Definition;
using System.Numerics;
using Brivane;
using Game;
using PedalPost.Engine.Physics;
using PedalPost.Engine.Rendering;
using PedalPost.Engine.Scene;
using PedalPost.Framework.Resource;
using Color = PedalPost.Engine.Rendering.Color;

namespace PedalPost.Content.City;

/// <summary>
/// The city's cell pieces, modelled at unit size (a cell spans −0.5 … 0.5 on x and z; the map scales it by 20).
/// Road pieces at rotation 0 open the edges listed in <see cref="RoadPieces"/>; traffic keeps right, so a lane
/// heading +z runs at +x. Each road piece carries path nodes for cars, cyclists and walkers that end at a
/// target one unit past the edge, exactly where the neighbour's entry node sits, so agents pass from cell to cell.
/// </summary>
public static class CityPieces
{
    // lane offsets to the right of the direction of travel, in unit-cell terms (× 20 for world units)
    private const float CarLane = 0.09f;
    private const float BikeLane = 0.205f;
    private const float WalkLane = 0.36f;
    private const float RoadHalf = 0.25f;
    private const float ParkingLane = 0.28f;
    private const float RiderLane = 0.17f;
    private const float Kerb = 0.008f;
    private const float Inset = 0.05f;

    private static readonly Color Asphalt = Color.FromBytes(72, 76, 84);
    private static readonly Color AsphaltDark = Color.FromBytes(62, 66, 74);
    private static readonly Color Paving = Color.FromBytes(196, 190, 178);
    private static readonly Color PavingWarm = Color.FromBytes(214, 196, 170);
    private static readonly Color KerbStone = Color.FromBytes(160, 158, 152);
    private static readonly Color Marking = Color.FromBytes(240, 240, 232);
    private static readonly Color MarkingYellow = Color.FromBytes(246, 206, 80);
    private static readonly Color BikeGreen = Color.FromBytes(96, 156, 110);
    private static readonly Color Grass = Color.FromBytes(112, 170, 92);
    private static readonly Color GrassDark = Color.FromBytes(92, 150, 78);
    private static readonly Color Trunk = Color.FromBytes(110, 80, 56);
    private static readonly Color Leaves = Color.FromBytes(74, 146, 70);
    private static readonly Color LeavesLight = Color.FromBytes(120, 184, 84);
    private static readonly Color Pole = Color.FromBytes(70, 74, 82);
    private static readonly Color Lamp = Color.FromBytes(255, 236, 170);
    private static readonly Color Water = Color.FromBytes(96, 170, 220);

    private static Material? s_material;

    /// <summary>One lit, vertex-coloured material for the whole city, so pieces batch by mesh only.</summary>
    public static Material CityMaterial => s_material ??= new Material("City", Color.White);

    private static readonly Dictionary<string, (Mesh look, MeshData? solid)> s_meshes = new();

    /// <summary>Registers the cell asset of every row of the piece table under its prefab path.</summary>
    public static void Register()
    {
        foreach (var piece in CityPieceTable.All) Register(piece);
    }

    private static void Register(CityPiece piece)
    {
        switch (piece.Look)
        {
            case PieceLook.Road: Road(piece, Style.Plain); break;
            case PieceLook.ParkingRoad: Road(piece, Style.Parking); break;
            case PieceLook.Avenue: Road(piece, Style.Avenue); break;
            case PieceLook.House: Block(piece.PrefabPath, Buildings.House); break;
            case PieceLook.Shop: Block(piece.PrefabPath, Buildings.Shop); break;
            case PieceLook.Apartment: Block(piece.PrefabPath, Buildings.Apartment); break;
            case PieceLook.Office: Block(piece.PrefabPath, Buildings.Office); break;
            case PieceLook.Tower: Block(piece.PrefabPath, Buildings.Tower); break;
            case PieceLook.Park: Block(piece.PrefabPath, Buildings.Park); break;
            case PieceLook.Square: Block(piece.PrefabPath, Buildings.Square); break;
            default: throw new InvalidOperationException($"City piece {piece.Id}: no builder for look {piece.Look}");
        }
    }

    private enum Style { Plain, Parking, Avenue }

    private static void Block(string path, Func<MeshBuilder, MeshBuilder, (MeshBuilder, MeshBuilder)> build)
    {
        ResourceComponent.RegisterPrefab(path, scene =>
        {
            var (look, solid) = Meshes(path, () =>
            {
                var l = new MeshBuilder();
                var s = new MeshBuilder();
                build(l, s);
                return (l, s);
            });
            var root = scene.CreateNode(Path.GetFileNameWithoutExtension(path));
            Dress(root, look, solid);
            return root;
        });
    }

    /// <summary>Meshes are built once per piece and shared by every cell that shows it.</summary>
    private static (Mesh look, MeshData? solid) Meshes(string key, Func<(MeshBuilder look, MeshBuilder solid)> build)
    {
        lock (s_meshes)
        {
            if (s_meshes.TryGetValue(key, out var m)) return m;
            var (look, solid) = build();
            var lookMesh = look.Build(key);
            var solidMesh = solid.VertexCount > 0 ? solid.Build(key + "#solid") : null;
            m = (lookMesh, solidMesh == null ? null : new MeshData(solidMesh.Vertices.ToArray(), solidMesh.Indices.ToArray()));
            s_meshes[key] = m;
            return m;
        }
    }

    private static void Dress(Node root, Mesh look, MeshData? solid)
    {
        root.AddComponent<MeshDrawer>().Set(look, CityMaterial);
        root.Layer = GameLayers.Building;
        if (solid != null)
        {
            // the cell's collision shape: only what a rider can hit
            root.Tag = "MustCrash";
            root.AddComponent(new SolidGeometry(solid));
        }
    }

    // ---- roads ---------------------------------------------------------------------------------

    private static void Road(CityPiece piece, Style style)
    {
        var open = piece.Openings;
        var path = piece.PrefabPath;
        ResourceComponent.RegisterPrefab(path, scene =>
        {
            var (look, solid) = Meshes(path, () => RoadMeshes(open, style));
            var root = scene.CreateNode(Path.GetFileNameWithoutExtension(path));
            Dress(root, look, solid);
            var item = root.AddComponent<MapCellItem>();
            var paths = new PathBuilder(root, open);
            paths.Build(item, straight: open is (RoadPieces.North | RoadPieces.South));
            item.playerSpawnPoint = PlayerSpawn(root, open);
            if (piece.Parking) AddParking(root);
            return root;
        });
    }

    private static (MeshBuilder, MeshBuilder) RoadMeshes(int open, Style style)
    {
        var b = new MeshBuilder();
        var solid = new MeshBuilder();
        var pave = style == Style.Avenue ? PavingWarm : Paving;
        // surfaces lying on the ground show their top only (their sides are under kerbs or a few
        // centimetres high); raised blocks leave out just the face they stand on
        const BoxFaces surface = BoxFaces.Top;
        const BoxFaces raised = BoxFaces.All & ~BoxFaces.Bottom;
        // carriageway: the centre square and one arm per open edge
        b.AddBox(new Vector3(0, -0.002f, 0), new Vector3(RoadHalf * 2, 0.004f, RoadHalf * 2), Asphalt, surface);
        foreach (var edge in Edges(open))
        {
            var d = Dir(edge);
            var c = d * (RoadHalf + (0.5f - RoadHalf) / 2f);
            var size = MathF.Abs(d.X) > 0 ? new Vector3(0.5f - RoadHalf, 0.004f, RoadHalf * 2) : new Vector3(RoadHalf * 2, 0.004f, 0.5f - RoadHalf);
            b.AddBox(c + new Vector3(0, -0.002f, 0), size, Asphalt, surface);
        }
        // pavement fills the four corners and every closed side
        foreach (var (cx, cz) in new[] { (-1, -1), (1, -1), (-1, 1), (1, 1) })
        {
            var c = new Vector3(cx * (RoadHalf + 0.5f) / 2f, Kerb / 2f, cz * (RoadHalf + 0.5f) / 2f);
            b.AddBox(c, new Vector3(0.5f - RoadHalf, Kerb, 0.5f - RoadHalf), pave, raised);
        }
        foreach (var edge in new[] { RoadPieces.North, RoadPieces.East, RoadPieces.South, RoadPieces.West })
        {
            if ((open & edge) != 0) continue;
            var d = Dir(edge);
            var c = d * (RoadHalf + 0.5f) / 2f + new Vector3(0, Kerb / 2f, 0);
            var size = MathF.Abs(d.X) > 0 ? new Vector3(0.5f - RoadHalf, Kerb, RoadHalf * 2) : new Vector3(RoadHalf * 2, Kerb, 0.5f - RoadHalf);
            b.AddBox(c, size, pave, raised);
            // kerb line along the closed side
            var kc = d * (RoadHalf + 0.004f) + new Vector3(0, Kerb / 2f + 0.001f, 0);
            var ks = MathF.Abs(d.X) > 0 ? new Vector3(0.008f, Kerb + 0.002f, RoadHalf * 2) : new Vector3(RoadHalf * 2, Kerb + 0.002f, 0.008f);
            b.AddBox(kc, ks, KerbStone, raised);
        }
        // markings on each arm: dashed centre line, cycle strips, and a zebra where arms meet at a junction
        var arms = Edges(open).Count();
        foreach (var edge in Edges(open))
        {
            var d = Dir(edge);
            var side = new Vector3(d.Z, 0, -d.X);
            var start = arms > 2 ? RoadHalf + 0.04f : 0f;
            for (var t = start + 0.02f; t < 0.5f; t += 0.1f)
            {
                var c = d * (t + 0.025f) + new Vector3(0, 0.0006f, 0);
                var s = MathF.Abs(d.X) > 0 ? new Vector3(0.05f, 0.001f, 0.008f) : new Vector3(0.008f, 0.001f, 0.05f);
                b.AddBox(c, s, style == Style.Avenue ? MarkingYellow : Marking, surface);
            }
            foreach (var sgn in new[] { -1f, 1f })
            {
                var from = arms > 2 ? RoadHalf + 0.04f : (arms == 2 && !IsStraight(open) ? RoadHalf : 0f);
                var len = 0.5f - from;
                var c = d * (from + len / 2f) + side * sgn * BikeLane + new Vector3(0, 0.0005f, 0);
                var s = MathF.Abs(d.X) > 0 ? new Vector3(len, 0.001f, 0.05f) : new Vector3(0.05f, 0.001f, len);
                b.AddBox(c, s, BikeGreen, surface);
            }
            if (arms > 2)
            {
                for (var k = -4; k <= 4; k++)
                {
                    var c = d * (RoadHalf + 0.02f) + side * (k * 0.05f) + new Vector3(0, 0.0007f, 0);
                    var s = MathF.Abs(d.X) > 0 ? new Vector3(0.03f, 0.001f, 0.025f) : new Vector3(0.025f, 0.001f, 0.03f);
                    b.AddBox(c, s, Marking, surface);
                }
            }
        }
        if (IsStraight(open))
        {
            // straight pieces: a closed dashed edge for the whole length is enough; add street furniture
            if (style == Style.Avenue)
            {
                for (var z = -0.35f; z <= 0.36f; z += 0.35f)
                {
                    Tree(b, solid, new Vector3(0.44f, Kerb, z), 0.9f);
                    Tree(b, solid, new Vector3(-0.44f, Kerb, z), 0.9f);
                }
            }
            else
            {
                LampPost(b, solid, new Vector3(0.45f, Kerb, -0.25f), -1);
                LampPost(b, solid, new Vector3(-0.45f, Kerb, 0.25f), 1);
            }
        }
        else if (arms == 2)
        {
            Tree(b, solid, new Vector3(0.46f, Kerb, 0.46f), 1f); // deep inside the bend, clear of riders cutting it
            LampPost(b, solid, new Vector3(-0.42f, Kerb, -0.42f), 1);
        }
        else
        {
            foreach (var (cx, cz) in new[] { (-1, -1), (1, -1), (-1, 1), (1, 1) })
            {
                if (arms == 3 && cx < 0) continue;
                LampPost(b, solid, new Vector3(cx * 0.44f, Kerb, cz * 0.44f), -cx);
            }
            if (arms == 3)
            {
                Tree(b, solid, new Vector3(-0.42f, Kerb, -0.3f), 1f);
                Tree(b, solid, new Vector3(-0.42f, Kerb, 0.3f), 1f);
            }
        }
        return (b, solid);
    }

    private static bool IsStraight(int open) => open == (RoadPieces.North | RoadPieces.South);

    private static void LampPost(MeshBuilder b, MeshBuilder solid, Vector3 at, int facing)
    {
        var h = 0.3f;
        b.AddBox(at + new Vector3(0, h / 2f, 0), new Vector3(0.012f, h, 0.012f), Pole);
        b.AddBox(at + new Vector3(facing * 0.03f, h, 0), new Vector3(0.07f, 0.008f, 0.012f), Pole);
        b.AddBox(at + new Vector3(facing * 0.06f, h - 0.01f, 0), new Vector3(0.03f, 0.01f, 0.02f), Lamp);
        solid.AddBox(at + new Vector3(0, h / 2f, 0), new Vector3(0.016f, h, 0.016f), Pole);
    }

    private static void Tree(MeshBuilder b, MeshBuilder solid, Vector3 at, float scale)
    {
        var trunkH = 0.12f * scale;
        b.AddCylinder(at + new Vector3(0, trunkH / 2f, 0), 0.012f * scale, trunkH, 6, Trunk);
        b.AddSphere(at + new Vector3(0, trunkH + 0.06f * scale, 0), 0.075f * scale, 4, 7, Leaves);
        b.AddSphere(at + new Vector3(0.03f * scale, trunkH + 0.1f * scale, 0.02f * scale), 0.045f * scale, 3, 6, LeavesLight);
        solid.AddBox(at + new Vector3(0, trunkH / 2f, 0), new Vector3(0.03f * scale, trunkH, 0.03f * scale), Trunk);
    }

    private static Node PlayerSpawn(Node root, int open)
    {
        // on the first open leg, in the cycle strip, heading out along it
        var edge = Edges(open).First();
        var d = Dir(edge);
        var right = new Vector3(d.Z, 0, -d.X);
        var spawn = root.AddChild("PlayerSpawn");
        // inside the cycle strip, clear of cars parked along the kerb
        spawn.LocalPosition = d * 0.3f + right * RiderLane;
        spawn.LocalRotation = MathUtil.LookRotation(d, Vector3.UnitY);
        return spawn;
    }

    private static void AddParking(Node root)
    {
        var parking = root.AddComponent<ParkingPoint>();
        var i = 0;
        foreach (var sgn in new[] { 1f, -1f })
        {
            foreach (var z in new[] { -0.32f, 0f, 0.32f })
            {
                var spot = root.AddChild($"ParkingSpot{i++}");
                // half up on the kerb, clear of the cycle lane, so passing cyclists' rays miss them;
                // cars face the way their side of the road runs
                spot.LocalPosition = new Vector3(sgn * ParkingLane, 0f, z);
                spot.LocalRotation = sgn > 0 ? Quaternion.Identity : MathUtil.FromEuler(0, 180, 0);
                // cancels the cell's scale, so a parked car is modelled in world units
                spot.LocalScale = Vector3.One / 20f;
                parking._transParking.Add(spot);
            }
        }
    }

    // ---- directions ------------------------------------------------------------------------------

    internal static IEnumerable<int> Edges(int open)
    {
        foreach (var e in new[] { RoadPieces.North, RoadPieces.East, RoadPieces.South, RoadPieces.West })
        {
            if ((open & e) != 0) yield return e;
        }
    }

    /// <summary>Outward unit direction of an edge in the piece's own space.</summary>
    internal static Vector3 Dir(int edge) => edge switch
    {
        RoadPieces.North => Vector3.UnitZ,
        RoadPieces.East => Vector3.UnitX,
        RoadPieces.South => -Vector3.UnitZ,
        _ => -Vector3.UnitX,
    };

    /// <summary>Path nodes of one road piece: entry triggers, turn triggers and spawn points per kind of agent.</summary>
    private sealed class PathBuilder(Node root, int open)
    {
        private static readonly (AIType kind, float lane)[] s_kinds = [(AIType.Car, CarLane), (AIType.Bicycle, BikeLane), (AIType.Human, WalkLane)];
        private readonly List<SpawnGoalData> _cars = new(), _bikes = new(), _humans = new();

        public void Build(MapCellItem item, bool straight)
        {
            var edges = Edges(open).ToArray();
            foreach (var (kind, lane) in s_kinds)
            {
                foreach (var entry in edges)
                {
                    var exits = edges.Where(e => e != entry).ToArray();
                    var exit = Choose(entry, exits);
                    var dIn = -Dir(entry);
                    var dOut = Dir(exit);
                    var target = Target(exit, lane, kind);
                    Node next = target;
                    if (Vector3.Dot(dIn, dOut) < 0.5f)
                    {
                        // a turn: head for the corner where the two lane lines meet
                        next = Node(kind, TurnPoint(entry, exit, lane), target, $"{kind}Turn");
                    }
                    Node(kind, Entry(entry, lane), next, $"{kind}Entry");
                    if (straight) AddSpawns(kind, entry, lane, next);
                }
            }
            item.carSpawns = _cars.ToArray();
            item.bicycleSpawns = _bikes.ToArray();
            item.humanSpawns = _humans.ToArray();
        }

        // every kind turns right where it can, else goes straight, else takes the one way left (a
        // corner): at a junction no two flows then cross or merge, so no two agents can end up each in
        // the other's ray, and walkers stay on their corner of pavement instead of crossing the road
        private static int Choose(int entry, int[] exits)
        {
            var dIn = -Dir(entry);
            var right = Right(dIn);
            foreach (var e in exits)
            {
                if (Vector3.Dot(Dir(e), right) > 0.5f) return e;
            }
            foreach (var e in exits)
            {
                if (e == Opposite(entry)) return e;
            }
            return exits[0];
        }

        private void AddSpawns(AIType kind, int entry, float lane, Node next)
        {
            var dIn = -Dir(entry);
            var right = new Vector3(dIn.Z, 0, -dIn.X);
            var along = Along(kind);
            for (var i = 0; i < along.Length; i++)
            {
                var t = along[i];
                var n = root.AddChild($"{kind}Spawn");
                n.LocalPosition = dIn * t + right * lane + new Vector3(0, kind == AIType.Human ? Kerb : 0f, 0);
                n.LocalRotation = MathUtil.LookRotation(dIn, Vector3.UnitY);
                AddTrigger(n, kind);
                var s = n.AddComponent<SpawnGoalData>();
                s.nodeUser = kind;
                s.nextGoal = next;
                s.busyOnly = i >= QuietPoints(kind);
                (kind == AIType.Car ? _cars : kind == AIType.Bicycle ? _bikes : _humans).Add(s);
            }
        }

        // where along a lane agents may be created: the first ones on every street, the rest only on
        // streets busier than the tuned traffic (AIConfig.Density above 100), so the tuned streets draw
        // exactly as they always did; cars keep to the middle of the piece, as points nearer its ends
        // sent cars off their lanes in the ten-minute traffic ride
        private static int QuietPoints(AIType kind) => kind == AIType.Bicycle ? 1 : 2;

        private static float[] Along(AIType kind) => kind switch
        {
            AIType.Car => s_carAlong,
            AIType.Human => s_walkAlong,
            _ => s_bikeAlong,
        };

        private static readonly float[] s_carAlong = [-0.2f, 0.12f];
        private static readonly float[] s_walkAlong = [-0.15f, 0.2f, -0.35f, 0.38f, 0.02f];
        private static readonly float[] s_bikeAlong = [0f, -0.3f, 0.3f];

        private static int Opposite(int edge) => RoadPieces.Rotate(edge, 2);

        private static Vector3 Right(Vector3 d) => new(d.Z, 0, -d.X);

        private static Vector3 Entry(int edge, float lane)
        {
            var dIn = -Dir(edge);
            return Dir(edge) * (0.5f - Inset) + Right(dIn) * lane;
        }

        private Node Target(int edge, float lane, AIType kind)
        {
            var dOut = Dir(edge);
            var n = root.AddChild($"{kind}Exit");
            n.LocalPosition = dOut * (0.5f + Inset) + Right(dOut) * lane;
            return n;
        }

        private static Vector3 TurnPoint(int entry, int exit, float lane)
        {
            var dIn = -Dir(entry);
            var dOut = Dir(exit);
            var pIn = Right(dIn) * lane;   // the entry lane runs along dIn through this point
            var pOut = Right(dOut) * lane; // the exit lane runs along dOut through this one
            // perpendicular lanes: take the entry line's coordinate across dOut and the exit line's across dIn
            return dOut * Vector3.Dot(pIn, dOut) + dIn * Vector3.Dot(pOut, dIn);
        }

        private Node Node(AIType kind, Vector3 at, Node next, string name)
        {
            var n = root.AddChild(name);
            n.LocalPosition = at + new Vector3(0, kind == AIType.Human ? Kerb : 0f, 0);
            AddTrigger(n, kind);
            var g = n.AddComponent<GoalData>();
            g.nodeUser = kind;
            g.nextGoal = next;
            return n;
        }

        private static void AddTrigger(Node n, AIType kind)
        {
            n.Layer = GameLayers.Trigger;
            // small enough that a car swinging round a corner does not brush the node of the lane beside it
            var size = kind == AIType.Car ? 0.08f : 0.09f;
            var box = n.AddComponent<SolidBox>();
            box.Size = new Vector3(size, 0.1f, size);
            box.Center = new Vector3(0, 0.05f, 0);
            box.IsSensor = true;
        }
    }
}

/// <summary>The solid parts of a cell piece, handed to the cell's mesh collider.</summary>
public sealed class SolidGeometry(MeshData mesh) : Component, IMeshSource
{
    public MeshData? MeshData { get; } = mesh;
}
