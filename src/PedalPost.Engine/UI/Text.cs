using System.Numerics;

namespace PedalPost.Engine.UI;

public enum TextAlign
{
    UpperLeft, UpperCenter, UpperRight,
    MiddleLeft, MiddleCenter, MiddleRight,
    LowerLeft, LowerCenter, LowerRight,
}

/// <summary>
/// A label in a TrueType font (UTF-8 text of any length, '\n' for new lines), wrapped at word
/// boundaries to its rectangle when <see cref="Wrap"/> is on, aligned by <see cref="Alignment"/>.
/// </summary>
public class Text : Graphic
{
    private string _value = "";
    private readonly List<(int start, int length, float width)> _lines = new();
    private string? _laidText;
    private float _laidSize;
    private float _laidWidth = -1f;
    private bool _laidWrap;
    private UIFont? _laidFont;

    public string Value
    {
        get => _value;
        set => _value = value ?? "";
    }

    /// <summary>Height of the letters in canvas units.</summary>
    public float FontSize { get; set; } = 36f;

    public TextAlign Alignment { get; set; } = TextAlign.MiddleCenter;

    /// <summary>The font; null uses <see cref="UIFont.Default"/>.</summary>
    public UIFont? Font { get; set; }

    public bool Wrap { get; set; } = true;

    /// <summary>Line height as a multiple of the font size.</summary>
    public float LineSpacing { get; set; } = 1.2f;

    /// <summary>Extra space between letters in canvas units.</summary>
    public float Spacing { get; set; }

    /// <summary>An outline around the letters for legibility over busy pictures (width 0: none).</summary>
    public UIColor OutlineColor { get; set; } = new(0f, 0f, 0f, 0.6f);
    public float OutlineWidth { get; set; }

    /// <summary>A drop shadow offset in canvas units (zero: none), drawn in <see cref="ShadowColor"/>.</summary>
    public Vector2 ShadowOffset { get; set; }
    public UIColor ShadowColor { get; set; } = new(0f, 0f, 0f, 0.35f);

    public UIFont ResolvedFont => Font ?? UIFont.DefaultFor(Node?.Scene?.Log);

    /// <summary>Width and height the text needs, wrapped at maxWidth when wrapping is on.</summary>
    public Vector2 GetPreferredSize(float maxWidth = float.PositiveInfinity)
    {
        LayoutLines(maxWidth);
        var w = 0f;
        foreach (var l in _lines) w = MathF.Max(w, l.width);
        return new Vector2(w, _lines.Count * FontSize * LineSpacing);
    }

    /// <summary>The lines the text breaks into at a width: (start, length) into <see cref="Value"/>.</summary>
    public IReadOnlyList<(int start, int length, float width)> GetLines(float maxWidth)
    {
        LayoutLines(maxWidth);
        return _lines;
    }

    private void LayoutLines(float maxWidth)
    {
        var font = ResolvedFont;
        if (ReferenceEquals(_laidText, _value) && _laidSize == FontSize && _laidWidth == maxWidth && _laidWrap == Wrap && _laidFont == font) return;
        _laidText = _value;
        _laidSize = FontSize;
        _laidWidth = maxWidth;
        _laidWrap = Wrap;
        _laidFont = font;
        _lines.Clear();
        var s = _value.AsSpan();
        var lineStart = 0;
        for (var i = 0; i <= s.Length; i++)
        {
            if (i < s.Length && s[i] != '\n') continue;
            BreakParagraph(font, lineStart, i, maxWidth);
            lineStart = i + 1;
        }
    }

