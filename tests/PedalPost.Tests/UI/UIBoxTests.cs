/*
 * Checks the geometry of UIBox: placing a rectangle inside its parent, then carrying it through
 * nesting, node scale and canvas scale to the screen and back. The first test calls the pure
 * Layout function with numbers alone; the others build real nodes in a UIFixture. Canvas
 * coordinates have y up from the bottom and screen coordinates y down from the top, so a
 * conversion between them subtracts y from the height.
 */
using System.Numerics;
using PedalPost.Engine.UI;
using Xunit;

namespace PedalPost.Tests.UI;

public class RectTransformTests
{
    // parent is (0, 0, 400, 200) in canvas units, y up
    [Theory]
    // anchorMin       anchorMax       pivot        anchoredPos   sizeDelta     expected x, y, w, h
    [InlineData(0.5f, 0.5f, 0.5f, 0.5f, 0.5f, 0.5f, 0f, 0f, 100f, 50f, 150f, 75f, 100f, 50f)]      // centred
    [InlineData(0.5f, 0.5f, 0.5f, 0.5f, 0.5f, 0.5f, 10f, -20f, 100f, 50f, 160f, 55f, 100f, 50f)]   // centred, offset
    [InlineData(0f, 0f, 0f, 0f, 0f, 0f, 0f, 0f, 40f, 30f, 0f, 0f, 40f, 30f)]                       // lower-left corner
    [InlineData(1f, 1f, 1f, 1f, 1f, 1f, -5f, -5f, 40f, 30f, 355f, 165f, 40f, 30f)]                 // upper-right, inset
    [InlineData(1f, 0f, 1f, 0f, 0.5f, 0.5f, 0f, 0f, 40f, 30f, 380f, -15f, 40f, 30f)]               // pivot centred on corner
    [InlineData(0f, 0f, 1f, 1f, 0.5f, 0.5f, 0f, 0f, 0f, 0f, 0f, 0f, 400f, 200f)]                   // stretch
    [InlineData(0f, 0f, 1f, 1f, 0.5f, 0.5f, 0f, 0f, -20f, -10f, 10f, 5f, 380f, 190f)]              // stretch with margins
    [InlineData(0f, 0f, 1f, 0f, 0.5f, 0f, 0f, 10f, 0f, 60f, 0f, 10f, 400f, 60f)]                   // bottom bar
    [InlineData(0f, 0f, 0.25f, 1f, 0f, 0.5f, 0f, 0f, 0f, 0f, 0f, 0f, 100f, 200f)]                  // slider fill at a quarter
    public void Layout_places_the_rectangle_by_anchors_pivot_position_and_size(
        float aminX, float aminY, float amaxX, float amaxY, float pivX, float pivY,
        float posX, float posY, float sizeX, float sizeY,
        float x, float y, float w, float h)
    {
        // The size is the anchors' span plus sizeDelta, and the pivot is placed at its own
        // fraction of that span plus the position. For the stretch with margins, 400 - 20 = 380
        // wide; the pivot is at 200, so x = 200 - 380 / 2 = 10. With both anchors on one point the
        // span is zero and sizeDelta is the whole size.
        var r = UIBox.Layout(new UIRect(0, 0, 400, 200), new Vector2(aminX, aminY), new Vector2(amaxX, amaxY),
            new Vector2(pivX, pivY), new Vector2(posX, posY), new Vector2(sizeX, sizeY));
        Assert.Equal(x, r.X, 3);
        Assert.Equal(y, r.Y, 3);
        Assert.Equal(w, r.Width, 3);
        Assert.Equal(h, r.Height, 3);
    }

    [Fact]
    public void Stretch_with_insets_keeps_each_edge_at_its_distance()
    {
        using var ui = new UIFixture(1000, 800);
        var canvas = ui.Canvas("c");
        // The insets are taken in the order left, bottom, right, top. The four values differ so
        // that a swapped pair would fail.
        var panel = canvas.AddChild("panel").AddComponent<UIBox>().Stretch(10f, 20f, 30f, 40f);
        var r = panel.GetCanvasRect();
        Assert.Equal(10f, r.X, 3);
        Assert.Equal(20f, r.Y, 3);
        Assert.Equal(1000f - 30f, r.XMax, 3);
        Assert.Equal(800f - 40f, r.YMax, 3);
    }

    [Fact]
    public void Screen_rect_flips_y_and_follows_nesting()
    {
        using var ui = new UIFixture(1000, 800);
        var canvas = ui.Canvas("c");
        var panel = UIFixture.Box(canvas, "panel", 100, 100, 400, 300);
        // The first argument serves as both anchor and pivot, which puts the box inside the
        // panel's upper-right corner: canvas x 450 to 500, y 350 to 400.
        var inner = panel.AddChild("inner").AddComponent<UIBox>().Place(new Vector2(1f, 1f), Vector2.Zero, new Vector2(50, 50));
        var s = inner.GetScreenRect();
        // inner's upper-right corner is the panel's: canvas (500, 400) is screen (500, 800 - 400)
        Assert.Equal(450f, s.X, 3);
        // The screen rectangle's Y is its top edge, so it comes from the box's upper canvas edge,
        // 400, and not from the lower one at 350.
        Assert.Equal(400f, s.Y, 3);
        Assert.Equal(50f, s.Width, 3);
    }

