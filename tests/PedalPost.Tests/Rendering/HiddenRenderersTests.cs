using System.Numerics;
using PedalPost.Engine.Hosting;
using PedalPost.Engine.Rendering;
using PedalPost.Engine.Scene;
using Xunit;

namespace PedalPost.Tests.Rendering;

/// <summary>
/// A camera that skips hidden renderers leaves out only what stands wholly behind opaque boxes: never
/// what shows past an edge, over the top, through a gap however narrow, or through a see-through wall.
/// </summary>
public class HiddenRenderersTests
{
    private readonly GameScene _scene;
    private readonly RenderSystem _render;
    private readonly Camera _cam;
    private readonly Mesh _small = MeshBuilder.Box("small", new Vector3(0.2f));
    private readonly Material _mat = new("m");

    public HiddenRenderersTests()
    {
        _scene = new GameScene();
        _scene.Screen.SetSize(1280, 720);
        _render = RenderSystem.For(_scene);
        var n = _scene.CreateNode("cam");
        _cam = n.AddComponent<Camera>();
        _cam.SkipHidden = true;
    }

    /// <summary>A solid wall 10 wide and 10 high, its near face 10 in front of the camera.</summary>
    private MeshDrawer Wall(float x0, float x1, Material? material = null, float z = 10.5f)
    {
        var mesh = new MeshBuilder().AddOpaqueBox(Vector3.Zero, new Vector3(x1 - x0, 10f, 1f), Color.White).Build("wall");
        return Add(mesh, new Vector3((x0 + x1) / 2f, 0f, z), material ?? _mat);
    }

    private MeshDrawer Add(Mesh mesh, Vector3 at, Material? material = null)
    {
        var n = _scene.CreateNode("r");
        n.Position = at;
        return n.AddComponent<MeshDrawer>().Set(mesh, material ?? _mat);
    }

    private bool Drawn(MeshDrawer r) => _render.PrepareBatches(_cam).Any(b => b.Mesh == r.Mesh && b.InstanceCount > 0);

    public static TheoryData<string, float, float, float, bool> Places => new()
    {
        { "straight behind", 0f, 0f, 30f, false },
        { "far behind, off centre", 6f, -4f, 60f, false },
        { "in front of the wall", 0f, 0f, 5f, true },
        { "past its side", 30f, 0f, 30f, true },
        { "over its top", 0f, 16f, 30f, true },
        { "half past its edge", 15f, 0f, 30f, true },
    };

    [Theory]
    [MemberData(nameof(Places))]
    public void Only_what_is_wholly_behind_a_solid_wall_is_left_out(string where, float x, float y, float z, bool drawn)
    {
        Wall(-5f, 5f);
        var r = Add(_small, new Vector3(x, y, z));
        Assert.True(Drawn(r) == drawn, $"{where}: expected {(drawn ? "drawn" : "hidden")}");
        Assert.Equal(drawn ? 0 : 1, _render.LastFrameStats.Hidden);

        // the same camera without the test draws it wherever it is in view
        _cam.SkipHidden = false;
        Assert.True(Drawn(r), where);
    }

    [Theory]
    [InlineData(0.5f)]   // several cells of the sight grid wide
    [InlineData(0.08f)]  // narrower than one cell: the cells it crosses stay open
    public void A_gap_between_two_walls_is_never_closed(float gap)
    {
        Wall(-10f, -gap / 2f);
        Wall(gap / 2f, 10f);
        var behindGap = Add(_small, new Vector3(0f, 0f, 40f));
        var behindWall = Add(MeshBuilder.Box("other", new Vector3(0.2f)), new Vector3(-4f, 0f, 40f));

        Assert.True(Drawn(behindGap));
        Assert.False(Drawn(behindWall));
    }

    [Fact]
    public void Walls_that_are_see_through_transparent_or_behind_the_camera_hide_nothing()
    {
        var wall = Wall(-5f, 5f);
        var r = Add(_small, new Vector3(0f, 0f, 30f));
        Assert.False(Drawn(r));

        // the main camera draws what stands on the line to the rider see-through
        _cam.IsMain = true;
        _render.Settings.SeeThroughTarget = new Vector3(0f, 0f, 20f);
        _render.Settings.SeeThroughRadius = 1.3f;
        Assert.True(Drawn(r));
        _render.Settings.SeeThroughRadius = 0f;
        Assert.False(Drawn(r));

        wall.Material = new Material("glass") { Transparent = true };
        Assert.True(Drawn(r));
        wall.Material = _mat;

        // a wall reaching behind the near plane is left out of the test rather than cut
        wall.Node.Position = new Vector3(0f, 0f, 0.2f);
        Assert.True(Drawn(r));
    }

    [Fact]
    public void Opaque_boxes_follow_the_scale_and_turn_of_the_node_that_shows_them()
    {
        // a unit piece shown 20 times larger and turned a quarter, as the city shows its cells
        var mesh = new MeshBuilder().AddOpaqueBox(Vector3.Zero, new Vector3(1f, 0.5f, 0.05f), Color.White).Build("piece");
        var piece = Add(mesh, new Vector3(0f, 0f, 15f));
        piece.Node.LocalScale = new Vector3(20f);
        var behind = Add(_small, new Vector3(8f, 0f, 40f));
        Assert.False(Drawn(behind));

        // turned a quarter, the wall runs along the view and no longer covers what stands off to the side
        piece.Node.EulerAngles = new Vector3(0f, 90f, 0f);
        Assert.True(Drawn(behind));
    }
}
