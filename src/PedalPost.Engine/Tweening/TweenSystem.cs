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

    public TweenSystem()
    {
        Current = this;
    }

    /// <summary>The tween system of the running scene.</summary>
    public static TweenSystem? Current { get; private set; }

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

    internal static TweenSystem Require() =>
        Current ?? throw new InvalidOperationException("No tween system runs; add a TweenSystem to the scene first.");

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
        var dt = GameTime.DeltaTime;
        var udt = GameTime.RealDeltaTime;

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
        if (Current == this) Current = null;
    }

    private static void Report(string what, Exception e)
    {
        HandledErrors.Report($"{what} callback", e);
    }
}
