using RL = Raylib_cs;

namespace PedalPost.Engine.Rendering;

/// <summary>
/// An RGBA8 picture, from pixels made in code or from an image file; it reaches the GPU on the first windowed
/// draw. Textures repeat, so a material's offset scrolls them.
/// </summary>
public sealed class Texture
{
    private readonly byte[]? _pixels;
    private readonly string? _file;
    private RL.Texture2D _gpu;
    private bool _uploaded;
    private int _generation;
    private bool _failed;

    private Texture(string name, int width, int height, byte[]? pixels, string? file)
    {
        Name = name;
        Width = width;
        Height = height;
        _pixels = pixels;
        _file = file;
    }

    public string Name { get; }

    /// <summary>Size in pixels; 0 for a file texture until it has been loaded.</summary>
    public int Width { get; private set; }
    public int Height { get; private set; }

    /// <summary>Bilinear filtering with mipmaps (false: nearest, for pixel art).</summary>
    public bool Smooth { get; set; } = true;

    /// <summary>From RGBA8 pixels, row by row from the top.</summary>
    public static Texture FromPixels(string name, int width, int height, byte[] rgba)
    {
        if (width <= 0 || height <= 0) throw new ArgumentOutOfRangeException(nameof(width), "A texture needs a positive size.");
        if (rgba.Length != width * height * 4) throw new ArgumentException($"Texture {name}: {rgba.Length} bytes do not make {width}×{height} RGBA pixels.");
        return new Texture(name, width, height, rgba, null);
    }

    /// <summary>From an image file (PNG and the other formats raylib reads); a file that cannot be read draws white.</summary>
    public static Texture FromFile(string path) => new(Path.GetFileName(path), 0, 0, null, path);

    /// <summary>The GPU texture; only called while the GL context exists. A failed load answers the white default.</summary>
    internal unsafe RL.Texture2D Gpu(Diagnostics.EngineLog log)
    {
        if (_uploaded && _generation != GpuContext.Generation) _uploaded = false;
        if (_uploaded || _failed) return _gpu;
        RL.Image img;
        if (_pixels != null)
        {
            img = RL.Raylib.GenImageColor(Width, Height, new RL.Color(0, 0, 0, 0));
            fixed (byte* src = _pixels)
            {
                Buffer.MemoryCopy(src, img.Data, _pixels.Length, _pixels.Length);
            }
        }
        else
        {
            if (!File.Exists(_file))
            {
                _failed = true;
                log.LogWarning($"texture file not found: {_file}");
                return _gpu;
            }
            img = RL.Raylib.LoadImage(_file!);
            if (img.Width == 0)
            {
                _failed = true;
                log.LogError($"texture file could not be read: {_file}");
                log.Trace.Error($"texture {_file} is damaged: it is not a picture; it draws white");
                return _gpu;
            }
            RL.Raylib.ImageFormat(ref img, RL.PixelFormat.UncompressedR8G8B8A8);
            Width = img.Width;
            Height = img.Height;
        }
        if (Smooth) RL.Raylib.ImageMipmaps(ref img);
        _gpu = RL.Raylib.LoadTextureFromImage(img);
        RL.Raylib.UnloadImage(img);
        RL.Raylib.SetTextureWrap(_gpu, RL.TextureWrap.Repeat);
        RL.Raylib.SetTextureFilter(_gpu, Smooth ? RL.TextureFilter.Trilinear : RL.TextureFilter.Point);
        _uploaded = true;
        _generation = GpuContext.Generation;
        return _gpu;
    }

    internal bool Usable => !_failed;

    /// <summary>The pixels of a texture made in code (empty for a file texture).</summary>
    internal ReadOnlySpan<byte> Pixels => _pixels;

    public void Unload()
    {
        if (!_uploaded) return;
        _uploaded = false;
        if (RL.Raylib.IsWindowReady()) RL.Raylib.UnloadTexture(_gpu);
        _gpu = default;
    }
}
