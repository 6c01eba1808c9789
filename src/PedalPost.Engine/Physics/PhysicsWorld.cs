using System.Numerics;
using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using Jitter2;
using Jitter2.Collision;
using Jitter2.Collision.Shapes;
using Jitter2.DataStructures;
using Jitter2.Dynamics;
using Jitter2.LinearMath;
using PedalPost.Engine.Diagnostics;
using PedalPost.Engine.Scene;

namespace PedalPost.Engine.Physics;

/// <summary>
/// The scene's physics: one solver world stepped once per fixed step, the bodies and colliders of the
/// scene's nodes, layers, and the contact and trigger reports. The solver only reports contacts where a
/// dynamic body takes part and has no trigger volumes, so every report comes from our own pass over the
/// broad phase after the step: each collider of a moving body (and each static collider that was just
/// added or moved) is tested against what its bounds touch, sampled along the step's motion when that
/// motion is longer than the collider is thick.
/// </summary>
public sealed class PhysicsWorld : ISceneSystem, IBroadPhaseFilter
{
    private static readonly ConditionalWeakTable<GameScene, PhysicsWorld> s_worlds = new();

    private readonly World _world;
    private readonly DynamicTree _tree;
    private readonly List<BodyState> _moving = new();
    private readonly List<Collider> _statics = new();
    private readonly List<Collider> _pendingColliders = new();
    private readonly List<Joint> _joints = new();
    private readonly List<Joint> _pendingJoints = new();
    private readonly List<Collider> _movedStatics = new();
    private readonly List<Collider> _scratchColliders = new();
    private readonly List<IDynamicTreeProxy> _hits = new();
    private readonly Dictionary<long, PairState> _pairs = new();
    private readonly List<long> _stalePairs = new();
    private readonly List<PairEvent> _events = new();
    private readonly Dictionary<(MeshData, Vector3), MeshEntry> _meshes = new();
    private readonly Queue<StaticMesh> _meshRemovals = new();
    private readonly List<Collider> _carry = new();
    private readonly uint[] _layerCollides = new uint[PhysicsLayers.Count];
    private readonly Collision _collision = new();
    private readonly DynamicTree.RayCastFilterPre _rayPre;
    private readonly DynamicTree.RayCastFilterPost _rayPost;
    private int _rayMask;
    private bool _rayTriggers;
    private int _nextColliderId;
    private int _step;
    private bool _shutDown;

    public PhysicsWorld(GameScene scene)
    {
        ArgumentNullException.ThrowIfNull(scene);
        Scene = scene;
        _world = new World
        {
            Gravity = new JVector(0f, -9.81f, 0f),
            BroadPhaseFilter = this,
        };
        _tree = _world.DynamicTree;
        _tree.Filter = TreeFilter;
        Array.Fill(_layerCollides, uint.MaxValue);
        _rayPre = RayPre;
        _rayPost = RayPost;
        s_worlds.AddOrUpdate(scene, this);
        ScanScene();
    }

    /// <summary>The physics world of a scene, or null when it has none.</summary>
    public static PhysicsWorld? Of(GameScene? scene) => scene != null && s_worlds.TryGetValue(scene, out var w) && !w._shutDown ? w : null;

    /// <summary>The scene's world, created and added as a scene system when it has none yet.</summary>
    public static PhysicsWorld Install(GameScene scene) => Of(scene) ?? scene.AddSystem(new PhysicsWorld(scene));

    public GameScene Scene { get; }

    public Vector3 Gravity
    {
        get => _world.Gravity.ToV();
        set => _world.Gravity = value.ToJ();
    }

    /// <summary>A body moved by transform farther than this in one step is placed, not swept (a respawn).</summary>
    public float TeleportDistance { get; set; } = 2f;

    /// <summary>
    /// Triangles a step may put into or take out of the broad phase. City cells come and go three at a
    /// time as the collider window moves; spreading their triangles over a few steps keeps every step
    /// short, and a cell at the window's edge is far enough from the rider for that to be unnoticed.
    /// </summary>
    public int MeshTriangleBudget { get; set; } = 600;

    /// <summary>Fixed steps simulated so far.</summary>
    public int StepCount => _step;

    /// <summary>Collision shapes in the broad phase (one per primitive collider, one per mesh triangle).</summary>
    public int ShapeCount => _tree.Proxies.Count;

    /// <summary>Solver bodies, static ones included.</summary>
    public int BodyCount => _world.RigidBodies.Count;

    /// <summary>Pairs of colliders touching or overlapping now.</summary>
    public int ContactPairCount => _pairs.Count;

    // ---- layers ----------------------------------------------------------------------------

    /// <summary>Whether colliders on the two layers pass through each other without contact or trigger reports.</summary>
    public void IgnoreLayerCollision(int layerA, int layerB, bool ignore = true)
    {
        if ((uint)layerA >= PhysicsLayers.Count || (uint)layerB >= PhysicsLayers.Count)
            throw new ArgumentOutOfRangeException(nameof(layerA), "Layers are 0..31.");
        if (ignore)
        {
            _layerCollides[layerA] &= ~(1u << layerB);
            _layerCollides[layerB] &= ~(1u << layerA);
        }
        else
        {
            _layerCollides[layerA] |= 1u << layerB;
            _layerCollides[layerB] |= 1u << layerA;
        }
    }

    public bool GetIgnoreLayerCollision(int layerA, int layerB) => !LayersCollide(layerA, layerB);

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    private bool LayersCollide(int a, int b) =>
        (uint)a >= PhysicsLayers.Count || (uint)b >= PhysicsLayers.Count || (_layerCollides[a] & (1u << b)) != 0;

    // ---- the step --------------------------------------------------------------------------

    public void FixedStep(float dt)
    {
        if (_shutDown || dt <= 0f) return;
        _step++;
        Flush();
        PreStep(dt);
        _world.Step(dt, false);
        PostStep();
        DetectPairs();
        Dispatch();
    }

    public void Shutdown()
    {
        if (_shutDown) return;
        _shutDown = true;
        _pairs.Clear();
        _events.Clear();
        // the solver's memory goes away with it: nothing may reach a body afterwards
        foreach (var s in _moving)
        {
            foreach (var c in s.Colliders) c.Body = null;
            if (s.Component != null)
            {
                s.Component.State = null;
                s.Component.World = null;
            }
        }
        foreach (var c in _statics) c.Body = null;
        foreach (var j in _joints)
        {
            j.Built = false;
            j.World = null;
        }
        _moving.Clear();
        _statics.Clear();
        _joints.Clear();
        _meshes.Clear();
        _meshRemovals.Clear();
        _world.Dispose();
        s_worlds.Remove(Scene);
    }

