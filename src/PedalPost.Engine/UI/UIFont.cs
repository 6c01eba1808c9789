using PedalPost.Engine.Diagnostics;
using Raylib_cs;

namespace PedalPost.Engine.UI;

/// <summary>
/// A TrueType font for UI text. Glyph widths are read on the CPU, so layout is the same with and
/// without a window; the glyph atlas is built on the GPU the first time text is drawn.
/// Without a font file the text falls back to raylib's built-in font (said once in the log).
/// </summary>
public sealed class UIFont
{
    /// <summary>Pixel size the atlas is rendered at; smaller text is mip-mapped down.</summary>
    public const int BaseSize = 96;

    /// <summary>Width of a glyph in ems when no font file is at hand.</summary>
    private const float FallbackAdvance = 0.6f;

    private static UIFont? s_default;
    private static bool s_fallbackLogged;

    private readonly Dictionary<int, float> _advance = new();
    private readonly byte[]? _fileData;
    private Font _font;
    private bool _gpuTried;
    private bool _gpuLoaded;
    private bool _ownsAtlas;
    private int _gpuGeneration;
    private float _questionAdvance = FallbackAdvance * BaseSize;

    private UIFont(string? path, byte[]? fileData, EngineLog? log = null)
    {
        Path = path;
        _fileData = fileData;
        if (fileData != null) ReadMetrics(fileData, log);
    }

    /// <summary>Where the font came from; null for the built-in fallback.</summary>
    public string? Path { get; }

    public bool IsFallback => _fileData == null;

    /// <summary>A font file to use before the search list (a setting; set it before any text draws).</summary>
    public static string? DefaultFontPath { get; set; }

    /// <summary>Where the default font is looked for, first hit wins.</summary>
    public static List<string> SearchPaths { get; } = new()
    {
        System.IO.Path.Combine(AppContext.BaseDirectory, "assets", "Project", "Fonts", "DejaVuSans-Bold.ttf"),
        "/usr/share/fonts/truetype/dejavu/DejaVuSans-Bold.ttf",
    };

    /// <summary>The font every text uses unless given another.</summary>
    /// <remarks>
    /// The default is read once per process. Read for a node outside any scene (a prefab measuring its
    /// text), what went wrong is kept and told to the first scene's log that asks next.
    /// </remarks>
    public static UIFont DefaultFor(EngineLog? log)
    {
        if (s_default == null)
        {
            var into = log ?? Untold();
            s_default = LoadDefault(into);
        }
        if (log != null) TellUntold(log);
        return s_default;
    }

    // what loading the default for a node outside a scene had to say: a log line, or a trace line's kind and details
    private readonly record struct UntoldLine(LogLevel Level, string? TraceKind, string Text);

    private static readonly List<UntoldLine> s_untold = new();
    private static volatile bool s_anyUntold;

    private static EngineLog Untold()
    {
        var trace = new TraceLines(() => 0);
        trace.Listener = line =>
        {
            // "<frame> <kind> <details>"
            var parts = line.Split(' ', 3);
            if (parts.Length == 3) Keep(new UntoldLine(LogLevel.Error, parts[1], parts[2]));
        };
        var keeper = new EngineLog(trace) { Enabled = false };
        keeper.MessageLogged += (level, message) => Keep(new UntoldLine(level, null, message));
        return keeper;
    }

    private static void Keep(UntoldLine line)
    {
        lock (s_untold)
        {
            s_untold.Add(line);
            s_anyUntold = true;
        }
    }

    private static void TellUntold(EngineLog log)
    {
        // every text asks on every layout: nothing to tell is the common case and takes no lock
        if (!s_anyUntold) return;
        UntoldLine[] told;
        lock (s_untold)
        {
            told = s_untold.ToArray();
            s_untold.Clear();
            s_anyUntold = false;
        }
        foreach (var line in told)
        {
            if (line.TraceKind != null) log.Trace.Write(line.TraceKind, line.Text);
            else log.Write(line.Level, line.Text);
        }
    }

    /// <summary>Forgets the default so the next use looks again (tests, a changed setting).</summary>
    public static void ResetDefault()
    {
        s_default = null;
        s_fallbackLogged = false;
    }

    /// <summary>Loads a TrueType file; falls back to the built-in font when it is missing or broken.</summary>
    public static UIFont Load(string path, EngineLog log)
    {
        var font = TryLoad(path, log);
        if (font != null) return font;
        LogFallbackOnce(log);
        return new UIFont(null, null);
    }

    /// <summary>The font in a file, or null (said in the log) when it is missing, unreadable or damaged.</summary>
    private static UIFont? TryLoad(string path, EngineLog log)
    {
        byte[] bytes;
        try
        {
            if (!File.Exists(path)) return null;
            bytes = File.ReadAllBytes(path);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            log.LogWarning($"Font '{path}' cannot be read: {e.Message}");
            return null;
        }
        // checked here, since the native rasteriser would crash on it rather than fail
        var problem = FontFileCheck.Problem(bytes);
        if (problem != null)
        {
            log.LogError($"Font '{path}' is damaged ({problem}); it is not used.");
            log.Trace.Error($"font {path} is damaged ({problem}); another font is used");
            return null;
        }
        return new UIFont(path, bytes, log);
    }

    private static UIFont LoadDefault(EngineLog log)
    {
        var candidates = string.IsNullOrEmpty(DefaultFontPath) ? SearchPaths : SearchPaths.Prepend(DefaultFontPath);
        foreach (var p in candidates)
        {
            if (TryLoad(p, log) is { } font) return font;
        }
        LogFallbackOnce(log);
        return new UIFont(null, null);
    }

