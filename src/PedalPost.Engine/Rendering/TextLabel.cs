using PedalPost.Engine.Scene;
using RL = Raylib_cs;

namespace PedalPost.Engine.Rendering;

/// <summary>
/// A line of text standing in the world (distance and clock on the direction arrow): drawn centred on its node,
/// turned toward the camera, <see cref="Height"/> world units tall. The picture is remade only when the text
/// changes.
/// </summary>
public sealed class TextLabel : DrawnPart
{
    private string _text = "";
    private RL.Texture2D _texture;
    private string? _textureText;
    private Color _textureColor;
    private int _generation = -1;

    public string Text
    {
        get => _text;
        set => _text = value ?? "";
    }

    public Color Color { get; set; } = Color.White;

    /// <summary>World height of the line.</summary>
    public float Height { get; set; } = 0.5f;

    /// <summary>Pixel size the text is drawn at before scaling; larger is sharper.</summary>
    public int PixelSize { get; set; } = 40;

    /// <summary>False: the label faces along its node's −z instead of toward the camera.</summary>
    public bool FaceCamera { get; set; } = true;

    /// <summary>The texture for the current text; only while a window exists.</summary>
    internal RL.Texture2D Texture()
    {
        if (_text.Length == 0) return default;
        if (_textureText == _text && _textureColor == Color && _generation == GpuContext.Generation) return _texture;
        if (_texture.Id != 0 && _generation == GpuContext.Generation) RL.Raylib.UnloadTexture(_texture);
        var img = RL.Raylib.ImageText(_text, PixelSize, Color.ToRaylib());
        _texture = RL.Raylib.LoadTextureFromImage(img);
        RL.Raylib.UnloadImage(img);
        RL.Raylib.SetTextureFilter(_texture, RL.TextureFilter.Bilinear);
        _textureText = _text;
        _textureColor = Color;
        _generation = GpuContext.Generation;
        return _texture;
    }

    protected override void OnRemoved()
    {
        if (_texture.Id != 0 && _generation == GpuContext.Generation && RL.Raylib.IsWindowReady()) RL.Raylib.UnloadTexture(_texture);
        _texture = default;
    }
}
