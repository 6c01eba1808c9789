using System.Numerics;
using PedalPost.Engine.Hosting;
using PedalPost.Engine.Scene;

namespace PedalPost.Engine.UI;

/// <summary>
/// A surface the UI draws on, over the whole screen. Root canvases, and nested canvases with
/// <see cref="OverrideSorting"/>, are drawn by <see cref="SortingOrder"/> (higher on top); a nested
/// canvas without it is drawn as part of its parent.
/// </summary>
public sealed class Canvas : Component
{
    // the scene this canvas is listed in while enabled
    private GameScene? _listedIn;

    public int SortingOrder { get; set; }
    public bool OverrideSorting { get; set; }

    /// <summary>Pixels per canvas unit when no <see cref="CanvasScaling"/> sits on the node.</summary>
    public float BaseScaleFactor { get; set; } = 1f;

    /// <summary>Order of enabling, which breaks ties between equal sorting orders.</summary>
    internal int Sequence { get; private set; }

    public bool IsRootCanvas => Node.Parent?.GetComponentInParent<Canvas>() == null;

    /// <summary>The nearest canvas above this one, or null for a root canvas.</summary>
    public Canvas? ParentCanvas => Node.Parent?.GetComponentInParent<Canvas>();

    /// <summary>The root canvas this one draws under.</summary>
    public Canvas RootCanvas
    {
        get
        {
            var c = this;
            for (var p = ParentCanvas; p != null; p = p.ParentCanvas) c = p;
            return c;
        }
    }

    /// <summary>Draws in its own slot: a root canvas or an overriding nested one.</summary>
    public bool IsSortingRoot => OverrideSorting || IsRootCanvas;

    /// <summary>The sorting order this canvas draws with (a non-overriding nested canvas uses its parent's).</summary>
    public int EffectiveSortingOrder
    {
        get
        {
            if (IsSortingRoot) return SortingOrder;
            return ParentCanvas?.EffectiveSortingOrder ?? SortingOrder;
        }
    }

    public float ScaleFactor
    {
        get
        {
            var root = IsRootCanvas ? this : RootCanvas;
            var scaler = root.Node.GetComponent<CanvasScaling>();
            return scaler != null && scaler.IsLive ? scaler.ComputeScaleFactor(Screen.Width, Screen.Height) : root.BaseScaleFactor;
        }
    }

    /// <summary>Size of the root canvas in units.</summary>
    public Vector2 CanvasSize
    {
        get
        {
            var sf = ScaleFactor;
            return new Vector2(Screen.Width / sf, Screen.Height / sf);
        }
    }

    protected override void OnActivated()
    {
        var scene = Node.Scene;
        if (scene == null) return;
        Sequence = ++scene.CanvasSequence;
        if (!scene.EnabledCanvases.Contains(this)) scene.EnabledCanvases.Add(this);
        _listedIn = scene;
    }

    protected override void OnDeactivated() => Unlist();

    protected override void OnRemoved() => Unlist();

    private void Unlist()
    {
        _listedIn?.EnabledCanvases.Remove(this);
        _listedIn = null;
    }
}

public enum ScaleMatch
{
    /// <summary>Blend between matching the width and matching the height (<see cref="CanvasScaling.WidthHeightBlend"/>).</summary>
    WidthHeightBlend,
    /// <summary>The whole reference area stays visible.</summary>
    Expand,
    /// <summary>The canvas never grows beyond the reference area.</summary>
    Shrink,
}

/// <summary>
/// Scales a root canvas with the screen so layouts made for one reference resolution read the same on
/// a tall phone-like window and a wide desktop one.
/// </summary>
public sealed class CanvasScaling : Component
{
    public Vector2 DesignResolution { get; set; } = new(1080f, 1920f);
    public ScaleMatch MatchMode { get; set; } = ScaleMatch.WidthHeightBlend;

    /// <summary>0 matches the width, 1 the height; in between blends on a log scale.</summary>
    public float WidthHeightBlend { get; set; } = 0.5f;

    public float ComputeScaleFactor(int screenWidth, int screenHeight)
    {
        if (screenWidth <= 0 || screenHeight <= 0 || DesignResolution.X <= 0 || DesignResolution.Y <= 0) return 1f;
        var sx = screenWidth / DesignResolution.X;
        var sy = screenHeight / DesignResolution.Y;
        return MatchMode switch
        {
            ScaleMatch.Expand => MathF.Min(sx, sy),
            ScaleMatch.Shrink => MathF.Max(sx, sy),
            _ => MathF.Pow(2f, float.Lerp(MathF.Log2(sx), MathF.Log2(sy), Math.Clamp(WidthHeightBlend, 0f, 1f))),
        };
    }
}

/// <summary>Fades and gates a subtree: alpha multiplies down, and it can stop input to everything below.</summary>
public sealed class FadeGroup : Component, IAlphaTarget
{
    public float Alpha { get; set; } = 1f;
    public bool Interactable { get; set; } = true;
    public bool TakesPointer { get; set; } = true;

    /// <summary>Ignore the groups above this one.</summary>
    public bool IgnoreOuterGroups { get; set; }
}

/// <summary>Lets the graphics of this canvas (and of its nested canvases) receive pointer events.</summary>
public sealed class PointerHitTester : Component
{
    /// <summary>Whether a graphic below the given canvas can be hit.</summary>
    internal static bool Covers(Canvas? canvas)
    {
        for (var c = canvas; c != null; c = c.ParentCanvas)
        {
            var r = c.Node.GetComponent<PointerHitTester>();
            if (r != null && r.IsLive) return true;
        }
        return false;
    }
}

/// <summary>Clips everything below it (drawing and pointer hits) to its rectangle, like a window onto a list.</summary>
public sealed class ClipArea : Component
{
}