    /// <summary>Builds what was added or changed since the last step; queries call it so that they see new colliders.</summary>
    public void Flush()
    {
        if (_shutDown) return;
        var budget = MeshTriangleBudget;
        var spent = 0;
        while (_meshRemovals.Count > 0 && (spent == 0 || spent + _meshRemovals.Peek().Triangles.Length <= budget))
        {
            var m = _meshRemovals.Dequeue();
            var body = m.State.Body;
            // from the end: the body's shape list then shrinks without moving anything
            for (var k = m.Triangles.Length - 1; k >= 0; k--)
            {
                if (m.Triangles[k].RigidBody == body) body.RemoveShape(m.Triangles[k], MassInertiaUpdateMode.Preserve);
            }
            spent += m.Triangles.Length;
            ((MeshEntry)m.Entry).FreeBodies.Push(m);
        }

        // a collider may queue others while it attaches (never in practice), so index, not foreach
        for (var i = 0; i < _pendingColliders.Count; i++)
        {
            var c = _pendingColliders[i];
            if (!c.Pending) continue;
            if (c.Id == 0)
            {
                c.Pending = false;
                continue;
            }
            if (c is MeshCollider mc && mc.EffectiveMesh is { } mesh && FindBody(mc.Node) == null)
            {
                if (spent > 0 && spent + mesh.TriangleCount > budget)
                {
                    _carry.Add(c);
                    continue;
                }
                spent += mesh.TriangleCount;
            }
            c.Pending = false;
            Detach(c);
            Attach(c);
        }
        _pendingColliders.Clear();
        if (_carry.Count > 0)
        {
            _pendingColliders.AddRange(_carry);
            _carry.Clear();
        }

        if (_pendingJoints.Count > 0)
        {
            for (var i = _pendingJoints.Count - 1; i >= 0; i--)
            {
                if (TryBuild(_pendingJoints[i])) _pendingJoints.RemoveAt(i);
            }
        }

        for (var i = 0; i < _moving.Count; i++)
        {
            var s = _moving[i];
            if (s.MassDirty) ApplyMassNow(s);
        }
    }

    private void PreStep(float dt)
    {
        var teleport2 = TeleportDistance * TeleportDistance;
        var invDt = 1f / dt;
        for (var i = 0; i < _moving.Count; i++)
        {
            var s = _moving[i];
            var body = s.Body;
            var node = s.Node;
            s.Teleported = false;
            s.HasTarget = false;
            if (s.Fresh)
            {
                s.Fresh = false;
                var p = node.Position;
                var r = node.Rotation;
                body.Position = p.ToJ();
                body.Orientation = r.ToJ();
                if (s.IsKinematic)
                {
                    body.Velocity = JVector.Zero;
                    body.AngularVelocity = JVector.Zero;
                }
                s.StepStart = p;
                s.Teleported = true;
                s.WrittenVersion = node.TransformVersion;
            }
            else if (s.IsKinematic)
            {
                if (node.TransformVersion != s.WrittenVersion)
                {
                    var p = node.Position;
                    var r = node.Rotation;
                    s.WrittenVersion = node.TransformVersion;
                    var cur = body.Position.ToV();
                    var d = p - cur;
                    if (d.LengthSquared() > teleport2)
                    {
                        body.Position = p.ToJ();
                        body.Orientation = r.ToJ();
                        body.Velocity = JVector.Zero;
                        body.AngularVelocity = JVector.Zero;
                        s.StepStart = p;
                        s.Teleported = true;
                    }
                    else
                    {
                        // move by velocity so that dynamic bodies in the way are pushed, not tunnelled
                        body.Velocity = (d * invDt).ToJ();
                        body.AngularVelocity = (AngularStep(body.Orientation.ToQ(), r) * invDt).ToJ();
                        s.StepStart = cur;
                    }
                    s.Target = p;
                    s.TargetRotation = r;
                    s.HasTarget = true;
                }
                else
                {
                    if (body.Velocity.LengthSquared() > 0f) body.Velocity = JVector.Zero;
                    if (body.AngularVelocity.LengthSquared() > 0f) body.AngularVelocity = JVector.Zero;
                    s.StepStart = body.Position.ToV();
                }
            }
            else
            {
                var cur = body.Position.ToV();
                if (node.TransformVersion != s.WrittenVersion)
                {
                    // the game placed a dynamic body by hand: put it there, keep its velocity
                    var p = node.Position;
                    var r = node.Rotation;
                    s.WrittenVersion = node.TransformVersion;
                    body.Position = p.ToJ();
                    body.Orientation = r.ToJ();
                    body.SetActivationState(true);
                    var far = (p - cur).LengthSquared() > teleport2;
                    s.StepStart = far ? p : cur;
                    s.Teleported = true;
                }
                else s.StepStart = cur;
            }
            CheckChildColliders(s);
        }

        // new static colliders queued by Attach stay in the list: they are tested like moved ones
        for (var i = 0; i < _statics.Count; i++)
        {
            var c = _statics[i];
            if (c.Node.TransformVersion == c.WrittenVersion) continue;
            var node = c.Node;
            var p = node.Position;
            var r = node.Rotation;
            c.WrittenVersion = node.TransformVersion;
            if (!SameScale(node.LossyScale, c.BuiltScale))
            {
                Rebuild(c);
                i = _statics.IndexOf(c);
                if (i < 0) break;
            }
            else
            {
                var body = c.Body!.Body;
                body.Position = p.ToJ();
                body.Orientation = r.ToJ();
                _movedStatics.Add(c);
            }
        }
    }

    private void CheckChildColliders(BodyState s)
    {
        var list = s.Colliders;
        for (var i = 0; i < list.Count; i++)
        {
            var c = list[i];
            if (c.Node == s.Node || c.Node.TransformVersion == c.WrittenVersion) continue;
            var place = PlacementIn(c.Node, s.Node);
            c.WrittenVersion = c.Node.TransformVersion;
            if ((place.NodeInBodyPosition - c.RelPosition).LengthSquared() < 1e-10f &&
                MathF.Abs(Quaternion.Dot(place.NodeInBodyRotation, c.RelRotation)) > 0.999999f &&
                SameScale(c.Node.LossyScale, c.BuiltScale)) continue;
            Rebuild(c);
            i = list.IndexOf(c);
            if (i < 0) break;
        }
    }

    private void PostStep()
    {
        for (var i = 0; i < _moving.Count; i++)
        {
            var s = _moving[i];
            var body = s.Body;
            if (s.IsKinematic)
            {
                if (s.HasTarget)
                {
                    if ((body.Position.ToV() - s.Target).LengthSquared() > 1e-10f) body.Position = s.Target.ToJ();
                    if (MathF.Abs(Quaternion.Dot(body.Orientation.ToQ(), s.TargetRotation)) < 0.9999995f) body.Orientation = s.TargetRotation.ToJ();
                }
            }
            else if (body.IsActive || s.Teleported)
            {
                var node = s.Node;
                node.Position = body.Position.ToV();
                node.Rotation = body.Orientation.ToQ();
                _ = node.Position; // settle the world matrix now, so later moves of parents reach this node's version
                s.WrittenVersion = node.TransformVersion;
            }
            s.StepDelta = s.Teleported ? Vector3.Zero : body.Position.ToV() - s.StepStart;
        }
    }

