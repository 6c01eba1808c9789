using System.Numerics;
using PedalPost.Engine.Scene;

namespace PedalPost.Engine.UI;

/// <summary>Something a canvas draws in a rectangle, and that the pointer can hit.</summary>
public abstract class Graphic : Component, IAlphaTarget
{
    private UIBox? _rect;

    public UIColor Color { get; set; } = UIColor.White;

    public float Alpha
    {
        get => Color.A;
        set => Color = Color with { A = value };
    }

    /// <summary>Whether the pointer can hit this graphic.</summary>
    public bool RaycastTarget { get; set; } = true;

    /// <summary>Draw in grey instead of colour (the grey material).</summary>
    public bool UseGrayMaterial { get; set; }

    /// <summary>Multiplies the colour; buttons set it for their press and disabled states.</summary>
    public UIColor Tint { get; set; } = UIColor.White;

    public UIBox UIBox => _rect ??= Node.GetComponent<UIBox>() ?? Node.AddComponent<UIBox>();

    protected override void OnAdded()
    {
        _ = UIBox;
    }

    /// <summary>Whether a pointer at this screen point is caught (the rectangle test already passed).</summary>
    public virtual bool IsRaycastLocationValid(Vector2 screenPoint) => true;

    /// <summary>The colour to draw with: colour, tint, the groups' alpha and the grey override.</summary>
    protected UIColor DrawColor(float groupAlpha)
    {
        var c = Color * Tint;
        c = c with { A = c.A * groupAlpha };
        return UseGrayMaterial ? c.Greyed() : c;
    }

    /// <summary>Draws into the screen rectangle; scale is pixels per canvas unit.</summary>
    internal abstract void Draw(UIRect screenRect, float scale, float groupAlpha);
}

/// <summary>A region of a texture.</summary>
public sealed class Sprite
{
    public Sprite(UITexture texture, UIRect rect, Vector2 pivot, Vector4 border = default)
    {
        Texture = texture;
        Rect = rect;
        Pivot = pivot;
        Border = border;
    }

    /// <summary>A sprite over the whole texture, pivot at the lower-left corner.</summary>
    public static Sprite FromTexture(UITexture texture) => new(texture, new UIRect(0, 0, texture.Width, texture.Height), Vector2.Zero);

    public UITexture Texture { get; }

    /// <summary>Region in texture pixels (x right, y down from the top-left).</summary>
    public UIRect Rect { get; }

    public Vector2 Pivot { get; }

    /// <summary>Nine-slice borders in texture pixels: left, bottom, right, top.</summary>
    public Vector4 Border { get; }
}

public enum ImageDrawMode { Simple, Sliced, Filled }

public enum FillDirection { Horizontal, Vertical }

/// <summary>A coloured, textured or sprite rectangle; may be filled part-way or rounded.</summary>
public class Image : Graphic
{
    public Sprite? Sprite { get; set; }

    /// <summary>Shortcut: the whole texture as the sprite.</summary>
    public UITexture? Texture
    {
        get => Sprite?.Texture;
        set => Sprite = value == null ? null : Sprite.FromTexture(value);
    }

    public ImageDrawMode Type { get; set; } = ImageDrawMode.Simple;
    public FillDirection FillDirection { get; set; } = FillDirection.Horizontal;

    /// <summary>0 fills from the left (or bottom), 1 from the right (or top).</summary>
    public int FillOrigin { get; set; }

    public float FillAmount { get; set; } = 1f;

    /// <summary>Corner radius in canvas units for plain colour rectangles.</summary>
    public float CornerRadius { get; set; }

    /// <summary>For plain colour rectangles: the colour at the bottom edge, blending up to <see cref="Graphic.Color"/>.</summary>
    public UIColor? GradientBottom { get; set; }

    /// <summary>Fit the sprite inside the rectangle keeping its proportions.</summary>
    public bool PreserveAspect { get; set; }

    internal override void Draw(UIRect r, float scale, float groupAlpha)
    {
        var color = DrawColor(groupAlpha);
        if (color.A <= 0.001f) return;
        var src = Sprite?.Rect ?? default;
        if (Sprite != null && PreserveAspect && src.Width > 0 && src.Height > 0)
        {
            var k = MathF.Min(r.Width / src.Width, r.Height / src.Height);
            var w = src.Width * k;
            var h = src.Height * k;
            r = new UIRect(r.X + (r.Width - w) * 0.5f, r.Y + (r.Height - h) * 0.5f, w, h);
        }
        if (Type == ImageDrawMode.Filled)
        {
            var f = Math.Clamp(FillAmount, 0f, 1f);
            if (f <= 0f) return;
            if (FillDirection == FillDirection.Horizontal)
            {
                var w = r.Width * f;
                if (FillOrigin == 1) { r = new UIRect(r.XMax - w, r.Y, w, r.Height); src = new UIRect(src.XMax - src.Width * f, src.Y, src.Width * f, src.Height); }
                else { r = r with { Width = w }; src = src with { Width = src.Width * f }; }
            }
            else
            {
                // screen y points down: filling from the bottom keeps the lower part
                var h = r.Height * f;
                if (FillOrigin == 1) { r = r with { Height = h }; src = src with { Height = src.Height * f }; }
                else { r = new UIRect(r.X, r.YMax - h, r.Width, h); src = new UIRect(src.X, src.YMax - src.Height * f, src.Width, src.Height * f); }
            }
        }
        if (Sprite == null)
        {
            if (GradientBottom is { } bottom && CornerRadius <= 0f)
            {
                var b = bottom * Tint;
                b = b with { A = b.A * groupAlpha };
                UIRenderer.DrawGradient(r, color, UseGrayMaterial ? b.Greyed() : b);
                return;
            }
            UIRenderer.DrawRect(r, CornerRadius * scale, color);
            return;
        }
        if (Type == ImageDrawMode.Sliced && Sprite.Border != Vector4.Zero)
        {
            UIRenderer.DrawSliced(Sprite, r, scale, color, UseGrayMaterial);
            return;
        }
        UIRenderer.DrawTexture(Sprite.Texture, src, r, color, UseGrayMaterial);
    }
}

/// <summary>A texture drawn as it is, or a part of it given in fractions (0..1, y down from the top).</summary>
public class TextureImage : Graphic
{
    public UITexture? Texture { get; set; }
    public UIRect UVRect { get; set; } = new(0f, 0f, 1f, 1f);

    internal override void Draw(UIRect r, float scale, float groupAlpha)
    {
        var color = DrawColor(groupAlpha);
        if (color.A <= 0.001f) return;
        if (Texture == null)
        {
            UIRenderer.DrawRect(r, 0f, color);
            return;
        }
        var uv = UVRect;
        var src = new UIRect(uv.X * Texture.Width, uv.Y * Texture.Height, uv.Width * Texture.Width, uv.Height * Texture.Height);
        UIRenderer.DrawTexture(Texture, src, r, color, UseGrayMaterial);
    }
}
