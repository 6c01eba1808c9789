/*
 * Compares the closed-form queries for boxes, upright capsules, spheres and triangles with
 * Jitter's NarrowPhase on thousands of random placements. The seeds are constant, so a failing
 * case comes back on the next run. Box and capsule cases are solved three times by the reference,
 * at true size and about 2% smaller and larger; where the smaller and larger answers differ the
 * shapes barely touch, and the case is skipped. A count of the cases compared keeps the skipping
 * from emptying a test.
 */
using System.Numerics;
using Jitter2.Collision;
using Jitter2.Collision.Shapes;
using Jitter2.LinearMath;
using PedalPost.Engine.Physics;
using Xunit;

namespace PedalPost.Tests.Physics;

/// <summary>The closed-form overlap tests must agree with the general convex solver away from grazing contact.</summary>
public class OverlapTestsAgreement
{
    private static Quaternion RandomRotation(Random r) =>
        Quaternion.Normalize(new Quaternion((float)r.NextDouble() - 0.5f, (float)r.NextDouble() - 0.5f, (float)r.NextDouble() - 0.5f, (float)r.NextDouble() - 0.5f));

    /// <summary>
    /// Each component falls within half the scale on either side of zero: a scale of 6 gives -3 to
    /// 3.
    /// </summary>
    private static Vector3 RandomVector(Random r, float scale) =>
        new Vector3((float)r.NextDouble() - 0.5f, (float)r.NextDouble() - 0.5f, (float)r.NextDouble() - 0.5f) * scale;

    private static JQuaternion J(Quaternion q) => new(q.X, q.Y, q.Z, q.W);
    private static JVector J(Vector3 v) => new(v.X, v.Y, v.Z);

    [Fact]
    public void Box_against_box_agrees_with_the_convex_solver()
    {
        var r = new Random(11);
        var checkedCases = 0;
        for (var i = 0; i < 4000; i++)
        {
            // Half extents from 0.2 to 1.2 along each axis; the added base keeps a box from
            // becoming flat.
            var ha = new Vector3(0.2f, 0.2f, 0.2f) + RandomVector(r, 2f).Abs();
            var hb = new Vector3(0.2f, 0.2f, 0.2f) + RandomVector(r, 2f).Abs();
            var ca = RandomVector(r, 6f);
            var cb = RandomVector(r, 6f);
            var ra = RandomRotation(r);
            var rb = RandomRotation(r);
            // BoxShape takes full edge lengths and BoxBox half extents, hence the doubling here
            // and the bare ha and hb in the assertion.
            var a = new BoxShape(J(ha * 2));
            var b = new BoxShape(J(hb * 2));
            var reference = NarrowPhase.Overlap(a, b, J(ra), J(rb), J(ca), J(cb));
            // skip near-grazing cases where the solvers' tolerances differ
            var shrunk = NarrowPhase.Overlap(new BoxShape(J(ha * 1.96f)), new BoxShape(J(hb * 1.96f)), J(ra), J(rb), J(ca), J(cb));
            // 2.04 is twice the half extent enlarged by 2%, as 1.96 above is twice the half extent
            // reduced by 2%.
            var grown = NarrowPhase.Overlap(new BoxShape(J(ha * 2.04f)), new BoxShape(J(hb * 2.04f)), J(ra), J(rb), J(ca), J(cb));
            if (shrunk != grown) continue;
            checkedCases++;
            Assert.Equal(reference, BoxQueries.BoxBox(ca, ra, ha, cb, rb, hb));
        }
        // At least three quarters of the 4000 placements must really have been compared.
        Assert.True(checkedCases > 3000);
    }

    [Fact]
    public void An_upright_capsule_against_a_box_agrees_with_the_convex_solver()
    {
        var r = new Random(23);
        var checkedCases = 0;
        for (var i = 0; i < 4000; i++)
        {
            var h = new Vector3(0.05f, 0.05f, 0.05f) + RandomVector(r, 2f).Abs();
            var radius = 0.1f + (float)r.NextDouble() * 0.8f;
            var half = (float)r.NextDouble() * 1.5f;
            var cb = RandomVector(r, 6f);
            var cc = cb + RandomVector(r, 5f);
            // the box turned any way (or only about y, as path nodes are), the capsule along the box's y, turned about it
            var rb = i % 2 == 0 ? RandomRotation(r) : Quaternion.CreateFromAxisAngle(Vector3.UnitY, (float)r.NextDouble() * 7f);
            // The right-hand factor acts first: the capsule turns about its own y and then takes
            // the box's rotation. Its axis therefore stays parallel to the box's y, which is what
            // the closed form needs.
            var rc = Quaternion.Normalize(rb * Quaternion.CreateFromAxisAngle(Vector3.UnitY, (float)r.NextDouble() * 7f));
            var axis = Vector3.Transform(Vector3.UnitY, rc);
            Overlap(radius, half, h, 1f, out var reference);
            Overlap(radius * 0.98f, half, h * 0.98f, 0.98f, out var shrunk);
            Overlap(radius * 1.02f, half, h * 1.02f, 1.02f, out var grown);
            // Stands before the skip on purpose: the query must accept the pair as upright even
            // when the contact is grazing. Its return value says whether it could decide, the out
            // value whether they overlap.
            Assert.True(BoxQueries.UprightCapsuleBox(cc, axis, half, radius, cb, rb, h, out var overlaps));
            if (shrunk != grown) continue;
            checkedCases++;
            Assert.Equal(reference, overlaps);

            // Scales the capsule's length by s along with the radius and box given by the caller.
            // The floor keeps the length above zero when the half length drawn is close to 0.
            void Overlap(float rad, float hl, Vector3 he, float s, out bool result) =>
                result = NarrowPhase.Overlap(new CapsuleShape(rad, MathF.Max(1e-4f, 2f * hl * s)), new BoxShape(J(he * 2f)), J(rc), J(rb), J(cc), J(cb));
        }
        Assert.True(checkedCases > 3000);
    }

