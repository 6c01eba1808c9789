/*
 * Paints the game's screen pictures from coded shapes and writes them as PNG files into three
 * folders under one root. Run is the entry that Register puts into the command table; it calls one
 * builder per picture, and each builder makes its own Painter, fills it and hands it back to be
 * written. AppIcon and Glyph prepare a canvas and take the symbol as a delegate, so a symbol
 * method must use the coordinates of the canvas it is given: 192 pixels for AppIcon, 96 for Glyph.
 * Within a picture the order of the fills is the stacking order, while the pictures themselves are
 * independent and could be drawn in any order.
 */
using System.Numerics;
using static PedalPost.Tools.Art.Painter;

namespace PedalPost.Tools.Art;

/// <summary>
/// Draws the pictures of the order, HUD and result screens: one icon per parcel, the filled and
/// hollow rating stars, the coin, and the small glyphs on the buttons and labels.
/// </summary>
public static class ScreenArtCommand
{
    /// <summary>The parcels of the order table, each with its badge colours (top, bottom).</summary>
    public static readonly (string name, int top, int bottom)[] Parcels =
    [
        ("Parcel_Letter", 0x6EC6FF, 0x2F80ED),
        ("Parcel_Pizza", 0xFFB86B, 0xF3722C),
        ("Parcel_Flowers", 0xF9A8D4, 0xE0569B),
        ("Parcel_Cake", 0xC4B5FD, 0x8B5CF6),
        ("Parcel_Medicine", 0x9BE7C4, 0x2BB673),
        ("Parcel_Groceries", 0xD9F99D, 0x7CB518),
        ("Parcel_Box_Small", 0xFFE08A, 0xF4A300),
        ("Parcel_Box_Large", 0xFDBA8C, 0xD9662B),
    ];

    public static void Register(Dictionary<string, (string help, Func<string[], int> run)> commands) =>
        commands["screen-art"] = ("draw the order, HUD and result screens' pictures into assets/Project [root folder]", Run);

    public static int Run(string[] args)
    {
        // The argument replaces the assets/Project folder itself, unlike app-icon, whose argument
        // is the folder above assets. The default is relative to the working directory.
        var root = args.Length > 0 ? args[0] : Path.Combine("assets", "Project");
        var icons = Path.Combine(root, "UI", "Icons");
        // The name serves twice: it picks the drawing in ParcelIcon and becomes part of the file
        // name, so Parcel_Cake ends up as Icon_Parcel_Cake.png.
        foreach (var (name, top, bottom) in Parcels) ParcelIcon(name, top, bottom).Write(Path.Combine(icons, $"Icon_{name}.png"));
        var stars = Path.Combine(root, "Textures", "CompleteView");
        Star(filled: true).Write(Path.Combine(stars, "xingx.png"));
        Star(filled: false).Write(Path.Combine(stars, "xingx2.png"));
        var ui = Path.Combine(root, "UI", "Screens");
        Coin().Write(Path.Combine(ui, "Coin.png"));
        PhoneGlyph().Write(Path.Combine(ui, "Phone.png"));
        AppIcon(0xFFB347, 0xF3722C, Clipboard).Write(Path.Combine(ui, "AppOrders.png"));
        AppIcon(0x7DD3FC, 0x3B82F6, Gear).Write(Path.Combine(ui, "AppSettings.png"));
        AppIcon(0x86EFAC, 0x2BB673, Bicycle).Write(Path.Combine(ui, "AppGarage.png"));
        AppIcon(0x5EEAD4, 0x0E9F8E, FoldedMap).Write(Path.Combine(ui, "AppMap.png"));
        Glyph(Cross).Write(Path.Combine(ui, "Close.png"));
        Glyph(Check).Write(Path.Combine(ui, "Check.png"));
        Glyph(Video).Write(Path.Combine(ui, "Video.png"));
        Glyph(Bag).Write(Path.Combine(ui, "Bag.png"));
        Glyph(Clock).Write(Path.Combine(ui, "Clock.png"));
        Glyph(Pin).Write(Path.Combine(ui, "Pin.png"));
        Glyph(Calendar).Write(Path.Combine(ui, "Calendar.png"));
        Crash().Write(Path.Combine(ui, "Crash.png"));
        Console.WriteLine($"Screen pictures written under {root}");
        return 0;
    }

