/*
 * Checks what the render system chooses to draw and how cameras map points, all from values
 * computed on the CPU. Most tests place a camera and a few renderers, call PrepareBatches and look
 * at the batches: their number, order, instance counts and see-through flag. They then change a
 * node, material or setting and call it again, since the result follows the scene as it stands at
 * each call. The others ask a camera or renderer directly for screen points, rays or bounds and
 * compare them with numbers worked out by hand.
 */
using System.Numerics;
using PedalPost.Engine.Hosting;
using PedalPost.Engine.Rendering;
using PedalPost.Engine.Scene;
using Xunit;

namespace PedalPost.Tests.Rendering;

/// <summary>Culling, batching and camera maths without any window or OpenGL.</summary>
public class RenderingTests
{
    private readonly GameScene _scene;
    private readonly RenderSystem _render;

    /// <summary>
    /// xUnit makes a new instance for each test, so scene, settings and cameras never leak from one
    /// to the next. The screen size is set by hand because no window reports one, and the expected
    /// pixel positions rest on 1280 by 720.
    /// </summary>
    public RenderingTests()
    {
        _scene = new GameScene();
        _scene.Screen.SetSize(1280, 720);
        _render = RenderSystem.For(_scene);
    }

    /// <summary>
    /// Angles are in degrees; with zero angles the camera looks along +z, which is why most tests
    /// place things at positive z.
    /// </summary>
    private Camera AddCamera(Vector3 position, Vector3 euler, string name = "cam")
    {
        var n = _scene.CreateNode(name);
        n.Position = position;
        n.EulerAngles = euler;
        return n.AddComponent<Camera>();
    }

    /// <summary>
    /// Position is set once the node has its parent; a test that wants a place relative to the
    /// parent sets LocalPosition afterwards.
    /// </summary>
    private MeshDrawer AddRenderer(Mesh mesh, Material material, Vector3 position, Node? parent = null)
    {
        var n = _scene.CreateNode("r", parent);
        n.Position = position;
        return n.AddComponent<MeshDrawer>().Set(mesh, material);
    }

    [Fact]
    public void Renderers_sharing_mesh_and_material_make_one_batch()
    {
        var cam = AddCamera(Vector3.Zero, Vector3.Zero);
        var box = MeshBuilder.Box("box", Vector3.One);
        // The same shape as the first box but a mesh of its own: batches go by the mesh object,
        // not by what it looks like.
        var other = MeshBuilder.Box("other", Vector3.One);
        var red = new Material("red", Color.Red);
        var blue = new Material("blue", Color.Blue);
        AddRenderer(box, red, new Vector3(-2, 0, 10));
        AddRenderer(box, red, new Vector3(2, 0, 10));
        AddRenderer(box, blue, new Vector3(0, 0, 12));
        AddRenderer(other, red, new Vector3(0, 2, 12));

        var batches = _render.PrepareBatches(cam);

        // Four renderers make three pairs of mesh and material: box with red twice, box with blue,
        // other with red.
        Assert.Equal(3, batches.Count);
        var shared = Assert.Single(batches, b => b.Mesh == box && b.Material == red);
        Assert.Equal(2, shared.InstanceCount);
        Assert.Equal(1, Assert.Single(batches, b => b.Material == blue).InstanceCount);
        Assert.Equal(1, Assert.Single(batches, b => b.Mesh == other).InstanceCount);
    }

