using Brv;
using PedalPost.Engine.Scene;
using PedalPost.Engine.UI;
using PedalPost.Framework.Event;
using PedalPost.Framework;
using PedalPost.Framework.UI;

namespace Brivane.UI;

/// <summary>
/// Base of every screen: sorts its canvas by the group's depth and its place in the group, keeps the
/// offsets of nested canvases, and runs an optional open/close animation.
/// </summary>
public class UGuiForm : UIFormLogic
{
    public const int DepthFactor = 1;

    protected Canvas m_CachedCanvas = null!;
    protected readonly List<Canvas> m_CachedCanvasContainer;
    protected UGuiFormAnimation? _animation;

    public UGuiForm()
    {
        m_CachedCanvasContainer = new List<Canvas>();
    }

    /// <summary>True between the end of the entrance and the start of closing.</summary>
    public bool IsShow { get; protected set; }

    /// <summary>The root canvas's sorting order in the asset.</summary>
    public int OriginalDepth { get; private set; }

    public int Depth => m_CachedCanvas.SortingOrder;

    public UGuiFormAnimation? Animation => _animation;

    /// <summary>Where the keyboard's and pad's focus starts on this screen; null for the first button in reading order.</summary>
    public virtual Button? DefaultFocus => null;

    protected override void OnInit(object? userData)
    {
        base.OnInit(userData);
        IsShow = false;
        m_CachedCanvas = Node.GetComponent<Canvas>() ?? Node.AddComponent<Canvas>();
        m_CachedCanvas.OverrideSorting = true;
        OriginalDepth = m_CachedCanvas.SortingOrder;
        var rect = Node.GetComponent<UIBox>() ?? Node.AddComponent<UIBox>();
        rect.AnchorMin = System.Numerics.Vector2.Zero;
        rect.AnchorMax = System.Numerics.Vector2.One;
        rect.AnchorOffset = System.Numerics.Vector2.Zero;
        rect.SizeOffset = System.Numerics.Vector2.Zero;
        Node.LocalPosition = System.Numerics.Vector3.Zero;
        if (Node.GetComponent<PointerHitTester>() == null) Node.AddComponent<PointerHitTester>();
    }

    protected override void OnOpen(object? userData)
    {
        base.OnOpen(userData);
        _animation?.OnIn(OpenCo);
    }

    protected override void OnResume()
    {
        base.OnResume();
        _animation?.OnIn(OpenCo);
    }

    protected override void OnDepthChanged(int uiGroupDepth, int depthInUIGroup)
    {
        var oldDepth = Depth;
        base.OnDepthChanged(uiGroupDepth, depthInUIGroup);
        Node.GetComponentsInChildren(true, m_CachedCanvasContainer);
        var baseDepth = uiGroupDepth * DepthFactor + depthInUIGroup * DepthFactor + OriginalDepth;
        foreach (var canvas in m_CachedCanvasContainer)
        {
            canvas.SortingOrder = baseDepth + (canvas.SortingOrder - oldDepth);
        }
        m_CachedCanvasContainer.Clear();
    }

    public void Close() => Close(false);

    public void Close(bool ignoreFade)
    {
        // no longer shown once closing starts, even while an exit motion plays
        IsShow = false;
        if (_animation != null)
        {
            _animation.IgnoreAnimtion = ignoreFade;
            _animation.OnOut(CloseCo);
        }
        else
        {
            CloseCo();
        }
    }

    public void SetOpenFadeActive(bool ignoreFade)
    {
        if (_animation != null) _animation.IgnoreAnimtion = ignoreFade;
    }

    public virtual void SetAninatiom(UGuiFormAnimation? animation) => _animation = animation;

    /// <summary>The entrance has ended; views start their own motion after calling this.</summary>
    public virtual void OpenCo() => IsShow = true;

    private void CloseCo()
    {
        IsShow = false;
        var ui = FrameworkRegistry.GetComponent<UIComponent>();
        // a second close of the same open (an event and a button together) is a no-op
        if (ui != null && ui.IsValidUIForm(UIForm)) ui.CloseUIForm(UIForm);
    }
}

/// <summary>
/// A form with a visible panel that scales in when it opens and vanishes at once when closed. It closes
/// on its own close button, on a close request naming it, and with the screen it belongs to; when it
/// closes by its button it tells the others by its asset path.
/// </summary>
public class UGuiPopupForm : UGuiForm
{
    /// <summary>The pop-up's visible panel (wired in the asset).</summary>
    public Node? _tranRootArea;

    /// <summary>The card's close button, when it has one (the layout kit makes it).</summary>
    public Button? _btnClose;

    public string AssetName => UIForm?.UIFormAssetName ?? "";

    /// <summary>The screen this pop-up closes with, from its registration.</summary>
    public string? ParentView => PopupCatalog.ParentOf(AssetName);

    protected override void OnInit(object? userData)
    {
        base.OnInit(userData);
        SetAninatiom(new UGuiFormAnimationScale(_tranRootArea ?? Node));
        _btnClose?.OnClick.AddListener(OnClickClose);
    }

    protected override void OnOpen(object? userData)
    {
        base.OnOpen(userData);
        GameEntry.Event.Subscribe(CloseViewEventArgs.EventId, OnPopupCloseView);
    }

    protected override void OnClose(bool isShutdown, object? userData)
    {
        GameEntry.Event.UnsubscribeSafe(CloseViewEventArgs.EventId, OnPopupCloseView);
        base.OnClose(isShutdown, userData);
    }

    private void OnPopupCloseView(object? sender, GameEventArgs e)
    {
        if (e is not CloseViewEventArgs args || sender == this) return;
        var name = AssetName;
        if (args.ViewName == name || (ParentView is { } parent && args.ViewName == parent)) Close();
    }

    /// <summary>The close button (and Esc): close, and say so by the asset path.</summary>
    public virtual void OnClickClose()
    {
        if (!BtnClickCD.IsClick(0)) return;
        var name = AssetName;
        Close();
        GameEntry.Event.Fire(this, CloseViewEventArgs.Create(name, null));
    }
}
