/*
 * Finds the point of a triangle, sphere or box nearest to a query sphere's centre and compares its
 * distance with the radius. Test picks the case by the other shape's type and kind, places that
 * shape with its body's pose, and hands triangles to ClosestOnTriangle. Callers must read handled
 * first, because the other results are final only when it is true.
 */
using System.Numerics;
using Jitter2.LinearMath;

namespace PedalPost.Engine.Physics;

/// <summary>
/// Closed-form sphere tests. Agents' sound volumes and many small colliders are spheres; these answer
/// their overlaps and contacts without the general convex solver.
/// </summary>
internal static class SphereQueries
{
    /// <summary>Sphere (world centre, radius) against another shape at its body's pose. False in <paramref name="handled"/> when the pair needs the general test.</summary>
    public static bool Test(Vector3 center, float radius, object other, JVector bodyPos, JQuaternion bodyOri,
        out bool handled, out Vector3 closest, out float distance)
    {
        handled = true;
        switch (other)
        {
            case OwnedTriangle tri:
            {
                PhysicsWorld.WorldTriangle(tri, bodyOri, bodyPos, out var a, out var b, out var c);
                closest = ClosestOnTriangle(center, a, b, c);
                distance = Vector3.Distance(center, closest);
                return distance <= radius;
            }
            case OwnedShape { Kind: PrimitiveKind.Sphere } s:
            {
                var q = bodyOri.ToQ();
                var oc = bodyPos.ToV() + Vector3.Transform(s.LocalPosition, q);
                var d = Vector3.Distance(center, oc);
                // Coinciding centres give no direction to divide out, so closest falls back to the
                // other centre. With query radius 1, other radius 2 and centres 2.5 apart,
                // distance is 0.5 and they overlap; it goes negative once the query centre is
                // inside.
                closest = d > 1e-9f ? oc + (center - oc) * (s.Radius / d) : oc;
                distance = d - s.Radius;
                return d <= radius + s.Radius;
            }
            case OwnedShape { Kind: PrimitiveKind.Box } box:
            {
                var q = Quaternion.Normalize(bodyOri.ToQ() * box.LocalRotation);
                var bc = bodyPos.ToV() + Vector3.Transform(box.LocalPosition, bodyOri.ToQ());
                // The conjugate undoes the box's rotation, so a per-axis clamp to the half extents
                // finds the nearest point.
                var local = Vector3.Transform(center - bc, Quaternion.Conjugate(q));
                var h = box.HalfExtents;
                var clamped = Vector3.Clamp(local, -h, h);
                closest = bc + Vector3.Transform(clamped, q);
                // Clamping changed nothing, so overlap is certain but no surface point was found;
                // the general test must supply the contact.
                if (clamped == local)
                {
                    // centre inside the box
                    distance = 0f;
                    handled = false;
                    return true;
                }
                distance = Vector3.Distance(center, closest);
                return distance <= radius;
            }
            default:
                closest = default;
                distance = 0f;
                handled = false;
                return false;
        }
    }

    /// <summary>Closest point of triangle abc to p (the usual Voronoi-region walk).</summary>
    public static Vector3 ClosestOnTriangle(Vector3 p, Vector3 a, Vector3 b, Vector3 c)
    {
        var ab = b - a;
        var ac = c - a;
        var ap = p - a;
        var d1 = Vector3.Dot(ab, ap);
        var d2 = Vector3.Dot(ac, ap);
        if (d1 <= 0f && d2 <= 0f) return a;

        var bp = p - b;
        var d3 = Vector3.Dot(ab, bp);
        var d4 = Vector3.Dot(ac, bp);
        if (d3 >= 0f && d4 <= d3) return b;

        var vc = d1 * d4 - d3 * d2;
        // The quotient is the fraction along ab: d1 = 1 and d3 = -3 give a quarter of the way from
        // a to b.
        if (vc <= 0f && d1 >= 0f && d3 <= 0f) return a + ab * (d1 / (d1 - d3));

        var cp = p - c;
        var d5 = Vector3.Dot(ab, cp);
        var d6 = Vector3.Dot(ac, cp);
        if (d6 >= 0f && d5 <= d6) return c;

        var vb = d5 * d2 - d1 * d6;
        if (vb <= 0f && d2 >= 0f && d6 <= 0f) return a + ac * (d2 / (d2 - d6));

        var va = d3 * d6 - d5 * d4;
        if (va <= 0f && d4 - d3 >= 0f && d5 - d6 >= 0f) return b + (c - b) * ((d4 - d3) / (d4 - d3 + (d5 - d6)));

        // No corner or edge claimed p, so it projects into the face; dividing by the sum makes the
        // three corner weights total one.
        var denom = 1f / (va + vb + vc);
        var v = vb * denom;
        var w = vc * denom;
        return a + ab * v + ac * w;
    }
}