    [Fact]
    public void Batches_are_refilled_each_time_and_follow_moves_and_material_changes()
    {
        var cam = AddCamera(Vector3.Zero, Vector3.Zero);
        var box = MeshBuilder.Box("box", Vector3.One);
        var red = new Material("red", Color.Red);
        var a = AddRenderer(box, red, new Vector3(0, 0, 10));
        var b = AddRenderer(box, red, new Vector3(0, 0, 15));
        Assert.Equal(2, Assert.Single(_render.PrepareBatches(cam)).InstanceCount);

        b.Node.Position = new Vector3(0, 0, -15); // now behind the camera
        // One and not three: a batch starts again at each call instead of adding to the two
        // instances of the call before.
        Assert.Equal(1, Assert.Single(_render.PrepareBatches(cam)).InstanceCount);

        b.Node.Position = new Vector3(0, 0, 20);
        // Both are in view again but no longer share a material, so the one batch of two must
        // split into two of one.
        a.Material = new Material("green", Color.Green);
        var batches = _render.PrepareBatches(cam);
        Assert.Equal(2, batches.Count);
        Assert.All(batches, x => Assert.Equal(1, x.InstanceCount));
    }

    [Fact]
    public void Only_batches_that_may_stand_on_the_main_cameras_see_through_line_are_drawn_see_through()
    {
        var cam = AddCamera(Vector3.Zero, Vector3.Zero);
        cam.IsMain = true;
        _render.Settings.SeeThroughTarget = new Vector3(0, 0, 20);
        // The radius round the line from the camera to the target; the cases below are placed by
        // their distance from the z axis.
        _render.Settings.SeeThroughRadius = 1.3f;
        var mat = new Material("m");
        var onLine = AddRenderer(MeshBuilder.Box("wall", new Vector3(4, 4, 1)), mat, new Vector3(0, 0, 10));
        // The post spans x from 1.2 to 2.2, so its centre is outside the radius of 1.3 but its
        // near side is within it.
        var grazing = AddRenderer(MeshBuilder.Box("post", Vector3.One), mat, new Vector3(1.7f, 0, 12)); // its box reaches into the radius
        var aside = AddRenderer(MeshBuilder.Box("aside", Vector3.One), mat, new Vector3(8, 0, 15));
        // Shares mesh and material with the one at x = 8, so both land in one batch, which the
        // last step for it relies on.
        AddRenderer(aside.Mesh!, mat, new Vector3(-8, 0, 15));

        // Prepares the batches anew at each call, so it sees the latest move or setting; Single
        // also fails if a mesh were spread over several batches.
        bool SeeThrough(MeshDrawer r) => _render.PrepareBatches(cam).Single(b => b.Mesh == r.Mesh).SeeThrough;
        Assert.True(SeeThrough(onLine));
        Assert.True(SeeThrough(grazing));
        Assert.False(SeeThrough(aside));

        // one renderer of a batch on the line is enough for the whole batch
        aside.Node.Position = new Vector3(0, 0, 16);
        // Only one of the two has moved onto the line, at 16 of 20 or 0.8 of the way; the other is
        // still at x = −8.
        Assert.True(SeeThrough(aside));

        // a camera that is not the main one, or no radius, sees nothing through
        cam.IsMain = false;
        Assert.False(SeeThrough(onLine));
        // Put back so that the radius alone decides the last check.
        cam.IsMain = true;
        _render.Settings.SeeThroughRadius = 0f;
        Assert.False(SeeThrough(onLine));
    }

    // the line runs from the camera at the origin to (0, 0, 20); the shader looks past things along 0.02 to 0.85 of it, within 1.3
    [Theory]
    [InlineData("ground well below the line", "plane", -2f, 10f, false)]
    [InlineData("ground the line passes within the radius of", "plane", -1f, 10f, true)]
    [InlineData("a post on the line past the stretch, at the rider", "box", 0f, 19.5f, false)]
    [InlineData("a post on the line inside the stretch", "box", 0f, 16.5f, true)]
    public void What_is_wide_or_past_the_stretch_its_sphere_reaches_is_drawn_see_through_only_where_its_box_meets_the_line(
        string what, string shape, float y, float z, bool seeThrough)
    {
        var cam = AddCamera(Vector3.Zero, Vector3.Zero);
        cam.IsMain = true;
        _render.Settings.SeeThroughTarget = new Vector3(0, 0, 20);
        _render.Settings.SeeThroughRadius = 1.3f;
        // The plane's corners lie about 141 from its centre, so a sphere round it takes in the
        // line in both ground cases. Only the box tells them apart: 2 below the line is outside
        // the radius of 1.3, 1 below is inside.
        var mesh = shape == "plane" ? MeshBuilder.Plane("ground", new Vector2(200f, 200f)) : MeshBuilder.Box("post", Vector3.One);
        var r = AddRenderer(mesh, new Material("m"), new Vector3(0, y, z));

        var batch = Assert.Single(_render.PrepareBatches(cam));
        // For the posts the stretch ends at 0.85 × 20 = 17: the one at 19.5 begins at z = 19, 2
        // past the end, while the one at 16.5 spans 16 to 17 and lies within it.
        Assert.True(seeThrough == batch.SeeThrough, what);
        Assert.Same(r.Mesh, batch.Mesh);
    }