    [Fact]
    public void Scale_shrinks_the_node_and_its_children_about_its_pivot()
    {
        using var ui = new UIFixture(1000, 1000);
        var canvas = ui.Canvas("c");
        var popup = canvas.AddChild("popup");
        popup.AddComponent<UIBox>().Place(new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(400, 400));
        var corner = popup.AddChild("corner").AddComponent<UIBox>().Place(Vector2.Zero, Vector2.Zero, new Vector2(100, 100));
        // Unscaled, the popup spans 300 to 700 about its pivot at (500, 500); at half scale it
        // spans 400 to 600.
        popup.LocalScale = new Vector3(0.5f);
        var p = popup.GetComponent<UIBox>()!.GetScreenRect();
        Assert.Equal(new UIRect(400, 400, 200, 200), Round(p));
        // the child's lower-left corner moves halfway to the popup's centre
        var c = corner.GetScreenRect();
        // The child's canvas square from 300 to 400 shrinks to 400 to 450. Its top edge at canvas
        // 450 becomes screen y 1000 - 450 = 550.
        Assert.Equal(new UIRect(400, 550, 50, 50), Round(c));
        popup.LocalScale = Vector3.Zero;
        // A scale of zero must give an exact zero width, not NaN or an exception.
        Assert.Equal(0f, corner.GetScreenRect().Width);
    }

    [Fact]
    public void Screen_point_maps_back_to_local_and_normalised_positions()
    {
        using var ui = new UIFixture(1000, 1000);
        var canvas = ui.Canvas("c");
        var box = UIFixture.Box(canvas, "box", 200, 100, 400, 200).GetComponent<UIBox>()!;
        // screen (300, 800) is canvas (300, 200): a quarter across, half up
        Assert.Equal(new Vector2(0.25f, 0.5f), box.ScreenPointToNormalized(new Vector2(300, 800)));
        // The same point in units: 100 right of and 100 above the box's lower-left corner at
        // canvas (200, 100).
        Assert.Equal(new Vector2(100, 100), box.ScreenPointToLocal(new Vector2(300, 800)));
        Assert.True(box.ContainsScreenPoint(new Vector2(599, 701)));
        // The box spans canvas x 200 to 600 and y 100 to 300. The point tested before is canvas
        // (599, 299), just inside the upper-right corner; this one is a unit past the right edge.
        Assert.False(box.ContainsScreenPoint(new Vector2(601, 850)));
    }

    [Fact]
    public void Canvas_position_is_the_pivot_in_root_units_and_setting_it_moves_the_anchored_position()
    {
        using var ui = new UIFixture(1280, 720);
        var canvas = ui.Canvas("c");
        canvas.AddComponent(new CanvasScaling { DesignResolution = new Vector2(1080, 1920) }); // 2/3 px per unit
        var panel = canvas.AddChild("panel");
        panel.AddComponent<UIBox>().Place(new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(600, 600));
        panel.LocalScale = new Vector3(0.5f);
        var coin = panel.AddChild("coin").AddComponent<UIBox>().Place(Vector2.Zero, Vector2.Zero, new Vector2(40, 40));

        // the coin sits at the panel's lower-left corner, pulled halfway to the centre by the scale
        var centre = new Vector2(960, 540);
        // Unscaled, the corner would be 300 units from the centre on each axis; the half scale
        // makes it 150, so the coin is at (810, 390).
        Assert.Equal(centre - new Vector2(150, 150), coin.CanvasPosition);
        // The setter has to undo the panel's scale: moving x from 810 to 100 is -710 canvas units,
        // which takes -1420 in the panel's own units.
        coin.CanvasPosition = new Vector2(100, 200);
        Assert.Equal(100f, coin.CanvasPosition.X, 2);
        Assert.Equal(200f, coin.CanvasPosition.Y, 2);
        // Canvas (100, 200) is screen (66.67, 586.67): each axis times 2/3, with y then taken from
        // the height of 720.
        Assert.Equal(Round2(new Vector2(100 * 2f / 3f, 720 - 200 * 2f / 3f)), Round2(coin.ScreenPosition));
    }

    /// <summary>
    /// Rounding lets whole vectors be compared with exact equality in spite of float error; Round
    /// below does the same for rectangles.
    /// </summary>
    private static Vector2 Round2(Vector2 v) => new(MathF.Round(v.X, 2), MathF.Round(v.Y, 2));

    private static UIRect Round(UIRect r) => new(MathF.Round(r.X, 3), MathF.Round(r.Y, 3), MathF.Round(r.Width, 3), MathF.Round(r.Height, 3));
}
