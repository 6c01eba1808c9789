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
    private int _physicsSlot = -1, _updateSlot = -1, _afterSlot = -1;

    /// <summary>Where the component stands in the scene's list of a frame phase, -1 when not in it.</summary>
    internal ref int Slot(FramePhase phase)
    {
        switch (phase)
        {
            case FramePhase.Physics: return ref _physicsSlot;
            case FramePhase.Update: return ref _updateSlot;
            default: return ref _afterSlot;
        }
    }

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

    // what the frame runs with, from the scene this component lives in
    public GameScene OwnScene => Node?.Scene ?? throw new InvalidOperationException($"{GetType().Name} is not in a scene.");
    protected Time.GameClock Clock => OwnScene.Clock;
    protected Input.InputState Input => OwnScene.Input;
    protected Hosting.Screen Screen => Node?.Scene?.Screen ?? Hosting.Screen.Unplaced;
    // a component outside any scene (built bare, in a tool or a test) still tells its problems on standard error
    private Diagnostics.EngineLog? _detachedLog;
    protected Diagnostics.EngineLog Log => Node?.Scene?.Log ?? (_detachedLog ??= new Diagnostics.EngineLog(new Diagnostics.TraceLines(() => 0)));
    protected Diagnostics.TraceLines Trace => Log.Trace;
    protected Tweening.TweenSystem Tweens => OwnScene.Tweens;
    protected Storage.PrefStore Prefs => OwnScene.Prefs;
    protected Physics.PhysicsLayers Layers => OwnScene.Layers;
    protected Hosting.Application Application => OwnScene.Application;
    protected Hosting.Display Display => OwnScene.Display;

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
        // a component waiting for its first frame may start now
        if (!Started && Node?.Scene is { } scene) scene.StartsMayRun();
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
