using PedalPost.Engine.Diagnostics;
using PedalPost.Engine.Time;

namespace PedalPost.Framework.Procedure;

/// <summary>
/// Keeps named state machines, one per owner type and name, and updates the running ones every frame.
/// Mistakes (a name taken twice, a state registered twice) are logged and answered with null or false.
/// </summary>
public sealed class FsmComponent : FrameworkComponent
{
    private readonly List<IFsm> _fsms = new();
    private IFsm[] _updating = new IFsm[8];

    public int Count => _fsms.Count;

    public bool HasFsm<T>(string name = "") where T : class => Find(typeof(T), name) != null;

    public Fsm<T>? GetFsm<T>(string name = "") where T : class => Find(typeof(T), name) as Fsm<T>;

    public IFsm[] GetAllFsms() => _fsms.ToArray();

    /// <summary>Creates a machine over the states; start it with <see cref="Fsm{T}.Start"/>. Null when the name is taken or the states are wrong.</summary>
    public Fsm<T>? CreateFsm<T>(string name, T owner, params FsmState<T>[] states) where T : class
    {
        name ??= "";
        if (owner == null || states == null || states.Length == 0)
        {
            Log.LogError($"State machine '{name}' needs an owner and at least one state.");
            return null;
        }
        if (Find(typeof(T), name) != null)
        {
            Log.LogError($"A state machine '{name}' for {typeof(T).Name} exists already.");
            return null;
        }
        try
        {
            var fsm = new Fsm<T>(name, owner, states);
            _fsms.Add(fsm);
            return fsm;
        }
        catch (InvalidOperationException e)
        {
            Log.LogError(e.Message);
            return null;
        }
    }

    public Fsm<T>? CreateFsm<T>(T owner, params FsmState<T>[] states) where T : class => CreateFsm("", owner, states);

    public bool DestroyFsm<T>(string name = "") where T : class
    {
        var fsm = Find(typeof(T), name);
        return fsm != null && DestroyFsm(fsm);
    }

    public bool DestroyFsm(IFsm fsm)
    {
        if (fsm == null || !_fsms.Remove(fsm)) return false;
        fsm.Shutdown();
        return true;
    }

    protected override void Update()
    {
        var n = _fsms.Count;
        if (n == 0) return;
        // a state may create or destroy machines while it updates
        if (_updating.Length < n) _updating = new IFsm[Math.Max(n, _updating.Length * 2)];
        _fsms.CopyTo(_updating);
        var dt = Clock.DeltaTime;
        var real = Clock.RealDeltaTime;
        for (var i = 0; i < n; i++)
        {
            var fsm = _updating[i];
            _updating[i] = null!;
            if (fsm.IsDestroyed || !fsm.IsRunning) continue;
            try
            {
                fsm.Update(dt, real);
            }
            catch (Exception e)
            {
                Log.Report($"state machine {fsm.Name}", e);
            }
        }
    }

    protected override void OnRemoved()
    {
        foreach (var f in _fsms) f.Shutdown();
        _fsms.Clear();
        base.OnRemoved();
    }

    private IFsm? Find(Type ownerType, string? name)
    {
        name ??= "";
        foreach (var f in _fsms)
        {
            if (f.OwnerType == ownerType && f.Name == name) return f;
        }
        return null;
    }
}