    [Fact]
    public void Opaque_batches_and_their_instances_come_nearest_first_and_what_follows_the_camera_last()
    {
        var cam = AddCamera(Vector3.Zero, Vector3.Zero);
        var mat = new Material("m");
        var far = MeshBuilder.Box("far", Vector3.One);
        var near = MeshBuilder.Box("near", Vector3.One);
        // Added farthest first, both the batches and the instances in them, so the order of adding
        // cannot pass for the sorted one.
        AddRenderer(far, mat, new Vector3(0, 0, 40));
        AddRenderer(far, mat, new Vector3(1, 0, 30));
        AddRenderer(near, mat, new Vector3(0, 0, 20));
        AddRenderer(near, mat, new Vector3(0, 0, 5));
        // At z = 1 it would lead the list if distance alone counted; AlwaysVisible sends it behind
        // the other opaque batches.
        var ground = AddRenderer(MeshBuilder.Box("ground", Vector3.One), mat, new Vector3(0, -1, 1));
        ground.AlwaysVisible = true;
        var glass = new Material("glass") { Transparent = true };
        // Also nearer than the near and far boxes, yet it must come last: a transparent surface
        // blends with what is already drawn behind it.
        AddRenderer(MeshBuilder.Box("glass", Vector3.One), glass, new Vector3(0, 0, 2));

        var batches = _render.PrepareBatches(cam);
        Assert.Equal(["near", "far", "ground", "glass"], batches.Select(b => b.Mesh.Name));
        // instances nearest first (the GPU matrix holds the translation in its last column)
        var farBatch = batches[1];
        // Only the first InstanceCount matrices belong to this call, hence the Take. M34 is the z
        // of the translation, so the box at 30 must come before the one at 40 although it was
        // added later.
        Assert.Equal([30f, 40f], farBatch.Matrices.Take(farBatch.InstanceCount).Select(m => m.M34));
    }

    /// <summary>
    /// The ways a renderer can drop out of drawing, each applied to one that was drawn a moment
    /// before.
    /// </summary>
    public enum Off { NodeInactive, ParentInactive, RendererDisabled, Destroyed, OtherLayer }

    [Fact]
    public void Renderers_wholly_beyond_the_draw_distance_are_left_out_but_not_those_left_out_of_culling()
    {
        var cam = AddCamera(Vector3.Zero, Vector3.Zero);
        cam.DrawDistance = 50f;
        var box = MeshBuilder.Box("box", Vector3.One);
        var red = new Material("red", Color.Red);
        AddRenderer(box, red, new Vector3(0, 0, 40));
        // A unit box reaches 0.87 from its centre to a corner, so its bounding sphere starts at
        // about 49.6, inside the limit of 50.
        AddRenderer(box, red, new Vector3(0, 0, 50.5f)); // its centre beyond, its bounds reaching back in
        AddRenderer(box, red, new Vector3(0, 0, 60));
        var ground = AddRenderer(box, red, new Vector3(0, 0, 80));
        ground.AlwaysVisible = true;
        // Those at 40, 50.5 and 80 remain; the last only because AlwaysVisible exempts it from the
        // distance.
        Assert.Equal(3, Assert.Single(_render.PrepareBatches(cam)).InstanceCount);

        // No limit at all brings back the one at 60 as well.
        cam.DrawDistance = float.PositiveInfinity;
        Assert.Equal(4, Assert.Single(_render.PrepareBatches(cam)).InstanceCount);
    }

