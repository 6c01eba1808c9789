using System.Numerics;
using PedalPost.Engine.Hosting;
using PedalPost.Engine.Scene;

namespace PedalPost.Engine.UI;

/// <summary>
/// Maps a point of canvas space (units, y up) to screen pixels (y down): screen = S * p + T per axis.
/// </summary>
public readonly record struct UIXform(float Sx, float Sy, float Tx, float Ty)
{
    public Vector2 ToScreen(Vector2 p) => new(Sx * p.X + Tx, Sy * p.Y + Ty);

    public Vector2 FromScreen(Vector2 s) => new((s.X - Tx) / Sx, (s.Y - Ty) / Sy);

    public UIRect ToScreen(UIRect r)
    {
        var a = ToScreen(r.Min);
        var b = ToScreen(new Vector2(r.XMax, r.YMax));
        return UIRect.FromMinMax(Vector2.Min(a, b), Vector2.Max(a, b));
    }

    /// <summary>Scales by s about point p of this space, then maps as before.</summary>
    public UIXform ScaledAbout(Vector2 p, Vector2 s) =>
        new(Sx * s.X, Sy * s.Y, Sx * p.X * (1f - s.X) + Tx, Sy * p.Y * (1f - s.Y) + Ty);

    /// <summary>Screen pixels per canvas unit along x (the visual scale of text and borders).</summary>
    public float Scale => MathF.Abs(Sx);
}

/// <summary>
/// Places a UI node inside its parent's rectangle: anchors (fractions of the parent), a pivot, an
/// anchored position (from the anchor point to the pivot) and a size delta (size beyond the anchors).
/// The node's local scale scales the rectangle and its children about the pivot; rotation is not used.
/// </summary>
public sealed class UIBox : Component
{
    public Vector2 AnchorMin { get; set; } = new(0.5f, 0.5f);
    public Vector2 AnchorMax { get; set; } = new(0.5f, 0.5f);
    public Vector2 Pivot { get; set; } = new(0.5f, 0.5f);
    public Vector2 AnchorOffset { get; set; }
    public Vector2 SizeOffset { get; set; } = new(100f, 100f);

    /// <summary>Anchors over the whole parent, no offsets.</summary>
    public UIBox Stretch()
    {
        AnchorMin = Vector2.Zero;
        AnchorMax = Vector2.One;
        AnchorOffset = Vector2.Zero;
        SizeOffset = Vector2.Zero;
        return this;
    }

    /// <summary>Stretch with insets from the parent's left, bottom, right and top edges.</summary>
    public UIBox Stretch(float left, float bottom, float right, float top)
    {
        AnchorMin = Vector2.Zero;
        AnchorMax = Vector2.One;
        Pivot = new Vector2(0.5f, 0.5f);
        SizeOffset = new Vector2(-(left + right), -(bottom + top));
        AnchorOffset = new Vector2((left - right) * 0.5f, (bottom - top) * 0.5f);
        return this;
    }

    /// <summary>Fixed size at an anchor point of the parent, pivot on the same point.</summary>
    public UIBox Place(Vector2 anchor, Vector2 position, Vector2 size)
    {
        AnchorMin = AnchorMax = anchor;
        Pivot = anchor;
        AnchorOffset = position;
        SizeOffset = size;
        return this;
    }

    public float AnchoredY
    {
        get => AnchorOffset.Y;
        set => AnchorOffset = new Vector2(AnchorOffset.X, value);
    }

    /// <summary>The rectangle within a parent rectangle (both in the parent's canvas space).</summary>
    public static UIRect Layout(UIRect parent, Vector2 anchorMin, Vector2 anchorMax, Vector2 pivot, Vector2 anchoredPosition, Vector2 sizeDelta)
    {
        var aMin = new Vector2(parent.X + parent.Width * anchorMin.X, parent.Y + parent.Height * anchorMin.Y);
        var aMax = new Vector2(parent.X + parent.Width * anchorMax.X, parent.Y + parent.Height * anchorMax.Y);
        var size = aMax - aMin + sizeDelta;
        var pivotPoint = aMin + (aMax - aMin) * pivot + anchoredPosition;
        var min = pivotPoint - size * pivot;
        return new UIRect(min.X, min.Y, size.X, size.Y);
    }

    internal UIRect LayoutIn(UIRect parent) => Layout(parent, AnchorMin, AnchorMax, Pivot, AnchorOffset, SizeOffset);

    /// <summary>Rectangle in the parent's canvas space, before any scale.</summary>
    public UIRect GetCanvasRect()
    {
        UIResolver.Resolve(Node, out var rect, out _);
        return rect;
    }

    /// <summary>Size in canvas units.</summary>
    public Vector2 Size => GetCanvasRect().Size;

    /// <summary>Rectangle on the screen in pixels (y down), scale included.</summary>
    public UIRect GetScreenRect()
    {
        UIResolver.Resolve(Node, out var rect, out var xform);
        return xform.ToScreen(rect);
    }

