using System.Numerics;
using PedalPost.Engine.UI;
using PedalPost.Engine.Diagnostics;
using PedalPost.Engine.Scene;
using PedalPost.Engine.Time;

namespace PedalPost.Engine.Tweening;

/// <summary>
/// Advances every tween and real-time timer once per frame, after the components' update.
/// Tween objects come from a pool, so a steady stream of tweens allocates nothing.
/// </summary>
public sealed class TweenSystem : ISceneSystem
{
    private readonly List<Tween> _active = new();
    private readonly Stack<Tween> _pool = new();
    private readonly List<RealTimer> _timers = new();

    private readonly GameScene _scene;
    private long _nextId;

    public TweenSystem(GameScene scene) => _scene = scene;

    internal long NextId() => ++_nextId;

    public int ActiveCount
    {
        get
        {
            var n = 0;
            foreach (var t in _active)
            {
                if (t.IsActive) n++;
            }
            return n;
        }
    }

    public int PooledCount => _pool.Count;


    // ---- factories ----------------------------------------------------------------------------

    public Tween To(Func<float> getter, Action<float> setter, float endValue, float duration) =>
        Tween.Create(this, Tween.Kind.FloatFn, null, duration, new Vector4(endValue, 0, 0, 0), getter, setter);

    public Tween To(Func<Vector2> getter, Action<Vector2> setter, Vector2 endValue, float duration) =>
        Tween.Create(this, Tween.Kind.Vector2Fn, null, duration, new Vector4(endValue, 0, 0), getter, setter);

    public Tween To(Func<Vector3> getter, Action<Vector3> setter, Vector3 endValue, float duration) =>
        Tween.Create(this, Tween.Kind.Vector3Fn, null, duration, new Vector4(endValue, 0), getter, setter);

    public Tween To(Func<UIColor> getter, Action<UIColor> setter, UIColor endValue, float duration) =>
        Tween.Create(this, Tween.Kind.ColorFn, null, duration, endValue.ToVector4(), getter, setter);

    /// <summary>Moves the node's world position; a UI node moves in its canvas (see <see cref="UIBox.CanvasPosition"/>).</summary>
    public Tween Move(Node node, Vector3 endValue, float duration) =>
        Tween.Create(this, Tween.Kind.Position, node, duration, new Vector4(endValue, 0));

    public Tween MoveLocal(Node node, Vector3 endValue, float duration) =>
        Tween.Create(this, Tween.Kind.LocalPosition, node, duration, new Vector4(endValue, 0));

    public Tween Scale(Node node, Vector3 endValue, float duration) =>
        Tween.Create(this, Tween.Kind.LocalScale, node, duration, new Vector4(endValue, 0));

    public Tween Scale(Node node, float endValue, float duration) => Scale(node, new Vector3(endValue), duration);

    /// <summary>Turns the node to world Euler angles (degrees), the short way round.</summary>
    public Tween Rotate(Node node, Vector3 endEuler, float duration) =>
        Tween.Create(this, Tween.Kind.Rotation, node, duration, Tween.QuatToV4(MathUtil.FromEuler(endEuler)));

    public Tween RotateLocal(Node node, Vector3 endEuler, float duration) =>
        Tween.Create(this, Tween.Kind.LocalRotation, node, duration, Tween.QuatToV4(MathUtil.FromEuler(endEuler)));

    /// <summary>Fades an image, a text or a canvas group.</summary>
    public Tween Fade(IAlphaTarget target, float endAlpha, float duration) =>
        Tween.Create(this, Tween.Kind.Alpha, target, duration, new Vector4(endAlpha, 0, 0, 0));

    public Tween AnchorPos(UIBox rect, Vector2 endValue, float duration) =>
        Tween.Create(this, Tween.Kind.AnchorOffset, rect, duration, new Vector4(endValue, 0, 0));

    public Tween AnchorPosY(UIBox rect, float endY, float duration) =>
        AnchorPos(rect, new Vector2(rect.AnchorOffset.X, endY), duration);

    public Tween AnchorPosX(UIBox rect, float endX, float duration) =>
        AnchorPos(rect, new Vector2(endX, rect.AnchorOffset.Y), duration);

