using System.Numerics;

namespace PedalPost.Engine.Physics;

/// <summary>
/// Separating-axis overlap tests for oriented boxes against boxes and triangles: a yes/no answer at a
/// fraction of the cost of the general convex solver, which is then asked only for a new contact's
/// point and normal.
/// </summary>
internal static class BoxQueries
{
    /// <summary>Box (centre, rotation, half extents) against triangle abc, all in world space.</summary>
    public static bool BoxTriangle(Vector3 center, Quaternion rotation, Vector3 h, Vector3 a, Vector3 b, Vector3 c)
    {
        // The conjugate is the inverse only for a unit quaternion. From here the box is
        // axis-aligned at the origin, so its faces lie at plus and minus h.
        var inv = Quaternion.Conjugate(rotation);
        var v0 = Vector3.Transform(a - center, inv);
        var v1 = Vector3.Transform(b - center, inv);
        var v2 = Vector3.Transform(c - center, inv);

        // the box's own axes
        if (MathF.Max(v0.X, MathF.Max(v1.X, v2.X)) < -h.X || MathF.Min(v0.X, MathF.Min(v1.X, v2.X)) > h.X) return false;
        if (MathF.Max(v0.Y, MathF.Max(v1.Y, v2.Y)) < -h.Y || MathF.Min(v0.Y, MathF.Min(v1.Y, v2.Y)) > h.Y) return false;
        if (MathF.Max(v0.Z, MathF.Max(v1.Z, v2.Z)) < -h.Z || MathF.Min(v0.Z, MathF.Min(v1.Z, v2.Z)) > h.Z) return false;

        var e0 = v1 - v0;
        var e1 = v2 - v1;
        var e2 = v0 - v2;

        // the triangle's plane
        var n = Vector3.Cross(e0, e1);
        // The normal is left unnormalised because both sides of the comparison scale with its
        // length. A triangle with no area gives 0 > 0, so this axis never rejects it.
        var r = h.X * MathF.Abs(n.X) + h.Y * MathF.Abs(n.Y) + h.Z * MathF.Abs(n.Z);
        if (MathF.Abs(Vector3.Dot(n, v0)) > r) return false;

        // edge-by-axis crosses
        return EdgeAxes(e0, v0, v1, v2, h) && EdgeAxes(e1, v0, v1, v2, h) && EdgeAxes(e2, v0, v1, v2, h);
    }

    private static bool EdgeAxes(Vector3 e, Vector3 v0, Vector3 v1, Vector3 v2, Vector3 h)
    {
        // axis = unit x cross e = (0, -e.z, e.y), and likewise for y and z
        if (!Axis(new Vector3(0f, -e.Z, e.Y), v0, v1, v2, h)) return false;
        if (!Axis(new Vector3(e.Z, 0f, -e.X), v0, v1, v2, h)) return false;
        return Axis(new Vector3(-e.Y, e.X, 0f), v0, v1, v2, h);
    }

    private static bool Axis(Vector3 axis, Vector3 v0, Vector3 v1, Vector3 v2, Vector3 h)
    {
        // A triangle edge parallel to a box axis gives a near-zero cross product that can prove
        // nothing; true means "no gap here" and leaves the answer to the other axes.
        if (axis.LengthSquared() < 1e-12f) return true;
        var p0 = Vector3.Dot(axis, v0);
        var p1 = Vector3.Dot(axis, v1);
        var p2 = Vector3.Dot(axis, v2);
        var r = h.X * MathF.Abs(axis.X) + h.Y * MathF.Abs(axis.Y) + h.Z * MathF.Abs(axis.Z);
        return !(MathF.Max(p0, MathF.Max(p1, p2)) < -r || MathF.Min(p0, MathF.Min(p1, p2)) > r);
    }

    /// <summary>
    /// A capsule (centre, unit axis, half length of its straight part, radius) against an oriented box, when
    /// the axis runs along the box's own y (to within a hair: an upright walker by a path node's trigger):
    /// the distance then splits into the box's cross-section and its height, exactly. Not handled when the
    /// capsule leans in the box's frame.
    /// </summary>
    public static bool UprightCapsuleBox(Vector3 center, Vector3 axis, float halfLength, float radius, Vector3 boxCenter, Quaternion boxRotation, Vector3 h, out bool overlaps)
    {
        overlaps = false;
        var inv = Quaternion.Conjugate(boxRotation);
        var a = Vector3.Transform(axis, inv);
        // a lean of 1e-5 moves the capsule's ends by under 1e-5 of its length: well inside the solver's own tolerance
        if (MathF.Abs(a.X) > 1e-5f || MathF.Abs(a.Z) > 1e-5f) return false;
        var c = Vector3.Transform(center - boxCenter, inv);
        var dx = MathF.Max(MathF.Abs(c.X) - h.X, 0f);
        var dz = MathF.Max(MathF.Abs(c.Z) - h.Z, 0f);
        var dy = MathF.Max(MathF.Abs(c.Y) - halfLength - h.Y, 0f);
        overlaps = dx * dx + dy * dy + dz * dz <= radius * radius;
        return true;
    }

