/*
 * Checks that UIScreen.ScreenToCanvas maps screen pixels, y down, to canvas units, y up, on a
 * canvas whose design shape differs from the screen's.
 */
using System.Numerics;
using PedalPost.Engine.UI;
using Xunit;

namespace PedalPost.Tests.UI;

public class UIScreenTests
{
    [Theory]
    [InlineData(0f, 720f, 0f, 0f)]
    [InlineData(1280f, 0f, 1.0f, 1.0f)]
    [InlineData(640f, 360f, 0.5f, 0.5f)]
    public void A_screen_point_lands_on_the_canvas_with_y_up_and_in_canvas_units(float sx, float sy, float fx, float fy)
    {
        using var ui = new UIFixture(1280, 720);
        var canvasNode = ui.Canvas("c");
        canvasNode.AddComponent(new CanvasScaling { DesignResolution = new Vector2(1080, 1920) });
        var canvas = canvasNode.GetComponent<Canvas>()!;

        // Expectations are fractions of CanvasSize, so they hold whatever scale CanvasScaling
        // picks: (0, 720), the screen's lower left, must give (0, 0).
        var p = UIScreen.ScreenToCanvas(canvas, new Vector2(sx, sy));
        Assert.Equal(canvas.CanvasSize.X * fx, p.X, 2);
        Assert.Equal(canvas.CanvasSize.Y * fy, p.Y, 2);
    }
}
