namespace PedalPost.Engine.Scene;

/// <summary>
/// Behaviour attached to a node. Hooks run in the scene's frame: Awake when added, Start before the
/// first update, then FixedUpdate / Update / LateUpdate while enabled and active, OnDestroy at the end.
/// </summary>
public abstract class Component
{
    private bool _enabled = true;
    private bool _awoken;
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
            if (Node == null || !Node.ActiveInHierarchy) return;
            if (value) InternalEnable(); else InternalDisable();
        }
    }

    /// <summary>Enabled and its node active in the hierarchy.</summary>
    public bool IsActiveAndEnabled => IsEnabledNow && !Destroyed;

    public GameScene? Scene => Node?.Scene;

    public T? GetComponent<T>() where T : class => Node.GetComponent<T>();
    public T? GetComponentInChildren<T>(bool includeInactive = false) where T : class => Node.GetComponentInChildren<T>(includeInactive);

    protected virtual void Awake() { }
    protected virtual void OnEnable() { }
    protected virtual void OnDisable() { }
    protected virtual void Start() { }
    protected virtual void Update() { }
    protected virtual void FixedUpdate() { }
    protected virtual void LateUpdate() { }
    protected virtual void OnDestroy() { }

    internal void CallStart() => Start();
    internal void CallUpdate() => Update();
    internal void CallFixedUpdate() => FixedUpdate();
    internal void CallLateUpdate() => LateUpdate();

    internal void InternalAwake()
    {
        if (_awoken) return;
        _awoken = true;
        Awake();
    }

    internal void InternalEnable()
    {
        if (!_enabled || IsEnabledNow || Destroyed) return;
        IsEnabledNow = true;
        OnEnable();
    }

    internal void InternalDisable()
    {
        if (!IsEnabledNow) return;
        IsEnabledNow = false;
        OnDisable();
    }

    internal void InternalDestroy()
    {
        if (Destroyed) return;
        InternalDisable();
        Destroyed = true;
        OnDestroy();
        Node?.Scene?.Unregister(this);
    }

    /// <summary>Removes this component from its node.</summary>
    public void DestroyComponent()
    {
        InternalDestroy();
        Node?.RemoveComponent(this);
    }
}