    private static Vector3 AngularStep(Quaternion from, Quaternion to)
    {
        var dq = Quaternion.Normalize(to * Quaternion.Conjugate(from));
        if (dq.W < 0f) dq = -dq;
        var v = new Vector3(dq.X, dq.Y, dq.Z);
        var sin = v.Length();
        if (sin < 1e-9f) return Vector3.Zero;
        var angle = 2f * MathF.Atan2(sin, dq.W);
        return v * (angle / sin);
    }

    private static bool SameScale(Vector3 a, Vector3 b) => (a - b).LengthSquared() < 1e-10f;

    // ---- contact and trigger detection -----------------------------------------------------

    private struct PairState
    {
        public Collider A;
        public Collider B;
        public int AId;
        public int BId;
        public int SeenStep;
        public bool Trigger;
    }

    private enum EventKind : byte
    {
        TriggerEnter,
        TriggerExit,
        CollisionEnter,
        CollisionExit,
    }

    private struct PairEvent
    {
        public EventKind Kind;
        public Collider A;
        public Collider B;
        public int AId;
        public int BId;
        public Vector3 Point;
        public Vector3 NormalForA;
        public float Penetration;
    }

    private struct ProxySink : ISink<IDynamicTreeProxy>
    {
        public List<IDynamicTreeProxy> List;

        public void Add(in IDynamicTreeProxy item) => List.Add(item);
    }

    private void DetectPairs()
    {
        var step = _step;
        for (var i = 0; i < _moving.Count; i++)
        {
            var s = _moving[i];
            if (!(s.IsKinematic || s.Body.IsActive || s.Teleported)) continue;
            for (var k = 0; k < s.Colliders.Count; k++)
            {
                var c = s.Colliders[k];
                c.MoverStep = step;
                c.SweepDelta = s.StepDelta;
            }
        }
        for (var i = 0; i < _movedStatics.Count; i++)
        {
            var c = _movedStatics[i];
            c.MoverStep = step;
            c.SweepDelta = Vector3.Zero;
        }

        for (var i = 0; i < _moving.Count; i++)
        {
            var s = _moving[i];
            if (s.Colliders.Count > 0 && s.Colliders[0].MoverStep == step) TestBody(s);
        }
        for (var i = 0; i < _movedStatics.Count; i++)
        {
            var c = _movedStatics[i];
            if (c.Id != 0 && c.MoverStep == step) TestCollider(c);
        }
        _movedStatics.Clear();

        _stalePairs.Clear();
        foreach (var kv in _pairs)
        {
            var ps = kv.Value;
            if (ps.SeenStep == step) continue;
            if (ps.A.Id != ps.AId || ps.B.Id != ps.BId)
            {
                _stalePairs.Add(kv.Key);
                continue;
            }
            // neither side was looked at (both at rest): the contact still holds
            if (ps.A.LastTestedStep != step && ps.B.LastTestedStep != step) continue;
            _stalePairs.Add(kv.Key);
            _events.Add(new PairEvent
            {
                Kind = ps.Trigger ? EventKind.TriggerExit : EventKind.CollisionExit,
                A = ps.A, B = ps.B, AId = ps.AId, BId = ps.BId,
            });
        }
        for (var i = 0; i < _stalePairs.Count; i++) _pairs.Remove(_stalePairs[i]);
    }

    /// <summary>One tree query for a body of single-shape colliders (an agent's body box and sound volume), one per shape otherwise.</summary>
    private void TestBody(BodyState s)
    {
        var list = s.Colliders;
        var single = list.Count > 1;
        for (var k = 0; k < list.Count && single; k++) single = list[k].Shapes.Count == 1;
        if (!single)
        {
            for (var k = 0; k < list.Count; k++)
            {
                if (list[k].MoverStep == _step) TestCollider(list[k]);
            }
            return;
        }
        var union = SweptBox(list[0].Shapes[0], list[0].SweepDelta);
        for (var k = 1; k < list.Count; k++)
        {
            var b = SweptBox(list[k].Shapes[0], list[k].SweepDelta);
            JBoundingBox.CreateMerged(union, b, out union);
        }
        var sink = new ProxySink { List = _hits };
        _hits.Clear();
        _tree.Query(ref sink, union);
        for (var k = 0; k < list.Count; k++)
        {
            var c = list[k];
            c.LastTestedStep = _step;
            var shape = c.Shapes[0];
            TestHits(c, shape, SweptBox(shape, c.SweepDelta));
        }
        _hits.Clear();
    }

    private void TestCollider(Collider c)
    {
        c.LastTestedStep = _step;
        var sink = new ProxySink { List = _hits };
        for (var si = 0; si < c.Shapes.Count; si++)
        {
            var shape = c.Shapes[si];
            var box = SweptBox(shape, c.SweepDelta);
            _hits.Clear();
            _tree.Query(ref sink, box);
            TestHits(c, shape, box);
        }
        _hits.Clear();
    }

    private static JBoundingBox SweptBox(RigidBodyShape shape, Vector3 delta)
    {
        var box = shape.WorldBoundingBox;
        if (delta.LengthSquared() > 0f)
        {
            var d = delta.ToJ();
            JBoundingBox.CreateMerged(box, new JBoundingBox(box.Min - d, box.Max - d), out box);
        }
        return box;
    }

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    private static Collider? OwnerOf(IDynamicTreeProxy proxy, out RigidBodyShape shape)
    {
        // sealed classes: two cheap type tests instead of an interface cast
        if (proxy is OwnedTriangle t) { shape = t; return t.Owner; }
        if (proxy is OwnedShape o) { shape = o; return o.Owner; }
        shape = null!;
        return null;
    }