    /// <summary>Slides a slider's value (notifying its listeners); the slider is the target.</summary>
    public Tween Value(Slider slider, float endValue, float duration) =>
        Tween.Create(this, Tween.Kind.SliderValue, slider, duration, new Vector4(endValue, 0, 0, 0));

    /// <summary>Moves the node's world position from where it is through the points in order (UI nodes: canvas position).</summary>
    public Tween Path(Node node, IReadOnlyList<Vector3> points, float duration, PathCurve type = PathCurve.CatmullRom)
    {
        var t = Tween.Create(this, Tween.Kind.Path, node, duration, Vector4.Zero);
        for (var i = 0; i < points.Count; i++) t._path.Add(points[i]);
        t._pathType = type;
        if (points.Count > 0) t._to = new Vector4(points[^1], 0);
        return t;
    }

    /// <summary>Calls the action after the delay (game time; <see cref="UseRealTime"/> for real time).</summary>
    public Tween Delay(float seconds, Action action) =>
        Tween.Create(this, Tween.Kind.Callback, null, MathF.Max(0f, seconds), Vector4.Zero).OnComplete(action);

    /// <summary>Kills every tween of the target; returns how many.</summary>
    public int Kill(object target, bool complete = false)
    {
        // Kill(true) reads like the instance call but would look for tweens of a boxed bool
        if (target is bool) throw new ArgumentException("Kill a tween through the tween itself, or pass the animated object.", nameof(target));
        return KillTarget(target, complete);
    }

    

    /// <summary>Runs the action once after the given real seconds (the time scale never slows it).</summary>
    public RealTimer Once(float seconds, Action action)
    {
        ArgumentNullException.ThrowIfNull(action);
        var timer = new RealTimer(seconds, action);
        AddTimer(timer);
        return timer;
    }

    internal Tween Rent()
    {
        var t = _pool.Count > 0 ? _pool.Pop() : new Tween();
        t._system = this;
        return t;
    }

    internal void Add(Tween t) => _active.Add(t);

    internal void AddTimer(RealTimer timer) => _timers.Add(timer);

    public void Update()
    {
        var dt = _scene.Clock.DeltaTime;
        var udt = _scene.Clock.RealDeltaTime;

        // tweens started by callbacks of this pass begin on the next frame
        var count = _active.Count;
        for (var i = 0; i < count; i++)
        {
            var t = _active[i];
            try
            {
                t.Advance(t.UsesRealTime ? udt : dt);
            }
            catch (Exception e)
            {
                t._killed = true;
                Report("tween", e);
            }
        }
        Sweep();

        // timers started by another timer's action wait for the next frame, like every other new timer
        var timerCount = _timers.Count;
        for (var i = 0; i < timerCount; i++)
        {
            var timer = _timers[i];
            try
            {
                timer.Advance(udt);
            }
            catch (Exception e)
            {
                timer.Cancel();
                Report("timer", e);
            }
        }
        _timers.RemoveAll(static t => t.IsDone);
    }

    private void Sweep()
    {
        var w = 0;
        for (var r = 0; r < _active.Count; r++)
        {
            var t = _active[r];
            if (t._killed)
            {
                t.Reset();
                _pool.Push(t);
                continue;
            }
            _active[w++] = t;
        }
        if (w < _active.Count) _active.RemoveRange(w, _active.Count - w);
    }

    internal int KillTarget(object target, bool complete)
    {
        var n = 0;
        // a completion may start new tweens on the same target; those stay
        var count = _active.Count;
        for (var i = 0; i < count; i++)
        {
            var t = _active[i];
            if (!t.IsActive || !ReferenceEquals(t.Target, target)) continue;
            t.Kill(complete);
            n++;
        }
        return n;
    }

    internal bool IsTweening(object target)
    {
        foreach (var t in _active)
        {
            if (t.IsActive && ReferenceEquals(t.Target, target)) return true;
        }
        return false;
    }

    /// <summary>Kills every tween and timer without completing them.</summary>
    public void KillAll()
    {
        foreach (var t in _active) t._killed = true;
        Sweep();
        foreach (var timer in _timers) timer.Cancel();
        _timers.Clear();
    }

    public void Shutdown()
    {
        KillAll();
    }

    private void Report(string what, Exception e)
    {
        _scene.Log.Report($"{what} callback", e);
    }
}
