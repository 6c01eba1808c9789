using System.Numerics;
using PedalPost.Engine.Hosting;
using PedalPost.Engine.Scene;
using PedalPost.Engine.UI;
using PedalPost.Tests.Support;
using Raylib_cs;
using Xunit;

namespace PedalPost.Tests.UI;

/// <summary>
/// UI pictures are shared by every scene of the process, and the GPU copy of one belongs to the window it
/// was made for: a second window must make its own, and its own grey shader, or it draws another
/// texture's pixels (or none) under the old ids.
/// </summary>
[Collection(GameCollection.Name)]
public class UITextureWindowTests
{
    private const int Width = 640, Height = 360;

    [WindowFact]
    public void Pictures_and_the_grey_shader_draw_the_same_in_a_second_window()
    {
        var red = UITexture.CreatePainted("red", 4, 4);
        var green = UITexture.CreatePainted("green", 4, 4);
        red.Paint(Enumerable.Repeat(0xFF0000FFu, 16).ToArray());
        green.Paint(Enumerable.Repeat(0xFF00FF00u, 16).ToArray());
        try
        {
            for (var window = 1; window <= 2; window++)
            {
                var px = Show(red, green);
                Near(px, 150, new Color(255, 0, 0, 255), $"window {window}, the red picture");
                Near(px, 350, new Color(0, 255, 0, 255), $"window {window}, the green picture");
                // luminance of pure red: 0.299 × 255
                Near(px, 550, new Color(76, 76, 76, 255), $"window {window}, the red picture greyed");
            }
        }
        finally
        {
            red.Dispose();
            green.Dispose();
        }
    }

    private static Color[] Show(UITexture red, UITexture green)
    {
        var scene = new GameScene();
        var ui = scene.AddSystem(new UISystem(scene));
        var host = new WindowHost(new HostOptions { Width = Width, Height = Height, VSync = false, Msaa = false, MaxFrames = 1 }, scene);
        host.AddPass(ui);
        var canvas = scene.CreateNode("canvas");
        canvas.AddComponent(new Canvas { BaseScaleFactor = 1f });
        canvas.AddComponent<UIBox>().Stretch();
        void Picture(string name, UITexture t, float x, bool grey)
        {
            var n = canvas.AddChild(name);
            n.AddComponent<UIBox>().Place(Vector2.Zero, new Vector2(x, 100f), new Vector2(100f, 100f));
            n.AddComponent(new TextureImage { Texture = t, UseGrayMaterial = grey, RaycastTarget = false });
        }
        Picture("red", red, 100f, false);
        Picture("green", green, 300f, false);
        Picture("grey", red, 500f, true);
        Color[]? shot = null;
        host.FrameDrawn += frame => { if (frame == 2) shot = ScreenPixels.Screen().Pixels; };
        try
        {
            for (var i = 0; i < 3; i++) host.Step();
        }
        finally
        {
            scene.Shutdown();
            host.Run();
        }
        Assert.NotNull(shot);
        return shot!;
    }

    private static void Near(Color[] px, int x, Color want, string what)
    {
        // the middle of a 100 px square whose bottom edge is 100 px above the window's
        var c = px[(Height - 150) * Width + x];
        var d = Math.Max(Math.Abs(c.R - want.R), Math.Max(Math.Abs(c.G - want.G), Math.Abs(c.B - want.B)));
        Assert.True(d <= 3, $"{what}: ({c.R}, {c.G}, {c.B}) where ({want.R}, {want.G}, {want.B}) was drawn");
    }
}
