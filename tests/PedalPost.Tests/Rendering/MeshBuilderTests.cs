/*
 * Checks the geometry, materials and textures that are built on the CPU, so no window is needed.
 * Make turns a shape name into a mesh, and the winding test runs over each name in Shapes. The
 * other tests cover merged bounds and colours, refused mesh data, texture offsets, the cloud
 * picture and the detection of software renderers by name.
 */
using System.Numerics;
using PedalPost.Engine.Rendering;
using Xunit;

namespace PedalPost.Tests.Rendering;

public class MeshBuilderTests
{
    /// <summary>
    /// Each name needs a case in Make; one without a case would add no geometry.
    /// </summary>
    public static TheoryData<string> Shapes => new() { "box", "wedge", "arrow head", "cylinder", "sphere", "rotated box", "mirrored merge" };

    private static Mesh Make(string shape)
    {
        var b = new MeshBuilder();
        // The centre lies off the origin, so a builder that forgets to add it, or measures outward
        // from zero, is caught.
        var c = new Vector3(1, 2, 3);
        switch (shape)
        {
            case "box": b.AddBox(c, new Vector3(2, 1, 3), Color.White); break;
            case "wedge": b.AddWedge(c, new Vector3(2, 1, 3), Color.White); break;
            case "arrow head": b.AddArrowHead(c, new Vector3(2, 1, 3), Color.White); break;
            case "cylinder": b.AddCylinder(c, 1f, 2f, 7, Color.White); break;
            case "sphere": b.AddSphere(c, 1f, 5, 8, Color.White); break;
            case "rotated box": b.AddBox(c, new Vector3(2, 1, 3), Color.White, Quaternion.CreateFromYawPitchRoll(0.4f, 0.9f, -0.3f)); break;
            case "mirrored merge":
                var box = MeshBuilder.Box("b", new Vector3(2, 1, 3));
                // Scaling x by -1 mirrors the box and reverses its winding, so AddMesh has to turn
                // the triangles round again. Row-vector order applies the scale first and the
                // translation after it.
                b.AddMesh(box, Matrix4x4.CreateScale(-1, 1, 1) * Matrix4x4.CreateTranslation(c));
                break;
        }
        return b.Build(shape);
    }

    /// <summary>Every face of a closed convex shape must face away from its centre, or culling eats it.</summary>
    [Theory]
    [MemberData(nameof(Shapes))]
    public void Faces_wind_outward_and_normals_agree(string shape)
    {
        var mesh = Make(shape);
        var centre = mesh.BoundsCenter;
        // Four triangles are the fewest that close a solid; without this check an empty mesh would
        // pass the loop untested.
        Assert.True(mesh.TriangleCount >= 4);
        for (var i = 0; i < mesh.Indices.Count; i += 3)
        {
            var a = mesh.Vertices[mesh.Indices[i]];
            var b = mesh.Vertices[mesh.Indices[i + 1]];
            var c = mesh.Vertices[mesh.Indices[i + 2]];
            // The cross product follows the vertex order: corners at zero, +x and +y give +z.
            // Swapping two corners flips the sign, which the two checks below detect.
            var n = Vector3.Cross(b - a, c - a);
            var mid = (a + b + c) / 3f;
            Assert.True(Vector3.Dot(n, mid - centre) > 0f, $"{shape}: triangle {i / 3} faces inward");
            Assert.True(Vector3.Dot(mesh.Normals[mesh.Indices[i]], n) > 0f, $"{shape}: normal of triangle {i / 3} disagrees with its winding");
        }
    }

    [Fact]
    public void Merged_parts_keep_their_colours_and_bounds_cover_all_parts()
    {
        var red = Color.FromHex("#ff0000");
        var mesh = new MeshBuilder()
            .AddBox(Vector3.Zero, Vector3.One, red)
            .AddPlane(new Vector3(10, 0, 0), new Vector2(2, 2), Color.Blue)
            .Build("two");
        // A box has four vertices for each of its six faces, so that every face keeps its own
        // normals; the plane adds four.
        Assert.Equal(24 + 4, mesh.VertexCount);
        Assert.Equal(24, mesh.Colors.Count(c => c == red));
        Assert.Equal(4, mesh.Colors.Count(c => c == Color.Blue));
        // The box reaches 0.5 each way from the origin and the plane spans x 9 to 11 and z -1 to
        // 1, so each part supplies some of the limits.
        Assert.Equal(new Vector3(-0.5f, -0.5f, -1f), mesh.BoundsMin);
        Assert.Equal(new Vector3(11f, 0.5f, 1f), mesh.BoundsMax);
        foreach (var v in mesh.Vertices) Assert.True(Vector3.Distance(v, mesh.BoundsCenter) <= mesh.BoundsRadius + 1e-4f);
    }

