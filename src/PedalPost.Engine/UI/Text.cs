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

    internal override void Draw(UIRect r, float scale, float groupAlpha)
    {
        if (_value.Length == 0 || scale <= 0f) return;
        var color = DrawColor(groupAlpha);
        if (color.A <= 0.001f) return;
        LayoutLines(r.Width / scale);
        var size = FontSize * scale;
        var lineH = size * LineSpacing;
        var totalH = _lines.Count * lineH;
        var row = (int)Alignment / 3;
        var col = (int)Alignment % 3;
        var y = row switch
        {
            0 => r.Y,
            1 => r.Y + (r.Height - totalH) * 0.5f,
            _ => r.YMax - totalH,
        };
        // the glyph box is taller than the letters; centre the size inside the line height
        y += (lineH - size) * 0.5f;
        var font = ResolvedFont;
        foreach (var (start, length, width) in _lines)
        {
            var w = width * scale;
            var x = col switch
            {
                0 => r.X,
                1 => r.X + (r.Width - w) * 0.5f,
                _ => r.XMax - w,
            };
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
