using Brivane.Definition;
using System.Numerics;
using BenchmarkDotNet.Attributes;
using PedalPost.Engine.Physics;
using PedalPost.Engine.Scene;

namespace PedalPost.Bench.Physics;

/// <summary>
/// One fixed physics step of a riding scene: the 3 x 3 collider window of city cells as static mesh
/// colliders (blocks and a ground grid, modelled at unit size and scaled by 20 like the map does),
/// path-node triggers, and 200 kinematic agents driven by transform, each with a body box and a sound
/// trigger. Allocated must read "-" (nothing) once warmed up.
/// </summary>
[MemoryDiagnoser]
public class PhysicsStepBench
{
    private const int AgentCount = 200;
    private const float Dt = 0.02f;
    private GameScene _scene = null!;
    private PhysicsWorld _world = null!;
    private readonly Node[] _agents = new Node[AgentCount];
    private readonly float[] _phase = new float[AgentCount];
    private float _time;
    private int _mask;

    [GlobalSetup]
    public void Setup()
    {
        _scene = new GameScene();
        _world = PhysicsWorld.Install(_scene);
        var cellMesh = CellMesh();
        for (var cx = 0; cx < 3; cx++)
        for (var cz = 0; cz < 3; cz++)
        {
            var cell = _scene.CreateNode($"cell{cx}{cz}");
            cell.Position = new Vector3(cx * 20, 0, cz * 20);
            cell.LocalScale = new Vector3(20, 20, 20);
            cell.Tag = "MustCrash";
            cell.EnsureCollider<MeshCollider>().Mesh = cellMesh;
            for (var g = 0; g < 10; g++)
            {
                var goal = cell.AddChild($"goal{g}");
                goal.LocalPosition = new Vector3(-0.4f + g * 0.08f, 0.02f, 0f);
                var box = goal.AddComponent<SolidBox>();
                box.Size = new Vector3(0.05f, 0.1f, 0.05f);
                box.IsSensor = true;
            }
        }

        var ai = GameLayers.AIVehicle;
        var rng = new Random(7);
        for (var i = 0; i < AgentCount; i++)
        {
            var agent = _scene.CreateNode($"agent{i}");
            agent.Layer = ai;
            agent.Tag = "MustCrash";
            agent.Position = new Vector3(-10 + (float)rng.NextDouble() * 60, 0.05f, -10 + (float)rng.NextDouble() * 60);
            var rb = agent.AddComponent<PhysicsBody>();
            rb.IsKinematic = true;
            rb.UseGravity = false;
            var body = agent.AddComponent<SolidBox>();
            body.Size = new Vector3(1.8f, 1.4f, 4f);
            body.Center = new Vector3(0, 0.75f, 0);
            var sound = agent.AddChild("sound");
            var s = sound.AddComponent<SolidSphere>();
            s.Radius = 2.5f;
            s.IsSensor = true;
            _agents[i] = agent;
            _phase[i] = (float)rng.NextDouble() * MathF.Tau;
        }
        _mask = 1 << GameLayers.AIVehicle;

        // warm up: every pool, dictionary and solver buffer reaches its steady size
        for (var i = 0; i < 300; i++) Step();
    }

    [GlobalCleanup]
    public void Cleanup() => _scene.Shutdown();

    private void MoveAgents()
    {
        _time += Dt;
        for (var i = 0; i < _agents.Length; i++)
        {
            // each agent drives a circle of radius 6 at 8 units per second
            var a = _phase[i] + _time * (8f / 6f);
            var n = _agents[i];
            n.Position += new Vector3(-MathF.Sin(a), 0, MathF.Cos(a)) * (8f * Dt);
            n.Rotation = Quaternion.CreateFromAxisAngle(Vector3.UnitY, -a);
        }
    }

    private void Step()
    {
        MoveAgents();
        _world.FixedStep(Dt);
    }

    [Benchmark(Description = "200 kinematic agents + 9 cell meshes: one fixed step")]
    public void FixedStep() => Step();

    [Benchmark(Description = "200 agents' obstacle rays (2 units, AIVehicle layer)")]
    public int AgentRays()
    {
        var hits = 0;
        for (var i = 0; i < _agents.Length; i++)
        {
            var n = _agents[i];
            if (_world.CastRay(n.Position + new Vector3(0, 0.7f, 0) + n.Forward * 2.1f, n.Forward, 2f, _mask)) hits++;
        }
        return hits;
    }

    /// <summary>
    /// The collider window moving one cell: three cells lose their mesh collider and three gain one
    /// (here the same three, so the pooled triangle sets are reused as they are when cells come back).
    /// </summary>
    [Benchmark(Description = "collider window shift: 3 cell mesh colliders removed and added, then one step")]
    public void WindowShift()
    {
        for (var cz = 0; cz < 3; cz++)
        {
            var cell = _scene.Roots[cz];
            cell.GetComponent<MeshCollider>()!.Enabled = false;
        }
        for (var cz = 0; cz < 3; cz++)
        {
            var cell = _scene.Roots[cz];
            cell.GetComponent<MeshCollider>()!.Enabled = true;
        }
        Step();
    }

    /// <summary>Four blocks and a 10 x 10 ground grid on a unit cell.</summary>
    private static MeshData CellMesh()
    {
        var verts = new List<Vector3>();
        var idx = new List<int>();
        const int grid = 10;
        for (var z = 0; z <= grid; z++)
        for (var x = 0; x <= grid; x++)
            verts.Add(new Vector3(-0.5f + x / (float)grid, 0, -0.5f + z / (float)grid));
        for (var z = 0; z < grid; z++)
        for (var x = 0; x < grid; x++)
        {
            var a = z * (grid + 1) + x;
            var b = a + 1;
            var c = a + grid + 1;
            var d = c + 1;
            idx.AddRange(new[] { a, c, d, a, d, b });
        }
        AddBlock(verts, idx, new Vector3(-0.3f, 0.15f, -0.3f), new Vector3(0.3f, 0.3f, 0.3f));
        AddBlock(verts, idx, new Vector3(0.3f, 0.25f, -0.3f), new Vector3(0.3f, 0.5f, 0.3f));
        AddBlock(verts, idx, new Vector3(-0.3f, 0.1f, 0.3f), new Vector3(0.3f, 0.2f, 0.3f));
        AddBlock(verts, idx, new Vector3(0.3f, 0.35f, 0.3f), new Vector3(0.3f, 0.7f, 0.3f));
        return new MeshData(verts.ToArray(), idx.ToArray());
    }

    private static void AddBlock(List<Vector3> verts, List<int> idx, Vector3 center, Vector3 size)
    {
        var box = MeshData.Box(size);
        var baseIndex = verts.Count;
        foreach (var v in box.Vertices) verts.Add(v + center);
        foreach (var i in box.Indices) idx.Add(baseIndex + i);
    }
}
