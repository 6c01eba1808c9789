/*
 * Moves colliders, mesh triangles, rigidbodies and joints between scene components and the Jitter2
 * world. Registering or changing a collider only puts it on a pending list; Rebuild later does the
 * solver work by detaching and attaching. A physics body gets its solver body at once and then
 * queues the colliders below its node, while a joint waits on its own pending list until TryBuild
 * finds its bodies. What is switched off is mostly kept for reuse: bodies are parked and counted
 * in _parked, and triangles go back to pools per mesh and scale. The static list with each state's
 * StaticIndex, and the depth-sorted _moving list, are shared by these paths and must stay in step.
 */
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

// Colliders, meshes, rigidbodies and joints as they join and leave the world.
public sealed partial class PhysicsWorld
{
    // ---- colliders -------------------------------------------------------------------------

    /// <summary>
    /// Re-decides which body each collider under the node belongs to, after the node was moved under
    /// (or out from under) a physicsBody with SetParent. Colliders follow their node either way; this only
    /// matters for which body they push with and report through.
    /// </summary>
    public void Refresh(Node node)
    {
        if (_shutDown) return;
        ReattachSubtree(node);
    }

    /// <summary>
    /// An Id of 0 means "not registered", so a second call does nothing. The counter is raised
    /// before use, which keeps 0 free for that meaning. No shape exists yet when this returns; the
    /// collider is only queued.
    /// </summary>
    internal void Register(Collider c)
    {
        if (_shutDown || c.Id != 0) return;
        if (c.World != this) DropSpare(c);
        c.World = this;
        c.Id = ++_nextColliderId;
        Queue(c);
    }

    /// <summary>
    /// Detach puts reusable shapes and the body aside, so registering again in the same world can
    /// be cheap. Clearing Pending does not take the collider out of _pendingColliders: the list can
    /// still hold an entry whose Id is now 0.
    /// </summary>
    internal void Unregister(Collider c)
    {
        if (c.Id == 0) return;
        // after shutdown the solver world is gone; only our bookkeeping is left to clear
        if (_shutDown) c.Body = null;
        else Detach(c);
        c.Id = 0;
        c.Pending = false;
    }

    /// <summary>
    /// A change to a registered collider takes effect when it is rebuilt, not here. An unregistered
    /// one needs nothing, because Register queues it anyway.
    /// </summary>
    internal void Invalidate(Collider c)
    {
        if (c.Id == 0) return;
        Queue(c);
    }

    /// <summary>
    /// The Pending flag replaces a search of the list, so several changes before the next rebuild
    /// cost one entry.
    /// </summary>
    private void Queue(Collider c)
    {
        if (c.Pending) return;
        c.Pending = true;
        _pendingColliders.Add(c);
    }

    /// <summary>
    /// The order matters: Detach hands the current shapes to Spare (or mesh triangles to their
    /// pool), and Attach takes them back if they still fit. A rebuild that only changes the body
    /// can therefore make no new shapes.
    /// </summary>
    private void Rebuild(Collider c)
    {
        Detach(c);
        Attach(c);
    }

