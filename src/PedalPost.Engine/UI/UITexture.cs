using PedalPost.Engine.Diagnostics;
using Raylib_cs;

namespace PedalPost.Engine.UI;

/// <summary>
/// A picture for the UI. The pixels are read on the CPU at once (so sizes are known headless); the
/// GPU copy is made the first time it is drawn.
/// </summary>
public sealed class UITexture : IDisposable
{
    private Raylib_cs.Image _image;
    private bool _hasImage;
    private Texture2D _texture;
    private bool _uploaded;
    private bool _painted;
    private bool _dirty;
    // the window the GPU copy was made for: a copy of a closed window means nothing in the next one
    private int _generation;

    private UITexture(string name, Raylib_cs.Image image)
    {
        Name = name;
        _image = image;
        _hasImage = image.Width > 0;
        Width = image.Width;
        Height = image.Height;
    }

    public string Name { get; }
    public int Width { get; }
    public int Height { get; }

    private static readonly Dictionary<string, UITexture?> s_cache = new(StringComparer.Ordinal);

    /// <summary>
    /// The texture of a file, read once per process: every scene built from the same assets shares it
    /// (a fresh scene per test must not decode and keep its own copies). Shared: never dispose these.
    /// </summary>
    public static UITexture? Get(string path, EngineLog log)
    {
        var full = Path.GetFullPath(path);
        lock (s_cache)
        {
            if (s_cache.TryGetValue(full, out var t)) return t;
            t = Load(full, log);
            s_cache[full] = t;
            return t;
        }
    }

    /// <summary>Loads a PNG (or any format raylib reads); null when the file is missing or unreadable.</summary>
    public static UITexture? Load(string path, EngineLog log)
    {
        if (!File.Exists(path)) return null;
        try
        {
            return FromBytes(Path.GetFileName(path), File.ReadAllBytes(path), Path.GetExtension(path), log);
        }
        catch (IOException e)
        {
            log.LogError($"UI texture '{path}' cannot be read: {e.Message}");
            log.Trace.Error($"UI texture {path} cannot be read: {e.Message}");
            return null;
        }
    }

    /// <summary>Decodes image file bytes; extension like ".png".</summary>
    public static UITexture? FromBytes(string name, byte[] bytes, string extension, EngineLog log)
    {
        UIRenderer.QuietNativeLog();
        var image = Raylib.LoadImageFromMemory(extension.ToLowerInvariant(), bytes);
        if (image.Width <= 0 || image.Height <= 0)
        {
            log.LogError($"UI texture '{name}' is not a picture raylib can read; it is left out.");
            log.Trace.Error($"UI texture {name} is damaged: it is not a picture; it is left out");
            return null;
        }
        return new UITexture(name, image);
    }

    /// <summary>A picture the game paints itself: width × height pixels, clear until <see cref="Paint"/> fills it.</summary>
    public static UITexture CreatePainted(string name, int width, int height)
    {
        UIRenderer.QuietNativeLog();
        var image = Raylib.GenImageColor(width, height, new Raylib_cs.Color(0, 0, 0, 0));
        return new UITexture(name, image) { _painted = true };
    }

    /// <summary>
    /// Replaces a painted picture's pixels: rows from the top, each pixel 0xAABBGGRR. The copy on the GPU
    /// follows at the end of the frame's update when the picture is on screen, else the next time it is
    /// drawn; nothing is allocated.
    /// </summary>
    public unsafe void Paint(ReadOnlySpan<uint> pixels)
    {
        if (!_painted || !_hasImage) throw new InvalidOperationException($"UI texture '{Name}' is not a painted one");
        if (pixels.Length != Width * Height) throw new ArgumentException($"UI texture '{Name}' takes {Width * Height} pixels, not {pixels.Length}");
        pixels.CopyTo(new Span<uint>(_image.Data, Width * Height));
        _dirty = true;
    }

    /// <summary>
    /// Sends newly painted pixels to the GPU copy now, if there is one. Sent from the UI pass instead, after
    /// the world has been handed over, software OpenGL would first finish drawing the whole world.
    /// </summary>
    internal void SendPainted()
    {
        if (_painted && _uploaded && _dirty && Raylib.IsWindowReady()) TryGetTexture(out _);
    }

    internal unsafe bool TryGetTexture(out Texture2D texture)
    {
        if (_uploaded && _generation != Rendering.GpuContext.Generation)
        {
            // its context went with its window: not freed here, made again for this one
            _uploaded = false;
            _texture = default;
        }
        if (_painted && _uploaded && _dirty)
        {
            Raylib.UpdateTexture(_texture, new ReadOnlySpan<uint>(_image.Data, Width * Height));
            _dirty = false;
        }
        if (!_uploaded && _hasImage && Raylib.IsWindowReady() && _painted)
        {
            // painted pictures change: no mipmaps to go stale
            _texture = Raylib.LoadTextureFromImage(_image);
            Raylib.SetTextureFilter(_texture, TextureFilter.Bilinear);
            Raylib.SetTextureWrap(_texture, TextureWrap.Clamp);
            _uploaded = true;
            _generation = Rendering.GpuContext.Generation;
            _dirty = false;
        }
        if (!_uploaded && _hasImage && Raylib.IsWindowReady())
        {
            // the smaller levels made here: software OpenGL builds them through its rasteriser, tens of
            // milliseconds for each new picture while the game starts
            var levels = Raylib.ImageCopy(_image);
            Raylib.ImageMipmaps(ref levels);
            _texture = Raylib.LoadTextureFromImage(levels);
            Raylib.UnloadImage(levels);
            Raylib.SetTextureFilter(_texture, TextureFilter.Trilinear);
            // stretched edges must not pick up the opposite side
            Raylib.SetTextureWrap(_texture, TextureWrap.Clamp);
            _uploaded = true;
            _generation = Rendering.GpuContext.Generation;
        }
        texture = _texture;
        return _uploaded && _texture.Id != 0;
    }

    public void Dispose()
    {
        if (_uploaded && _generation == Rendering.GpuContext.Generation && Raylib.IsWindowReady()) Raylib.UnloadTexture(_texture);
        _uploaded = false;
        if (_hasImage) Raylib.UnloadImage(_image);
        _hasImage = false;
    }
}