    private static readonly Vector4 White = new(1, 1, 1, 1);
    private static readonly Vector4 Ink = Rgb(0x2B2D42);

    // ---- parcel icons ---------------------------------------------------------------------------

    private static Painter ParcelIcon(string name, int top, int bottom)
    {
        var c = new Painter(192, 192);
        // The centre sits 2 pixels above the middle to leave room for the shadow: the disc ends at
        // 94 + 88 = 182, the shadow at 94 + 6 + 86 = 186 plus half its blur, still inside 192.
        var centre = new Vector2(96, 94);
        c.Shadow(p => Circle(p, centre, 86), 6, 0.35f);
        c.Fill(p => Circle(p, centre, 88), White);
        // A radius of 80 inside the white 88 leaves an 8-pixel rim. The gradient runs from 14 to
        // 174, the disc's own top and bottom (94 ± 80).
        c.FillGradient(p => Circle(p, centre, 80), Rgb(top), Rgb(bottom), 14, 174);
        c.Fill(p => Ellipse(p, centre + new Vector2(0, -42), new Vector2(52, 24)), new Vector4(1, 1, 1, 0.22f));
        // The name must match an entry of Parcels exactly. Parcel_Box_Large has no case of its own
        // and is drawn by the default, as any name without a case would be, so a new parcel needs
        // a case here to get its own picture.
        switch (name)
        {
            case "Parcel_Letter": Letter(c); break;
            case "Parcel_Pizza": Pizza(c); break;
            case "Parcel_Flowers": Flowers(c); break;
            case "Parcel_Cake": Cake(c); break;
            case "Parcel_Medicine": Medicine(c); break;
            case "Parcel_Groceries": Groceries(c); break;
            case "Parcel_Box_Small": ParcelBox(c, new Vector2(96, 104), new Vector2(40, 32)); break;
            default: ParcelBox(c, new Vector2(96, 104), new Vector2(56, 42)); break;
        }
        return c;
    }

    private static void Letter(Painter c)
    {
        var body = (Vector2 p) => Box(p, new Vector2(96, 100), new Vector2(50, 34), 8);
        c.Shadow(body, 5, 0.3f, 4);
        c.Fill(body, Rgb(0xFFFDF5));
        // MathF.Min joins the two fold lines into one V, and the intersection with the envelope
        // trims their round ends at its corners. Both lines end at (96, 106), where the seal
        // painted next hides the join.
        c.Fill(p => Intersect(body(p), MathF.Min(Capsule(p, new Vector2(50, 72), new Vector2(96, 106), 4), Capsule(p, new Vector2(142, 72), new Vector2(96, 106), 4))), Rgb(0xB8C4D6));
        c.Fill(p => Circle(p, new Vector2(96, 106), 10), Rgb(0xE63946));
    }

    private static void Pizza(Painter c)
    {
        // The tip points down, since y grows downwards. The crust is laid along the straight top
        // edge afterwards, so it covers that edge.
        Vector2[] slice = [new(52, 68), new(140, 68), new(96, 150)];
        c.Shadow(p => Polygon(p, slice, 6), 5, 0.3f, 4);
        c.Fill(p => Polygon(p, slice, 6), Rgb(0xFFD166));
        c.Fill(p => Capsule(p, new Vector2(52, 66), new Vector2(140, 66), 11), Rgb(0xC97B3C));
        c.Fill(p => Capsule(p, new Vector2(56, 63), new Vector2(136, 63), 5), Rgb(0xE5A163));
        foreach (var at in new[] { new Vector2(82, 90), new Vector2(110, 94), new Vector2(96, 120) })
            c.Fill(p => Circle(p, at, 9), Rgb(0xD62828));
        c.Fill(p => Circle(p, new Vector2(104, 110), 3.5f), Rgb(0x2A9D8F));
        c.Fill(p => Circle(p, new Vector2(86, 106), 3.5f), Rgb(0x2A9D8F));
    }