    /// <summary>Two oriented boxes.</summary>
    public static bool BoxBox(Vector3 ca, Quaternion ra, Vector3 ha, Vector3 cb, Quaternion rb, Vector3 hb)
    {
        var ax = Vector3.Transform(Vector3.UnitX, ra);
        var ay = Vector3.Transform(Vector3.UnitY, ra);
        var az = Vector3.Transform(Vector3.UnitZ, ra);
        var bx = Vector3.Transform(Vector3.UnitX, rb);
        var by = Vector3.Transform(Vector3.UnitY, rb);
        var bz = Vector3.Transform(Vector3.UnitZ, rb);
        var t = cb - ca;

        // rotation of b in a's frame, with a little slack against parallel edges
        Span<float> r = stackalloc float[9];
        Span<float> ar = stackalloc float[9];
        Vector3 a0 = ax, a1 = ay, a2 = az;
        Vector3 b0 = bx, b1 = by, b2 = bz;
        r[0] = Vector3.Dot(a0, b0); r[1] = Vector3.Dot(a0, b1); r[2] = Vector3.Dot(a0, b2);
        r[3] = Vector3.Dot(a1, b0); r[4] = Vector3.Dot(a1, b1); r[5] = Vector3.Dot(a1, b2);
        r[6] = Vector3.Dot(a2, b0); r[7] = Vector3.Dot(a2, b1); r[8] = Vector3.Dot(a2, b2);
        // For parallel edges the cross axis shrinks to nothing, and without the slack rounding
        // alone could report a gap between overlapping boxes.
        for (var i = 0; i < 9; i++) ar[i] = MathF.Abs(r[i]) + 1e-6f;
        var tl = new Vector3(Vector3.Dot(t, a0), Vector3.Dot(t, a1), Vector3.Dot(t, a2));
        float A(int i) => i == 0 ? ha.X : i == 1 ? ha.Y : ha.Z;
        float B(int i) => i == 0 ? hb.X : i == 1 ? hb.Y : hb.Z;
        float T(int i) => i == 0 ? tl.X : i == 1 ? tl.Y : tl.Z;

        for (var i = 0; i < 3; i++)
        {
            // Row i of the table projects b onto a's axis i. Two unrotated unit boxes 1.2 apart
            // along x give 1.2 > 0.5 + 0.5, so they are separate.
            var rb2 = hb.X * ar[i * 3] + hb.Y * ar[i * 3 + 1] + hb.Z * ar[i * 3 + 2];
            if (MathF.Abs(T(i)) > A(i) + rb2) return false;
        }
        for (var j = 0; j < 3; j++)
        {
            // Column j holds b's axis j in a's frame, so the offset is projected from tl.
            var ra2 = ha.X * ar[j] + ha.Y * ar[3 + j] + ha.Z * ar[6 + j];
            var tj = tl.X * r[j] + tl.Y * r[3 + j] + tl.Z * r[6 + j];
            if (MathF.Abs(tj) > ra2 + B(j)) return false;
        }
        for (var i = 0; i < 3; i++)
        {
            var i1 = (i + 1) % 3;
            var i2 = (i + 2) % 3;
            for (var j = 0; j < 3; j++)
            {
                var j1 = (j + 1) % 3;
                var j2 = (j + 2) % 3;
                // The axis is a's i crossed with b's j, so neither box extends along its own
                // crossed edge and only its other two half extents count. For i = j = 0 the axis
                // is (0, -r[6], r[3]) in a's frame, giving ha.Y * ar[6] + ha.Z * ar[3].
                var ra2 = A(i1) * ar[i2 * 3 + j] + A(i2) * ar[i1 * 3 + j];
                var rb2 = B(j1) * ar[i * 3 + j2] + B(j2) * ar[i * 3 + j1];
                var tt = T(i2) * r[i1 * 3 + j] - T(i1) * r[i2 * 3 + j];
                if (MathF.Abs(tt) > ra2 + rb2) return false;
            }
        }
        return true;
    }
}