    private void TestHits(Collider c, RigidBodyShape shape, in JBoundingBox box)
    {
        var step = _step;
        var bodyA = c.Body!;
        Collider? lastSeen = null;
        for (var h = 0; h < _hits.Count; h++)
        {
            var other = OwnerOf(_hits[h], out var otherShape);
            // consecutive triangles of a mesh already found touching need no second look
            if (other == null || other == lastSeen) continue;
            if (other == c || other.Id == 0 || other.Body == null || other.Body == bodyA) continue;
            var bodyB = other.Body;
            if (c.IsTrigger && other.IsTrigger) continue;
            if (bodyA.IsStatic && bodyB.IsStatic) continue;
            if (!LayersCollide(c.Node.Layer, other.Node.Layer)) continue;
            if (bodyA.SkipsCollisionWith(bodyB)) continue;

            // the tree's boxes are padded; test the exact (swept) boxes before anything costlier
            var otherBox = otherShape.WorldBoundingBox;
            if (other.MoverStep == step && other.SweepDelta.LengthSquared() > 0f)
            {
                var d = other.SweepDelta.ToJ();
                JBoundingBox.CreateMerged(otherBox, new JBoundingBox(otherBox.Min - d, otherBox.Max - d), out otherBox);
            }
            if (JBoundingBox.Disjoint(box, otherBox)) continue;

            var key = PairKey(c.Id, other.Id);
            var known = _pairs.TryGetValue(key, out var state);
            if (known && state.SeenStep == step)
            {
                lastSeen = other;
                continue;
            }

            var trigger = c.IsTrigger || other.IsTrigger;
            if (!Touch(c, shape, other, otherShape, trigger, !trigger && !known, out var point, out var normalForC, out var depth)) continue;

            lastSeen = other;
            ref var ps = ref CollectionsMarshal.GetValueRefOrAddDefault(_pairs, key, out var exists);
            if (!exists)
            {
                ps.A = c;
                ps.B = other;
                ps.AId = c.Id;
                ps.BId = other.Id;
                ps.Trigger = trigger;
                _events.Add(new PairEvent
                {
                    Kind = trigger ? EventKind.TriggerEnter : EventKind.CollisionEnter,
                    A = c, B = other, AId = c.Id, BId = other.Id,
                    Point = point, NormalForA = normalForC, Penetration = depth,
                });
            }
            ps.SeenStep = step;
        }
    }

    private static long PairKey(int a, int b) => a < b ? ((long)a << 32) | (uint)b : ((long)b << 32) | (uint)a;

    /// <summary>Overlap (trigger) or contact test at the end of the step, then along the step's relative motion.</summary>
    private static bool Touch(Collider a, RigidBodyShape sa, Collider b, RigidBodyShape sb, bool trigger, bool wantContact,
        out Vector3 point, out Vector3 normalForA, out float depth)
    {
        var bodyA = a.Body!.Body;
        var bodyB = b.Body!.Body;
        var posA = bodyA.Position;
        var posB = bodyB.Position;
        var oriA = bodyA.Orientation;
        var oriB = bodyB.Orientation;
        if (TouchAt(sa, sb, oriA, oriB, posA, posB, trigger, wantContact, out point, out normalForA, out depth)) return true;

        var rel = a.SweepDelta - (b.MoverStep == a.MoverStep ? b.SweepDelta : Vector3.Zero);
        var len = rel.Length();
        if (len < 1e-6f) return false;
        // the two can only pass each other unseen when a step is longer than both are thick together
        var spacing = MathF.Max(0.02f, a.MinExtent + b.MinExtent);
        if (len <= spacing) return false;
        var n = Math.Min(32, (int)MathF.Ceiling(len / spacing));
        // walk from the start of the step forward, so the first touch is the one reported
        for (var k = 0; k < n; k++)
        {
            var back = (1f - (float)k / n);
            var pa = posA - (a.SweepDelta * back).ToJ();
            var pb = b.MoverStep == a.MoverStep ? posB - (b.SweepDelta * back).ToJ() : posB;
            if (TouchAt(sa, sb, oriA, oriB, pa, pb, trigger, wantContact, out point, out normalForA, out depth)) return true;
        }
        return false;
    }

    private static bool TouchAt(RigidBodyShape sa, RigidBodyShape sb, JQuaternion oriA, JQuaternion oriB, JVector posA, JVector posB,
        bool trigger, bool wantContact, out Vector3 point, out Vector3 normalForA, out float depth)
    {
        if (sa is OwnedShape { Kind: PrimitiveKind.Sphere } sphereA)
        {
            var center = posA.ToV() + Vector3.Transform(sphereA.LocalPosition, oriA.ToQ());
            var hit = SphereTests.Test(center, sphereA.Radius, sb, posB, oriB, out var handled, out var closest, out var dist);
            if (handled)
            {
                SphereResult(hit, center, sphereA.Radius, closest, dist, 1f, out point, out normalForA, out depth);
                return hit;
            }
        }
        else if (sb is OwnedShape { Kind: PrimitiveKind.Sphere } sphereB)
        {
            var center = posB.ToV() + Vector3.Transform(sphereB.LocalPosition, oriB.ToQ());
            var hit = SphereTests.Test(center, sphereB.Radius, sa, posA, oriA, out var handled, out var closest, out var dist);
            if (handled)
            {
                SphereResult(hit, center, sphereB.Radius, closest, dist, -1f, out point, out normalForA, out depth);
                return hit;
            }
        }

        // boxes against boxes and triangles: a separating-axis answer; the solver only for a new contact's data
        if (!wantContact && BoxOverlap(sa, oriA, posA, sb, oriB, posB, out var overlaps))
        {
            point = normalForA = Vector3.Zero;
            depth = 0f;
            return overlaps;
        }
        if (trigger)
        {
            depth = 0f;
            normalForA = Vector3.Zero;
            if (NarrowPhase.Overlap(sa, sb, oriA, oriB, posA, posB))
            {
                sa.GetCenter(out var ca);
                sb.GetCenter(out var cb);
                point = (JVector.Transform(ca, oriA) + posA + JVector.Transform(cb, oriB) + posB).ToV() * 0.5f;
                return true;
            }
            point = Vector3.Zero;
            return false;
        }
        if (NarrowPhase.MprEpa(sa, sb, oriA, oriB, posA, posB, out var pA, out var pB, out var normal, out var pen, 0.01f))
        {
            point = (pA + pB).ToV() * 0.5f;
            // the solver's normal pushes B away from A; A is pushed the other way
            normalForA = -normal.ToV();
            depth = MathF.Max(0f, pen);
            return true;
        }
        point = Vector3.Zero;
        normalForA = Vector3.Zero;
        depth = 0f;
        return false;
    }

