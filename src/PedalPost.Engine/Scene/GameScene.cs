using PedalPost.Engine.Diagnostics;
using PedalPost.Engine.Hosting;
using PedalPost.Engine.Input;
using PedalPost.Engine.Physics;
using PedalPost.Engine.Storage;
using PedalPost.Engine.Time;

namespace PedalPost.Engine.Scene;

/// <summary>Engine-side service that runs at fixed points of the frame (physics, tweens, UI, audio).</summary>
public interface ISceneSystem
{
    /// <summary>After the behaviours' fixed update, once per fixed step.</summary>
    void FixedStep(float dt) { }

    /// <summary>After every component's update.</summary>
    void Update() { }

    /// <summary>After every component's late update.</summary>
    void AfterUpdate() { }

    void Shutdown() { }
}

/// <summary>
/// A scene: its root nodes, its components in creation order, the frame that drives them, and everything
/// the frame runs with — clock, input, screen, log and trace, preferences, layer names, the host's
/// window state. Nothing of it is shared with another scene in the same process.
/// </summary>
public sealed class GameScene
{
    private readonly List<Node> _roots = new();
    private readonly List<Component?> _components = new();
    private readonly List<Component> _pendingStart = new();
    private readonly List<ISceneSystem> _systems = new();
    private int _nullCount;
    private readonly PhaseList _physics = new(FramePhase.Physics), _updates = new(FramePhase.Update), _afters = new(FramePhase.After);
    // set when a component joins or is enabled: only then can a waiting one start
    private bool _startsMayRun;

    public GameScene()
    {
        Trace = new TraceLines(() => Clock.FrameCount);
        Log = new EngineLog(Trace);
        Prefs = new PrefStore(Log);
    }

    public GameClock Clock { get; } = new();
    public InputState Input { get; } = new();

    /// <summary>The drawing surface's size; the host keeps it current.</summary>
    public Screen Screen { get; } = new();

    /// <summary>The window's display mode; only a window host acts on it.</summary>
    public Display Display { get; } = new();

    /// <summary>What the operating system says about the window (pause, focus, quit).</summary>
    public Application Application { get; } = new();

    public TraceLines Trace { get; }
    public EngineLog Log { get; }
    public PrefStore Prefs { get; }
    public PhysicsLayers Layers { get; } = new();

    /// <summary>Canvases enabled in this scene, in enabling order (the UI draws and hit-tests these).</summary>
    internal List<UI.Canvas> EnabledCanvases { get; } = new();

    internal int CanvasSequence;

    private Tweening.TweenSystem? _tweens;

    /// <summary>The scene's tweens and real-time timers.</summary>
    public Tweening.TweenSystem Tweens =>
        _tweens ??= GetSystem<Tweening.TweenSystem>() ?? throw new InvalidOperationException("No tween system runs; add a TweenSystem to the scene first.");

    public IReadOnlyList<Node> Roots => _roots;
    public IReadOnlyList<ISceneSystem> Systems => _systems;
    public bool IsShutDown { get; private set; }

    /// <summary>Handlers that run at the start of the frame, before fixed steps (input polling).</summary>
    public event Action? BeforeFrame;

    /// <summary>The process exit code the run ends with: 0 unless something made the run fail.</summary>
    public int ExitCode { get; private set; }

    /// <summary>What made the run fail, for the player, or null.</summary>
    public string? ExitMessage { get; private set; }

    /// <summary>Marks the run as failed; however it ends from now on (a button, the window closed), it ends with this code.</summary>
    public void Fail(int exitCode, string message)
    {
        if (ExitCode != 0) return; // the first failure is the one to tell
        ExitCode = exitCode;
        ExitMessage = message;
    }

    /// <summary>Takes a failure back (the player chose to try again): the run may still end well.</summary>
    public void ClearFailure()
    {
        ExitCode = 0;
        ExitMessage = null;
    }

    /// <summary>Shuts the scene down at the start of the next frame, never inside the one that asks.</summary>
    public void ShutdownBetweenFrames()
    {
        void Quit()
        {
            BeforeFrame -= Quit;
            Shutdown();
        }
        BeforeFrame += Quit;
    }

    public Node CreateNode(string name, Node? parent = null)
    {
        if (parent != null) return parent.AddChild(name);
        var n = new Node(name, this);
        _roots.Add(n);
        return n;
    }

    public T AddSystem<T>(T system) where T : ISceneSystem
    {
        _systems.Add(system);
        return system;
    }

    public T? GetSystem<T>() where T : class, ISceneSystem
    {
        foreach (var s in _systems)
        {
            if (s is T t) return t;
        }
        return null;
    }

    internal void AddRoot(Node n)
    {
        if (!_roots.Contains(n)) _roots.Add(n);
    }

    internal void RemoveRoot(Node n) => _roots.Remove(n);

