using System.Numerics;
using PedalPost.Engine.Scene;
using PedalPost.Engine.UI;

namespace PedalPost.Engine.Tweening;

public enum LoopType { Restart, Yoyo }

public enum PathCurve { Linear, CatmullRom }

/// <summary>
/// One running animation of a value over time. Tweens are pooled: once a tween has completed or
/// been killed its object is reused, so hold on to a tween only while it runs (drop it in
/// <see cref="OnComplete"/>) or kill by target instead. <see cref="Id"/> tells a reused object apart.
/// </summary>
public sealed class Tween
{
    internal enum Kind
    {
        Callback, FloatFn, Vector2Fn, Vector3Fn, ColorFn,
        Position, LocalPosition, LocalScale, Rotation, LocalRotation, Alpha, AnchorOffset, Path, SliderValue,
    }

    internal Kind _kind;
    internal TweenSystem? _system;
    internal bool _killed;
    internal bool _started;
    internal float _elapsed;

    private Easing _ease = Easing.Default;
    private float _delay;
    private int _loops = 1;
    private LoopType _loopType;
    private Action? _onComplete;
    private Action? _onUpdate;

    // start and end values; vectors, colours and quaternions all fit four floats
    private Vector4 _from;
    internal Vector4 _to;
    private Delegate? _getter;
    private Delegate? _setter;
    internal readonly List<Vector3> _path = new();
    internal PathCurve _pathType;

    internal Tween() { }

    /// <summary>Changes whenever the pooled object starts a new tween.</summary>
    public long Id { get; private set; }
    /// <summary>What the tween is known by (kill by target); the animated object unless changed.</summary>
    public object? Target { get; private set; }

    // the object the tween animates; SetTarget only renames the tween, it never changes what moves
    private object? _subject;
    public float Duration { get; private set; }
    public float DelayTime => _delay;
    public Easing Easing => _ease;
    public bool UsesRealTime { get; private set; }

    /// <summary>Seconds run so far, delay included.</summary>
    public float Elapsed => _elapsed;

    /// <summary>True while the tween waits for its delay or runs; false once completed or killed.</summary>
    public bool IsActive => !_killed && _system != null;

    public bool IsComplete { get; private set; }

    // ---- fluent set-up ------------------------------------------------------------------------

    public Tween SetEasing(Easing ease) { _ease = ease; return this; }

    /// <summary>With unscaled true the tween runs on real frame time and ignores the time scale.</summary>
    public Tween UseRealTime(bool unscaled) { UsesRealTime = unscaled; return this; }

    public Tween WithDelay(float seconds) { _delay = MathF.Max(0f, seconds); return this; }

    /// <summary>Number of runs (-1: for ever); yoyo runs go back and forth.</summary>
    public Tween SetRepeat(int loops, LoopType type = LoopType.Restart)
    {
        _loops = loops == 0 ? 1 : loops;
        _loopType = type;
        return this;
    }

    public Tween SetTarget(object? target) { Target = target; return this; }

    public Tween OnComplete(Action? action) { _onComplete = action; return this; }

    public Tween OnUpdate(Action? action) { _onUpdate = action; return this; }

    /// <summary>Stops the tween; with complete it jumps to its end value and runs its completion.</summary>
    public void Kill(bool complete = false)
    {
        if (!IsActive) return;
        if (complete)
        {
            if (!_started) Begin();
            Apply(EndProgress());
            Finish();
        }
        else
        {
            _killed = true;
        }
    }

    /// <summary>Jumps to the end and completes.</summary>
    public void Complete() => Kill(true);

    internal static Tween Create(TweenSystem system, Kind kind, object? target, float duration, Vector4 to, Delegate? getter = null, Delegate? setter = null)
    {
        var t = system.Rent();
        t.Id = system.NextId();
        t._kind = kind;
        t.Target = target;
        t._subject = target;
        t.Duration = MathF.Max(0f, duration);
        t._to = to;
        t._getter = getter;
        t._setter = setter;
        system.Add(t);
        return t;
    }

    // ---- running ------------------------------------------------------------------------------

    internal void Reset()
    {
        _system = null;
        _killed = false;
        _started = false;
        _elapsed = 0f;
        _ease = Easing.Default;
        _delay = 0f;
        _loops = 1;
        _loopType = LoopType.Restart;
        _onComplete = null;
        _onUpdate = null;
        _getter = null;
        _setter = null;
        _path.Clear();
        Target = null;
        _subject = null;
        UsesRealTime = false;
        IsComplete = false;
        Duration = 0f;
    }

    /// <summary>Advances by dt seconds; false once the tween is over.</summary>
    internal bool Advance(float dt)
    {
        if (_killed) return false;
        if (TargetGone())
        {
            _killed = true;
            return false;
        }
        _elapsed += dt;
        if (_elapsed + 1e-5f < _delay) return true;
        if (!_started) Begin();
        var local = _elapsed - _delay;
        if (_kind == Kind.Callback && local + 1e-5f < Duration) return true;
        if (_kind == Kind.Callback || Duration <= 0f)
        {
            Apply(EndProgress());
            Finish();
            return false;
        }
        var run = (int)MathF.Floor((local + 1e-5f) / Duration);
        if (_loops > 0 && run >= _loops)
        {
            Apply(EndProgress());
            Finish();
            return false;
        }
        var t = Math.Clamp((local - run * Duration) / Duration, 0f, 1f);
        if (_loopType == LoopType.Yoyo && (run & 1) == 1) t = 1f - t;
        Apply(EasingCurve.Evaluate(_ease, t));
        _onUpdate?.Invoke();
        return !_killed;
    }

    private float EndProgress() => _loopType == LoopType.Yoyo && _loops > 0 && (_loops & 1) == 0 ? 0f : 1f;

