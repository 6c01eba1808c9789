using System.Numerics;
using Raylib_cs;

namespace PedalPost.Engine.UI;

/// <summary>The raylib side of UI drawing: rectangles, textures, nine-slices, text, the grey shader.</summary>
internal static class UIRenderer
{
    /// <summary>
    /// The weights match UIColor.Greyed, so change both together. raylib binds the inputs and
    /// uniforms by these names.
    /// </summary>
    private const string GrayFragment = """
        #version 330
        in vec2 fragTexCoord;
        in vec4 fragColor;
        uniform sampler2D texture0;
        uniform vec4 colDiffuse;
        out vec4 finalColor;
        void main()
        {
            vec4 c = texture(texture0, fragTexCoord) * colDiffuse * fragColor;
            float l = dot(c.rgb, vec3(0.299, 0.587, 0.114));
            finalColor = vec4(l, l, l, c.a);
        }
        """;

    // a picture stacked in premultiplied colour back to plain colour and alpha (clear where nothing is)
    private const string UnpremultiplyFragment = """
        #version 330
        in vec2 fragTexCoord;
        in vec4 fragColor;
        uniform sampler2D texture0;
        out vec4 finalColor;
        void main()
        {
            vec4 c = texture(texture0, fragTexCoord);
            finalColor = c.a > 0.0 ? vec4(c.rgb / c.a, c.a) : vec4(0.0);
        }
        """;

    private static Shader s_unpremultiply;
    private static int s_unpremultiplyGeneration = -1;
    private static bool s_unpremultiplyOk;

    /// <summary>Whether the shader that turns premultiplied colour back into plain colour is there for this window.</summary>
    public static bool HasUnpremultiply()
    {
        if (s_unpremultiplyGeneration != Rendering.GpuContext.Generation)
        {
            s_unpremultiplyGeneration = Rendering.GpuContext.Generation;
            s_unpremultiply = Raylib.LoadShaderFromMemory(null, UnpremultiplyFragment);
            s_unpremultiplyOk = Raylib.IsShaderValid(s_unpremultiply);
        }
        return s_unpremultiplyOk;
    }

    public static void BeginUnpremultiply() => Raylib.BeginShaderMode(s_unpremultiply);

    private static Shader s_gray;
    private static int s_grayGeneration = -1;
    private static bool s_grayTried;
    private static bool s_grayOk;

    /// <summary>
    /// Rounds, then clamps, so out-of-range channels saturate instead of wrapping: 0.5 gives 128
    /// and 1.2 gives 306, cut to 255.
    /// </summary>
    public static Color ToRaylib(UIColor c) => new(
        (byte)Math.Clamp((int)MathF.Round(c.R * 255f), 0, 255),
        (byte)Math.Clamp((int)MathF.Round(c.G * 255f), 0, 255),
        (byte)Math.Clamp((int)MathF.Round(c.B * 255f), 0, 255),
        (byte)Math.Clamp((int)MathF.Round(c.A * 255f), 0, 255));

    private static Rectangle Rect(UIRect r) => new(r.X, r.Y, r.Width, r.Height);

    public static void DrawRect(UIRect r, float radiusPx, UIColor color)
    {
        if (r.Width <= 0f || r.Height <= 0f) return;
        var c = ToRaylib(color);
        var shortSide = MathF.Min(r.Width, r.Height);
        if (radiusPx <= 0.5f || shortSide <= 1f)
        {
            Raylib.DrawRectangleRec(Rect(r), c);
            return;
        }
        var roundness = Math.Clamp(2f * radiusPx / shortSide, 0f, 1f);
        Raylib.DrawRectangleRounded(Rect(r), roundness, CornerSegments(MathF.Min(radiusPx, shortSide * 0.5f)), c);
    }

    // how far a corner's straight pieces may fall inside the true arc, in pixels: below what the eye or
    // the multisampled edge tells apart
    private const float CornerError = 0.2f;

    /// <summary>
    /// The fewest pieces a quarter circle of this radius needs to stay within <see cref="CornerError"/>
    /// of the arc. Every piece is a triangle the software driver sets up, and a fixed share of the radius
    /// spent two dozen on each corner of a large button. Never below 4: raylib picks its own count below that.
    /// </summary>
    internal static int CornerSegments(float radiusPx)
    {
        if (radiusPx <= CornerError * 2f) return 4;
        var step = 2f * MathF.Acos(1f - CornerError / radiusPx);
        return Math.Clamp((int)MathF.Ceiling(MathF.PI / 2f / step), 4, 24);
    }

    public static void DrawGradient(UIRect r, UIColor top, UIColor bottom)
    {
        if (r.Width <= 0f || r.Height <= 0f) return;
        // Colours go counter-clockwise from the top left, so the two bottom corners sit in the
        // middle.
        Raylib.DrawRectangleGradientEx(Rect(r), ToRaylib(top), ToRaylib(bottom), ToRaylib(bottom), ToRaylib(top));
    }

    public static void DrawTexture(UITexture texture, UIRect src, UIRect dest, UIColor color, bool gray)
    {
        if (!texture.TryGetTexture(out var tex)) return;
        // Remembers whether the shader really started, since EndShaderMode must only follow a
        // successful begin; without the shader the picture keeps its colours.
        var grayOn = gray && BeginGray();
        Raylib.DrawTexturePro(tex, Rect(src), Rect(dest), Vector2.Zero, 0f, ToRaylib(color));
        if (grayOn) Raylib.EndShaderMode();
    }

