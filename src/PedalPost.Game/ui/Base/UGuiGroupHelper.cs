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

    public Canvas CachedCanvas => m_CachedCanvas ??= Node.GetComponent<Canvas>() ?? Node.AddComponent<Canvas>();

    protected override void Awake()
    {
        base.Awake();
        _ = CachedCanvas;
        if (Node.GetComponent<GraphicRaycaster>() == null) Node.AddComponent<GraphicRaycaster>();
    }

    protected override void Start()
    {
        base.Start();
        CachedCanvas.OverrideSorting = true;
        CachedCanvas.SortingOrder = DepthFactor * m_Depth;
        var rect = Node.GetComponent<RectTransform>() ?? Node.AddComponent<RectTransform>();
        rect.AnchorMin = Vector2.Zero;
        rect.AnchorMax = Vector2.One;
        rect.AnchoredPosition = Vector2.Zero;
        rect.SizeDelta = Vector2.Zero;
        Node.LocalPosition = Vector3.Zero;
    }

    public override void SetDepth(int depth)
    {
        m_Depth = depth;
        CachedCanvas.OverrideSorting = true;
        CachedCanvas.SortingOrder = DepthFactor * depth;
    }
}
