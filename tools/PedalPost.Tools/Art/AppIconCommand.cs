/*
 * Paints the icon once at full size and derives each output from that one picture, so the PNG and
 * the .icns show the same drawing. Register puts Run into the tool's command table; Run gets the
 * original from Icon, the smaller copies from Downscale and the packed Mac file from Icns. Icon
 * and Wheel paint from back to front, since Painter lays each shape over what is already there. No
 * state outlives a run: the picture travels in the Painter that is passed along.
 */
using System.Numerics;
using static PedalPost.Tools.Art.Painter;

namespace PedalPost.Tools.Art;

/// <summary>
/// Draws the game's application icon (the courier's bicycle with a parcel on a warm tile): the PNG the
/// window and the Linux menu show, and the Mac bundle's .icns with the same picture at three sizes.
/// </summary>
public static class AppIconCommand
{
    /// <summary>
    /// Icon's coordinates are literal pixels on this canvas and Run's factors rely on it (512 / 2 =
    /// 256, 512 / 4 = 128), so a new size means changing those too.
    /// </summary>
    public const int Size = 512;

    public static void Register(Dictionary<string, (string help, Func<string[], int> run)> commands) =>
        commands["app-icon"] = ("draw the application icon: assets/Project/UI/AppIcon/AppIcon.png and packaging/macos/PedalPost.icns [root folder]", Run);

    public static int Run(string[] args)
    {
        var root = args.Length > 0 ? args[0] : ".";
        var big = Icon();
        var png256 = Downscale(big, 2);
        png256.Write(Path.Combine(root, "assets", "Project", "UI", "AppIcon", "AppIcon.png"));
        var icns = Path.Combine(root, "packaging", "macos", "PedalPost.icns");
        // File.WriteAllBytes does not create missing folders, so this one must exist first.
        Directory.CreateDirectory(Path.GetDirectoryName(icns)!);
        // Each type code stands for a fixed pixel size (ic07 128, ic08 256, ic09 512), so code and
        // picture must change together.
        File.WriteAllBytes(icns, Icns([("ic07", Downscale(big, 4)), ("ic08", png256), ("ic09", big)]));
        Console.WriteLine($"Application icon written under {Path.GetFullPath(root)}");
        return 0;
    }

    private static Painter Icon()
    {
        var c = new Painter(Size, Size);
        var tile = (Vector2 p) => Box(p, new Vector2(256, 256), new Vector2(232, 232), 100);
        c.Shadow(tile, 8, 0.3f, 10);
        c.FillGradient(tile, Rgb(0xFFD166), Rgb(0xF4A300), 24, 488);
        // The highlight ellipse is wider than the tile (x from -4 to 516), so it is cut to the
        // tile's shape.
        c.Fill(p => Intersect(tile(p), Ellipse(p, new Vector2(256, 70), new Vector2(260, 110))), new Vector4(1, 1, 1, 0.18f));
        c.Fill(p => Ellipse(p, new Vector2(262, 418), new Vector2(190, 16)), new Vector4(0.55f, 0.32f, 0.02f, 0.28f), 6f);

        // speed lines
        foreach (var (y, x0) in new[] { (262f, 48f), (300f, 34f), (338f, 56f) })
            c.Fill(p => Capsule(p, new Vector2(x0, y), new Vector2(x0 + 58, y), 8), new Vector4(1, 1, 1, 0.9f));

        var rear = new Vector2(160, 336);
        var front = new Vector2(356, 336);
        foreach (var hub in new[] { rear, front }) Wheel(c, hub);

        var ink = Rgb(0x2B2D42);
        var frame = Rgb(0xEF476F);
        var bb = new Vector2(252, 336);
        var seat = new Vector2(222, 222);
        var head = new Vector2(330, 214);
        var headLow = new Vector2(338, 246);
        // rack and its strut under the parcel
        c.Fill(p => Union(Capsule(p, new Vector2(108, 242), new Vector2(220, 242), 7), Capsule(p, rear, new Vector2(128, 242), 6)), ink);
        foreach (var (a, b) in new[] { (rear, bb), (rear, seat), (seat, bb), (seat, head), (bb, headLow), (head, front) })
            c.Fill(p => Capsule(p, a, b, 11), frame);
        c.Fill(p => Union(Capsule(p, head, new Vector2(320, 178), 9), Capsule(p, new Vector2(306, 176), new Vector2(356, 172), 10)), ink);
        c.Fill(p => Ellipse(p, seat + new Vector2(-6, -14), new Vector2(32, 11)), ink);
        c.Fill(p => Circle(p, bb, 14), ink);

        // the parcel on the rack
        var box = (Vector2 p) => Box(p, new Vector2(162, 190), new Vector2(66, 48), 8);
        c.Shadow(box, 5, 0.3f, 5);
        c.Fill(box, Rgb(0xC8925A));
        c.Fill(p => Intersect(box(p), Box(p, new Vector2(162, 150), new Vector2(66, 8), 0)), Rgb(0xD9A66D));
        // The two tape strips reach 2 and 4 pixels past the parcel's edges; the intersection trims
        // them flush.
        c.Fill(p => Intersect(box(p), Union(Box(p, new Vector2(162, 190), new Vector2(9, 50), 0), Box(p, new Vector2(162, 190), new Vector2(70, 8), 0))), Rgb(0xF6E7C8));
        c.Stroke(box, 5, Rgb(0x8C5A2B));
        return c;
    }