    [Fact]
    public void A_renderer_drawn_only_within_a_distance_is_left_out_beyond_it_whatever_the_cameras_reach()
    {
        var cam = AddCamera(Vector3.Zero, Vector3.Zero);
        var box = MeshBuilder.Box("box", Vector3.One);
        var red = new Material("red", Color.Red);
        var near = AddRenderer(box, red, new Vector3(0, 0, 15));
        var reaching = AddRenderer(box, red, new Vector3(0, 0, 20.5f)); // its centre beyond, its bounds reaching back in
        var far = AddRenderer(box, red, new Vector3(0, 0, 30));
        var plain = AddRenderer(box, red, new Vector3(0, 0, 30));
        // The fourth renderer gets no limit and stands at the same place as far, so the difference
        // between the two can only come from DrawnWithin.
        foreach (var r in new[] { near, reaching, far }) r.DrawnWithin = 20f;
        // Near, reaching and plain are drawn; far at 30 is beyond its 20.
        Assert.Equal(3, Assert.Single(_render.PrepareBatches(cam)).InstanceCount);

        far.Node.Position = new Vector3(0, 0, 18);
        Assert.Equal(4, Assert.Single(_render.PrepareBatches(cam)).InstanceCount);
        plain.DrawnWithin = 10f;
        near.Node.Position = new Vector3(0, 0, 25);
        // Now plain at 30 exceeds its new limit of 10 and near at 25 exceeds 20, which leaves
        // reaching and far.
        Assert.Equal(2, Assert.Single(_render.PrepareBatches(cam)).InstanceCount);
    }

    /// <summary>
    /// Fogged is the plain case that is left out; each of the others changes one thing that must
    /// keep the renderer drawn.
    /// </summary>
    public enum FogCase { Fogged, FoggedReachingBack, Transparent, NoFog, FadesOut, FogOff, AlwaysVisible }

    [Theory]
    [InlineData(FogCase.Fogged, false)]
    [InlineData(FogCase.FoggedReachingBack, true)]
    [InlineData(FogCase.Transparent, true)]
    [InlineData(FogCase.NoFog, true)]
    [InlineData(FogCase.FadesOut, true)]
    [InlineData(FogCase.FogOff, true)]
    [InlineData(FogCase.AlwaysVisible, true)]
    public void Only_opaque_fogged_renderers_wholly_past_the_fogs_end_are_left_out(FogCase what, bool drawn)
    {
        var cam = AddCamera(Vector3.Zero, Vector3.Zero);
        _render.Settings.FogStart = 20f;
        _render.Settings.FogEnd = 60f;
        // Each flag departs from the plain fogged material in a single case, so a failure points
        // at one rule.
        var material = new Material("m", Color.Red)
        {
            Transparent = what == FogCase.Transparent,
            Fog = what != FogCase.NoFog,
            FadeWithDistance = what == FogCase.FadesOut,
        };
        _render.Settings.FogEnabled = what != FogCase.FogOff;
        // Past the end of the fog at 60 an opaque fogged surface shows only the fog's colour. At
        // 80 the box is wholly past it; at 60.5 its bounds reach back to about 59.6, so it must
        // stay.
        var r = AddRenderer(MeshBuilder.Box("box", Vector3.One), material, new Vector3(0, 0, what == FogCase.FoggedReachingBack ? 60.5f : 80f));
        r.AlwaysVisible = what == FogCase.AlwaysVisible;
        var batches = _render.PrepareBatches(cam);
        // Summing the instances gives 0 when there is no batch at all, so one check serves both
        // outcomes.
        Assert.Equal(drawn ? 1 : 0, batches.Sum(b => b.InstanceCount));
    }