    public static void DrawSliced(Sprite sprite, UIRect dest, float scale, UIColor color, bool gray)
    {
        if (!sprite.Texture.TryGetTexture(out var tex)) return;
        var b = sprite.Border;
        var info = new NPatchInfo
        {
            Source = Rect(sprite.Rect),
            Left = (int)b.X,
            Bottom = (int)b.Y,
            Right = (int)b.Z,
            Top = (int)b.W,
            Layout = NPatchLayout.NinePatch,
        };
        var grayOn = gray && BeginGray();
        Raylib.DrawTextureNPatch(tex, info, Rect(dest), Vector2.Zero, 0f, ToRaylib(color));
        if (grayOn) Raylib.EndShaderMode();
    }

    public static void DrawText(UIFont font, ReadOnlySpan<char> text, Vector2 pos, float sizePx, float spacingPx, UIColor color)
    {
        if (!font.TryGetFont(out var f)) return;
        var c = ToRaylib(color);
        var x = pos.X;
        foreach (var r in text.EnumerateRunes())
        {
            var cp = r.Value;
            if (cp != ' ' && cp != '\t') Raylib.DrawTextCodepoint(f, cp, new Vector2(x, pos.Y), sizePx, c);
            // Steps by the same CPU advances that UIFont.Measure sums, so drawn text agrees with
            // its layout; blanks move the pen without drawing.
            x += font.Advance(cp, sizePx) + spacingPx;
        }
    }

    /// <summary>The quad raylib draws for one letter at this pen position, padding included.</summary>
    public static Rectangle GlyphBox(Font font, int codepoint, Vector2 pos, float sizePx)
    {
        var glyph = Raylib.GetGlyphInfo(font, codepoint);
        var rec = Raylib.GetGlyphAtlasRec(font, codepoint);
        var k = sizePx / font.BaseSize;
        var pad = font.GlyphPadding;
        return new Rectangle(pos.X + (glyph.OffsetX - pad) * k, pos.Y + (glyph.OffsetY - pad) * k, (rec.Width + 2f * pad) * k, (rec.Height + 2f * pad) * k);
    }

    private static bool s_quiet;

    /// <summary>raylib prints every image it decodes; headless runs keep standard output for the trace.</summary>
    public static void QuietNativeLog()
    {
        if (s_quiet) return;
        s_quiet = true;
        if (!Raylib.IsWindowReady()) Raylib.SetTraceLogLevel(TraceLogLevel.Warning);
    }

    /// <summary>
    /// Puts drawing back into plain screen space: passes before the UI may leave a 3D view, a
    /// viewport or a pending transform behind, and the UI must not inherit any of it.
    /// </summary>
    public static void Begin()
    {
        if (!Raylib.IsWindowReady()) return;
        // Queued vertices must go out before the matrices change, or they would be drawn with the
        // UI's projection.
        Rlgl.DrawRenderBatchActive();
        Rlgl.Viewport(0, 0, Raylib.GetRenderWidth(), Raylib.GetRenderHeight());
        Rlgl.MatrixMode(MatrixMode.Projection);
        Rlgl.LoadIdentity();
        // The viewport is in render pixels but this projection is in screen units, so layout
        // coordinates still fill the window when the two differ. Zero as the top makes y point
        // down.
        Rlgl.Ortho(0, Raylib.GetScreenWidth(), Raylib.GetScreenHeight(), 0, 0, 1);
        Rlgl.MatrixMode(MatrixMode.ModelView);
        Rlgl.LoadIdentity();
        // a push and pop at the bottom of the stack clears a transform left active by an unbalanced pop
        Rlgl.PushMatrix();
        Rlgl.PopMatrix();
        Rlgl.DisableDepthTest();
        Rlgl.DisableScissorTest();
        Rlgl.SetCullFace(1);
        Rlgl.EnableColorBlend();
        Rlgl.SetBlendMode(BlendMode.Alpha);
    }

    public static void BeginClip(UIRect r)
    {
        if (!Raylib.IsWindowReady()) return;
        // Scissoring holds one rectangle, not a stack: UISystem intersects nested clips beforehand
        // and ends one before beginning the next.
        Raylib.BeginScissorMode((int)MathF.Floor(r.X), (int)MathF.Floor(r.Y), (int)MathF.Ceiling(r.Width), (int)MathF.Ceiling(r.Height));
    }

    public static void EndClip()
    {
        if (Raylib.IsWindowReady()) Raylib.EndScissorMode();
    }

    public static void Flush()
    {
        if (Raylib.IsWindowReady()) Rlgl.DrawRenderBatchActive();
    }

    private static bool BeginGray()
    {
        // a shader of a closed window means nothing in the next one
        if (!s_grayTried || s_grayGeneration != Rendering.GpuContext.Generation)
        {
            s_grayTried = true;
            s_grayGeneration = Rendering.GpuContext.Generation;
            s_gray = Raylib.LoadShaderFromMemory(null, GrayFragment);
            s_grayOk = Raylib.IsShaderValid(s_gray);
        }
        if (!s_grayOk) return false;
        Raylib.BeginShaderMode(s_gray);
        return true;
    }
}