    private static void Flowers(Painter c)
    {
        // The wrap is painted after stems and flowers. The stems all start at (96, 150), inside
        // it, so their lower parts vanish and the bunch appears to stand in the paper.
        Vector2[] wrap = [new(62, 100), new(130, 100), new(100, 158), new(92, 158)];
        foreach (var (a, b) in new[] { (new Vector2(96, 150), new Vector2(72, 86)), (new Vector2(96, 150), new Vector2(96, 76)), (new Vector2(96, 150), new Vector2(120, 86)) })
            c.Fill(p => Capsule(p, a, b, 3.5f), Rgb(0x2D6A4F));
        c.Fill(p => Ellipse(p, new Vector2(80, 110), new Vector2(12, 6)), Rgb(0x52B788));
        foreach (var (at, petal, heart) in new[] { (new Vector2(72, 80), 0xFF6FA5, 0xFFD166), (new Vector2(120, 80), 0xFFFFFF, 0xF4A300), (new Vector2(96, 66), 0xE63946, 0xFFD166) })
        {
            for (var k = 0; k < 5; k++)
            {
                // Five petals 72° apart, the first straight up (-90°). Neighbouring centres are
                // about 13 pixels apart and each petal has a radius of 9, so they overlap; the
                // heart then covers the small gap in the middle.
                var a = k * MathF.Tau / 5f - MathF.PI / 2f;
                var q = at + new Vector2(MathF.Cos(a), MathF.Sin(a)) * 11;
                c.Fill(p => Circle(p, q, 9), Rgb(petal));
            }
            c.Fill(p => Circle(p, at, 7), Rgb(heart));
        }
        c.Shadow(p => Polygon(p, wrap, 3), 4, 0.25f, 4);
        c.Fill(p => Polygon(p, wrap, 3), Rgb(0xFFF1D6));
        c.Fill(p => Box(p, new Vector2(96, 122), new Vector2(22, 5), 2), Rgb(0xE0569B));
    }

    private static void Cake(Painter c)
    {
        c.Shadow(p => Box(p, new Vector2(96, 124), new Vector2(50, 22), 8), 5, 0.3f, 4);
        c.Fill(p => Box(p, new Vector2(96, 124), new Vector2(50, 22), 8), Rgb(0xF9C6D3));
        c.Fill(p => Box(p, new Vector2(96, 92), new Vector2(38, 16), 8), Rgb(0xFFF1E6));
        // The icing spans y 103 to 113 and hides the lower edge of the upper tier at 108. The
        // circles below, centred at 110 with radius 6, hang 3 pixels lower and look like drips.
        c.Fill(p => Box(p, new Vector2(96, 108), new Vector2(50, 5), 3), Rgb(0xFFFFFF));
        for (var k = 0; k < 5; k++)
        {
            var x = 58 + k * 19f;
            c.Fill(p => Circle(p, new Vector2(x, 110), 6), Rgb(0xFFFFFF));
        }
        c.Fill(p => Circle(p, new Vector2(96, 76), 7), Rgb(0xE63946));
        c.Fill(p => Box(p, new Vector2(96, 58), new Vector2(3.5f, 12), 2), Rgb(0x6EC6FF));
        c.Fill(p => Ellipse(p, new Vector2(96, 40), new Vector2(6, 9)), Rgb(0xFFB703));
        c.Fill(p => Ellipse(p, new Vector2(96, 43), new Vector2(3, 5)), Rgb(0xFFF3B0));
    }