    [Theory]
    [InlineData(Off.NodeInactive)]
    [InlineData(Off.ParentInactive)]
    [InlineData(Off.RendererDisabled)]
    [InlineData(Off.Destroyed)]
    [InlineData(Off.OtherLayer)]
    public void Renderers_that_are_off_or_outside_the_culling_mask_are_not_drawn(Off how)
    {
        var cam = AddCamera(Vector3.Zero, Vector3.Zero);
        // Leaves out layer 8 alone. It is set in all cases and matters only once the renderer is
        // moved to that layer.
        cam.CullingMask = ~(1 << 8);
        var box = MeshBuilder.Box("box", Vector3.One);
        var mat = new Material("m");
        var parent = _scene.CreateNode("parent");
        // Stays on throughout and outside the parent, so the batch survives and the count shows
        // that only the other renderer went.
        AddRenderer(box, mat, new Vector3(1, 0, 10));
        var r = AddRenderer(box, mat, new Vector3(-1, 0, 10), parent);
        // Shows that the renderer was drawn before it is switched off; otherwise the count of 1
        // below could have another cause.
        Assert.Equal(2, Assert.Single(_render.PrepareBatches(cam)).InstanceCount);

        switch (how)
        {
            case Off.NodeInactive: r.Node.SetActive(false); break;
            case Off.ParentInactive: parent.SetActive(false); break;
            case Off.RendererDisabled: r.Enabled = false; break;
            case Off.Destroyed: r.Node.Destroy(); break;
            case Off.OtherLayer: r.Node.Layer = 8; break;
        }

        Assert.Equal(1, Assert.Single(_render.PrepareBatches(cam)).InstanceCount);
    }

    public static TheoryData<string, Vector3, bool> CullCases => new()
    {
        { "in front", new Vector3(0, 0, 20), true },
        { "behind", new Vector3(0, 0, -20), false },
        { "far to the right", new Vector3(200, 0, 20), false },
        { "beyond the far plane", new Vector3(0, 0, 1200), false },
        // the sphere pokes into the view although its centre is just outside the left edge
        { "straddling the left edge", new Vector3(-0.77f * 20 - 1.5f, 0, 20), true },
    };

    [Theory]
    [MemberData(nameof(CullCases))]
    public void Frustum_culling_keeps_what_the_camera_can_see(string what, Vector3 position, bool drawn)
    {
        var cam = AddCamera(Vector3.Zero, Vector3.Zero);
        // View angle and far plane are set here so that the cases do not hang on the defaults; the
        // one at z = 1200 lies well past 1000.
        cam.FieldOfView = 60f;
        cam.FarClipPlane = 1000f;
        AddRenderer(MeshBuilder.Box("box", new Vector3(2, 2, 2)), new Material("m"), position);

        var batches = _render.PrepareBatches(cam);

        // With a single renderer, one batch means drawn and none means culled.
        Assert.True(drawn == (batches.Count == 1), what);
        // The square root of 3 is the distance from the centre of a box 2 on a side to its corner,
        // so the camera's own sphere test must agree with the batches.
        Assert.Equal(drawn, cam.IsVisible(position, MathF.Sqrt(3)));
    }

    [Fact]
    public void Always_visible_renderers_and_disabled_culling_skip_the_frustum_test()
    {
        var cam = AddCamera(Vector3.Zero, Vector3.Zero);
        var box = MeshBuilder.Box("box", Vector3.One);
        var r = AddRenderer(box, new Material("m"), new Vector3(0, 0, -20));
        Assert.Empty(_render.PrepareBatches(cam));
        r.AlwaysVisible = true;
        Assert.Single(_render.PrepareBatches(cam));
        // Taken back so that the next check passes through FrustumCulling alone and not through
        // the renderer's flag.
        r.AlwaysVisible = false;
        _render.FrustumCulling = false;
        Assert.Single(_render.PrepareBatches(cam));
    }

