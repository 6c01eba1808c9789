using System.Numerics;
using RL = Raylib_cs;

namespace PedalPost.Engine.Rendering;

/// <summary>
/// How a mesh looks: a colour (multiplied with the mesh's vertex colours), an optional repeating texture with
/// an offset and a scale, lit by the sun or unlit, opaque or transparent, fogged or not.
/// Renderers that share one material object and one mesh are drawn together in one instanced call.
/// </summary>
public sealed class Material
{
    private RL.Material _gpu;
    private bool _hasGpu;
    private int _generation;

    public Material(string name, Color? color = null)
    {
        Name = name;
        Color = color ?? Color.White;
    }

    public string Name { get; set; }
    public Color Color { get; set; }
    public Texture? Texture { get; set; }

    /// <summary>Added to the texture coordinates, in texture repeats (scrolls the texture).</summary>
    public Vector2 TextureOffset { get; set; }

    /// <summary>Texture repeats per unit of the mesh's own uvs.</summary>
    public Vector2 TextureScale { get; set; } = Vector2.One;

    /// <summary>Full colour regardless of the sun: the sky, lamps, overlays.</summary>
    public bool Unlit { get; set; }

    /// <summary>Alpha-blended, drawn after the opaque batches and without writing depth.</summary>
    public bool Transparent { get; set; }

    /// <summary>Distance fog blends the colour into the fog colour; false keeps it clear (overlays, sky).</summary>
    public bool Fog { get; set; } = true;

    /// <summary>With fog off, fades transparent surfaces out with distance instead (the cloud layer's far edge).</summary>
    public bool FadeWithDistance { get; set; }

    /// <summary>
    /// Drawing order: lower first, opaque queues before transparent ones. Big surfaces that everything stands on
    /// (the ground) go after the city (<see cref="QueueBackground"/>), so hidden pixels are rejected by depth
    /// instead of being shaded and then covered.
    /// </summary>
    public int RenderQueue { get; set; } = QueueGeometry;

    public const int QueueGeometry = 2000;
    public const int QueueBackground = 2450;

    /// <summary>Draws both sides of every face.</summary>
    public bool DoubleSided { get; set; }

    /// <summary>Sets the offset of a named texture; the main texture is "_MainTex", the only one a material has.</summary>
    public void SetTextureOffset(string property, Vector2 offset)
    {
        if (property == "_MainTex") TextureOffset = offset;
    }

    public Vector2 GetTextureOffset(string property) => property == "_MainTex" ? TextureOffset : Vector2.Zero;

    /// <summary>A material with the same settings that batches on its own.</summary>
    public Material Clone(string? name = null) => new(name ?? Name, Color)
    {
        Texture = Texture,
        TextureOffset = TextureOffset,
        TextureScale = TextureScale,
        Unlit = Unlit,
        Transparent = Transparent,
        Fog = Fog,
        FadeWithDistance = FadeWithDistance,
        DoubleSided = DoubleSided,
        RenderQueue = RenderQueue,
    };

    /// <summary>The raylib material with the given shader, the colour and the texture of this frame.</summary>
    internal unsafe RL.Material Gpu(RL.Shader shader, Diagnostics.EngineLog log)
    {
        if (!_hasGpu || _generation != GpuContext.Generation)
        {
            _gpu = RL.Raylib.LoadMaterialDefault();
            _hasGpu = true;
            _generation = GpuContext.Generation;
        }
        _gpu.Shader = shader;
        _gpu.Maps[(int)RL.MaterialMapIndex.Albedo].Color = Color.ToRaylib();
        var tex = Texture is { Usable: true } t ? t.Gpu(log) : default;
        if (tex.Id == 0) tex = new RL.Texture2D { Id = RL.Rlgl.GetTextureIdDefault(), Width = 1, Height = 1, Mipmaps = 1, Format = RL.PixelFormat.UncompressedR8G8B8A8 };
        _gpu.Maps[(int)RL.MaterialMapIndex.Albedo].Texture = tex;
        return _gpu;
    }

    internal bool HasTexture => Texture is { Usable: true };

    public override string ToString() => Name;
}
