/*
 * Gives a UI group a full-stretch canvas whose sorting order is the group's depth, setting it at
 * once in SetDepth and again on the first frame.
 */
using System.Numerics;
using PedalPost.Engine.UI;
using PedalPost.Framework.UI;

namespace Brivane.UI;

/// <summary>Gives a UI group its own canvas, sorted by the group's depth.</summary>
public class UGuiGroupHelper : UIGroupHelperBase
{
    public const int DepthFactor = 1;

    private int m_Depth;
    private Canvas? m_CachedCanvas;

    /// <summary>
    /// Reuses a canvas already on the node and adds one only when there is none, so SetDepth has a
    /// canvas whether or not OnAdded ran first.
    /// </summary>
    public Canvas CachedCanvas => m_CachedCanvas ??= Node.GetComponent<Canvas>() ?? Node.AddComponent<Canvas>();

    protected override void OnAdded()
    {
        base.OnAdded();
        _ = CachedCanvas;
        if (Node.GetComponent<PointerHitTester>() == null) Node.AddComponent<PointerHitTester>();
    }

    protected override void OnFirstFrame()
    {
        base.OnFirstFrame();
        CachedCanvas.OverrideSorting = true;
        CachedCanvas.SortingOrder = DepthFactor * m_Depth;
        var rect = Node.GetComponent<UIBox>() ?? Node.AddComponent<UIBox>();
        rect.AnchorMin = Vector2.Zero;
        rect.AnchorMax = Vector2.One;
        rect.AnchorOffset = Vector2.Zero;
        rect.SizeOffset = Vector2.Zero;
        Node.LocalPosition = Vector3.Zero;
    }

    public override void SetDepth(int depth)
    {
        // Kept because OnFirstFrame writes the sorting order again from this field.
        m_Depth = depth;
        CachedCanvas.OverrideSorting = true;
        CachedCanvas.SortingOrder = DepthFactor * depth;
    }
}
