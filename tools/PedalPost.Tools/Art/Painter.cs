using System.Numerics;

namespace PedalPost.Tools.Art;

/// <summary>
/// A straight-alpha RGBA picture painted from shapes given as signed distances (negative inside, in
/// pixels), with anti-aliased edges and "over" compositing; written as PNG.
/// </summary>
public sealed class Painter(int width, int height)
{
    public readonly int Width = width;
    public readonly int Height = height;
    public readonly Vector4[] Pixels = new Vector4[width * height];

    public void Fill(Func<Vector2, float> sdf, Vector4 color, float soft = 1f) => Paint(sdf, _ => color, soft);

    /// <summary>A vertical gradient from top (at y0) to bottom (at y1).</summary>
    public void FillGradient(Func<Vector2, float> sdf, Vector4 top, Vector4 bottom, float y0, float y1) =>
        Paint(sdf, p => Vector4.Lerp(top, bottom, Math.Clamp((p.Y - y0) / (y1 - y0), 0f, 1f)), 1f);

    /// <summary>A soft drop shadow of the shape, offset down.</summary>
    public void Shadow(Func<Vector2, float> sdf, float dy, float alpha, float blur = 6f) =>
        Fill(p => sdf(p - new Vector2(0, dy)), new Vector4(0.10f, 0.08f, 0.20f, alpha), blur);

    /// <summary>An outline band of the given width around the shape's edge.</summary>
    public void Stroke(Func<Vector2, float> sdf, float width, Vector4 color) => Fill(p => MathF.Abs(sdf(p)) - width / 2f, color);

    private void Paint(Func<Vector2, float> sdf, Func<Vector2, Vector4> color, float soft)
    {
        for (var y = 0; y < Height; y++)
        for (var x = 0; x < Width; x++)
        {
            var p = new Vector2(x + 0.5f, y + 0.5f);
            var d = sdf(p);
            var cover = Math.Clamp(0.5f - d / soft, 0f, 1f);
            if (cover <= 0f) continue;
            var src = color(p);
            src.W *= cover;
            ref var dst = ref Pixels[y * Width + x];
            var a = src.W + dst.W * (1f - src.W);
            if (a <= 0f) continue;
            var rgb = (new Vector3(src.X, src.Y, src.Z) * src.W + new Vector3(dst.X, dst.Y, dst.Z) * dst.W * (1f - src.W)) / a;
            dst = new Vector4(rgb, a);
        }
    }

    // ---- shapes ---------------------------------------------------------------------------------

    public static float Circle(Vector2 p, Vector2 c, float r) => Vector2.Distance(p, c) - r;

    public static float Ring(Vector2 p, Vector2 c, float r, float w) => MathF.Abs(Circle(p, c, r)) - w / 2f;

    public static float Ellipse(Vector2 p, Vector2 c, Vector2 r)
    {
        var q = (p - c) / r;
        return (q.Length() - 1f) * MathF.Min(r.X, r.Y);
    }

    public static float Capsule(Vector2 p, Vector2 a, Vector2 b, float r)
    {
        var pa = p - a;
        var ba = b - a;
        var h = Math.Clamp(Vector2.Dot(pa, ba) / Vector2.Dot(ba, ba), 0f, 1f);
        return (pa - ba * h).Length() - r;
    }

    /// <summary>A rounded box by centre and half size.</summary>
    public static float Box(Vector2 p, Vector2 c, Vector2 half, float r)
    {
        var d = Vector2.Abs(p - c) - half + new Vector2(r);
        return Vector2.Max(d, Vector2.Zero).Length() + MathF.Min(MathF.Max(d.X, d.Y), 0f) - r;
    }

    /// <summary>A closed polygon (any winding), rounded outward by r.</summary>
    public static float Polygon(Vector2 p, Vector2[] v, float r = 0f)
    {
        var d = float.MaxValue;
        var inside = false;
        for (int i = 0, j = v.Length - 1; i < v.Length; j = i++)
        {
            var a = v[j];
            var b = v[i];
            var e = b - a;
            var w = p - a;
            var h = Math.Clamp(Vector2.Dot(w, e) / Vector2.Dot(e, e), 0f, 1f);
            d = MathF.Min(d, (w - e * h).Length());
            if ((a.Y > p.Y) != (b.Y > p.Y) && p.X < (b.X - a.X) * (p.Y - a.Y) / (b.Y - a.Y) + a.X) inside = !inside;
        }
        return (inside ? -d : d) - r;
    }

    /// <summary>The corner points of a star with n points, the first pointing up.</summary>
    public static Vector2[] StarPoints(Vector2 c, float outer, float inner, int n = 5)
    {
        var pts = new Vector2[n * 2];
        for (var i = 0; i < n * 2; i++)
        {
            var a = -MathF.PI / 2f + i * MathF.PI / n;
            var r = i % 2 == 0 ? outer : inner;
            pts[i] = c + new Vector2(MathF.Cos(a), MathF.Sin(a)) * r;
        }
        return pts;
    }

    public static float Union(float a, float b) => MathF.Min(a, b);
    public static float Subtract(float a, float b) => MathF.Max(a, -b);
    public static float Intersect(float a, float b) => MathF.Max(a, b);

    public static Vector4 Rgb(int hex, float a = 1f) => new(((hex >> 16) & 255) / 255f, ((hex >> 8) & 255) / 255f, (hex & 255) / 255f, a);

    // ---- PNG ------------------------------------------------------------------------------------

    public void Write(string path) => PngFile.Write(path, Width, Height, Pixels);
}