    /// <summary>Yes/no overlap of box-box or box-triangle pairs; false when the pair is of another kind.</summary>
    private static bool BoxOverlap(RigidBodyShape sa, JQuaternion oriA, JVector posA, RigidBodyShape sb, JQuaternion oriB, JVector posB, out bool overlaps)
    {
        overlaps = false;
        if (sa is OwnedShape { Kind: PrimitiveKind.Box } boxA)
        {
            var qa = oriA.ToQ();
            var ca = posA.ToV() + Vector3.Transform(boxA.LocalPosition, qa);
            var ra = Quaternion.Normalize(qa * boxA.LocalRotation);
            if (sb is OwnedTriangle tri)
            {
                WorldTriangle(tri, oriB, posB, out var a, out var b, out var c);
                overlaps = BoxTests.BoxTriangle(ca, ra, boxA.HalfExtents, a, b, c);
                return true;
            }
            if (sb is OwnedShape { Kind: PrimitiveKind.Box } boxB)
            {
                var qb = oriB.ToQ();
                overlaps = BoxTests.BoxBox(ca, ra, boxA.HalfExtents, posB.ToV() + Vector3.Transform(boxB.LocalPosition, qb),
                    Quaternion.Normalize(qb * boxB.LocalRotation), boxB.HalfExtents);
                return true;
            }
            return false;
        }
        if (sb is OwnedShape { Kind: PrimitiveKind.Box } && sa is OwnedTriangle)
            return BoxOverlap(sb, oriB, posB, sa, oriA, posA, out overlaps);
        return false;
    }

    internal static void WorldTriangle(OwnedTriangle tri, JQuaternion ori, JVector pos, out Vector3 a, out Vector3 b, out Vector3 c)
    {
        var verts = tri.Mesh.Vertices;
        ref readonly var t = ref tri.Mesh.Indices[tri.Index];
        var q = ori.ToQ();
        var p = pos.ToV();
        a = p + Vector3.Transform(verts[t.IndexA].ToV(), q);
        b = p + Vector3.Transform(verts[t.IndexB].ToV(), q);
        c = p + Vector3.Transform(verts[t.IndexC].ToV(), q);
    }

    /// <summary>Contact data of a sphere test; sign is +1 when the sphere is A, -1 when it is B.</summary>
    private static void SphereResult(bool hit, Vector3 center, float radius, Vector3 closest, float dist, float sign,
        out Vector3 point, out Vector3 normalForA, out float depth)
    {
        if (!hit)
        {
            point = normalForA = Vector3.Zero;
            depth = 0f;
            return;
        }
        var away = center - closest;
        var len = away.Length();
        var normalForSphere = len > 1e-9f ? away / len : Vector3.UnitY;
        normalForA = normalForSphere * sign;
        point = closest;
        depth = MathF.Max(0f, radius - dist);
    }

    private void Dispatch()
    {
        if (_events.Count == 0) return;
        try
        {
            for (var i = 0; i < _events.Count; i++)
            {
                var ev = _events[i];
                if (ev.A.Id != ev.AId || ev.B.Id != ev.BId) continue;
                Deliver(ev, ev.A, ev.B, 1f);
                if (ev.A.Id != ev.AId || ev.B.Id != ev.BId) continue;
                Deliver(ev, ev.B, ev.A, -1f);
            }
        }
        finally
        {
            _events.Clear();
        }
    }

    private void Deliver(in PairEvent ev, Collider receiver, Collider other, float sign)
    {
        var node = receiver.Node;
        Send(ev, node, receiver, other, sign);
        var rbNode = receiver.AttachedRigidbody?.Node;
        if (rbNode != null && rbNode != node && receiver.Id != 0) Send(ev, rbNode, receiver, other, sign);
    }

    private void Send(in PairEvent ev, Node node, Collider receiver, Collider other, float sign)
    {
        var comps = node.Components;
        for (var i = 0; i < comps.Count; i++)
        {
            if (i >= comps.Count) break;
            var comp = comps[i];
            if (comp.Destroyed) continue;
            try
            {
                switch (ev.Kind)
                {
                    case EventKind.TriggerEnter:
                        if (comp is ITriggerHandler te) te.OnTriggerEnter(other);
                        break;
                    case EventKind.TriggerExit:
                        if (comp is ITriggerHandler tx) tx.OnTriggerExit(other);
                        break;
                    case EventKind.CollisionEnter:
                        if (comp is ICollisionHandler ce) ce.OnCollisionEnter(Fill(ev, receiver, other, sign));
                        break;
                    case EventKind.CollisionExit:
                        if (comp is ICollisionHandler cx) cx.OnCollisionExit(Fill(ev, receiver, other, sign));
                        break;
                }
            }
            catch (Exception e)
            {
                EngineLog.LogError($"physics callback {ev.Kind} on {node.Name}: {e}");
            }
        }
    }

    private Collision Fill(in PairEvent ev, Collider receiver, Collider other, float sign)
    {
        var c = _collision;
        c.Collider = other;
        c.ThisCollider = receiver;
        c.Point = ev.Point;
        c.Normal = ev.NormalForA * sign;
        c.Penetration = ev.Penetration;
        var va = receiver.Body != null ? receiver.Body.Body.Velocity.ToV() : Vector3.Zero;
        var vb = other.Body != null ? other.Body.Body.Velocity.ToV() : Vector3.Zero;
        c.RelativeVelocity = va - vb;
        return c;
    }

    /// <summary>
    /// Which proxy pairs the solver tracks at all. Triggers and pairs without a dynamic body never get a
    /// solver contact, and there can be tens of thousands of them (agents' sound volumes over the city
    /// meshes), so they are kept out of the pair list; our own pass finds them through box queries.
    /// Decided when a pair first overlaps: a body that becomes dynamic re-adds its shapes.
    /// </summary>
    private bool TreeFilter(IDynamicTreeProxy proxyA, IDynamicTreeProxy proxyB)
    {
        if (!World.DefaultDynamicTreeFilter(proxyA, proxyB)) return false;
        if (proxyA is not IOwnedShape a || proxyB is not IOwnedShape b) return true;
        var ca = a.Owner;
        var cb = b.Owner;
        if (ca.Id == 0 || cb.Id == 0 || ca.IsTrigger || cb.IsTrigger) return false;
        var ba = ca.Body;
        var bb = cb.Body;
        if (ba != null && bb != null && !ba.IsDynamic && !bb.IsDynamic) return false;
        return LayersCollide(ca.Node.Layer, cb.Node.Layer);
    }

    /// <summary>Solver-side filter: triggers, ignored layers and joined bodies never make solver contacts.</summary>
    bool IBroadPhaseFilter.Filter(IDynamicTreeProxy proxyA, IDynamicTreeProxy proxyB)
    {
        if (proxyA is not IOwnedShape a || proxyB is not IOwnedShape b) return true;
        var ca = a.Owner;
        var cb = b.Owner;
        if (ca.Id == 0 || cb.Id == 0 || ca.IsTrigger || cb.IsTrigger) return false;
        // only a dynamic body gets anything from solver contacts; the rest our own pass reports
        if (ca.Body != null && cb.Body != null && !ca.Body.IsDynamic && !cb.Body.IsDynamic) return false;
        if (!LayersCollide(ca.Node.Layer, cb.Node.Layer)) return false;
        if (ca.Body != null && cb.Body != null && ca.Body.SkipsCollisionWith(cb.Body)) return false;
        return true;
    }