    /// <summary>
    /// Picks one of three homes: a pooled static body for a mesh with no physics body at or above
    /// its node, a static body of its own for another collider without one, or the physics body
    /// that FindBody returns. The collider must be detached first, or the shapes it already has
    /// would stay on the old body.
    /// </summary>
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
        var scale = node.WorldScale;
        if (rb == null)
        {
            // A body parked by an earlier Detach is taken before a new one is made. It is empty
            // and still static, so only its node, pose and place in the static list need setting.
            if (c.SpareBody is { } spare)
            {
                state = spare;
                c.SpareBody = null;
                _parked--;
            }
            else
            {
                state = new BodyState { Body = _world.CreateRigidBody() };
                state.Body.MotionType = MotionType.Static;
                state.Body.Tag = state;
            }
            state.Node = node;
            state.Fresh = false;
            state.Body.Position = node.Position.ToJ();
            state.Body.Orientation = node.Rotation.ToJ();
            // The static body itself carries the node's position and rotation, so the shapes need
            // no offset from it. Only the scale has to go into them, since a solver body has none.
            place = new ShapePlacement(scale, Vector3.Zero, Quaternion.Identity);
            // Taken before the Add, so it is the index this collider is about to get. RemoveStatic
            // relies on it to find the slot without a search.
            state.StaticIndex = _statics.Count;
            _statics.Add(c);
            _movedStatics.Add(c);
        }
        else
        {
            // FindBody only returns a body whose State is set, so this cannot be null.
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
        if (c.Spare.Count > 0 && c.SparePlace.Fits(place, c.ShapeVersion))
        {
            c.Shapes.AddRange(c.Spare);
            // ShapesPlace takes the placement these shapes were really built at, not the one asked
            // for now. The next Fits check then compares against the true geometry.
            c.ShapesPlace = c.SparePlace;
        }
        else
        {
            try
            {
                c.BuildShapes(this, place, c.Shapes);
                c.ShapesPlace = new BuiltPlacement(place, c.ShapeVersion);
                // mesh triangles are counted where they are made
                if (c is not MeshCollider) _shapesMade += c.Shapes.Count;
                // the shapes wait in Spare while the collider is off: room for them now, not at the first hide
                c.Spare.EnsureCapacity(c.Shapes.Count);
            }
            catch (Exception e)
            {
                Scene.Log.LogError($"collider on {node.Name} could not be built: {e.Message}");
                // A failed build leaves the collider attached with no shapes instead of a
                // half-built set. Body and StaticIndex are still valid, so a later Detach works as
                // usual.
                c.Shapes.Clear();
            }
        }
        c.Spare.Clear();
        // Preserve stops the solver from working out the mass again for each shape. On a physics
        // body, the MassDirty flag set above leads to one calculation for all of them in
        // ApplyMassNow.
        var mode = MassInertiaUpdateMode.Preserve;
        for (var i = 0; i < c.Shapes.Count; i++) state.Body.AddShape(c.Shapes[i], mode);
        state.Colliders.Add(c);
    }

    private void Detach(Collider c)
    {
        var state = c.Body;
        if (state == null) return;
        // Cleared first, so a second Detach returns early and does no harm.
        c.Body = null;
        if (c is MeshCollider { Pooled: { } pooled } pmc)
        {
            RemoveStatic(pmc, state);
            state.Colliders.Remove(pmc);
            // the triangles leave the broad phase over the next steps; until then nothing sees them
            for (var i = 0; i < pooled.Triangles.Length; i++) pooled.Triangles[i].Owner = RemovedCollider.Instance;
            // The set goes into a removal queue and not straight back to FreeBodies. If the
            // collider is attached again soon, it takes another free body or makes one.
            _meshRemovals.Enqueue(pooled);
            pmc.Pooled = null;
            c.Shapes.Clear();
            return;
        }
        if (state.IsStatic)
        {
            // the body is this collider's alone: it waits, empty, for the collider to come back
            var body = state.Body;
            for (var i = c.Shapes.Count - 1; i >= 0; i--)
            {
                // Shapes that are not on this body are passed over, since only the body that holds
                // a shape can remove it.
                if (c.Shapes[i].RigidBody == body) body.RemoveShape(c.Shapes[i], MassInertiaUpdateMode.Preserve);
            }
            RemoveStatic(c, state);
            state.Colliders.Clear();
            // A mesh collider only gets here when it had no usable triangles for the pooled path,
            // and its body is not kept. Other colliders park theirs in SpareBody for the next
            // Attach.
            if (c is MeshCollider) _world.Remove(body);
            else
            {
                c.SpareBody = state;
                _parked++;
            }
        }
        else
        {
            // A physics body can be shared with other colliders, so only this collider's shapes
            // leave it and the body stays. Its mass has to be worked out again from what remains.
            for (var i = 0; i < c.Shapes.Count; i++)
            {
                var s = c.Shapes[i];
                if (s.RigidBody == state.Body) state.Body.RemoveShape(s, MassInertiaUpdateMode.Preserve);
            }
            state.Colliders.Remove(c);
            state.MassDirty = true;
        }
        if (c is MeshCollider mc) ReleaseTriangles(mc);
        else
        {
            c.Spare.Clear();
            // The shapes are kept with the placement they were built for, so Attach can tell
            // whether they still fit. Mesh triangles go to the pool of their mesh instead.
            c.Spare.AddRange(c.Shapes);
            c.SparePlace = c.ShapesPlace;
        }
        c.Shapes.Clear();
    }