    /// <summary>
    /// In the last two rows the camera stands at x = 5, so 8 is to its right and 2 to its left
    /// though both are positive: the side counts from the camera, not from the world's origin.
    /// </summary>
    public static TheoryData<Vector3, Vector3, Vector3, bool> RightCases => new()
    {
        // camera position, camera Euler angles, world point, expected on the right half
        { Vector3.Zero, Vector3.Zero, new Vector3(3, 0, 10), true },
        { Vector3.Zero, Vector3.Zero, new Vector3(-3, 0, 10), false },
        // turned right by 90 degrees the camera looks along +x and its right is −z
        { Vector3.Zero, new Vector3(0, 90, 0), new Vector3(10, 0, -3), true },
        { new Vector3(5, 8, -10), new Vector3(25, 0, 0), new Vector3(8, 0, 10), true },
        { new Vector3(5, 8, -10), new Vector3(25, 0, 0), new Vector3(2, 0, 10), false },
    };

    [Theory]
    [MemberData(nameof(RightCases))]
    public void The_worlds_right_is_the_screens_right(Vector3 camPos, Vector3 camEuler, Vector3 point, bool right)
    {
        var cam = AddCamera(camPos, camEuler);
        var s = cam.WorldToScreenPoint(point);
        Assert.Equal(right, s.X > _scene.Screen.Width / 2f);
        // Z is the depth ahead of the camera. A point behind would be mirrored by the projection,
        // and its side would say nothing.
        Assert.True(s.Z > 0f);
    }

    [Fact]
    public void Up_is_up_on_screen_and_the_view_centre_is_the_screen_centre()
    {
        // Moved, pitched and turned, so the result cannot come right merely because the camera
        // sits at the origin.
        var cam = AddCamera(new Vector3(1, 2, 3), new Vector3(10, 30, 0));
        var ahead = cam.Node.Position + cam.Node.Forward * 10f;
        var centre = cam.WorldToScreenPoint(ahead);
        // Half of 1280 by 720, with z giving back the 10 units the point lies ahead.
        Assert.Equal(640f, centre.X, 2);
        Assert.Equal(360f, centre.Y, 2);
        Assert.Equal(10f, centre.Z, 3);
        var above = cam.WorldToScreenPoint(ahead + cam.Node.Up * 2f);
        Assert.True(above.Y < centre.Y, "screen y counts down from the top");
    }

    /// <summary>
    /// Whether the camera is orthographic, then a point in the camera's own space, so z is its
    /// depth ahead whatever way the camera is turned.
    /// </summary>
    public static TheoryData<bool, Vector3> RoundTripCases => new()
    {
        { false, new Vector3(3, 1, 12) },
        { false, new Vector3(-7, -2, 40) },
        { false, new Vector3(0.5f, 4, 2) },
        { true, new Vector3(3, 1, 12) },
        { true, new Vector3(-4, 2, 30) },
    };

    [Theory]
    [MemberData(nameof(RoundTripCases))]
    public void Screen_points_and_rays_round_trip_through_the_world(bool orthographic, Vector3 localPoint)
    {
        var cam = AddCamera(new Vector3(10, 6, -4), new Vector3(20, -35, 0));
        cam.Orthographic = orthographic;
        cam.OrthographicSize = 8f;
        // Neither at the screen's corner nor its full size, so a mapping that leaves out the
        // offset or the scale in either direction fails.
        cam.Rect = new ViewportRect(0.1f, 0.2f, 0.5f, 0.6f);
        var world = cam.Node.LocalToWorld(localPoint);

        var screen = cam.WorldToScreenPoint(world);
        // The screen point's z carries the depth; without it a pixel would stand for a whole line
        // of world points.
        var back = cam.ScreenToWorldPoint(screen);
        Assert.True(Vector3.Distance(world, back) < 1e-3f, $"{world} came back as {back}");

        var ray = cam.ScreenPointToRay(new Vector2(screen.X, screen.Y));
        Assert.Equal(1f, ray.Direction.Length(), 4);
        // As the direction has length 1, this dot product is the distance along the ray to the
        // spot nearest the point; if the ray runs through it, that spot is the point itself.
        var t = Vector3.Dot(world - ray.Origin, ray.Direction);
        Assert.True(Vector3.Distance(ray.GetPoint(t), world) < 1e-3f, "the ray passes through the point");
        Assert.True(t > 0f, "the point lies ahead on the ray");
    }

