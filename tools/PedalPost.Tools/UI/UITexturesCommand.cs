/*
 * Draws a handful of small pictures in code and saves them as PNG files in the Control and Popup
 * folders. Run makes the folders, then passes the Painter returned by each drawing method to
 * Write. The drawing methods stack Fill calls from back to front, so their order decides what
 * covers what. Shapes are functions from a point to a distance that is negative inside, which is
 * why Min joins two shapes and Abs minus a width turns a disc into a ring.
 */
using System.Numerics;
using PedalPost.Tools.Art;
using static PedalPost.Tools.Art.Painter;

namespace PedalPost.Tools.UI;

/// <summary>
/// Draws the UI's small pictures (the steering handle and arrows, the tip bubble) from shapes with
/// soft, anti-aliased edges and writes them as PNG under assets/Project/UI.
/// </summary>
public static class UITexturesCommand
{
    public static void Register(Dictionary<string, (string help, Func<string[], int> run)> commands) =>
        commands["ui-textures"] = ("draw the UI pictures into assets/Project/UI [root folder]", Run);

    public static int Run(string[] args)
    {
        // The default is relative to the working directory, so without an argument the command
        // belongs in the repository root.
        var root = args.Length > 0 ? args[0] : Path.Combine("assets", "Project", "UI");
        var control = Path.Combine(root, "Control");
        Directory.CreateDirectory(control);
        Write(Path.Combine(control, "Handle.png"), Handle());
        Write(Path.Combine(control, "ArrowRight.png"), Arrow(right: true));
        Write(Path.Combine(control, "ArrowLeft.png"), Arrow(right: false));
        Write(Path.Combine(control, "Wheel.png"), Wheel());
        var popup = Path.Combine(root, "Popup");
        Directory.CreateDirectory(popup);
        Write(Path.Combine(popup, "Coin.png"), Coin());
        Console.WriteLine($"UI pictures written to {root}");
        return 0;
    }

    // ---- pictures -----------------------------------------------------------------------------

    private static Painter Handle()
    {
        var c = new Painter(256, 256);
        var centre = new Vector2(128, 124);
        // The shadow reaches y = 124 + 10 + 112 = 246, leaving room for its soft edge within 256
        // pixels.
        c.Fill(p => Circle(p, centre + new Vector2(0, 10), 112), new Vector4(0.10f, 0.08f, 0.20f, 0.35f), soft: 9f);
        c.Fill(p => Circle(p, centre, 110), Rgb(0xFFFFFF));
        // Radius 96 on the white disc of 110 leaves a 14-pixel rim. The gradient limits follow the
        // disc's extent, y 28 to 220.
        c.FillGradient(p => Circle(p, centre, 96), Rgb(0xFFB347), Rgb(0xF3722C), 30, 220);
        c.Fill(p => Ellipse(p, centre + new Vector2(0, -44), new Vector2(62, 30)), new Vector4(1, 1, 1, 0.28f));
        for (var i = -1; i <= 1; i++)
        {
            // Declared inside the loop, so each lambda captures its own x: 102, 128 and 154.
            var x = centre.X + i * 26;
            c.Fill(p => Capsule(p, new Vector2(x, centre.Y - 30), new Vector2(x, centre.Y + 30), 7), new Vector4(1, 1, 1, 0.92f));
        }
        return c;
    }

    private static Painter Arrow(bool right)
    {
        var c = new Painter(128, 128);
        // Mirrors x for the left arrow, so 46 becomes 82 and 84 becomes 44; one set of points
        // serves both.
        float X(float x) => right ? x : 128 - x;
        var a = new Vector2(X(46), 30);
        var b = new Vector2(X(84), 64);
        var d = new Vector2(X(46), 98);
        var shadow = new Vector2(0, 5);
        // Both strokes go into one Fill, because two translucent fills would darken the corner
        // where they meet.
        c.Fill(p => MathF.Min(Capsule(p, a + shadow, b + shadow, 13), Capsule(p, b + shadow, d + shadow, 13)), new Vector4(0.10f, 0.08f, 0.20f, 0.35f), soft: 4f);
        c.Fill(p => MathF.Min(Capsule(p, a, b, 12), Capsule(p, b, d, 12)), Rgb(0xFFFFFF));
        return c;
    }

    /// <summary>A bicycle wheel for the hint line: tyre, spokes, hub.</summary>
    private static Painter Wheel()
    {
        var c = new Painter(128, 128);
        var centre = new Vector2(64, 64);
        // A ring 8 pixels to either side of radius 50, so 42 to 58.
        c.Fill(p => MathF.Abs(Circle(p, centre, 50)) - 8, Rgb(0xFFFFFF));
        for (var i = 0; i < 8; i++)
        {
            var a = i * MathF.PI / 4f;
            var dir = new Vector2(MathF.Cos(a), MathF.Sin(a));
            // Length 44 runs past the tyre's inner edge at 42, leaving no gap.
            c.Fill(p => Capsule(p, centre, centre + dir * 44, 2.6f), new Vector4(1, 1, 1, 0.9f));
        }
        // Drawn last to cover the point where the spokes meet.
        c.Fill(p => Circle(p, centre, 11), Rgb(0xFFD166));
        return c;
    }

    private static Painter Coin()
    {
        var c = new Painter(128, 128);
        var centre = new Vector2(64, 62);
        c.Fill(p => Circle(p, centre + new Vector2(0, 5), 56), new Vector4(0.45f, 0.28f, 0.02f, 0.5f), soft: 3f);
        // The limits match the disc's top and bottom: 62 - 56 = 6 and 62 + 56 = 118.
        c.FillGradient(p => Circle(p, centre, 56), Rgb(0xFFE066), Rgb(0xF4A300), 6, 118);
        c.Fill(p => MathF.Abs(Circle(p, centre, 42)) - 4, new Vector4(0.85f, 0.55f, 0.05f, 0.9f));
        c.Fill(p => Box(p, centre, new Vector2(9, 24), 4), new Vector4(1f, 0.97f, 0.8f, 1f));
        return c;
    }

    // ---- PNG ----------------------------------------------------------------------------------

    private static void Write(string path, Painter c) => PngFile.Write(path, c.Width, c.Height, c.Pixels);
}