    private static void Medicine(Painter c)
    {
        var body = (Vector2 p) => Box(p, new Vector2(96, 108), new Vector2(38, 40), 10);
        c.Shadow(body, 5, 0.3f, 4);
        c.Fill(body, Rgb(0xFFFFFF));
        // The cap reaches down to y 72 and the bottle starts at 68, so the overlap of 4 leaves no
        // gap between them.
        c.Fill(p => Box(p, new Vector2(96, 62), new Vector2(30, 10), 4), Rgb(0x1B4332));
        c.Fill(p => Union(Box(p, new Vector2(96, 112), new Vector2(8, 22), 2), Box(p, new Vector2(96, 112), new Vector2(22, 8), 2)), Rgb(0xE63946));
    }

    private static void Groceries(Painter c)
    {
        // Bread and greens come before the bag, because the bag's front has to hide their lower
        // ends: they reach down to 88, while the bag begins at about 74.
        c.Fill(p => Capsule(p, new Vector2(74, 80), new Vector2(94, 34), 8), Rgb(0xE9C46A));
        c.Fill(p => Capsule(p, new Vector2(80, 66), new Vector2(90, 44), 2), Rgb(0xC99A3B));
        foreach (var (a, b) in new[] { (new Vector2(112, 82), new Vector2(106, 46)), (new Vector2(116, 82), new Vector2(124, 48)), (new Vector2(114, 82), new Vector2(116, 42)) })
            c.Fill(p => Capsule(p, a, b, 6), Rgb(0x40916C));
        Vector2[] bag = [new(58, 78), new(134, 78), new(128, 150), new(64, 150)];
        c.Shadow(p => Polygon(p, bag, 4), 5, 0.3f, 4);
        c.Fill(p => Polygon(p, bag, 4), Rgb(0xC8925A));
        c.Fill(p => Box(p, new Vector2(96, 80), new Vector2(40, 5), 3), Rgb(0xA9743F));
        c.Fill(p => Circle(p, new Vector2(96, 114), 14), Rgb(0xF3722C));
        c.Fill(p => Ellipse(p, new Vector2(100, 98), new Vector2(6, 3)), Rgb(0x2D6A4F));
    }

    /// <summary>
    /// Lid, tape and label are placed from the centre and half size, so one method serves both
    /// boxes. Strip thicknesses stay fixed, so the tape is 16 pixels wide on the small and the
    /// large box alike.
    /// </summary>
    private static void ParcelBox(Painter c, Vector2 at, Vector2 half)
    {
        var body = (Vector2 p) => Box(p, at, half, 6);
        c.Shadow(body, 5, 0.3f, 4);
        c.Fill(body, Rgb(0xD4A373));
        // The lid's centre lies 6 below the top edge and its half height is 6, so its top meets
        // the box's: for the small box 104 - 26 - 6 = 72 = 104 - 32.
        c.Fill(p => Box(p, at - new Vector2(0, half.Y - 6), new Vector2(half.X, 6), 4), Rgb(0xE6BC8C));
        c.Fill(p => Intersect(body(p), Box(p, at, new Vector2(8, half.Y + 2), 0)), Rgb(0xF6E7C8));
        // The label stays within the right half: for a half width of 40 it is centred 22 to the
        // right and 8.8 to each side, from 13.2 to 30.8, clear of the tape that ends at 8.
        c.Fill(p => Box(p, at + new Vector2(half.X * 0.55f, half.Y * 0.45f), new Vector2(half.X * 0.22f, 6), 3), Rgb(0xFFFFFF, 0.85f));
    }

    // ---- stars and coin -------------------------------------------------------------------------