    [Theory]
    [InlineData(0.01f)]
    [InlineData(0.3f)]
    [InlineData(1.57f)]
    public void A_capsule_leaning_in_the_box_frame_is_left_to_the_convex_solver(float lean)
    {
        // Leans the axis away from the box's y by 0.01 rad, about 0.6 degrees, up to nearly a
        // right angle.
        var axis = Vector3.Transform(Vector3.UnitY, Quaternion.CreateFromAxisAngle(Vector3.UnitX, lean));
        // The capsule sits at the box's centre and plainly overlaps it, so false here means "not
        // decided", not "apart".
        Assert.False(BoxQueries.UprightCapsuleBox(Vector3.Zero, axis, 0.5f, 0.3f, Vector3.Zero, Quaternion.Identity, Vector3.One, out _));
    }

    [Fact]
    public void Box_and_sphere_against_triangles_agree_with_the_convex_solver()
    {
        var r = new Random(5);
        var checkedCases = 0;
        var mesh = MeshData.Box(Vector3.One);
        for (var i = 0; i < 4000; i++)
        {
            var tri = new[] { RandomVector(r, 4f), RandomVector(r, 4f), RandomVector(r, 4f) };
            // The length of the cross product is twice the area, so slivers under 0.025 square
            // units are passed over.
            if (Vector3.Cross(tri[1] - tri[0], tri[2] - tri[0]).Length() < 0.05f) continue;
            // The corners are already in world coordinates, which is why the triangle gets the
            // identity rotation and a zero position below.
            var jm = new TriangleMesh(new[] { J(tri[0]), J(tri[1]), J(tri[2]) }, new[] { 0, 1, 2 }, false);
            var shape = new TriangleShape(jm, 0);

            var h = new Vector3(0.1f, 0.1f, 0.1f) + RandomVector(r, 1.5f).Abs();
            var c = RandomVector(r, 3f);
            var rot = RandomRotation(r);
            var refBox = NarrowPhase.Overlap(new BoxShape(J(h * 2)), shape, J(rot), JQuaternion.Identity, J(c), JVector.Zero);
            var lo = NarrowPhase.Overlap(new BoxShape(J(h * 1.96f)), shape, J(rot), JQuaternion.Identity, J(c), JVector.Zero);
            var hi = NarrowPhase.Overlap(new BoxShape(J(h * 2.04f)), shape, J(rot), JQuaternion.Identity, J(c), JVector.Zero);
            // A plain if and not a continue, because the sphere check further down must run for
            // grazing boxes too.
            if (lo == hi)
            {
                checkedCases++;
                Assert.Equal(refBox, BoxQueries.BoxTriangle(c, rot, h, tri[0], tri[1], tri[2]));
            }

            var radius = 0.1f + (float)r.NextDouble() * 1.5f;
            var refSphere = NarrowPhase.Overlap(new SphereShape(radius), shape, JQuaternion.Identity, JQuaternion.Identity, J(c), JVector.Zero);
            var closest = SphereQueries.ClosestOnTriangle(c, tri[0], tri[1], tri[2]);
            var d = Vector3.Distance(c, closest);
            // A sphere meets the triangle when the closest point lies within its radius. Distances
            // within 0.02 of the radius are left out as grazing; these cases do not enter the
            // count.
            if (MathF.Abs(d - radius) > 0.02f) Assert.Equal(refSphere, d <= radius);
        }
        Assert.True(checkedCases > 3000);
        // Two triangles for each of the box's six faces.
        Assert.Equal(12, mesh.TriangleCount);
    }
}

internal static class VectorTestExtensions
{
    public static Vector3 Abs(this Vector3 v) => Vector3.Abs(v);
}