    [Fact]
    public void Bad_mesh_data_is_refused()
    {
        // Three valid vertices, so each mesh fails for one reason: an index count not divisible by
        // three, index 3 out of range, two vectors beside three vertices, and 70000 vertices, more
        // than the 65536 a 16-bit index can address.
        var v = new[] { Vector3.Zero, Vector3.UnitX, Vector3.UnitY };
        Assert.Throws<ArgumentException>(() => new Mesh("a", v, new[] { 0, 1 }));
        Assert.Throws<ArgumentException>(() => new Mesh("b", v, new[] { 0, 1, 3 }));
        Assert.Throws<ArgumentException>(() => new Mesh("c", v, new[] { 0, 1, 2 }, new Vector3[2]));
        Assert.Throws<ArgumentException>(() => new Mesh("d", new Vector3[70000], new[] { 0, 1, 2 }));
    }

    [Fact]
    public void The_main_texture_offset_scrolls_by_name()
    {
        var m = new Material("clouds");
        m.SetTextureOffset("_MainTex", new Vector2(0.25f, -0.5f));
        // An unknown texture name is ignored and does not overwrite the main offset.
        m.SetTextureOffset("_Other", new Vector2(9, 9));
        Assert.Equal(new Vector2(0.25f, -0.5f), m.TextureOffset);
        Assert.Equal(m.TextureOffset, m.GetTextureOffset("_MainTex"));
    }

    [Fact]
    public void Cloud_texture_tiles_without_a_seam_and_is_partly_clear()
    {
        const int n = 64;
        var t = EnvironmentBuilder.CloudTexture(n, 3);
        var px = t.Pixels.ToArray();
        Assert.Equal(n * n * 4, px.Length);
        // Four bytes per pixel, row by row, with alpha last: pixel (2, 1) is at (64 + 2) * 4 + 3 =
        // 267.
        byte Alpha(int x, int y) => px[(y * n + x) * 4 + 3];
        var clear = 0;
        var solid = 0;
        for (var i = 3; i < px.Length; i += 4)
        {
            if (px[i] == 0) clear++;
            if (px[i] > 200) solid++;
        }
        // With 4096 pixels, more than 409 must be fully clear and more than 204 nearly solid.
        Assert.True(clear > n * n / 10 && solid > n * n / 20, $"{clear} clear and {solid} solid pixels");
        // the last column and row must lead smoothly into the first, or the scrolling layer shows lines
        double edge = 0, inner = 0;
        for (var y = 0; y < n; y++)
        {
            edge += Math.Abs(Alpha(n - 1, y) - Alpha(0, y));
            inner += Math.Abs(Alpha(n / 2, y) - Alpha(n / 2 + 1, y));
        }
        // The step from column 63 to column 0 is held against an ordinary step in the middle,
        // summed over the rows. An inner average of 5 allows 2 * 5 + 1 = 11 at the seam.
        Assert.True(edge <= inner * 2 + n, $"seam step {edge / n:F1} against {inner / n:F1} inside");
    }

    /// <summary>
    /// The word Mesa alone does not decide it, since Mesa also drives real GPUs, as the Intel row
    /// shows.
    /// </summary>
    [Theory]
    [InlineData("llvmpipe (LLVM 15.0.6, 256 bits)", true)]
    [InlineData("softpipe", true)]
    [InlineData("Microsoft Basic Render Driver (software)", true)]
    [InlineData("Mesa Intel(R) UHD Graphics 620 (KBL GT2)", false)]
    [InlineData("NVIDIA GeForce RTX 3060/PCIe/SSE2", false)]
    [InlineData("", false)]
    public void Software_renderers_are_told_from_gpus_by_name(string renderer, bool software) =>
        Assert.Equal(software, GraphicsDevice.IsSoftwareRenderer(renderer));
}
