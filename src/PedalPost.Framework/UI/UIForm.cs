using PedalPost.Engine.Scene;

namespace PedalPost.Framework.UI;

/// <summary>
/// The manager's handle of one open (or pooled) form instance: its serial id for the current open,
/// its asset, its group and its logic.
/// </summary>
public sealed class UIForm
{
    internal UIForm(string assetName, UIFormLogic logic)
    {
        UIFormAssetName = assetName;
        Logic = logic;
    }

    /// <summary>The id given by the open call that showed this instance; changes on reuse.</summary>
    public int SerialId { get; internal set; }
    public string UIFormAssetName { get; }
    public UIGroup UIGroup { get; internal set; } = null!;

    /// <summary>1 for the lowest form of its group, the group's form count for the top one.</summary>
    public int DepthInUIGroup { get; internal set; }

    public bool PauseCoveredUIForm { get; internal set; }
    public UIFormLogic Logic { get; }

    /// <summary>The instance's root node.</summary>
    public Node Handle => Logic.Node;

    internal bool Initialized;
    internal bool Paused;
    internal bool Covered;
}

/// <summary>
/// The logic of a form: a component on the form's root node. Init runs once per instance; open and
/// close run for each use, since closed instances are kept and reused.
/// </summary>
public abstract class UIFormLogic : Component
{
    /// <summary>The manager's handle of this instance.</summary>
    public UIForm UIForm { get; internal set; } = null!;

    /// <summary>The form's root node.</summary>
    public Node CachedTransform => Node;

    /// <summary>True while the form is open.</summary>
    public bool Available { get; internal set; }

    public string Name => Node.Name;

    internal void CallInit(object? u) => OnInit(u);
    internal void CallOpen(object? u) => OnOpen(u);
    internal void CallClose(bool isShutdown, object? u) => OnClose(isShutdown, u);
    internal void CallPause() => OnPause();
    internal void CallResume() => OnResume();
    internal void CallCover() => OnCover();
    internal void CallReveal() => OnReveal();
    internal void CallRefocus(object? u) => OnRefocus(u);
    internal void CallUpdate(float e, float r) => OnUpdate(e, r);
    internal void CallDepthChanged(int g, int d) => OnDepthChanged(g, d);

    protected virtual void OnInit(object? userData) { }

    protected virtual void OnOpen(object? userData)
    {
        Available = true;
        Node.SetActive(true);
    }

    protected virtual void OnClose(bool isShutdown, object? userData)
    {
        Available = false;
        if (!isShutdown) Node.SetActive(false);
    }

    protected virtual void OnPause() => Node.SetActive(false);
    protected virtual void OnResume() => Node.SetActive(true);
    protected virtual void OnCover() { }
    protected virtual void OnReveal() { }
    protected virtual void OnRefocus(object? userData) { }
    protected virtual void OnUpdate(float elapseSeconds, float realElapseSeconds) { }
    protected virtual void OnDepthChanged(int uiGroupDepth, int depthInUIGroup) { }
}
