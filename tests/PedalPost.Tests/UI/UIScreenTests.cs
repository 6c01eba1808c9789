using System.Numerics;
using PedalPost.Engine.Rendering;
using PedalPost.Engine.UI;
using Xunit;

namespace PedalPost.Tests.UI;

public class UIScreenTests
{
    [Fact]
    public void A_world_point_lands_on_the_canvas_where_the_camera_sees_it_and_a_rect_goes_back_into_the_world()
    {
        using var ui = new UIFixture(1280, 720);
        var canvasNode = ui.Canvas("c");
        canvasNode.AddComponent(new CanvasScaling { DesignResolution = new Vector2(1080, 1920) });
        var canvas = canvasNode.GetComponent<Canvas>()!;
        var camera = ui.Scene.CreateNode("cam").AddComponent<Camera>();

        // straight ahead of a camera at the origin is the middle of the canvas
        var mid = UIScreen.WorldToCanvas(camera, canvas, new Vector3(0, 0, 10));
        Assert.Equal(canvas.CanvasSize.X / 2f, mid.X, 2);
        Assert.Equal(canvas.CanvasSize.Y / 2f, mid.Y, 2);
        // to the right and up in the world is to the right and up on the canvas
        var upRight = UIScreen.WorldToCanvas(camera, canvas, new Vector3(1, 1, 10));
        Assert.True(upRight.X > mid.X && upRight.Y > mid.Y, $"{upRight}");

        // a widget in the upper-right corner maps to a world point that projects back onto it
        var widget = canvasNode.AddChild("w").AddComponent<UIBox>().Place(Vector2.One, new Vector2(-100, -100), new Vector2(80, 80));
        var world = UIScreen.RectToWorld(widget, camera, 5f);
        var back = camera.WorldToScreenPoint(world);
        Assert.Equal(widget.ScreenCenter.X, back.X, 1);
        Assert.Equal(widget.ScreenCenter.Y, back.Y, 1);
        Assert.Equal(5f, back.Z, 3);

        Assert.Equal(new Vector2(0, 0), UIScreen.ScreenToCanvas(canvas, new Vector2(0, 720)));
        Assert.Equal(new Vector2(1280, 0), UIScreen.CanvasToScreen(canvas, UIScreen.ScreenToCanvas(canvas, new Vector2(1280, 0))));
    }
}
