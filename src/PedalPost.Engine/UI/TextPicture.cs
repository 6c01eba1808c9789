using System.Numerics;
using Raylib_cs;

namespace PedalPost.Engine.UI;

/// <summary>
/// An outlined or shadowed label drawn once into a picture of its own, then shown as one quad. Software
/// OpenGL sets up and blends every copy of every letter each frame (nine or ten copies per label); the
/// picture is drawn again only when what it shows changes.
/// </summary>
internal sealed class TextPicture
{
    /// <summary>Everything that decides the picture's pixels (the offset is within one screen pixel).</summary>
    internal readonly record struct Look(
        string Text, UIFont Font, float FontSize, float Scale, float Spacing, float LineSpacing, TextAlign Alignment, bool Wrap,
        UIColor Color, UIColor OutlineColor, float OutlineWidth, Vector2 ShadowOffset, UIColor ShadowColor,
        float Width, float Height, float FracX, float FracY);

    // a label larger than this each way is drawn letter by letter (no picture worth its memory)
    private const int MaxSide = 2048;

    // OpenGL's blend factors and equation
    private const int GlOne = 1, GlSrcAlpha = 0x0302, GlOneMinusSrcAlpha = 0x0303, GlFuncAdd = 0x8006;

    // a plain texture, never a render target: sampling a render target in the UI pass made the driver
    // finish the world under it first
    private readonly PlainPicture _target = new();
    private bool _holds;
    private Look _held;
    private Look _seen;
    private UIRect _wantedRect;
    private bool _seenAny;
    // where the drawn part sits from the label's rectangle, rounded down to whole pixels
    private int _offsetX, _offsetY, _width, _height;

    internal bool Loaded => _target.Loaded;

    /// <summary>
    /// Whether the picture shows the look, for this frame's draw. A look that changed since the last frame is
    /// drawn letter by letter, so text that changes every frame (a counter, a label sliding in) never pays
    /// for a picture it throws away; one that stood still for a frame is asked for (true in wanted) and
    /// drawn into the picture before the next frame's world.
    /// </summary>
    internal bool Prepare(in Look look, UIRect r, out bool wanted)
    {
        wanted = false;
        // a window closed and opened since takes the picture with its context
        if (_holds && !_target.Current) _holds = false;
        if (_holds && _held.Equals(look)) return true;
        if (!_seenAny || !_seen.Equals(look))
        {
            _seen = look;
            _seenAny = true;
            return false;
        }
        _wantedRect = r;
        wanted = true;
        return false;
    }

    /// <summary>The rectangle and scale the asked-for picture was seen at.</summary>
    internal bool Wanted(out UIRect r, out float scale)
    {
        r = _wantedRect;
        scale = _seen.Scale;
        return _seenAny;
    }

    /// <summary>
    /// Draws the asked-for picture, between frames: the GPU has shown the last frame and has nothing else to
    /// finish first. Left for later when the label has changed since it was asked for.
    /// </summary>
    internal void Paint(Text text, in Look now, PictureTarget scratch, PictureTarget plain)
    {
        if (!_seenAny || !_seen.Equals(now) || (_holds && _held.Equals(now) && _target.Current)) return;
        Render(text, now, _wantedRect, scratch, plain);
    }

    private unsafe bool Render(Text text, in Look look, UIRect r, PictureTarget scratch, PictureTarget plain)
    {
        _holds = false;
        if (!look.Font.TryGetFont(out var font) || !UIRenderer.HasUnpremultiply()) return false;
        // the picture's grid is the screen's moved by whole pixels, so every letter lands on the same
        // fraction of a pixel as it would on screen
        var baseX = MathF.Floor(r.X);
        var baseY = MathF.Floor(r.Y);
        if (!text.InkBounds(r, look.Scale, font, out var ink)) return false;
        var x0 = (int)MathF.Floor(ink.X - baseX) - 1;
        var y0 = (int)MathF.Floor(ink.Y - baseY) - 1;
        var x1 = (int)MathF.Ceiling(ink.XMax - baseX) + 1;
        var y1 = (int)MathF.Ceiling(ink.YMax - baseY) + 1;
        var w = x1 - x0;
        var h = y1 - y0;
        if (w <= 0 || h <= 0 || w > MaxSide || h > MaxSide) return false;
        if (!scratch.Fit(w, h) || !plain.Fit(w, h) || !_target.Fit(w, h)) return false;
        _offsetX = x0;
        _offsetY = y0;
        _width = w;
        _height = h;

        // the copies stacked in premultiplied form: colour × alpha added, alpha summed the way coverage adds up
        Raylib.BeginTextureMode(scratch.Target);
        Rlgl.DisableScissorTest();
        Rlgl.DisableDepthTest();
        Raylib.ClearBackground(new Color(0, 0, 0, 0));
        Rlgl.SetBlendFactorsSeparate(GlSrcAlpha, GlOneMinusSrcAlpha, GlOne, GlOneMinusSrcAlpha, GlFuncAdd, GlFuncAdd);
        Raylib.BeginBlendMode(BlendMode.CustomSeparate);
        // the picture's top row is drawn at the top of its render target
        var shifted = new UIRect(r.X - baseX - x0, r.Y - baseY - y0, r.Width, r.Height);
        text.DrawLetters(shifted, look.Scale, look.Color);
        Raylib.EndBlendMode();
        Raylib.EndTextureMode();

        // then divided back to plain colour and alpha, so the label draws with the rest of the UI's blending
        // and never cuts the render batch
        Raylib.BeginTextureMode(plain.Target);
        Raylib.ClearBackground(new Color(0, 0, 0, 0));
        Rlgl.DisableColorBlend();
        UIRenderer.BeginUnpremultiply();
        Raylib.DrawTexturePro(scratch.Target.Texture, Flipped(scratch, w, h), new Rectangle(0, 0, w, h), Vector2.Zero, 0f, Color.White);
        Raylib.EndShaderMode();
        Rlgl.DrawRenderBatchActive();
        Rlgl.EnableColorBlend();
        Raylib.EndTextureMode();

        // read back between frames, while the driver is idle; rows come bottom first, as drawn
        var image = Raylib.LoadImageFromTexture(plain.Target.Texture);
        if (image.Data == null) return false;
        Raylib.ImageCrop(ref image, new Rectangle(0, plain.Target.Texture.Height - h, w, h));
        Raylib.UpdateTextureRec(_target.Texture, new Rectangle(0, 0, w, h), image.Data);
        Raylib.UnloadImage(image);
        _held = look;
        _holds = true;
        return true;
    }