    private static Painter Star(bool filled)
    {
        var c = new Painter(160, 160);
        // A five-pointed star reaches 70 up but only about 57 down (70 · cos 36°), so its centre
        // sits below the canvas's middle at 80.
        var centre = new Vector2(80, 84);
        var star = StarPoints(centre, 70, 32);
        if (filled)
        {
            c.Shadow(p => Polygon(p, star, 6), 5, 0.35f, 5);
            // The same corners are used with different rounding: 8 for the white and 1 for the
            // gold, which leaves a white border about 7 pixels wide.
            c.Fill(p => Polygon(p, star, 8), Rgb(0xFFFFFF));
            c.FillGradient(p => Polygon(p, star, 1), Rgb(0xFFE066), Rgb(0xF4A300), 16, 146);
            c.Fill(p => Intersect(Polygon(p, star, 1), Ellipse(p, centre + new Vector2(-6, -30), new Vector2(30, 18))), new Vector4(1, 1, 1, 0.35f));
        }
        else
        {
            // The hollow star keeps the canvas, centre and outer rounding of the filled one, so
            // either can take the other's place without a shift. A smaller star inside leaves the
            // darker grey as an outline.
            c.Fill(p => Polygon(p, star, 8), new Vector4(1, 1, 1, 0.9f));
            c.Fill(p => Polygon(p, star, 1), Rgb(0xB8BFCC));
            c.Fill(p => Polygon(p, StarPoints(centre, 50, 23), 1), Rgb(0xD6DBE4));
        }
        return c;
    }

    private static Painter Coin()
    {
        var c = new Painter(128, 128);
        var centre = new Vector2(64, 62);
        // The same disc moved down by 5 shows below the coin as a brown edge. It ends at 62 + 5 +
        // 56 = 123, within the 128 canvas.
        c.Fill(p => Circle(p, centre + new Vector2(0, 5), 56), new Vector4(0.45f, 0.28f, 0.02f, 0.5f), 3f);
        c.FillGradient(p => Circle(p, centre, 56), Rgb(0xFFE066), Rgb(0xF4A300), 6, 118);
        c.Fill(p => Ring(p, centre, 42, 7), new Vector4(0.85f, 0.55f, 0.05f, 0.9f));
        c.Fill(p => Polygon(p, StarPoints(centre, 26, 11), 1), new Vector4(1f, 0.97f, 0.8f, 1f));
        c.Fill(p => Ellipse(p, centre + new Vector2(-14, -30), new Vector2(18, 8)), new Vector4(1, 1, 1, 0.45f));
        return c;
    }

    // ---- phone and app icons --------------------------------------------------------------------

    private static Painter PhoneGlyph()
    {
        var c = new Painter(128, 128);
        var body = (Vector2 p) => Box(p, new Vector2(64, 64), new Vector2(32, 54), 12);
        c.Shadow(body, 4, 0.3f, 4);
        c.Fill(body, Rgb(0xFFFFFF));
        // The screen spans y 20 to 100 on a body from 10 to 118. The button at 110 and the speaker
        // slot at 14 fall in the strips left below and above it.
        c.FillGradient(p => Box(p, new Vector2(64, 60), new Vector2(25, 40), 5), Rgb(0x6EC6FF), Rgb(0x2F80ED), 20, 100);
        c.Fill(p => Circle(p, new Vector2(64, 110), 5), Rgb(0xB8C4D6));
        c.Fill(p => Capsule(p, new Vector2(56, 14), new Vector2(72, 14), 2.5f), Rgb(0xB8C4D6));
        c.Fill(p => Box(p, new Vector2(64, 64), new Vector2(14, 11), 3), Rgb(0xD4A373));
        c.Fill(p => Box(p, new Vector2(64, 64), new Vector2(3, 11), 0), Rgb(0xF6E7C8));
        return c;
    }

