namespace PedalPost.Engine.Scene;

/// <summary>
/// Logic attached to a node. Hooks run in the scene's frame: OnAdded when added, OnFirstFrame before
/// its first update, then PhysicsUpdate / Update / AfterUpdate while enabled and active, OnRemoved at the end.
/// </summary>
public abstract class Component
{
    private bool _enabled = true;
    private bool _added;
    internal bool Started;
    internal bool IsEnabledNow;
    internal int SceneIndex = -1;

    public Node Node { get; internal set; } = null!;
    public bool Destroyed { get; private set; }

    public bool Enabled
    {
        get => _enabled;
        set
        {
            if (_enabled == value) return;
            _enabled = value;
            if (Node == null || !Node.ActiveInTree) return;
            if (value) InternalEnable(); else InternalDisable();
        }
    }

    /// <summary>Enabled and its node active in the hierarchy.</summary>
    public bool IsLive => IsEnabledNow && !Destroyed;

    public GameScene? Scene => Node?.Scene;

    public T? GetComponent<T>() where T : class => Node.GetComponent<T>();
    public T? GetComponentInChildren<T>(bool includeInactive = false) where T : class => Node.GetComponentInChildren<T>(includeInactive);

    protected virtual void OnAdded() { }
    protected virtual void OnActivated() { }
    protected virtual void OnDeactivated() { }
    protected virtual void OnFirstFrame() { }
    protected virtual void Update() { }
    protected virtual void PhysicsUpdate() { }
    protected virtual void AfterUpdate() { }
    protected virtual void OnRemoved() { }

    internal void CallFirstFrame() => OnFirstFrame();
    internal void CallUpdate() => Update();
    internal void CallPhysicsUpdate() => PhysicsUpdate();
    internal void CallAfterUpdate() => AfterUpdate();

    internal void InternalAdded()
    {
        if (_added) return;
        _added = true;
        OnAdded();
    }

    internal void InternalEnable()
    {
        if (!_enabled || IsEnabledNow || Destroyed) return;
        IsEnabledNow = true;
        OnActivated();
    }

    internal void InternalDisable()
    {
        if (!IsEnabledNow) return;
        IsEnabledNow = false;
        OnDeactivated();
    }

    internal void InternalDestroy()
    {
        if (Destroyed) return;
        InternalDisable();
        Destroyed = true;
        OnRemoved();
        Node?.Scene?.Unregister(this);
    }

    /// <summary>Removes this component from its node.</summary>
    public void DestroyComponent()
    {
        InternalDestroy();
        Node?.RemoveComponent(this);
    }
}
