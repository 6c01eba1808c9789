using System.Numerics;

namespace PedalPost.Engine.UI;

/// <summary>A colour with channels in [0, 1].</summary>
public readonly record struct UIColor(float R, float G, float B, float A = 1f)
{
    public static readonly UIColor White = new(1f, 1f, 1f);
    public static readonly UIColor Black = new(0f, 0f, 0f);
    public static readonly UIColor Clear = new(0f, 0f, 0f, 0f);
    public static readonly UIColor Grey = new(0.5f, 0.5f, 0.5f);

    public static UIColor FromBytes(byte r, byte g, byte b, byte a = 255) => new(r / 255f, g / 255f, b / 255f, a / 255f);

    /// <summary>"#rrggbb" or "#rrggbbaa".</summary>
    public static UIColor FromHex(string hex)
    {
        var s = hex.TrimStart('#');
        if (s.Length != 6 && s.Length != 8) throw new FormatException($"'{hex}' is not a colour.");
        byte Part(int i) => Convert.ToByte(s.Substring(i, 2), 16);
        return FromBytes(Part(0), Part(2), Part(4), s.Length == 8 ? Part(6) : (byte)255);
    }

    public UIColor WithAlpha(float a) => this with { A = a };

    public Vector4 ToVector4() => new(R, G, B, A);

    // the render side has its own colour; the two pass for each other freely
    public static implicit operator UIColor(Rendering.Color c) => new(c.R, c.G, c.B, c.A);
    public static implicit operator Rendering.Color(UIColor c) => new(c.R, c.G, c.B, c.A);

    public static UIColor operator *(UIColor a, UIColor b) => new(a.R * b.R, a.G * b.G, a.B * b.B, a.A * b.A);

    public static UIColor Lerp(UIColor a, UIColor b, float t) =>
        new(a.R + (b.R - a.R) * t, a.G + (b.G - a.G) * t, a.B + (b.B - a.B) * t, a.A + (b.A - a.A) * t);

    /// <summary>The same colour in grey, by perceived brightness.</summary>
    public UIColor Greyed()
    {
        var l = 0.299f * R + 0.587f * G + 0.114f * B;
        return new UIColor(l, l, l, A);
    }
}

/// <summary>Anything whose opacity a fade can drive: images, texts, canvas groups.</summary>
public interface IAlphaTarget
{
    float Alpha { get; set; }
}

/// <summary>An axis-aligned rectangle; in canvas space y points up, in screen space y points down.</summary>
public readonly record struct UIRect(float X, float Y, float Width, float Height)
{
    public float XMax => X + Width;
    public float YMax => Y + Height;
    public Vector2 Center => new(X + Width * 0.5f, Y + Height * 0.5f);
    public Vector2 Min => new(X, Y);
    public Vector2 Size => new(Width, Height);

    public bool Contains(Vector2 p) => p.X >= X && p.X <= XMax && p.Y >= Y && p.Y <= YMax;

    public static UIRect FromMinMax(Vector2 min, Vector2 max) => new(min.X, min.Y, max.X - min.X, max.Y - min.Y);
}