    // ---- queries ---------------------------------------------------------------------------

    /// <summary>The nearest collider on the mask along the ray, up to maxDistance; triggers only when asked.</summary>
    public bool Raycast(Vector3 origin, Vector3 direction, out RaycastHit hit, float maxDistance = float.PositiveInfinity,
        int layerMask = LayerMask.Everything, QueryTriggerInteraction triggers = QueryTriggerInteraction.Ignore)
    {
        hit = default;
        if (_shutDown) return false;
        var len = direction.Length();
        if (!(len > 1e-12f) || !(maxDistance > 0f) || layerMask == 0) return false;
        Flush();
        var dir = direction / len;
        _rayMask = layerMask;
        _rayTriggers = triggers == QueryTriggerInteraction.Collide;
        var max = float.IsFinite(maxDistance) ? maxDistance : 1e7f;
        if (!_tree.RayCast(origin.ToJ(), dir.ToJ(), max, _rayPre, _rayPost, out var proxy, out var normal, out var lambda)) return false;
        if (proxy is not IOwnedShape owned) return false;
        hit.Collider = owned.Owner;
        hit.Distance = lambda;
        hit.Point = origin + dir * lambda;
        hit.Normal = normal.ToV();
        return true;
    }

    public bool Raycast(Vector3 origin, Vector3 direction, float maxDistance = float.PositiveInfinity,
        int layerMask = LayerMask.Everything, QueryTriggerInteraction triggers = QueryTriggerInteraction.Ignore) =>
        Raycast(origin, direction, out _, maxDistance, layerMask, triggers);

    // a ray that starts inside a collider does not see that collider (an agent's ray from within its own body)
    private static bool RayPost(DynamicTree.RayCastResult result) => result.Lambda > 0f || result.Normal.LengthSquared() > 0f;

    private bool RayPre(IDynamicTreeProxy proxy)
    {
        if (proxy is not IOwnedShape owned) return false;
        var c = owned.Owner;
        if (c.Id == 0) return false;
        if (c.IsTrigger && !_rayTriggers) return false;
        var layer = c.Node.Layer;
        return (uint)layer < PhysicsLayers.Count && (_rayMask & (1 << layer)) != 0;
    }

    // ---- colliders -------------------------------------------------------------------------

    /// <summary>
    /// Re-decides which body each collider under the node belongs to, after the node was moved under
    /// (or out from under) a rigidbody with SetParent. Colliders follow their node either way; this only
    /// matters for which body they push with and report through.
    /// </summary>
    public void Refresh(Node node)
    {
        if (_shutDown) return;
        ReattachSubtree(node);
    }

    internal void Register(Collider c)
    {
        if (_shutDown || c.Id != 0) return;
        c.World = this;
        c.Id = ++_nextColliderId;
        Queue(c);
    }

    internal void Unregister(Collider c)
    {
        if (c.Id == 0) return;
        // after shutdown the solver world is gone; only our bookkeeping is left to clear
        if (_shutDown) c.Body = null;
        else Detach(c);
        c.Id = 0;
        c.Pending = false;
    }

    internal void Invalidate(Collider c)
    {
        if (c.Id == 0) return;
        Queue(c);
    }

    private void Queue(Collider c)
    {
        if (c.Pending) return;
        c.Pending = true;
        _pendingColliders.Add(c);
    }

    private void Rebuild(Collider c)
    {
        Detach(c);
        Attach(c);
    }

    private void Attach(Collider c)
    {
        var rb = FindBody(c.Node);
        if (rb == null && c is MeshCollider mc && mc.EffectiveMesh is { TriangleCount: > 0 } mesh)
        {
            AttachStaticMesh(mc, mesh);
            return;
        }
        BodyState state;
        ShapePlacement place;
        var node = c.Node;
        var scale = node.LossyScale;
        if (rb == null)
        {
            state = new BodyState { Node = node };
            var body = _world.CreateRigidBody();
            body.MotionType = MotionType.Static;
            body.Position = node.Position.ToJ();
            body.Orientation = node.Rotation.ToJ();
            body.Tag = state;
            state.Body = body;
            state.Fresh = false;
            place = new ShapePlacement(scale, Vector3.Zero, Quaternion.Identity);
            state.StaticIndex = _statics.Count;
            _statics.Add(c);
            _movedStatics.Add(c);
        }
        else
        {
            state = rb.State!;
            place = PlacementIn(node, state.Node);
            state.MassDirty = true;
        }
        c.Body = state;
        c.RelPosition = place.NodeInBodyPosition;
        c.RelRotation = place.NodeInBodyRotation;
        c.BuiltScale = scale;
        c.WrittenVersion = node.TransformVersion;
        c.Shapes.Clear();
        try
        {
            c.BuildShapes(this, place, c.Shapes);
        }
        catch (Exception e)
        {
            EngineLog.LogError($"collider on {node.Name} could not be built: {e.Message}");
            c.Shapes.Clear();
        }
        var mode = MassInertiaUpdateMode.Preserve;
        for (var i = 0; i < c.Shapes.Count; i++) state.Body.AddShape(c.Shapes[i], mode);
        state.Colliders.Add(c);
    }

    private void Detach(Collider c)
    {
        var state = c.Body;
        if (state == null) return;
        c.Body = null;
        if (c is MeshCollider { Pooled: { } pooled } pmc)
        {
            RemoveStatic(pmc, state);
            state.Colliders.Remove(pmc);
            // the triangles leave the broad phase over the next steps; until then nothing sees them
            for (var i = 0; i < pooled.Triangles.Length; i++) pooled.Triangles[i].Owner = RemovedCollider.Instance;
            _meshRemovals.Enqueue(pooled);
            pmc.Pooled = null;
            c.Shapes.Clear();
            return;
        }
        if (state.IsStatic)
        {
            // the body is this collider's alone
            var body = state.Body;
            for (var i = c.Shapes.Count - 1; i >= 0; i--)
            {
                if (c.Shapes[i].RigidBody == body) body.RemoveShape(c.Shapes[i], MassInertiaUpdateMode.Preserve);
            }
            _world.Remove(body);
            RemoveStatic(c, state);
        }
        else
        {
            for (var i = 0; i < c.Shapes.Count; i++)
            {
                var s = c.Shapes[i];
                if (s.RigidBody == state.Body) state.Body.RemoveShape(s, MassInertiaUpdateMode.Preserve);
            }
            state.Colliders.Remove(c);
            state.MassDirty = true;
        }
        if (c is MeshCollider mc) ReleaseTriangles(mc);
        c.Shapes.Clear();
    }

