using PedalPost.Engine.Diagnostics;
using PedalPost.Engine.Time;

namespace PedalPost.Framework.Procedure;

/// <summary>Owner type of the procedure state machine.</summary>
public interface IProcedureManager
{
    ProcedureBase? CurrentProcedure { get; }
}

/// <summary>A phase of the application: a state of the procedure state machine.</summary>
public abstract class ProcedureBase : FsmState<IProcedureManager>
{
}

/// <summary>
/// Runs the procedures. The procedure set and the entrance are scene settings; the machine starts on the
/// component's first update, after every component (and so the registry) has started.
/// </summary>
public sealed class ProcedureComponent : FrameworkComponent, IProcedureManager
{
    private readonly List<ProcedureBase> _available = new();
    private Type? _entrance;
    private bool _started;

    public Fsm<IProcedureManager>? Fsm { get; private set; }

    public ProcedureBase? CurrentProcedure => Fsm?.CurrentState as ProcedureBase;

    public float CurrentProcedureTime => Fsm?.CurrentStateTime ?? 0f;

    /// <summary>Sets the procedures and the entrance before the scene starts.</summary>
    public void Configure(IEnumerable<ProcedureBase> procedures, Type entrance)
    {
        if (_started) throw new InvalidOperationException("The procedures are already running.");
        _available.Clear();
        _available.AddRange(procedures);
        _entrance = entrance;
    }

    /// <summary>A procedure the machine will not enter (set before the first frame).</summary>
    public Type? HoldBefore { get; set; }

    public bool HasProcedure(Type t) => Fsm?.HasState(t) ?? _available.Exists(p => p.GetType() == t);

    public T? GetProcedure<T>() where T : ProcedureBase => Fsm?.GetState<T>();

    protected override void Update()
    {
        if (!_started)
        {
            _started = true;
            if (_entrance == null) return;
            Fsm = new Fsm<IProcedureManager>("Procedure", this, _available) { HoldBefore = HoldBefore };
            Fsm.StateEntered += s => Trace.Write("procedure", s.GetType().Name);
            Fsm.Start(_entrance);
            return;
        }
        Fsm?.Update(Clock.DeltaTime, Clock.RealDeltaTime);
    }

    protected override void OnRemoved()
    {
        Fsm?.Shutdown();
        base.OnRemoved();
    }
}
