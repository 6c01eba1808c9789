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
public sealed partial class PhysicsWorld : ISceneSystem, IBroadPhaseFilter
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
    // layers with a static collider (as of this step's start), and those with any collider that does not
    // look for its own pairs this step: statics and sleeping bodies
    private uint _staticLayers = uint.MaxValue;
    private uint _unlookedLayers = uint.MaxValue;
    private int _rayMask;
    private bool _rayTriggers;
    private int _nextColliderId;
    private int _parked;
    private int _step;
    private bool _shutDown;
    // every shape built so far, pooled ones included: the most the broad phase can ever hold at once
    private int _shapesMade;
    private int _reservedShapes;
    private int _reservedBodies;
    // pooled static mesh bodies made so far: all of them may wait in the removal queue at once
    private int _meshBodies;
    private int _reservedMeshBodies;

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
        // made now rather than by the first cell that leaves the collider window, and the solver's
        // per-thread contact scratch (its deep-contact search too) rather than by a ride's first close contact
        _ = RemovedCollider.Instance;
        var probe = new SphereShape(0.5f);
        NarrowPhase.MprEpa(probe, probe, JQuaternion.Identity, JQuaternion.Identity, JVector.Zero, new JVector(0.25f, 0f, 0f), out _, out _, out _, out _);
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

    /// <summary>Solver bodies in use, static ones included (not those kept for hidden colliders and rigidbodies).</summary>
    public int BodyCount => _world.RigidBodies.Count - _parked;

    /// <summary>Emptied solver bodies kept for colliders and rigidbodies that are off, to be reused when they come back.</summary>
    public int KeptBodyCount => _parked;

    /// <summary>Pairs of colliders touching or overlapping now.</summary>
    public int ContactPairCount => _pairs.Count;

    // ---- layers ----------------------------------------------------------------------------

    /// <summary>Whether colliders on the two layers pass through each other without contact or trigger reports.</summary>
    public void IgnoreLayerPair(int layerA, int layerB, bool ignore = true)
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

    public bool IsLayerPairIgnored(int layerA, int layerB) => !LayersCollide(layerA, layerB);

    /// <summary>The layer's bit in a mask of layers; every bit for a layer out of range, which meets everything.</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    private static uint LayerBit(int layer) => (uint)layer < PhysicsLayers.Count ? 1u << layer : uint.MaxValue;

    /// <summary>The layers colliders on this layer meet.</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    private uint LayersMet(int layer) => (uint)layer < PhysicsLayers.Count ? _layerCollides[layer] : uint.MaxValue;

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
        BuildPending();
        for (var i = 0; i < _moving.Count; i++)
        {
            var s = _moving[i];
            if (s.MassDirty) ApplyMassNow(s);
        }
    }

    /// <summary>
    /// The colliders, shapes and joints waiting to be built. What a query needs: the bodies' masses are
    /// left to the step, since going over every moving body at each agent's ray made the rays cost more
    /// the more traffic there was.
    /// </summary>
    private void BuildPending()
    {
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

        if (_shapesMade > _reservedShapes || _world.RigidBodies.Count > _reservedBodies || _meshBodies > _reservedMeshBodies) Reserve();
    }

    /// <summary>
    /// Grows the solver's storage and our own lists to hold every shape and body made so far at once.
    /// Shapes and bodies are made while pools fill at load, so later frames (a ride into new streets)
    /// find room for whatever comes into play. Grown by a quarter at least, so a pool filling over many
    /// frames copies the arrays a few times, not every frame.
    /// </summary>
    private void Reserve()
    {
        if (_shapesMade > _reservedShapes)
        {
            _reservedShapes = Math.Max(_shapesMade, _reservedShapes + _reservedShapes / 4);
            SolverReserve.ReserveTree(_tree, _reservedShapes);
            _statics.EnsureCapacity(_reservedShapes);
            _movedStatics.EnsureCapacity(_reservedShapes);
            _pendingColliders.EnsureCapacity(_reservedShapes);
        }
        var bodies = _world.RigidBodies.Count;
        if (bodies > _reservedBodies)
        {
            _reservedBodies = Math.Max(bodies, _reservedBodies + _reservedBodies / 4);
            SolverReserve.ReserveIslands(_world, _reservedBodies);
            _moving.EnsureCapacity(_reservedBodies);
            // contact and trigger pairs: about one a body at the most seen, twice that to be sure
            _pairs.EnsureCapacity(2 * _reservedBodies);
            _stalePairs.EnsureCapacity(2 * _reservedBodies);
            _events.EnsureCapacity(2 * _reservedBodies);
        }
        if (_meshBodies > _reservedMeshBodies) _reservedMeshBodies = _meshRemovals.EnsureCapacity(_meshBodies);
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
        var staticLayers = 0u;
        var allSeen = true;
        for (var i = 0; i < _statics.Count; i++)
        {
            var c = _statics[i];
            staticLayers |= LayerBit(c.Node.Layer);
            if (c.Node.TransformVersion == c.WrittenVersion) continue;
            var node = c.Node;
            var p = node.Position;
            var r = node.Rotation;
            c.WrittenVersion = node.TransformVersion;
            if (!SameScale(node.WorldScale, c.BuiltScale))
            {
                Rebuild(c);
                i = _statics.IndexOf(c);
                if (i < 0)
                {
                    allSeen = false;
                    break;
                }
            }
            else
            {
                var body = c.Body!.Body;
                body.Position = p.ToJ();
                body.Orientation = r.ToJ();
                _movedStatics.Add(c);
            }
        }
        _staticLayers = allSeen ? staticLayers : uint.MaxValue;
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
                SameScale(c.Node.WorldScale, c.BuiltScale)) continue;
            if (SameScale(c.Node.WorldScale, c.BuiltScale) && MoveShapes(c, place))
            {
                if (s.IsDynamic) s.MassDirty = true;
                continue;
            }
            Rebuild(c);
            i = list.IndexOf(c);
            if (i < 0) break;
        }
    }

    /// <summary>Carries a collider's shapes along when its node moved within the body (an animated limb), instead of building new ones.</summary>
    private static bool MoveShapes(Collider c, in ShapePlacement place)
    {
        var shapes = c.Shapes;
        for (var i = 0; i < shapes.Count; i++)
        {
            if (shapes[i] is not OwnedShape) return false;
        }
        // a placement that is not a number (a node scaled to nothing) goes the long way and is refused there
        if (!IsFinite(place.NodeInBodyPosition) || !IsFinite(place.NodeInBodyRotation)) return false;
        var built = c.ShapesPlace;
        var turn = Quaternion.Normalize(place.NodeInBodyRotation * Quaternion.Conjugate(built.Rotation));
        for (var i = 0; i < shapes.Count; i++)
        {
            var shape = (OwnedShape)shapes[i];
            var offset = Vector3.Transform(shape.LocalPosition - built.Position, turn);
            shape.MoveTo(place.NodeInBodyPosition + offset, Quaternion.Normalize(turn * shape.LocalRotation));
        }
        c.ShapesPlace = new BuiltPlacement(place, c.ShapesPlace.Version);
        c.RelPosition = place.NodeInBodyPosition;
        c.RelRotation = place.NodeInBodyRotation;
        return true;
    }

    /// <summary>A dynamic body farther out than this (the city is under 1000 across) has left the world.</summary>
    private const float LostDistance = 1e5f;

    private static bool IsFinite(Vector3 v) => float.IsFinite(v.X) && float.IsFinite(v.Y) && float.IsFinite(v.Z);

    private static bool IsFinite(Quaternion q) => float.IsFinite(q.X) && float.IsFinite(q.Y) && float.IsFinite(q.Z) && float.IsFinite(q.W);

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
                var p = body.Position.ToV();
                var r = body.Orientation.ToQ();
                if (!IsFinite(p) || !IsFinite(r) || p.LengthSquared() > LostDistance * LostDistance)
                {
                    // the solver blew up (a jointed body yanked across the map): back where its node last was, at rest
                    // once per body: a part that keeps being flung (joints torn every step) must not flood the log
                    if (!s.ReportedLost) Scene.Log.LogWarning($"the body of {node.Name} left the world and was put back");
                    s.ReportedLost = true;
                    body.Position = node.Position.ToJ();
                    body.Orientation = node.Rotation.ToJ();
                    body.Velocity = JVector.Zero;
                    body.AngularVelocity = JVector.Zero;
                    s.Teleported = true;
                    p = node.Position;
                    r = node.Rotation;
                }
                node.Position = p;
                node.Rotation = r;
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

    // ---- queries ---------------------------------------------------------------------------

    /// <summary>The nearest collider on the mask along the ray, up to maxDistance; triggers only when asked.</summary>
    public bool CastRay(Vector3 origin, Vector3 direction, out RayHit hit, float maxDistance = float.PositiveInfinity,
        int layerMask = LayerSet.Everything, SensorQuery triggers = SensorQuery.Ignore)
    {
        hit = default;
        if (_shutDown) return false;
        var len = direction.Length();
        if (!(len > 1e-12f) || !(maxDistance > 0f) || layerMask == 0) return false;
        BuildPending();
        var dir = direction / len;
        _rayMask = layerMask;
        _rayTriggers = triggers == SensorQuery.Collide;
        var max = float.IsFinite(maxDistance) ? maxDistance : 1e7f;
        if (!_tree.RayCast(origin.ToJ(), dir.ToJ(), max, _rayPre, _rayPost, out var proxy, out var normal, out var lambda)) return false;
        if (proxy is not IOwnedShape owned) return false;
        hit.Collider = owned.Owner;
        hit.Distance = lambda;
        hit.Point = origin + dir * lambda;
        hit.Normal = normal.ToV();
        return true;
    }

    public bool CastRay(Vector3 origin, Vector3 direction, float maxDistance = float.PositiveInfinity,
        int layerMask = LayerSet.Everything, SensorQuery triggers = SensorQuery.Ignore) =>
        CastRay(origin, direction, out _, maxDistance, layerMask, triggers);

    // a ray that starts inside a collider does not see that collider (an agent's ray from within its own body)
    private static bool RayPost(DynamicTree.RayCastResult result) => result.Lambda > 0f || result.Normal.LengthSquared() > 0f;

    private bool RayPre(IDynamicTreeProxy proxy)
    {
        // sealed types, not the interface: in dense traffic a ray passes many agents' honk volumes
        var c = OwnerOf(proxy, out _);
        if (c == null || c.Id == 0) return false;
        if (c.IsSensor && !_rayTriggers) return false;
        var layer = c.Node.Layer;
        return (uint)layer < PhysicsLayers.Count && (_rayMask & (1 << layer)) != 0;
    }
}