    private void RemoveStatic(Collider c, BodyState state)
    {
        var idx = state.StaticIndex;
        if (idx >= 0 && idx < _statics.Count && _statics[idx] == c)
        {
            var last = _statics.Count - 1;
            if (idx != last)
            {
                var moved = _statics[last];
                _statics[idx] = moved;
                moved.Body!.StaticIndex = idx;
            }
            _statics.RemoveAt(last);
        }
        state.StaticIndex = -1;
    }

    /// <summary>A static mesh collider takes a pooled body with its triangles, or makes one for its (mesh, scale).</summary>
    private void AttachStaticMesh(MeshCollider mc, MeshData mesh)
    {
        var node = mc.Node;
        var scale = node.LossyScale;
        var place = new ShapePlacement(scale, Vector3.Zero, Quaternion.Identity);
        var key = (mesh, place.Scale);
        if (!_meshes.TryGetValue(key, out var entry))
        {
            TriangleMesh tm;
            try
            {
                tm = CreateMesh(mesh, place);
            }
            catch (Exception e)
            {
                EngineLog.LogError($"mesh collider on {node.Name} could not be built: {e.Message}");
                return;
            }
            entry = new MeshEntry { Mesh = tm };
            _meshes.Add(key, entry);
        }
        StaticMesh pooled;
        if (entry.FreeBodies.Count > 0) pooled = entry.FreeBodies.Pop();
        else
        {
            var body = _world.CreateRigidBody();
            body.MotionType = MotionType.Static;
            var st = new BodyState { Body = body, Fresh = false };
            body.Tag = st;
            pooled = new StaticMesh { State = st, Entry = entry, Triangles = CreateTriangles(entry.Mesh) };
        }
        var state = pooled.State;
        state.Node = node;
        state.Body.Position = node.Position.ToJ();
        state.Body.Orientation = node.Rotation.ToJ();
        state.StaticIndex = _statics.Count;
        _statics.Add(mc);
        _movedStatics.Add(mc);
        mc.Body = state;
        mc.Pooled = pooled;
        mc.MinExtent = 0f;
        mc.RelPosition = Vector3.Zero;
        mc.RelRotation = Quaternion.Identity;
        mc.BuiltScale = scale;
        mc.WrittenVersion = node.TransformVersion;
        mc.Shapes.Clear();
        var tris = pooled.Triangles;
        for (var i = 0; i < tris.Length; i++)
        {
            tris[i].Owner = mc;
            mc.Shapes.Add(tris[i]);
            state.Body.AddShape(tris[i], MassInertiaUpdateMode.Preserve);
        }
        state.Colliders.Add(mc);
    }

    private static Rigidbody? FindBody(Node node)
    {
        for (var n = node; n != null; n = n.Parent)
        {
            var comps = n.Components;
            for (var i = 0; i < comps.Count; i++)
            {
                if (comps[i] is Rigidbody rb && rb.State != null) return rb;
            }
        }
        return null;
    }

    private static ShapePlacement PlacementIn(Node colliderNode, Node bodyNode)
    {
        var inv = Quaternion.Conjugate(bodyNode.Rotation);
        var pos = Vector3.Transform(colliderNode.Position - bodyNode.Position, inv);
        var rot = Quaternion.Normalize(inv * colliderNode.Rotation);
        return new ShapePlacement(colliderNode.LossyScale, pos, rot);
    }

    // ---- meshes ----------------------------------------------------------------------------

    private sealed class MeshEntry
    {
        public TriangleMesh Mesh = null!;
        public readonly Stack<OwnedTriangle[]> Free = new();
        public readonly Stack<StaticMesh> FreeBodies = new();
    }

    /// <summary>Triangle shapes for a mesh collider; static city meshes share one solver mesh per (mesh, scale) and reuse their shapes.</summary>
    internal void AcquireTriangles(MeshCollider owner, MeshData mesh, in ShapePlacement place, List<RigidBodyShape> into)
    {
        OwnedTriangle[] tris;
        if (place.IsIdentity)
        {
            var key = (mesh, place.Scale);
            if (!_meshes.TryGetValue(key, out var entry))
            {
                entry = new MeshEntry { Mesh = CreateMesh(mesh, place) };
                _meshes.Add(key, entry);
            }
            tris = entry.Free.Count > 0 ? entry.Free.Pop() : CreateTriangles(entry.Mesh);
            owner.PoolEntry = entry;
        }
        else
        {
            tris = CreateTriangles(CreateMesh(mesh, place));
            owner.PoolEntry = null;
        }
        owner.Triangles = tris;
        for (var i = 0; i < tris.Length; i++)
        {
            tris[i].Owner = owner;
            into.Add(tris[i]);
        }
    }

    private static void ReleaseTriangles(MeshCollider mc)
    {
        if (mc.PoolEntry is MeshEntry entry && mc.Triangles != null) entry.Free.Push(mc.Triangles);
        mc.PoolEntry = null;
        mc.Triangles = null;
    }

    private static TriangleMesh CreateMesh(MeshData mesh, in ShapePlacement place)
    {
        var src = mesh.Vertices;
        var verts = new Vector3[src.Length];
        for (var i = 0; i < src.Length; i++) verts[i] = place.Point(src[i]);
        return TriangleMesh.Create<Vector3>(verts, mesh.Indices, true);
    }

    private static OwnedTriangle[] CreateTriangles(TriangleMesh mesh)
    {
        var n = mesh.Indices.Length;
        var tris = new OwnedTriangle[n];
        for (var i = 0; i < n; i++) tris[i] = new OwnedTriangle(mesh, i);
        return tris;
    }

    // ---- rigidbodies -----------------------------------------------------------------------

    internal void Register(Rigidbody rb)
    {
        if (_shutDown || rb.State != null) return;
        rb.World = this;
        CreateBody(rb);
    }

    private void CreateBody(Rigidbody rb)
    {
        var node = rb.Node;
        var body = _world.CreateRigidBody();
        var state = new BodyState { Body = body, Component = rb, Node = node, Depth = BodyState.DepthOf(node) };
        body.Tag = state;
        body.Position = node.Position.ToJ();
        body.Orientation = node.Rotation.ToJ();
        rb.State = state;
        ApplySettingsNow(rb, state);
        if (!rb.IsKinematic)
        {
            body.Velocity = rb.StoredVelocity.ToJ();
            body.AngularVelocity = rb.StoredAngularVelocity.ToJ();
        }
        // parents before children, so that writing a parent's pose back never undoes a child's
        var at = _moving.Count;
        while (at > 0 && _moving[at - 1].Depth > state.Depth) at--;
        _moving.Insert(at, state);
        state.MassDirty = true;
        ReattachSubtree(node);
        for (var i = 0; i < _joints.Count; i++)
        {
            var j = _joints[i];
            if (!j.Built && !_pendingJoints.Contains(j)) _pendingJoints.Add(j);
        }
    }