    /// <summary>
    /// Draws the tile first and calls glyph last, so the symbol lies over the gradient and the
    /// highlight. The glyph receives the same Painter and is not clipped to the tile, so it must
    /// keep within x 16 to 176 and y 14 to 174 by itself.
    /// </summary>
    private static Painter AppIcon(int top, int bottom, Action<Painter> glyph)
    {
        var c = new Painter(192, 192);
        var body = (Vector2 p) => Box(p, new Vector2(96, 94), new Vector2(80, 80), 36);
        c.Shadow(body, 6, 0.35f, 6);
        c.FillGradient(body, Rgb(top), Rgb(bottom), 14, 174);
        c.Fill(p => Intersect(body(p), Ellipse(p, new Vector2(96, 40), new Vector2(80, 36))), new Vector4(1, 1, 1, 0.18f));
        glyph(c);
        return c;
    }

    private static void Clipboard(Painter c)
    {
        c.Fill(p => Box(p, new Vector2(96, 102), new Vector2(44, 54), 10), Rgb(0xFFFFFF));
        c.Fill(p => Box(p, new Vector2(96, 50), new Vector2(22, 10), 5), Rgb(0x2B2D42));
        for (var k = 0; k < 3; k++)
        {
            // Three rows at y 84, 108 and 132, all on the sheet, which ends at 156.
            var y = 84 + k * 24f;
            c.Fill(p => Circle(p, new Vector2(72, y), 6), Rgb(0xF3722C));
            c.Fill(p => Capsule(p, new Vector2(88, y), new Vector2(122, y), 4), Rgb(0x8D99AE));
        }
    }

    private static void Gear(Painter c)
    {
        var centre = new Vector2(96, 94);
        // The whole gear is one distance: a disc, eight teeth 45° apart joined by the minimum, and
        // the hole taken out last so that no tooth can fill it again. The hole has to be part of
        // the shape, because a later fill can only paint over and could not bring the tile's
        // gradient back.
        float G(Vector2 p)
        {
            var d = Circle(p, centre, 42);
            for (var k = 0; k < 8; k++)
            {
                var a = k * MathF.Tau / 8f;
                var dir = new Vector2(MathF.Cos(a), MathF.Sin(a));
                // A tooth starts at 40, inside the disc of 42, so it is joined without a gap; its
                // round end reaches 56 + 10 = 66.
                d = MathF.Min(d, Capsule(p, centre + dir * 40, centre + dir * 56, 10));
            }
            return Subtract(d, Circle(p, centre, 18));
        }
        c.Fill(G, Rgb(0xFFFFFF));
    }

    private static void Bicycle(Painter c)
    {
        // y grows downwards: the wheels low, the saddle and bars above them
        Vector2 rear = new(58, 116), front = new(134, 116), crank = new(92, 116), seat = new(80, 72), head = new(124, 74);
        // All parts are merged into one distance and painted in a single pass, so the tile shows
        // between the tubes and through the wheels. The wheels' centres are 76 apart and each
        // reaches 28.5, which leaves 19 pixels between them.
        float B(Vector2 p)
        {
            var d = Union(Ring(p, rear, 24, 9), Ring(p, front, 24, 9));
            d = Union(d, Capsule(p, rear, crank, 4.5f));
            d = Union(d, Capsule(p, crank, seat, 4.5f));
            d = Union(d, Capsule(p, seat, head, 4.5f));
            d = Union(d, Capsule(p, crank, head, 4.5f));
            d = Union(d, Capsule(p, rear, seat, 4.5f));
            d = Union(d, Capsule(p, head, front, 4.5f));
            d = Union(d, Capsule(p, new Vector2(68, 64), new Vector2(92, 64), 6));   // saddle
            d = Union(d, Capsule(p, new Vector2(118, 60), new Vector2(136, 56), 5)); // bars
            return d;
        }
        c.Fill(B, Rgb(0xFFFFFF));
    }