    [Fact]
    public void A_camera_drawing_into_part_of_the_screen_maps_into_that_rectangle()
    {
        var cam = AddCamera(Vector3.Zero, Vector3.Zero);
        cam.SetPixelRect(960, 40, 240, 160);
        // The middle of the pixel rectangle: 960 + 240 / 2 = 1080 across and 40 + 160 / 2 = 120
        // down. The aspect is the rectangle's, 240 / 160 = 1.5, not the screen's.
        var centre = cam.WorldToScreenPoint(new Vector3(0, 0, 5));
        Assert.Equal(1080f, centre.X, 2);
        Assert.Equal(120f, centre.Y, 2);
        Assert.Equal(1.5f, cam.Aspect, 4);
        // Viewport points count within the camera's rectangle, so its middle is 0.5, 0.5 wherever
        // it lies on the screen.
        var vp = cam.WorldToViewportPoint(new Vector3(0, 0, 5));
        Assert.Equal(0.5f, vp.X, 4);
        Assert.Equal(0.5f, vp.Y, 4);
    }

    [Fact]
    public void Cameras_are_collected_in_depth_order_and_the_main_one_by_tag()
    {
        // Made before the main camera but with a higher depth, so the order of making and the
        // expected order differ.
        var overlay = AddCamera(Vector3.Zero, Vector3.Zero, "arrow");
        overlay.Depth = 5;
        overlay.ClearFlags = CameraClear.Depth;
        var main = AddCamera(Vector3.Zero, Vector3.Zero, "main");
        main.IsMain = true;
        main.Depth = -1;
        var off = AddCamera(Vector3.Zero, Vector3.Zero, "off");
        off.Depth = 2;
        // Its depth of 2 would put it between the other two, so its absence from the list shows
        // that inactive cameras are left out.
        off.Node.SetActive(false);

        // Brings the camera list up to date; the list and the main camera are read after it.
        _render.Collect();

        Assert.Equal(new[] { main, overlay }, _render.Cameras);
        Assert.Same(main, _render.FindMainCamera());
    }

    [Fact]
    public void Bounds_follow_scale_and_parent_transform()
    {
        var parent = _scene.CreateNode("cell");
        parent.Position = new Vector3(40, 0, 20);
        parent.LocalScale = new Vector3(20);
        var mesh = new MeshBuilder().AddBox(new Vector3(0, 0.5f, 0), Vector3.One, Color.White).Build("unit");
        var r = AddRenderer(mesh, new Material("m"), Vector3.Zero, parent);
        // Puts the renderer at the parent's own origin, so its world place comes from the parent
        // and the mesh alone.
        r.Node.LocalPosition = Vector3.Zero;
        var (c, radius) = r.WorldBounds;
        // The mesh's centre is 0.5 up, which the parent's scale of 20 makes 10, added to the
        // parent's place at (40, 0, 20).
        Assert.True(Vector3.Distance(new Vector3(40, 10, 20), c) < 1e-3f);
        // Half the diagonal of a unit box times the scale: 0.866 × 20, about 17.32.
        Assert.Equal(MathF.Sqrt(3) / 2 * 20, radius, 3);
    }
}