    internal void Unregister(Rigidbody rb)
    {
        var state = rb.State;
        if (state == null) return;
        if (_shutDown)
        {
            rb.State = null;
            return;
        }
        for (var i = 0; i < _joints.Count; i++)
        {
            var j = _joints[i];
            if (j.Built && (j.BuiltOwn == rb || j.BuiltOther == rb))
            {
                Teardown(j);
                if (!_pendingJoints.Contains(j)) _pendingJoints.Add(j);
            }
        }
        // its colliders fall back to a parent body or become static
        _scratchColliders.Clear();
        _scratchColliders.AddRange(state.Colliders);
        foreach (var c in _scratchColliders)
        {
            Detach(c);
            Queue(c);
        }
        _scratchColliders.Clear();
        state.Colliders.Clear();
        _world.Remove(state.Body);
        _moving.Remove(state);
        rb.State = null;
    }

    private void ReattachSubtree(Node node)
    {
        _scratchColliders.Clear();
        node.GetComponentsInChildren(false, _scratchColliders);
        foreach (var c in _scratchColliders)
        {
            if (c.Id == 0) continue;
            var target = FindBody(c.Node)?.State;
            if (c.Body != null && (c.Body == target || target == null && c.Body.IsStatic)) continue;
            Detach(c);
            Queue(c);
        }
        _scratchColliders.Clear();
    }

    internal void ApplySettings(Rigidbody rb)
    {
        if (rb.State != null) ApplySettingsNow(rb, rb.State);
    }

    private void ApplySettingsNow(Rigidbody rb, BodyState state)
    {
        var body = state.Body;
        var motion = rb.MotionType;
        if (body.MotionType != motion)
        {
            body.MotionType = motion;
            if (motion == MotionType.Dynamic)
            {
                state.MassDirty = true;
                body.SetActivationState(true);
            }
            RefreshProxies(state);
        }
        body.AffectedByGravity = rb.UseGravity;
        var dt = MathF.Max(1e-4f, PedalPost.Engine.Time.GameTime.FixedStep);
        body.Damping = (Math.Clamp(rb.Drag * dt, 0f, 1f), Math.Clamp(rb.AngularDrag * dt, 0f, 1f));
        var motionAxes = rb.FreezeRotation ? MotionAxes.Linear : MotionAxes.All;
        if (body.AllowedMotion != motionAxes) body.AllowedMotion = motionAxes;
        // a body the game moves by hand must keep up with its node
        state.WrittenVersion = int.MinValue;
    }

    /// <summary>Re-adds a body's shapes so that the solver's pair list is decided again for them.</summary>
    private static void RefreshProxies(BodyState state)
    {
        var body = state.Body;
        for (var i = 0; i < state.Colliders.Count; i++)
        {
            var shapes = state.Colliders[i].Shapes;
            for (var k = 0; k < shapes.Count; k++)
            {
                var shape = shapes[k];
                if (shape.RigidBody != body) continue;
                body.RemoveShape(shape, MassInertiaUpdateMode.Preserve);
                body.AddShape(shape, MassInertiaUpdateMode.Preserve);
            }
        }
        state.MassDirty = true;
    }

    internal void ApplyMass(Rigidbody rb)
    {
        if (rb.State != null) rb.State.MassDirty = true;
    }

    private static void ApplyMassNow(BodyState s)
    {
        s.MassDirty = false;
        if (s.Component == null || s.Body.MotionType != MotionType.Dynamic) return;
        try
        {
            s.Body.SetMassInertia(s.Component.Mass);
        }
        catch (Exception)
        {
            // triangles have no volume: fall back to the inertia of a unit sphere of that mass
            var i = 0.1f * s.Component.Mass;
            var inertia = new JSymmetricMatrix(i, 0f, 0f, i, 0f, i);
            s.Body.SetMassInertia(inertia, s.Component.Mass, false);
        }
    }

    // ---- joints ----------------------------------------------------------------------------

    internal void Register(Joint j)
    {
        if (_shutDown || j.World == this) return;
        j.World = this;
        _joints.Add(j);
        _pendingJoints.Add(j);
    }

    internal void Unregister(Joint j)
    {
        if (j.World != this) return;
        if (!_shutDown) Teardown(j);
        _joints.Remove(j);
        _pendingJoints.Remove(j);
        j.World = null;
    }

    internal void Rebuild(Joint j)
    {
        if (j.World != this) return;
        Teardown(j);
        if (!_pendingJoints.Contains(j)) _pendingJoints.Add(j);
    }

    private bool TryBuild(Joint j)
    {
        if (j.Built) return true;
        var own = j.Node.GetComponent<Rigidbody>();
        if (own?.State == null) return false;
        var other = j.ConnectedBody;
        if (other != null && other.State == null) return false;
        if (other == own) return true;
        var anchor = j.Node.TransformPoint(j.Anchor);
        try
        {
            j.Create(_world, own.State.Body, other?.State!.Body ?? _world.NullBody, anchor);
        }
        catch (Exception e)
        {
            EngineLog.LogError($"joint on {j.Node.Name} could not be built: {e.Message}");
            return true;
        }
        j.Built = true;
        j.BuiltOwn = own;
        j.BuiltOther = other;
        if (!j.EnableCollision && other?.State != null)
        {
            (own.State.Unpaired ??= new List<BodyState>()).Add(other.State);
            (other.State.Unpaired ??= new List<BodyState>()).Add(own.State);
        }
        return true;
    }

    private void Teardown(Joint j)
    {
        if (!j.Built) return;
        j.Built = false;
        try
        {
            j.Destroy(_world);
        }
        catch (Exception e)
        {
            EngineLog.LogWarning($"joint on {j.Node.Name} was already gone: {e.Message}");
        }
        var a = j.BuiltOwn?.State;
        var b = j.BuiltOther?.State;
        if (!j.EnableCollision && a != null && b != null)
        {
            a.Unpaired?.Remove(b);
            b.Unpaired?.Remove(a);
        }
        j.BuiltOwn = null;
        j.BuiltOther = null;
    }

    // ---- start-up --------------------------------------------------------------------------

    private void ScanScene()
    {
        var rbs = new List<Rigidbody>();
        var cols = new List<Collider>();
        var joints = new List<Joint>();
        foreach (var root in Scene.Roots)
        {
            root.GetComponentsInChildren(false, rbs);
            root.GetComponentsInChildren(false, cols);
            root.GetComponentsInChildren(false, joints);
        }
        foreach (var rb in rbs)
        {
            if (rb.IsActiveAndEnabled) Register(rb);
        }
        foreach (var c in cols)
        {
            if (c.IsActiveAndEnabled) Register(c);
        }
        foreach (var j in joints)
        {
            if (j.IsActiveAndEnabled) Register(j);
        }
    }
}