    private void Finish()
    {
        _onUpdate?.Invoke();
        IsComplete = true;
        _killed = true;
        _onComplete?.Invoke();
    }

    private bool TargetGone() => (_subject ?? Target) switch
    {
        Node n => n.Destroyed,
        Component c => c.Destroyed,
        _ => false,
    };

    private void Begin()
    {
        _started = true;
        switch (_kind)
        {
            case Kind.FloatFn: _from = new Vector4(((Func<float>)_getter!)(), 0, 0, 0); break;
            case Kind.Vector2Fn: _from = new Vector4(((Func<Vector2>)_getter!)(), 0, 0); break;
            case Kind.Vector3Fn: _from = new Vector4(((Func<Vector3>)_getter!)(), 0); break;
            case Kind.ColorFn: _from = ((Func<UIColor>)_getter!)().ToVector4(); break;
            case Kind.Position:
            case Kind.Path: _from = new Vector4(WorldPosition((Node)_subject!), 0); break;
            case Kind.LocalPosition: _from = new Vector4(((Node)_subject!).LocalPosition, 0); break;
            case Kind.LocalScale: _from = new Vector4(((Node)_subject!).LocalScale, 0); break;
            case Kind.Rotation: _from = QuatToV4(((Node)_subject!).Rotation); break;
            case Kind.LocalRotation: _from = QuatToV4(((Node)_subject!).LocalRotation); break;
            case Kind.Alpha: _from = new Vector4(((IAlphaTarget)_subject!).Alpha, 0, 0, 0); break;
            case Kind.AnchorOffset: _from = new Vector4(((UIBox)_subject!).AnchorOffset, 0, 0); break;
            case Kind.SliderValue: _from = new Vector4(((Slider)_subject!).Value, 0, 0, 0); break;
        }
    }

    private void Apply(float p)
    {
        var v = _from + (_to - _from) * p;
        switch (_kind)
        {
            case Kind.Callback: break;
            case Kind.FloatFn: ((Action<float>)_setter!)(v.X); break;
            case Kind.Vector2Fn: ((Action<Vector2>)_setter!)(new Vector2(v.X, v.Y)); break;
            case Kind.Vector3Fn: ((Action<Vector3>)_setter!)(new Vector3(v.X, v.Y, v.Z)); break;
            case Kind.ColorFn: ((Action<UIColor>)_setter!)(new UIColor(v.X, v.Y, v.Z, v.W)); break;
            case Kind.Position: SetWorldPosition((Node)_subject!, new Vector3(v.X, v.Y, v.Z)); break;
            case Kind.LocalPosition: ((Node)_subject!).LocalPosition = new Vector3(v.X, v.Y, v.Z); break;
            case Kind.LocalScale: ((Node)_subject!).LocalScale = new Vector3(v.X, v.Y, v.Z); break;
            case Kind.Rotation: ((Node)_subject!).Rotation = Slerp(p); break;
            case Kind.LocalRotation: ((Node)_subject!).LocalRotation = Slerp(p); break;
            case Kind.Alpha: ((IAlphaTarget)_subject!).Alpha = v.X; break;
            case Kind.AnchorOffset: ((UIBox)_subject!).AnchorOffset = new Vector2(v.X, v.Y); break;
            case Kind.Path: SetWorldPosition((Node)_subject!, PathPoint(p)); break;
            case Kind.SliderValue: ((Slider)_subject!).Value = v.X; break;
        }
    }

    // UI nodes are placed by their rectangles, so their world position is the canvas position
    private static Vector3 WorldPosition(Node n)
    {
        var rt = n.GetComponent<UIBox>();
        return rt != null ? new Vector3(rt.CanvasPosition, 0f) : n.Position;
    }

    private static void SetWorldPosition(Node n, Vector3 p)
    {
        var rt = n.GetComponent<UIBox>();
        if (rt != null) rt.CanvasPosition = new Vector2(p.X, p.Y);
        else n.Position = p;
    }

    private Quaternion Slerp(float p)
    {
        var a = new Quaternion(_from.X, _from.Y, _from.Z, _from.W);
        var b = new Quaternion(_to.X, _to.Y, _to.Z, _to.W);
        // out-back overshoots past 1; extrapolate rather than clamp so the motion keeps its shape
        return Quaternion.Normalize(Quaternion.Slerp(a, b, p));
    }

    private Vector3 PathPoint(float p)
    {
        var count = _path.Count;
        var start = new Vector3(_from.X, _from.Y, _from.Z);
        if (count == 0) return start;
        // the path runs through start, then every point, in equal parts of the time
        var segments = count;
        var f = Math.Clamp(p, 0f, 1f) * segments;
        var i = Math.Min((int)f, segments - 1);
        var local = f - i;
        var p1 = i == 0 ? start : _path[i - 1];
        var p2 = _path[i];
        if (_pathType == PathCurve.Linear) return Vector3.Lerp(p1, p2, local);
        var p0 = i <= 1 ? start : _path[i - 2];
        var p3 = i + 1 < count ? _path[i + 1] : p2;
        return CatmullRom(p0, p1, p2, p3, local);
    }

    private static Vector3 CatmullRom(Vector3 p0, Vector3 p1, Vector3 p2, Vector3 p3, float t)
    {
        var t2 = t * t;
        var t3 = t2 * t;
        return 0.5f * (2f * p1 + (-p0 + p2) * t + (2f * p0 - 5f * p1 + 4f * p2 - p3) * t2 + (-p0 + 3f * p1 - 3f * p2 + p3) * t3);
    }

    internal static Vector4 QuatToV4(Quaternion q) => new(q.X, q.Y, q.Z, q.W);
}