    // render targets are stored bottom row first; the drawn part is at the top
    private static Rectangle Flipped(PictureTarget t, int w, int h) => new(0, t.Target.Texture.Height - h, w, -h);

    /// <summary>The picture at the label's rectangle.</summary>
    internal void Draw(UIRect r)
    {
        var dest = new Rectangle(MathF.Floor(r.X) + _offsetX, MathF.Floor(r.Y) + _offsetY, _width, _height);
        // its rows are bottom first
        Raylib.DrawTexturePro(_target.Texture, new Rectangle(0, 0, _width, -_height), dest, Vector2.Zero, 0f, Color.White);
    }

    /// <summary>Gives the GPU memory back; the next look is drawn anew.</summary>
    internal void Free()
    {
        _holds = false;
        _target.Free();
    }
}

/// <summary>A label's picture: a texture of its own, grown in steps, given back with its window's context in mind.</summary>
internal sealed class PlainPicture
{
    private const int SizeStep = 32;

    private Texture2D _texture;
    private int _generation;

    public Texture2D Texture => _texture;

    public bool Loaded { get; private set; }

    public bool Current => Loaded && _generation == Rendering.GpuContext.Generation;

    /// <summary>At least w × h and no more than about twice that.</summary>
    public bool Fit(int w, int h)
    {
        if (Loaded && !Current) Forget();
        if (Loaded && _texture.Width >= w && _texture.Height >= h && _texture.Width <= 2 * w + SizeStep && _texture.Height <= 2 * h + SizeStep) return true;
        Free();
        var clear = Raylib.GenImageColor((w + SizeStep - 1) / SizeStep * SizeStep, (h + SizeStep - 1) / SizeStep * SizeStep, new Color(0, 0, 0, 0));
        _texture = Raylib.LoadTextureFromImage(clear);
        Raylib.UnloadImage(clear);
        if (_texture.Id == 0) return false;
        // one texel to one pixel, never blurred
        Raylib.SetTextureFilter(_texture, TextureFilter.Point);
        Loaded = true;
        _generation = Rendering.GpuContext.Generation;
        return true;
    }

    public void Free()
    {
        if (!Loaded) return;
        if (Raylib.IsWindowReady() && Current) Raylib.UnloadTexture(_texture);
        Forget();
    }

    private void Forget()
    {
        Loaded = false;
        _texture = default;
    }
}

/// <summary>A render target of the UI's own, grown in steps, given back with its window's context in mind.</summary>
internal sealed class PictureTarget
{
    // allocated in steps of this many pixels, so a counter going from 99 to 100 keeps its own
    private const int SizeStep = 32;

    private RenderTexture2D _target;
    private int _generation;

    public RenderTexture2D Target => _target;

    public bool Loaded { get; private set; }

    /// <summary>Whether it is still there for the window that is open now.</summary>
    public bool Current => Loaded && _generation == Rendering.GpuContext.Generation;

    /// <summary>At least w × h; it only grows (every label of the scene is drawn through it in turn).</summary>
    public bool Fit(int w, int h)
    {
        // a window closed and opened since: its context took the texture with it
        if (Loaded && !Current) Forget();
        var tex = _target.Texture;
        if (Loaded && tex.Width >= w && tex.Height >= h) return true;
        var tw = (w + SizeStep - 1) / SizeStep * SizeStep;
        var th = (h + SizeStep - 1) / SizeStep * SizeStep;
        if (Loaded)
        {
            tw = Math.Max(tw, tex.Width);
            th = Math.Max(th, tex.Height);
        }
        Free();
        _target = Raylib.LoadRenderTexture(tw, th);
        if (!Raylib.IsRenderTextureValid(_target))
        {
            if (_target.Id != 0) Raylib.UnloadRenderTexture(_target);
            _target = default;
            return false;
        }
        // one texel to one pixel, never blurred
        Raylib.SetTextureFilter(_target.Texture, TextureFilter.Point);
        Loaded = true;
        _generation = Rendering.GpuContext.Generation;
        return true;
    }

    public void Free()
    {
        if (!Loaded) return;
        // the window's context took its textures with it when it closed
        if (Raylib.IsWindowReady() && Current) Raylib.UnloadRenderTexture(_target);
        Forget();
    }

    private void Forget()
    {
        Loaded = false;
        _target = default;
    }
}