    private static void FoldedMap(Painter c)
    {
        // three folded panels, a street across them, a way and a pin on it (y grows downwards)
        c.Fill(p => Polygon(p, [new(44, 58), new(76, 48), new(76, 138), new(44, 148)], 4), Rgb(0xFFFFFF));
        // Neighbouring panels share their fold's two corner points, and the rounding of 4 makes
        // them overlap there, with the later panel on top. The slight tint of the middle one makes
        // the folds visible.
        c.Fill(p => Polygon(p, [new(76, 48), new(116, 58), new(116, 148), new(76, 138)], 4), Rgb(0xE6F4F1));
        c.Fill(p => Polygon(p, [new(116, 58), new(148, 48), new(148, 138), new(116, 148)], 4), Rgb(0xFFFFFF));
        c.Fill(p => Capsule(p, new Vector2(50, 112), new Vector2(142, 96), 4), Rgb(0x8D99AE));
        c.Fill(p => Union(Capsule(p, new Vector2(58, 128), new Vector2(94, 92), 5), Capsule(p, new Vector2(94, 92), new Vector2(126, 84), 5)), Rgb(0x24AAF0));
        // The pin is painted after the route, whose end at (126, 84) it covers, so the way seems
        // to lead to it.
        c.Fill(p => Union(Circle(p, new Vector2(126, 70), 16), Polygon(p, [new(113, 78), new(139, 78), new(126, 98)], 1)), Rgb(0xF3722C));
        c.Fill(p => Circle(p, new Vector2(126, 70), 6), Rgb(0xFFFFFF));
    }

    // ---- glyphs (white, for buttons and labels) -------------------------------------------------

    private static Painter Glyph(Action<Painter> draw)
    {
        var c = new Painter(96, 96);
        draw(c);
        return c;
    }

    private static void Cross(Painter c) =>
        c.Fill(p => Union(Capsule(p, new Vector2(26, 26), new Vector2(70, 70), 9), Capsule(p, new Vector2(70, 26), new Vector2(26, 70), 9)), White);

    /// <summary>
    /// Both strokes share the point (40, 70), which gives the tick a round elbow without a gap.
    /// </summary>
    private static void Check(Painter c) =>
        c.Fill(p => Union(Capsule(p, new Vector2(20, 50), new Vector2(40, 70), 9), Capsule(p, new Vector2(40, 70), new Vector2(78, 28), 9)), White);

    private static void Video(Painter c)
    {
        c.Fill(p => Box(p, new Vector2(40, 48), new Vector2(30, 24), 8), White);
        // The lens begins at x 70, exactly where the camera body ends (40 + 30), and widens to the
        // right.
        c.Fill(p => Polygon(p, [new(70, 40), new(90, 28), new(90, 68), new(70, 56)], 2), White);
        c.Fill(p => Polygon(p, [new(32, 36), new(52, 48), new(32, 60)], 1), Rgb(0x2BB673));
    }

    /// <summary>A shopping bag: something bought in the store, not a video to watch.</summary>
    private static void Bag(Painter c)
    {
        // Only the arch of this ring remains visible as the handle: the bag's body, painted next
        // from about y 33 down, fills its lower half.
        c.Fill(p => Ring(p, new Vector2(48, 34), 15, 7), White);
        c.Fill(p => Polygon(p, [new(20, 38), new(76, 38), new(82, 86), new(14, 86)], 5), White);
        c.Fill(p => Union(Circle(p, new Vector2(36, 48), 4.5f), Circle(p, new Vector2(60, 48), 4.5f)), Rgb(0x3B82F6));
    }

    private static void Clock(Painter c)
    {
        var centre = new Vector2(48, 50);
        c.Fill(p => Circle(p, centre, 40), White);
        c.Fill(p => Circle(p, centre, 32), Rgb(0x2F80ED));
        // The offsets are from the centre with y downwards: (0, -22) is the long hand at twelve,
        // and (15, 8), 17 long, the short hand at about four.
        c.Fill(p => Union(Capsule(p, centre, centre + new Vector2(0, -22), 4.5f), Capsule(p, centre, centre + new Vector2(15, 8), 4.5f)), White);
    }

