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

// Contact and trigger detection after each step, their reports, and the solver-side pair filters.
public sealed partial class PhysicsWorld
{
    // ---- contact and trigger detection -----------------------------------------------------

    private struct PairState
    {
        public Collider A;
        public Collider B;
        /// <summary>
        /// Ids copied when the pair was first found. If a collider's current Id differs, it has
        /// left the world or been registered anew since, and the entry no longer speaks for it.
        /// </summary>
        public int AId;
        public int BId;
        /// <summary>
        /// Last step in which a test confirmed the pair. A pair may lag behind the current step
        /// while both sides rest.
        /// </summary>
        public int SeenStep;
        /// <summary>
        /// Fixed when the pair is added, so the ending event is of the same kind as the beginning
        /// one.
        /// </summary>
        public bool Trigger;
    }

    private enum EventKind : byte
    {
        SensorEnter,
        SensorExit,
        ContactBegin,
        ContactEnd,
    }

    /// <summary>
    /// A queued report, held until Dispatch. Ending events set only the kind, colliders and ids, so
    /// their point, normal and penetration stay zero.
    /// </summary>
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
        var unlooked = _staticLayers;
        for (var i = 0; i < _moving.Count; i++)
        {
            var s = _moving[i];
            if (!(s.IsKinematic || s.Body.IsActive || s.Teleported))
            {
                for (var k = 0; k < s.Colliders.Count; k++) unlooked |= LayerBit(s.Colliders[k].Node.Layer);
                continue;
            }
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
        _unlookedLayers = unlooked;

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
                Kind = ps.Trigger ? EventKind.SensorExit : EventKind.ContactEnd,
                A = ps.A, B = ps.B, AId = ps.AId, BId = ps.BId,
            });
        }
        for (var i = 0; i < _stalePairs.Count; i++) _pairs.Remove(_stalePairs[i]);
    }

    /// <summary>
    /// Whether a moving trigger can leave its pairs to the other side this step: triggers never pair with
    /// triggers, and every collider on the layers it meets is solid and looks for its own pairs now (on a
    /// kinematic or awake body). An agent's honk volume meets only the rider, whose bike is kinematic; with
    /// dense traffic its own query of the tree cost more than the agent's body's.
    /// </summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    private bool LeftToOthers(Collider c) => c.IsSensor && (LayersMet(c.Node.Layer) & _unlookedLayers) == 0;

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
                if (list[k].MoverStep == _step && !LeftToOthers(list[k])) TestCollider(list[k]);
            }
            return;
        }
        var union = default(JBoundingBox);
        var any = false;
        for (var k = 0; k < list.Count; k++)
        {
            if (LeftToOthers(list[k])) continue;
            var b = SweptBox(list[k].Shapes[0], list[k].SweepDelta);
            if (any) JBoundingBox.CreateMerged(union, b, out union);
            else union = b;
            any = true;
        }
        if (!any) return;
        var sink = new ProxySink { List = _hits };
        _hits.Clear();
        _tree.Query(ref sink, union);
        for (var k = 0; k < list.Count; k++)
        {
            var c = list[k];
            if (LeftToOthers(c)) continue;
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
            // Each shape starts with an empty buffer, otherwise it would be tested against the
            // previous shape's hits too.
            _hits.Clear();
            _tree.Query(ref sink, box);
            TestHits(c, shape, box);
        }
        _hits.Clear();
    }

    /// <summary>
    /// The box covers the shape at the end of the step and, shifted back by delta, at its start.
    /// With an end box of 4..5 on x and a delta of 3, the start is 1..2 and the result 1..5.
    /// Rotation during the step is not swept.
    /// </summary>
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

    /// <summary>
    /// Returns null, with a null shape, for proxies of other kinds, so callers must check the owner
    /// before using the shape.
    /// </summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    private static Collider? OwnerOf(IDynamicTreeProxy proxy, out RigidBodyShape shape)
    {
        // sealed classes: two cheap type tests instead of an interface cast
        if (proxy is OwnedTriangle t) { shape = t; return t.Owner; }
        if (proxy is OwnedShape o) { shape = o; return o.Owner; }
        shape = null!;
        return null;
    }

    /// <summary>
    /// Runs the cheap rejections first and the shape test last. The collider must have a body. Each
    /// confirmed pair is stamped with the step, and only a pair not yet in _pairs queues a
    /// beginning event.
    /// </summary>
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
            // Skips the collider itself, unregistered or bodiless ones, and colliders of the same
            // body, which never report each other.
            if (other == c || other.Id == 0 || other.Body == null || other.Body == bodyA) continue;
            var bodyB = other.Body;
            if (c.IsSensor && other.IsSensor) continue;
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

            // The key ignores order, so a pair already confirmed this step, from the other side or
            // by another shape, is found here and not tested twice.
            var key = PairKey(c.Id, other.Id);
            var known = _pairs.TryGetValue(key, out var state);
            if (known && state.SeenStep == step)
            {
                lastSeen = other;
                continue;
            }

            var trigger = c.IsSensor || other.IsSensor;
            // Point, normal and depth are wanted only for a new contact. Known pairs and triggers
            // need just a yes or no, which lets TouchAt take its cheaper box path.
            if (!Touch(c, shape, other, otherShape, trigger, !trigger && !known, out var point, out var normalForC, out var depth)) continue;

            lastSeen = other;
            // One lookup either finds or adds the entry. The reference is valid only while _pairs
            // is not added to or removed from, so nothing before the last write through it may do
            // so.
            ref var ps = ref CollectionsMarshal.GetValueRefOrAddDefault(_pairs, key, out var exists);
            if (!exists)
            {
                // The side that found the pair becomes A, and the normal is given for that side.
                // Later tests from the other side leave this order alone.
                ps.A = c;
                ps.B = other;
                ps.AId = c.Id;
                ps.BId = other.Id;
                ps.Trigger = trigger;
                _events.Add(new PairEvent
                {
                    Kind = trigger ? EventKind.SensorEnter : EventKind.ContactBegin,
                    A = c, B = other, AId = c.Id, BId = other.Id,
                    Point = point, NormalForA = normalForC, Penetration = depth,
                });
            }
            ps.SeenStep = step;
        }
    }

    /// <summary>
    /// The smaller id goes in the high half, so 7 and 3 give 3 * 2^32 + 7 in either order. The uint
    /// cast keeps a sign bit from spilling into the high half.
    /// </summary>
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

        // A SweepDelta without this step's stamp is left over from an earlier one, so b then
        // counts as standing still.
        var rel = a.SweepDelta - (b.MoverStep == a.MoverStep ? b.SweepDelta : Vector3.Zero);
        var len = rel.Length();
        if (len < 1e-6f) return false;
        // the two can only pass each other unseen when a step is longer than both are thick together
        var spacing = MathF.Max(0.02f, a.MinExtent + b.MinExtent);
        if (len <= spacing) return false;
        // Relative motion of 1 with a spacing of 0.25 gives 4 samples, at 1, 0.75, 0.5 and 0.25 of
        // the step back from the end. The end itself was tested above. The cap bounds the cost:
        // beyond 32 spacings the samples lie further apart.
        var n = Math.Min(32, (int)MathF.Ceiling(len / spacing));
        // walk from the start of the step forward, so the first touch is the one reported
        for (var k = 0; k < n; k++)
        {
            var back = (1f - (float)k / n);
            // Only positions are moved back; the samples use the orientations of the step's end.
            var pa = posA - (a.SweepDelta * back).ToJ();
            var pb = b.MoverStep == a.MoverStep ? posB - (b.SweepDelta * back).ToJ() : posB;
            if (TouchAt(sa, sb, oriA, oriB, pa, pb, trigger, wantContact, out point, out normalForA, out depth)) return true;
        }
        return false;
    }

    /// <summary>
    /// Tests one pair of poses, trying the sphere queries, then the box tests, then the general
    /// solver. If the sphere query does not handle the other shape, control falls through to the
    /// later tests.
    /// </summary>
    private static bool TouchAt(RigidBodyShape sa, RigidBodyShape sb, JQuaternion oriA, JQuaternion oriB, JVector posA, JVector posB,
        bool trigger, bool wantContact, out Vector3 point, out Vector3 normalForA, out float depth)
    {
        if (sa is OwnedShape { Kind: PrimitiveKind.Sphere } sphereA)
        {
            // The body's rotation carries the sphere's offset, but its own local rotation cannot
            // matter.
            var center = posA.ToV() + Vector3.Transform(sphereA.LocalPosition, oriA.ToQ());
            var hit = SphereQueries.Test(center, sphereA.Radius, sb, posB, oriB, out var handled, out var closest, out var dist);
            if (handled)
            {
                SphereResult(hit, center, sphereA.Radius, closest, dist, 1f, out point, out normalForA, out depth);
                return hit;
            }
        }
        else if (sb is OwnedShape { Kind: PrimitiveKind.Sphere } sphereB)
        {
            var center = posB.ToV() + Vector3.Transform(sphereB.LocalPosition, oriB.ToQ());
            var hit = SphereQueries.Test(center, sphereB.Radius, sa, posA, oriA, out var handled, out var closest, out var dist);
            if (handled)
            {
                SphereResult(hit, center, sphereB.Radius, closest, dist, -1f, out point, out normalForA, out depth);
                return hit;
            }
        }

        // boxes against boxes and triangles: a separating-axis answer; the solver only for a new contact's data
        if (!wantContact && BoxOverlap(sa, oriA, posA, sb, oriB, posB, out var overlaps))
        {
            // The box tests give no contact data, so a trigger between such shapes is reported
            // with a zero point. For known pairs the caller ignores these values.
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
                // The overlap test yields no contact point, so the midpoint between the two shape
                // centres is reported.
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

    /// <summary>
    /// Yes/no overlap of box-box, box-triangle and box-upright-capsule pairs; false when the pair is of
    /// another kind (or the capsule leans in the box's frame).
    /// </summary>
    private static bool BoxOverlap(RigidBodyShape sa, JQuaternion oriA, JVector posA, RigidBodyShape sb, JQuaternion oriB, JVector posB, out bool overlaps)
    {
        overlaps = false;
        if (sa is OwnedShape { Kind: PrimitiveKind.Box } boxA)
        {
            var qa = oriA.ToQ();
            var ca = posA.ToV() + Vector3.Transform(boxA.LocalPosition, qa);
            var ra = Quaternion.Normalize(qa * boxA.LocalRotation);
            if (sb is OwnedShape { Kind: PrimitiveKind.Capsule } capsule)
            {
                // a walker in a path node's trigger, step after step: the general solver took most of the pair tests' time
                var qb = oriB.ToQ();
                var axis = Vector3.Transform(Vector3.UnitY, Quaternion.Normalize(qb * capsule.LocalRotation));
                return BoxQueries.UprightCapsuleBox(posB.ToV() + Vector3.Transform(capsule.LocalPosition, qb), axis, capsule.HalfLength, capsule.Radius,
                    ca, ra, boxA.HalfExtents, out overlaps);
            }
            if (sb is OwnedTriangle tri)
            {
                WorldTriangle(tri, oriB, posB, out var a, out var b, out var c);
                overlaps = BoxQueries.BoxTriangle(ca, ra, boxA.HalfExtents, a, b, c);
                return true;
            }
            if (sb is OwnedShape { Kind: PrimitiveKind.Box } boxB)
            {
                var qb = oriB.ToQ();
                overlaps = BoxQueries.BoxBox(ca, ra, boxA.HalfExtents, posB.ToV() + Vector3.Transform(boxB.LocalPosition, qb),
                    Quaternion.Normalize(qb * boxB.LocalRotation), boxB.HalfExtents);
                return true;
            }
            return false;
        }
        if (sb is OwnedShape { Kind: PrimitiveKind.Box } && sa is OwnedTriangle or OwnedShape { Kind: PrimitiveKind.Capsule })
            return BoxOverlap(sb, oriB, posB, sa, oriA, posA, out overlaps);
        return false;
    }

    internal static void WorldTriangle(OwnedTriangle tri, JQuaternion ori, JVector pos, out Vector3 a, out Vector3 b, out Vector3 c)
    {
        // Mesh vertices are in the body's frame, so the body's pose alone takes them to the world.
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
        // When the centre lies on the closest point there is no direction to normalize; up is used
        // instead of dividing by zero.
        var normalForSphere = len > 1e-9f ? away / len : Vector3.UnitY;
        normalForA = normalForSphere * sign;
        point = closest;
        // A radius of 0.5 at distance 0.3 gives a depth of 0.2.
        depth = MathF.Max(0f, radius - dist);
    }

    /// <summary>
    /// Handlers may remove colliders, so the ids are checked before each side is told: what the
    /// first side's handler does can cancel the second side's report. The queue is emptied even if
    /// an exception escapes.
    /// </summary>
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
        var rbNode = receiver.AttachedPhysicsBody?.Node;
        // A collider on a child node also reports to its body's node, but not twice when they are
        // the same, and not if the first round unregistered the collider.
        if (rbNode != null && rbNode != node && receiver.Id != 0) Send(ev, rbNode, receiver, other, sign);
    }

    private void Send(in PairEvent ev, Node node, Collider receiver, Collider other, float sign)
    {
        var comps = node.Components;
        // Count is read anew each round because a callback may add or remove components.
        for (var i = 0; i < comps.Count; i++)
        {
            if (i >= comps.Count) break;
            var comp = comps[i];
            if (comp.Destroyed) continue;
            // The try is inside the loop, so a handler that throws is logged and the remaining
            // components are still called.
            try
            {
                switch (ev.Kind)
                {
                    case EventKind.SensorEnter:
                        if (comp is ISensorHandler te) te.OnSensorEnter(other);
                        break;
                    case EventKind.SensorExit:
                        if (comp is ISensorHandler tx) tx.OnSensorExit(other);
                        break;
                    case EventKind.ContactBegin:
                        if (comp is IContactHandler ce) ce.OnContactBegin(Fill(ev, receiver, other, sign));
                        break;
                    case EventKind.ContactEnd:
                        if (comp is IContactHandler cx) cx.OnContactEnd(Fill(ev, receiver, other, sign));
                        break;
                }
            }
            catch (Exception e)
            {
                Scene.Log.Report($"physics callback {ev.Kind} on {node.Name}", e);
            }
        }
    }

    private Collision Fill(in PairEvent ev, Collider receiver, Collider other, float sign)
    {
        var c = _collision;
        c.Collider = other;
        c.ThisCollider = receiver;
        c.Point = ev.Point;
        // The normal is stored for A. Sign is -1 when B receives the event, so each receiver sees
        // the normal from its own side.
        c.Normal = ev.NormalForA * sign;
        c.Penetration = ev.Penetration;
        var va = receiver.Body != null ? receiver.Body.Body.Velocity.ToV() : Vector3.Zero;
        var vb = other.Body != null ? other.Body.Body.Velocity.ToV() : Vector3.Zero;
        // Receiver minus other, from the velocities at delivery: 3 against 1 on an axis gives 2. A
        // side without a body counts as still.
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
        // ours first: nearly every new overlap is a moving agent's shape over a path node or another
        // agent, none dynamic, and our owners are found by their sealed types
        var ca = OwnerOf(proxyA, out _);
        var cb = OwnerOf(proxyB, out _);
        if (ca != null && cb != null)
        {
            if (ca.Id == 0 || cb.Id == 0 || ca.IsSensor || cb.IsSensor) return false;
            var ba = ca.Body;
            var bb = cb.Body;
            if (ba != null && bb != null && !ba.IsDynamic && !bb.IsDynamic) return false;
            if (!LayersCollide(ca.Node.Layer, cb.Node.Layer)) return false;
        }
        return World.DefaultDynamicTreeFilter(proxyA, proxyB);
    }

    /// <summary>Solver-side filter: triggers, ignored layers and joined bodies never make solver contacts.</summary>
    bool IBroadPhaseFilter.Filter(IDynamicTreeProxy proxyA, IDynamicTreeProxy proxyB)
    {
        var ca = OwnerOf(proxyA, out _);
        var cb = OwnerOf(proxyB, out _);
        if (ca == null || cb == null) return true;
        if (ca.Id == 0 || cb.Id == 0 || ca.IsSensor || cb.IsSensor) return false;
        // only a dynamic body gets anything from solver contacts; the rest our own pass reports
        if (ca.Body != null && cb.Body != null && !ca.Body.IsDynamic && !cb.Body.IsDynamic) return false;
        if (!LayersCollide(ca.Node.Layer, cb.Node.Layer)) return false;
        if (ca.Body != null && cb.Body != null && ca.Body.SkipsCollisionWith(cb.Body)) return false;
        return true;
    }
}