    /// <summary>Centre of the rectangle on the screen in pixels.</summary>
    public Vector2 ScreenCenter => GetScreenRect().Center;

    /// <summary>
    /// A screen point in this rectangle's own space: canvas units from the pivot, y up.
    /// </summary>
    public Vector2 ScreenPointToLocal(Vector2 screenPoint)
    {
        UIResolver.Resolve(Node, out var rect, out var xform);
        var p = xform.FromScreen(screenPoint);
        var pivot = rect.Min + rect.Size * Pivot;
        return p - pivot;
    }

    /// <summary>Normalised position (0..1 across, 0..1 up) of a screen point inside the rectangle.</summary>
    public Vector2 ScreenPointToNormalized(Vector2 screenPoint)
    {
        UIResolver.Resolve(Node, out var rect, out var xform);
        var p = xform.FromScreen(screenPoint);
        return new Vector2(
            rect.Width > 0 ? (p.X - rect.X) / rect.Width : 0f,
            rect.Height > 0 ? (p.Y - rect.Y) / rect.Height : 0f);
    }

    public bool ContainsScreenPoint(Vector2 screenPoint) => GetScreenRect().Contains(screenPoint);

    /// <summary>
    /// Where the pivot is on the screen, in pixels (y down). Setting it moves the anchored position.
    /// </summary>
    public Vector2 ScreenPosition
    {
        get
        {
            UIResolver.Resolve(Node, out var rect, out var xform);
            return xform.ToScreen(rect.Min + rect.Size * Pivot);
        }
        set
        {
            var delta = value - ScreenPosition;
            if (Node.Parent == null) return;
            UIResolver.Resolve(Node.Parent, out _, out var parent);
            if (parent.Sx == 0f || parent.Sy == 0f) return;
            AnchorOffset += new Vector2(delta.X / parent.Sx, delta.Y / parent.Sy);
        }
    }

    /// <summary>
    /// The pivot in the root canvas's units (y up from the lower-left corner): the UI's world position.
    /// Moves and paths on a UI node run in this space.
    /// </summary>
    public Vector2 CanvasPosition
    {
        get => RootSpace(out var sf, out var h) ? FromScreen(ScreenPosition, sf, h) : ScreenPosition;
        set
        {
            if (!RootSpace(out var sf, out var h)) { ScreenPosition = value; return; }
            ScreenPosition = new Vector2(value.X * sf, h - value.Y * sf);
        }
    }

    private bool RootSpace(out float scaleFactor, out float screenHeight)
    {
        var canvas = Node.GetComponentInParent<Canvas>();
        scaleFactor = canvas?.ScaleFactor ?? 1f;
        screenHeight = Screen.Height;
        return canvas != null;
    }

    private static Vector2 FromScreen(Vector2 s, float sf, float h) => new(s.X / sf, (h - s.Y) / sf);
}

/// <summary>Works out rectangles and screen mappings for nodes on demand, by walking up to their canvas.</summary>
internal static class UIResolver
{
    /// <summary>
    /// rect: the node's rectangle in its parent's canvas space; xform: maps the node's own space (where
    /// rect and its children live) to the screen, its own scale included.
    /// </summary>
    public static void Resolve(Node node, out UIRect rect, out UIXform xform)
    {
        var canvas = node.GetComponent<Canvas>();
        if (canvas != null && canvas.IsRootCanvas)
        {
            RootSpace(canvas, out rect, out xform);
            return;
        }
        if (node.Parent == null)
        {
            // outside any canvas: screen pixels as units
            var screen = node.Scene?.Screen ?? Screen.Unplaced;
            rect = new UIRect(0, 0, screen.Width, screen.Height);
            xform = new UIXform(1f, -1f, 0f, screen.Height);
            return;
        }
        Resolve(node.Parent, out var parentRect, out var parentXform);
        Child(node, parentRect, parentXform, out rect, out xform);
    }

    public static void RootSpace(Canvas canvas, out UIRect rect, out UIXform xform)
    {
        var sf = canvas.ScaleFactor;
        var screen = canvas.Node.Scene?.Screen ?? Screen.Unplaced;
        rect = new UIRect(0, 0, screen.Width / sf, screen.Height / sf);
        xform = new UIXform(sf, -sf, 0f, screen.Height);
    }

    public static void Child(Node node, UIRect parentRect, UIXform parentXform, out UIRect rect, out UIXform xform)
    {
        var rt = node.GetComponent<UIBox>();
        rect = rt != null ? rt.LayoutIn(parentRect) : parentRect;
        var s = node.LocalScale;
        if (s.X == 1f && s.Y == 1f)
        {
            xform = parentXform;
            return;
        }
        var pivot = rt?.Pivot ?? new Vector2(0.5f, 0.5f);
        xform = parentXform.ScaledAbout(rect.Min + rect.Size * pivot, new Vector2(s.X, s.Y));
    }
}