    private void BreakParagraph(UIFont font, int start, int end, float maxWidth)
    {
        var s = _value.AsSpan();
        if (!Wrap || float.IsInfinity(maxWidth))
        {
            _lines.Add((start, end - start, font.Measure(s[start..end], FontSize, Spacing)));
            return;
        }
        var lineStart = start;
        while (lineStart < end)
        {
            // greedy: take words while they fit, at least one word (or one letter) per line
            var lastBreak = -1;
            var i = lineStart;
            var fitEnd = lineStart;
            while (i < end)
            {
                var next = i + (char.IsHighSurrogate(s[i]) && i + 1 < end ? 2 : 1);
                var w = font.Measure(s[lineStart..next], FontSize, Spacing);
                if (w > maxWidth && next - lineStart > 1) break;
                if (s[i] == ' ') lastBreak = i;
                fitEnd = next;
                i = next;
            }
            int lineEnd, nextStart;
            if (fitEnd >= end) { lineEnd = end; nextStart = end; }
            else if (lastBreak > lineStart) { lineEnd = lastBreak; nextStart = lastBreak + 1; }
            else { lineEnd = fitEnd; nextStart = fitEnd; }
            var line = s[lineStart..lineEnd].TrimEnd(' ');
            _lines.Add((lineStart, line.Length, font.Measure(line, FontSize, Spacing)));
            lineStart = nextStart;
            while (lineStart < end && s[lineStart] == ' ') lineStart++;
        }
        if (start == end) _lines.Add((start, 0, 0f));
    }

    // a group alpha this close to 1 draws the same bytes as 1
    private const float FullAlpha = 1f - 0.5f / 255f;

    private TextPicture? _picture;
    private bool _pictureReady;

    /// <summary>Whether the label holds a picture of itself on the GPU.</summary>
    internal bool HasPicture => _picture is { Loaded: true };

    private bool HasCopies => OutlineWidth > 0f || ShadowOffset != Vector2.Zero;

    /// <summary>
    /// Before the frame's UI is drawn: whether an outlined or shadowed label is shown from its picture. True
    /// when it asks for its picture to be drawn (see <see cref="PaintPicture"/>).
    /// </summary>
    internal bool PrepareDraw(UIRect r, float scale, float groupAlpha)
    {
        _pictureReady = false;
        // faded by a group, the copies stack up where they overlap (an opaque outline stays nearly opaque),
        // which one faded picture would not show: a fading label keeps drawing its letters
        if (!HasCopies || _value.Length == 0 || scale <= 0f || groupAlpha < FullAlpha)
        {
            // outline and shadow taken off, or the text emptied: the picture has nothing left to show
            if (_picture != null && (!HasCopies || _value.Length == 0)) _picture.Free();
            return false;
        }
        var look = LookAt(r, scale);
        if (look.Color.A <= 0.001f) return false;
        _picture ??= new TextPicture();
        _pictureReady = _picture.Prepare(look, r, out var wanted);
        return wanted;
    }

    /// <summary>Draws the picture asked for in the last frame's draw, if the label still looks as it did then.</summary>
    internal void PaintPicture(PictureTarget scratch, PictureTarget plain)
    {
        if (_picture == null || !IsLive || !HasCopies || _value.Length == 0) return;
        if (!_picture.Wanted(out var r, out var scale)) return;
        _picture.Paint(this, LookAt(r, scale), scratch, plain);
    }

    private TextPicture.Look LookAt(UIRect r, float scale) =>
        new(_value, ResolvedFont, FontSize, scale, Spacing, LineSpacing, Alignment, Wrap,
            DrawColor(1f), OutlineColor, OutlineWidth, ShadowOffset, ShadowColor,
            r.Width, r.Height, r.X - MathF.Floor(r.X), r.Y - MathF.Floor(r.Y));

    protected override void OnDeactivated() => _picture?.Free();

    protected override void OnRemoved() => _picture?.Free();

    internal override void Draw(UIRect r, float scale, float groupAlpha)
    {
        var ready = _pictureReady;
        _pictureReady = false;
        if (_value.Length == 0 || scale <= 0f) return;
        var color = DrawColor(groupAlpha);
        if (color.A <= 0.001f) return;
        if (ready && _picture != null)
        {
            _picture.Draw(r);
            return;
        }
        DrawLetters(r, scale, color);
    }