    private static void LogFallbackOnce(EngineLog log)
    {
        if (s_fallbackLogged) return;
        s_fallbackLogged = true;
        log.LogWarning("No usable TrueType font was found; UI text uses raylib's built-in font.");
    }

    /// <summary>The characters put into the atlas: Latin with its accents, and a few symbols.</summary>
    internal static int[] Codepoints { get; } = BuildCodepoints();

    private static int[] BuildCodepoints()
    {
        var list = new List<int>();
        for (var c = 32; c <= 126; c++) list.Add(c);
        for (var c = 160; c <= 383; c++) list.Add(c);
        list.AddRange([0x2013, 0x2014, 0x2018, 0x2019, 0x201C, 0x201D, 0x2022, 0x2026, 0x20AC, 0x2190, 0x2191, 0x2192, 0x2193, 0x2605, 0x2713, 0x00D7]);
        return list.Distinct().ToArray();
    }

    private unsafe void ReadMetrics(byte[] data, EngineLog? log)
    {
        try
        {
            UIRenderer.QuietNativeLog();
            var cps = Codepoints;
            GlyphInfo* glyphs;
            fixed (byte* d = data)
            fixed (int* c = cps)
            {
                glyphs = Raylib.LoadFontData(d, data.Length, BaseSize, c, cps.Length, FontType.Default);
            }
            if (glyphs == null) return;
            for (var i = 0; i < cps.Length; i++)
            {
                var g = glyphs[i];
                var adv = g.AdvanceX > 0 ? g.AdvanceX : g.Image.Width;
                _advance[g.Value] = adv;
            }
            Raylib.UnloadFontData(glyphs, cps.Length);
            if (_advance.TryGetValue('?', out var q)) _questionAdvance = q;
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException or BadImageFormatException)
        {
            // no native library: keep the estimate
            log?.LogWarning($"Font metrics are estimated: {e.Message}");
        }
    }

    /// <summary>Horizontal advance of a character at a font size (units of the size).</summary>
    public float Advance(int codepoint, float size)
    {
        if (_advance.Count == 0) return FallbackAdvance * size;
        return (_advance.TryGetValue(codepoint, out var a) ? a : _questionAdvance) * size / BaseSize;
    }

    /// <summary>Width of a run of text on one line.</summary>
    public float Measure(ReadOnlySpan<char> text, float size, float spacing = 0f)
    {
        var w = 0f;
        var n = 0;
        foreach (var r in text.EnumerateRunes())
        {
            w += Advance(r.Value, size);
            n++;
        }
        return n > 1 ? w + spacing * (n - 1) : w;
    }

    internal bool TryGetFont(out Font font)
    {
        if (_gpuTried && _gpuGeneration != Rendering.GpuContext.Generation && Raylib.IsWindowReady())
        {
            // a window closed and another opened: the atlas went with the old context, and its texture's
            // number may now name another texture
            ForgetAtlas();
        }
        if (!_gpuTried && Raylib.IsWindowReady())
        {
            _gpuTried = true;
            _gpuGeneration = Rendering.GpuContext.Generation;
            if (_fileData != null && TryBuildAtlas(_fileData, out var f))
            {
                Raylib.SetTextureFilter(f.Texture, TextureFilter.Trilinear);
                _font = f;
                _gpuLoaded = true;
                _ownsAtlas = true;
            }
            if (!_gpuLoaded)
            {
                _font = Raylib.GetFontDefault();
                _gpuLoaded = _font.Texture.Id != 0;
            }
        }
        font = _font;
        return _gpuLoaded;
    }

    private unsafe void ForgetAtlas()
    {
        // only the glyphs and rectangles are ours to free: the texture died with its context
        if (_ownsAtlas)
        {
            Raylib.UnloadFontData(_font.Glyphs, _font.GlyphCount);
            Raylib.MemFree(_font.Recs);
        }
        _font = default;
        _ownsAtlas = false;
        _gpuLoaded = false;
        _gpuTried = false;
    }

    /// <summary>Space between glyphs in the atlas, so mip levels do not bleed into neighbours.</summary>
    private const int AtlasPadding = 4;

    /// <summary>
    /// The glyph atlas with its smaller levels made on the CPU: software OpenGL makes them through its
    /// rasteriser, some 60 ms of the first frame for this one picture.
    /// </summary>
    private static unsafe bool TryBuildAtlas(byte[] data, out Font font)
    {
        font = default;
        var cps = Codepoints;
        GlyphInfo* glyphs;
        fixed (byte* d = data)
        fixed (int* c = cps)
        {
            glyphs = Raylib.LoadFontData(d, data.Length, BaseSize, c, cps.Length, FontType.Default);
        }
        if (glyphs == null) return false;
        Rectangle* recs = null;
        var atlas = Raylib.GenImageFontAtlas(glyphs, &recs, cps.Length, BaseSize, AtlasPadding, 0);
        if (atlas.Width <= 0 || recs == null)
        {
            Raylib.UnloadImage(atlas);
            Raylib.UnloadFontData(glyphs, cps.Length);
            return false;
        }
        Raylib.ImageMipmaps(&atlas);
        var texture = Raylib.LoadTextureFromImage(atlas);
        Raylib.UnloadImage(atlas);
        // the font owns glyphs and rectangles from here, as one raylib loaded itself would
        font = new Font { BaseSize = BaseSize, GlyphCount = cps.Length, GlyphPadding = AtlasPadding, Texture = texture, Recs = recs, Glyphs = glyphs };
        return texture.Id != 0;
    }
}