    internal void Register(Component c)
    {
        if (c.SceneIndex >= 0) return;
        c.SceneIndex = _components.Count;
        _components.Add(c);
        _pendingStart.Add(c);
        _startsMayRun = true;
        var phases = PhaseList.PhasesOf(c.GetType());
        if (PhaseList.Has(phases, FramePhase.Physics)) _physics.Add(c);
        if (PhaseList.Has(phases, FramePhase.Update)) _updates.Add(c);
        if (PhaseList.Has(phases, FramePhase.After)) _afters.Add(c);
    }

    internal void StartsMayRun() => _startsMayRun = true;

    internal void Unregister(Component c)
    {
        if (c.SceneIndex < 0 || c.SceneIndex >= _components.Count || _components[c.SceneIndex] != c) return;
        _components[c.SceneIndex] = null;
        c.SceneIndex = -1;
        _nullCount++;
        _physics.Remove(c);
        _updates.Remove(c);
        _afters.Remove(c);
    }

    /// <summary>Finds the first node with the tag anywhere in the scene.</summary>
    public Node? FindWithTag(string tag)
    {
        foreach (var r in _roots)
        {
            var n = FindTag(r, tag);
            if (n != null) return n;
        }
        return null;
    }

    private static Node? FindTag(Node n, string tag)
    {
        if (n.Tag == tag && n.ActiveInTree) return n;
        foreach (var c in n.Children)
        {
            var f = FindTag(c, tag);
            if (f != null) return f;
        }
        return null;
    }

    /// <summary>All components of a type, in creation order.</summary>
    public T? FindComponent<T>() where T : class
    {
        foreach (var c in _components)
        {
            if (c is T t && !c.Destroyed) return t;
        }
        return null;
    }

    /// <summary>Runs one frame of game logic: fixed steps, update, late update. Drawing is the host's.</summary>
    public void Tick(float unscaledDelta)
    {
        if (IsShutDown) return;
        Clock.BeginFrame(unscaledDelta);
        BeforeFrame?.Invoke();

        RunStarts();
        var steps = Clock.TakeFixedSteps();
        for (var s = 0; s < steps; s++)
        {
            Clock.InFixedStep = true;
            Clock.AdvanceFixed();
            var count = _physics.Count;
            for (var i = 0; i < count; i++)
            {
                var c = _physics[i];
                if (c != null && c.Started && c.IsEnabledNow) c.CallPhysicsUpdate();
            }
            for (var i = 0; i < _systems.Count; i++) _systems[i].FixedStep(GameClock.FixedStep);
            Clock.InFixedStep = false;
        }

        RunStarts();
        {
            var count = _updates.Count;
            for (var i = 0; i < count; i++)
            {
                var c = _updates[i];
                if (c != null && c.Started && c.IsEnabledNow) c.CallUpdate();
            }
        }
        for (var i = 0; i < _systems.Count; i++) _systems[i].Update();

        {
            var count = _afters.Count;
            for (var i = 0; i < count; i++)
            {
                var c = _afters[i];
                if (c != null && c.Started && c.IsEnabledNow) c.CallAfterUpdate();
            }
        }
        for (var i = 0; i < _systems.Count; i++) _systems[i].AfterUpdate();

        if (_nullCount > 64 && _nullCount > _components.Count / 4) Compact();
        _physics.CloseGaps();
        _updates.CloseGaps();
        _afters.CloseGaps();
    }

    private void RunStarts()
    {
        // components created or enabled inside a first frame are started in the same pass
        while (_startsMayRun)
        {
            _startsMayRun = false;
            var w = 0;
            var r = 0;
            try
            {
                for (; r < _pendingStart.Count; r++)
                {
                    var c = _pendingStart[r];
                    if (c.Destroyed) continue;
                    if (!c.IsEnabledNow)
                    {
                        _pendingStart[w++] = c;
                        continue;
                    }
                    c.Started = true;
                    c.CallFirstFrame();
                }
            }
            finally
            {
                // the ones not reached (a first frame threw) keep waiting, for the next pass
                if (r < _pendingStart.Count)
                {
                    r++;
                    _startsMayRun = true;
                }
                while (r < _pendingStart.Count) _pendingStart[w++] = _pendingStart[r++];
                _pendingStart.RemoveRange(w, _pendingStart.Count - w);
            }
        }
    }

    private void Compact()
    {
        var w = 0;
        for (var r = 0; r < _components.Count; r++)
        {
            var c = _components[r];
            if (c == null) continue;
            c.SceneIndex = w;
            _components[w++] = c;
        }
        _components.RemoveRange(w, _components.Count - w);
        _nullCount = 0;
    }

    /// <summary>Destroys every node and stops the systems.</summary>
    public void Shutdown()
    {
        if (IsShutDown) return;
        IsShutDown = true;
        for (var i = _roots.Count - 1; i >= 0; i--)
        {
            if (i < _roots.Count) _roots[i].Destroy();
        }
        foreach (var s in _systems) s.Shutdown();
    }
}