    /// <summary>Where the first line's letters start, and the line height, in pixels.</summary>
    private float FirstLineY(UIRect r, float size, out float lineH)
    {
        lineH = size * LineSpacing;
        var totalH = _lines.Count * lineH;
        var y = ((int)Alignment / 3) switch
        {
            0 => r.Y,
            1 => r.Y + (r.Height - totalH) * 0.5f,
            _ => r.YMax - totalH,
        };
        // the glyph box is taller than the letters; centre the size inside the line height
        return y + (lineH - size) * 0.5f;
    }

    private float LineX(UIRect r, float w) => ((int)Alignment % 3) switch
    {
        0 => r.X,
        1 => r.X + (r.Width - w) * 0.5f,
        _ => r.XMax - w,
    };

    /// <summary>The pixels the letters with their outline and shadow can touch, drawn in this rectangle.</summary>
    internal bool InkBounds(UIRect r, float scale, Raylib_cs.Font font, out UIRect bounds)
    {
        bounds = default;
        LayoutLines(r.Width / scale);
        var size = FontSize * scale;
        var y = FirstLineY(r, size, out var lineH);
        var rf = ResolvedFont;
        var min = new Vector2(float.PositiveInfinity);
        var max = new Vector2(float.NegativeInfinity);
        foreach (var (start, length, width) in _lines)
        {
            var x = LineX(r, width * scale);
            foreach (var rune in _value.AsSpan(start, length).EnumerateRunes())
            {
                var cp = rune.Value;
                if (cp != ' ' && cp != '\t')
                {
                    var g = UIRenderer.GlyphBox(font, cp, new Vector2(x, y), size);
                    min = Vector2.Min(min, new Vector2(g.X, g.Y));
                    max = Vector2.Max(max, new Vector2(g.X + g.Width, g.Y + g.Height));
                }
                x += rf.Advance(cp, size) + Spacing * scale;
            }
            y += lineH;
        }
        if (min.X > max.X || min.Y > max.Y) return false;
        var o = MathF.Max(OutlineWidth, 0f) * scale;
        var lo = min - new Vector2(o);
        var hi = max + new Vector2(o);
        if (ShadowOffset != Vector2.Zero)
        {
            var s = new Vector2(ShadowOffset.X * scale, -ShadowOffset.Y * scale);
            lo = Vector2.Min(lo, min + s);
            hi = Vector2.Max(hi, max + s);
        }
        bounds = UIRect.FromMinMax(lo, hi);
        return true;
    }

    /// <summary>Every letter with its shadow and outline copies, straight into whatever is being drawn.</summary>
    internal void DrawLetters(UIRect r, float scale, UIColor color)
    {
        LayoutLines(r.Width / scale);
        var size = FontSize * scale;
        var y = FirstLineY(r, size, out var lineH);
        var font = ResolvedFont;
        foreach (var (start, length, width) in _lines)
        {
            var x = LineX(r, width * scale);
            var span = _value.AsSpan(start, length);
            if (ShadowOffset != Vector2.Zero)
            {
                var sc = ShadowColor with { A = ShadowColor.A * color.A };
                UIRenderer.DrawText(font, span, new Vector2(x + ShadowOffset.X * scale, y - ShadowOffset.Y * scale), size, Spacing * scale, sc);
            }
            if (OutlineWidth > 0f)
            {
                var oc = OutlineColor with { A = OutlineColor.A * color.A };
                var o = OutlineWidth * scale;
                for (var k = 0; k < 8; k++)
                {
                    var a = k * MathF.PI / 4f;
                    UIRenderer.DrawText(font, span, new Vector2(x + MathF.Cos(a) * o, y + MathF.Sin(a) * o), size, Spacing * scale, oc);
                }
            }
            UIRenderer.DrawText(font, span, new Vector2(x, y), size, Spacing * scale, color);
            y += lineH;
        }
    }
}