    private static void Wheel(Painter c, Vector2 hub)
    {
        c.Fill(p => Circle(p, hub, 66), Rgb(0xFFE8A8));
        // Four bars through the hub, 45° apart, make eight spokes. With their round ends they
        // reach 65.5, under the tyre (62 to 82) painted next.
        for (var i = 0; i < 4; i++)
        {
            var a = i * MathF.PI / 4f;
            var d = new Vector2(MathF.Cos(a), MathF.Sin(a)) * 62;
            c.Fill(p => Capsule(p, hub - d, hub + d, 3.5f), Rgb(0x2B2D42, 0.8f));
        }
        c.Fill(p => Ring(p, hub, 72, 20), Rgb(0x2B2D42));
        c.Fill(p => Circle(p, hub, 10), Rgb(0x2B2D42));
    }

    /// <summary>A smaller copy, each pixel the alpha-weighted mean of a factor × factor block.</summary>
    public static Painter Downscale(Painter src, int factor)
    {
        // Integer division: a right or bottom remainder smaller than a block is dropped.
        var dst = new Painter(src.Width / factor, src.Height / factor);
        for (var y = 0; y < dst.Height; y++)
        for (var x = 0; x < dst.Width; x++)
        {
            var rgb = Vector3.Zero;
            var a = 0f;
            for (var j = 0; j < factor; j++)
            for (var i = 0; i < factor; i++)
            {
                var p = src.Pixels[(y * factor + j) * src.Width + x * factor + i];
                // Weighting by alpha keeps empty pixels from darkening edges: one opaque red and
                // three empty pixels give pure red at alpha 1/4.
                rgb += new Vector3(p.X, p.Y, p.Z) * p.W;
                a += p.W;
            }
            // A fully transparent block would divide zero by zero, so it is set to empty directly.
            dst.Pixels[y * dst.Width + x] = a > 0f ? new Vector4(rgb / a, a / (factor * factor)) : Vector4.Zero;
        }
        return dst;
    }

    /// <summary>An Apple icon file: "icns", its length, then one PNG element per size.</summary>
    public static byte[] Icns(IEnumerable<(string type, Painter picture)> sizes)
    {
        using var body = new MemoryStream();
        foreach (var (type, picture) in sizes)
        {
            var png = PngFile.Encode(picture.Width, picture.Height, picture.Pixels);
            body.Write(System.Text.Encoding.ASCII.GetBytes(type));
            // The element length counts its own 8 header bytes (type and length) as well as the
            // PNG.
            body.Write(BigEndian(png.Length + 8));
            body.Write(png);
        }
        using var file = new MemoryStream();
        file.Write("icns"u8);
        // The total precedes the elements, which is why they are collected in a separate stream
        // first.
        file.Write(BigEndian((int)body.Length + 8));
        body.WriteTo(file);
        return file.ToArray();
    }

    private static byte[] BigEndian(int v) => [(byte)(v >> 24), (byte)(v >> 16), (byte)(v >> 8), (byte)v];
}