    /// <summary>A collider going away for good takes its kept body out of the solver.</summary>
    internal void Discard(Collider c)
    {
        // Only a parked body is removed here, so Unregister has to run first: it is what moves a
        // static collider's body into SpareBody. After shutdown only the references are dropped.
        if (!_shutDown && c.SpareBody != null)
        {
            _world.Remove(c.SpareBody.Body);
            _parked--;
        }
        c.SpareBody = null;
        c.Spare.Clear();
    }

    private static void DropSpare(Collider c)
    {
        // shapes and a body kept by another (shut down) world mean nothing here
        c.SpareBody = null;
        c.Spare.Clear();
    }

    /// <summary>
    /// Removes in constant time by moving the last collider into the gap, so the list keeps no
    /// order. With five entries, removing index 1 moves index 4 to 1, sets that collider's
    /// StaticIndex to 1 and drops the last slot. Listed colliders must have a Body, because the
    /// moved one's index is written through it.
    /// </summary>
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
        var scale = node.WorldScale;
        var place = new ShapePlacement(scale, Vector3.Zero, Quaternion.Identity);
        // Position and rotation are not part of the key because the body carries them. Copies of a
        // mesh at the same scale thus share one solver mesh wherever they stand.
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
                Scene.Log.LogError($"mesh collider on {node.Name} could not be built: {e.Message}");
                // Nothing has been stored yet: the collider has no Body and the dictionary no
                // entry. A later Detach does nothing, and the next rebuild tries the mesh again.
                return;
            }
            entry = new MeshEntry { Mesh = tm };
            _meshes.Add(key, entry);
        }
        var pooled = entry.FreeBodies.Count > 0 ? entry.FreeBodies.Pop() : CreateStaticMesh(entry);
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
            // Pooled triangles outlive their colliders and point to RemovedCollider after a
            // removal, so the owner has to be set at every attach.
            tris[i].Owner = mc;
            mc.Shapes.Add(tris[i]);
            state.Body.AddShape(tris[i], MassInertiaUpdateMode.Preserve);
        }
        state.Colliders.Add(mc);
    }

    /// <summary>
    /// Makes pooled static bodies with their triangles for the collider's mesh at <paramref name="worldScale"/>
    /// until <paramref name="count"/> wait for it: that many copies of the mesh coming into play at once
    /// later build no body and no shape.
    /// </summary>
    public void ReserveStaticMeshes(MeshCollider mc, Vector3 worldScale, int count)
    {
        // The count is a target for free bodies, not a number to add: with 3 free and a count of
        // 5, two are made. Bodies in use are not counted. Unlike in AttachStaticMesh, a failure to
        // create the mesh is not caught and reaches the caller.
        if (_shutDown || count <= 0 || mc.EffectiveMesh is not { TriangleCount: > 0 } mesh) return;
        var place = new ShapePlacement(worldScale, Vector3.Zero, Quaternion.Identity);
        var key = (mesh, place.Scale);
        if (!_meshes.TryGetValue(key, out var entry))
        {
            entry = new MeshEntry { Mesh = CreateMesh(mesh, place) };
            _meshes.Add(key, entry);
        }
        while (entry.FreeBodies.Count < count) entry.FreeBodies.Push(CreateStaticMesh(entry));
        mc.Shapes.EnsureCapacity(mesh.TriangleCount);
        _statics.EnsureCapacity(_statics.Count + count);
        _movedStatics.EnsureCapacity(_movedStatics.Count + count);
    }

    /// <summary>A static body with its own triangles for the entry's mesh, with room for everything it takes when it comes into play.</summary>
    private StaticMesh CreateStaticMesh(MeshEntry entry)
    {
        // The result goes to the caller, which uses it or pushes it onto FreeBodies. Its triangles
        // are made here but not yet added to the body; AttachStaticMesh does that.
        var body = _world.CreateRigidBody();
        body.MotionType = MotionType.Static;
        var st = new BodyState { Body = body, Fresh = false };
        body.Tag = st;
        st.Colliders.EnsureCapacity(1);
        var triangles = CreateTriangles(entry.Mesh);
        SolverReserve.ReserveShapes(body, triangles.Length);
        // every body of the entry can wait in its free stack at once
        entry.Bodies++;
        entry.FreeBodies.EnsureCapacity(entry.Bodies);
        _meshBodies++;
        return new StaticMesh { State = st, Entry = entry, Triangles = triangles };
    }

    /// <summary>
    /// Walks from the node itself up to the root, so the nearest body wins. A PhysicsBody without
    /// State is not registered and is passed over, which lets colliders fall back to a body higher
    /// up. Null means the collider is static.
    /// </summary>
    private static PhysicsBody? FindBody(Node node)
    {
        for (var n = node; n != null; n = n.Parent)
        {
            var comps = n.Components;
            for (var i = 0; i < comps.Count; i++)
            {
                if (comps[i] is PhysicsBody rb && rb.State != null) return rb;
            }
        }
        return null;
    }

    /// <summary>
    /// Gives the collider's pose in the body's frame; for a unit quaternion the conjugate is the
    /// inverse. With the body at (10, 0, 0) turned +90 degrees about Y and the collider at (10, 0,
    /// -2), the world offset (0, 0, -2) becomes (2, 0, 0). The scale stays the world scale, and the
    /// offset is in world units.
    /// </summary>
    private static ShapePlacement PlacementIn(Node colliderNode, Node bodyNode)
    {
        var inv = Quaternion.Conjugate(bodyNode.Rotation);
        var pos = Vector3.Transform(colliderNode.Position - bodyNode.Position, inv);
        var rot = Quaternion.Normalize(inv * colliderNode.Rotation);
        return new ShapePlacement(colliderNode.WorldScale, pos, rot);
    }

    // ---- meshes ----------------------------------------------------------------------------

    private sealed class MeshEntry
    {
        public TriangleMesh Mesh = null!;
        public readonly Stack<OwnedTriangle[]> Free = new();
        public readonly Stack<StaticMesh> FreeBodies = new();
        public int Bodies;
        public int TriangleSets;
    }

    /// <summary>Triangle shapes for a mesh collider; static city meshes share one solver mesh per (mesh, scale) and reuse their shapes.</summary>
    internal void AcquireTriangles(MeshCollider owner, MeshData mesh, in ShapePlacement place, List<RigidBodyShape> into)
    {
        OwnedTriangle[] tris;
        // The key holds only mesh and scale, so sharing works only for a placement without an
        // offset of its own.
        if (place.IsIdentity)
        {
            var key = (mesh, place.Scale);
            if (!_meshes.TryGetValue(key, out var entry))
            {
                entry = new MeshEntry { Mesh = CreateMesh(mesh, place) };
                _meshes.Add(key, entry);
            }
            if (entry.Free.Count > 0) tris = entry.Free.Pop();
            else
            {
                tris = CreateTriangles(entry.Mesh);
                entry.TriangleSets++;
                entry.Free.EnsureCapacity(entry.TriangleSets);
            }
            owner.PoolEntry = entry;
        }
        else
        {
            // This offset is baked into the vertices and belongs to one body, so the mesh is
            // private. A null PoolEntry tells ReleaseTriangles to let the set go.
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

    /// <summary>
    /// Runs after Detach has taken the shapes off the body, because a set pushed here can be handed
    /// to another collider. Sets without a pool entry are simply dropped.
    /// </summary>
    private static void ReleaseTriangles(MeshCollider mc)
    {
        if (mc.PoolEntry is MeshEntry entry && mc.Triangles != null) entry.Free.Push(mc.Triangles);
        mc.PoolEntry = null;
        mc.Triangles = null;
    }

    /// <summary>
    /// Scale and offset are applied to a copy of the vertices, so the source MeshData is left as it
    /// was.
    /// </summary>
    private static TriangleMesh CreateMesh(MeshData mesh, in ShapePlacement place)
    {
        var src = mesh.Vertices;
        var verts = new Vector3[src.Length];
        for (var i = 0; i < src.Length; i++) verts[i] = place.Point(src[i]);
        return TriangleMesh.Create<Vector3>(verts, mesh.Indices, true);
    }

    private OwnedTriangle[] CreateTriangles(TriangleMesh mesh)
    {
        // Counted on the solver mesh and not on MeshData, because each shape refers to a triangle
        // by its index there.
        var n = mesh.Indices.Length;
        _shapesMade += n;
        var tris = new OwnedTriangle[n];
        for (var i = 0; i < n; i++) tris[i] = new OwnedTriangle(mesh, i);
        return tris;
    }

    // ---- rigidbodies -----------------------------------------------------------------------

    internal void Register(PhysicsBody rb)
    {
        if (_shutDown || rb.State != null) return;
        if (rb.World != this) rb.Spare = null;
        rb.World = this;
        CreateBody(rb);
    }

    private void CreateBody(PhysicsBody rb)
    {
        var node = rb.Node;
        var reused = rb.Spare != null;
        BodyState state;
        if (rb.Spare is { } spare)
        {
            state = spare;
            rb.Spare = null;
            _parked--;
            state.Reset();
        }
        else
        {
            state = new BodyState { Body = _world.CreateRigidBody(), Component = rb };
            state.Body.Tag = state;
        }
        var body = state.Body;
        state.Node = node;
        state.Depth = BodyState.DepthOf(node);
        body.Position = node.Position.ToJ();
        body.Orientation = node.Rotation.ToJ();
        // Must be set before ReattachSubtree below, since FindBody ignores a body without State
        // and the colliders would not find this one.
        rb.State = state;
        // Comes before the velocities: a reused body is still static at this point, and a static
        // body cannot be given a velocity.
        ApplySettingsNow(rb, state);
        // a kept body waited as a static one, and static bodies sleep
        if (reused) body.SetActivationState(true);
        if (!rb.IsKinematic)
        {
            body.Velocity = rb.StoredVelocity.ToJ();
            body.AngularVelocity = rb.StoredAngularVelocity.ToJ();
        }
        // parents before children, so that writing a parent's pose back never undoes a child's
        var at = _moving.Count;
        while (at > 0 && _moving[at - 1].Depth > state.Depth) at--;
        // The walk from the end stops at the first entry that is not deeper, so equal depths keep
        // their order of arrival. With depths 0, 1, 1, 3, a new state of depth 1 goes in at index
        // 3.
        _moving.Insert(at, state);
        state.MassDirty = true;
        // Colliders under the node that were static, or on a body further up, are detached and
        // queued so that they move to this one.
        ReattachSubtree(node);
        // Any joint not yet built may have been waiting for this body, so it gets another try.
        for (var i = 0; i < _joints.Count; i++)
        {
            var j = _joints[i];
            if (!j.Built && !_pendingJoints.Contains(j)) _pendingJoints.Add(j);
        }
    }

    internal void Unregister(PhysicsBody rb)
    {
        var state = rb.State;
        if (state == null) return;
        if (_shutDown)
        {
            rb.State = null;
            return;
        }
        // Joints go first, while both states are still set: Teardown needs them to clear the
        // Unpaired lists. The joints go back to pending so they can be built again when the body
        // returns.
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
        // Walks a copy, because Detach removes each collider from state.Colliders.
        _scratchColliders.AddRange(state.Colliders);
        foreach (var c in _scratchColliders)
        {
            Detach(c);
            Queue(c);
        }
        _scratchColliders.Clear();
        state.Colliders.Clear();
        _moving.Remove(state);
        // From here FindBody passes over this component, so the colliders queued above will find a
        // parent body or none when they are rebuilt.
        rb.State = null;
        // keep the emptied body for the next time the component comes on (pooled entities hide and show)
        var body = state.Body;
        body.Velocity = JVector.Zero;
        body.AngularVelocity = JVector.Zero;
        body.MotionType = MotionType.Static;
        state.Unpaired?.Clear();
        rb.Spare = state;
        _parked++;
    }

    /// <summary>A physicsBody going away for good takes its kept body out of the solver.</summary>
    internal void Discard(PhysicsBody rb)
    {
        // As with colliders, Unregister has to come first, because it is what puts the body into
        // Spare.
        if (!_shutDown && rb.Spare != null)
        {
            _world.Remove(rb.Spare.Body);
            _parked--;
        }
        rb.Spare = null;
    }

    private void ReattachSubtree(Node node)
    {
        _scratchColliders.Clear();
        node.GetComponentsInChildren(false, _scratchColliders);
        foreach (var c in _scratchColliders)
        {
            if (c.Id == 0) continue;
            var target = FindBody(c.Node)?.State;
            // A collider stays put if it is already on the right body, or if there is no body to
            // find and it is static already. One moved out from under a body has no target but a
            // non-static Body, so it is detached and queued.
            if (c.Body != null && (c.Body == target || target == null && c.Body.IsStatic)) continue;
            Detach(c);
            Queue(c);
        }
        _scratchColliders.Clear();
    }

    /// <summary>
    /// Without State there is nothing to update; CreateBody reads the settings when the body is
    /// registered.
    /// </summary>
    internal void ApplySettings(PhysicsBody rb)
    {
        if (rb.State != null) ApplySettingsNow(rb, rb.State);
    }

    private void ApplySettingsNow(PhysicsBody rb, BodyState state)
    {
        var body = state.Body;
        var motion = rb.MotionType;
        if (body.MotionType != motion)
        {
            body.MotionType = motion;
            if (motion == MotionType.Dynamic)
            {
                // ApplyMassNow clears the flag without setting a mass while the body is not
                // dynamic, so the mass must be asked for again when it becomes dynamic.
                state.MassDirty = true;
                body.SetActivationState(true);
            }
            RefreshProxies(state);
        }
        body.AffectedByGravity = rb.UseGravity;
        var dt = MathF.Max(1e-4f, Time.GameClock.FixedStep);
        // Drag is a rate per second and the solver wants a share per step. A drag of 2 with a step
        // of 0.02 s gives 0.04; a drag of 100 would give 2 and is held at 1.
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

    /// <summary>
    /// Only raises the flag, so several changes lead to one calculation. The mass is read from the
    /// component when ApplyMassNow runs.
    /// </summary>
    internal void ApplyMass(PhysicsBody rb)
    {
        if (rb.State != null) rb.State.MassDirty = true;
    }

    private static void ApplyMassNow(BodyState s)
    {
        // Cleared before the attempt, so a body whose shapes give no usable inertia is not tried
        // again until something changes.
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
            // A solid sphere has 0.4 * m * r * r about each axis, which is 0.1 * m for a diameter
            // of 1. A mass of 10 gives 1 on the diagonal and 0 elsewhere.
            var inertia = new JSymmetricMatrix(i, 0f, 0f, i, 0f, i);
            s.Body.SetMassInertia(inertia, s.Component.Mass, false);
        }
    }

    // ---- joints ----------------------------------------------------------------------------

    internal void Register(Joint j)
    {
        // World marks the joint as registered. It is only listed here, because the bodies it needs
        // may not have a State yet.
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

    /// <summary>
    /// Lets changed settings take effect: the solver joint is removed now and made again by the
    /// next successful TryBuild.
    /// </summary>
    internal void Rebuild(Joint j)
    {
        if (j.World != this) return;
        Teardown(j);
        if (!_pendingJoints.Contains(j)) _pendingJoints.Add(j);
    }

    /// <summary>
    /// The result means "no need to wait", not "built". False is returned only while a needed body
    /// has no State. True also covers a joint that connects a body to itself and one whose creation
    /// failed, both of which stay unbuilt.
    /// </summary>
    private bool TryBuild(Joint j)
    {
        if (j.Built) return true;
        var own = j.Node.GetComponent<PhysicsBody>();
        if (own?.State == null) return false;
        var other = j.ConnectedBody;
        if (other != null && other.State == null) return false;
        if (other == own) return true;
        var anchor = j.Node.LocalToWorld(j.Anchor);
        try
        {
            // With no connected body, the joint is tied to the world's NullBody and so to a fixed
            // place. The anchor is taken from the node's pose at this moment.
            j.Create(_world, own.State.Body, other?.State!.Body ?? _world.NullBody, anchor);
        }
        catch (Exception e)
        {
            Scene.Log.LogError($"joint on {j.Node.Name} could not be built: {e.Message}");
            // Waiting would not help, so the joint is not kept pending for another try. As Built
            // is still false, CreateBody lists it again when a body is next created.
            return true;
        }
        j.Built = true;
        j.BuiltOwn = own;
        j.BuiltOther = other;
        // Each body lists the other once per joint. Two such joints between the same bodies leave
        // two entries, and Teardown removes one at a time, so the pair stays listed until the last
        // joint is gone.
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
        // Cleared before Destroy, so that a failure there still leaves the joint ready to be built
        // again.
        j.Built = false;
        try
        {
            j.Destroy(_world);
        }
        catch (Exception e)
        {
            Scene.Log.LogWarning($"joint on {j.Node.Name} was already gone: {e.Message}");
        }
        // Uses the bodies recorded at build time, since ConnectedBody may have changed since then.
        // A state can be null if that body has been unregistered.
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
        // The lists collect from every root before anything is registered. Bodies then go first,
        // while unregistered colliders still have Id 0, so ReattachSubtree skips those and their
        // own Register queues them.
        var rbs = new List<PhysicsBody>();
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
            if (rb.IsLive) Register(rb);
        }
        foreach (var c in cols)
        {
            if (c.IsLive) Register(c);
        }
        foreach (var j in joints)
        {
            if (j.IsLive) Register(j);
        }
    }
}