    private static void Pin(Painter c)
    {
        var head = new Vector2(48, 38);
        // The triangle's upper corners lie about 28 from the head's centre, inside its radius of
        // 30, so the circle runs into the point without a step.
        c.Fill(p => Union(Circle(p, head, 30), Polygon(p, [new(24, 52), new(72, 52), new(48, 90)], 1)), White);
        c.Fill(p => Circle(p, head, 12), Rgb(0xF3722C));
    }

    private static void Calendar(Painter c)
    {
        c.Fill(p => Box(p, new Vector2(48, 54), new Vector2(38, 34), 8), White);
        c.Fill(p => Box(p, new Vector2(48, 30), new Vector2(38, 10), 6), Rgb(0xE63946));
        c.Fill(p => Union(Capsule(p, new Vector2(30, 14), new Vector2(30, 26), 5), Capsule(p, new Vector2(66, 14), new Vector2(66, 26), 5)), Rgb(0x2B2D42));
        for (var k = 0; k < 6; k++)
        {
            // Integer division gives the row and the remainder the column: k = 5 is column 2, row
            // 1, at (68, 74).
            var at = new Vector2(28 + k % 3 * 20, 56 + k / 3 * 18);
            c.Fill(p => Box(p, at, new Vector2(6, 5), 2), Rgb(0x8D99AE));
        }
    }

    /// <summary>A knocked-over wheel in an impact burst, for the crash screen.</summary>
    private static Painter Crash()
    {
        var c = new Painter(256, 256);
        var centre = new Vector2(128, 128);
        // Twelve points give 24 corners. With the rounding of 4 the tips reach 122 from the
        // centre, just inside the half width of 128. The smaller star painted next has the same
        // point count, so its tips line up and leave an even-looking border.
        var burst = StarPoints(centre, 118, 78, 12);
        c.Fill(p => Polygon(p, burst, 4), Rgb(0xFFD166));
        c.Fill(p => Polygon(p, StarPoints(centre, 96, 66, 12), 3), Rgb(0xF3722C));
        var wheel = centre + new Vector2(0, 6);
        c.Fill(p => Ellipse(p, wheel + new Vector2(0, 8), new Vector2(62, 56)), new Vector4(0.1f, 0.08f, 0.2f, 0.3f), 6);
        c.Fill(p => Ring(p, wheel, 52, 14), Rgb(0x2B2D42));
        c.Fill(p => Ring(p, wheel, 52, 5), Rgb(0x4A4E69));
        for (var k = 0; k < 8; k++)
        {
            // bent spokes: a few are kinked
            var a = k * MathF.Tau / 8f + 0.2f;
            var dir = new Vector2(MathF.Cos(a), MathF.Sin(a));
            // Spokes 0, 3 and 6 get their middle pushed 10 pixels sideways, at right angles to
            // their direction. The others get zero, so their two halves form a straight line.
            var kink = k % 3 == 0 ? new Vector2(-dir.Y, dir.X) * 10 : Vector2.Zero;
            var mid = wheel + dir * 24 + kink;
            // The outer end reaches 48.5, over the tyre's inner edge at 45 but short of the paler
            // ring that starts at 49.5. The hub painted afterwards hides where the spokes meet.
            c.Fill(p => Union(Capsule(p, wheel, mid, 2.5f), Capsule(p, mid, wheel + dir * 46, 2.5f)), Rgb(0xE5E5E5));
        }
        c.Fill(p => Circle(p, wheel, 10), Rgb(0xFFD166));
        foreach (var (at, r) in new[] { (new Vector2(56, 58), 12f), (new Vector2(204, 70), 9f), (new Vector2(196, 196), 11f) })
            c.Fill(p => Polygon(p, StarPoints(at, r, r * 0.45f), 1), White);
        return c;
    }
}
