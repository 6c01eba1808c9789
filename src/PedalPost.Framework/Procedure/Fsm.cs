/*
 * Runs one state object at a time for an owner, with states registered and looked up by their
 * class. The constructor initialises the states, Start enters the first, Update drives the current
 * one, and a state moves on by calling ChangeState on the machine passed to it. Named data belongs
 * to the machine, so it outlasts a state change. Shutdown leaves the current state and then tells
 * each state it is removed.
 */
namespace PedalPost.Framework.Procedure;

/// <summary>A state of a finite state machine owned by T.</summary>
public abstract class FsmState<T> where T : class
{
    protected internal virtual void OnInit(Fsm<T> fsm) { }
    protected internal virtual void OnEnter(Fsm<T> fsm) { }
    protected internal virtual void OnUpdate(Fsm<T> fsm, float elapseSeconds, float realElapseSeconds) { }
    protected internal virtual void OnLeave(Fsm<T> fsm, bool isShutdown) { }
    protected internal virtual void OnRemoved(Fsm<T> fsm) { }

    /// <summary>Leaves this state and enters TState at once.</summary>
    protected void ChangeState<TState>(Fsm<T> fsm) where TState : FsmState<T> => fsm.ChangeState(typeof(TState));

    /// <summary>
    /// Returns only after the next state's OnEnter, so code after this call still runs in the state
    /// that was left.
    /// </summary>
    protected void ChangeState(Fsm<T> fsm, Type stateType) => fsm.ChangeState(stateType);
}

/// <summary>What the state-machine manager needs of a machine whatever its owner type.</summary>
public interface IFsm
{
    string Name { get; }
    Type OwnerType { get; }
    bool IsRunning { get; }
    bool IsDestroyed { get; }
    void Update(float elapseSeconds, float realElapseSeconds);
    void Shutdown();
}

/// <summary>A state machine with named data carried between its states.</summary>
public sealed class Fsm<T> : IFsm where T : class
{
    private readonly Dictionary<Type, FsmState<T>> _states = new();
    private readonly Dictionary<string, object?> _data = new();

    public Fsm(string name, T owner, IEnumerable<FsmState<T>> states)
    {
        Name = name;
        Owner = owner;
        foreach (var s in states)
        {
            // Keyed by runtime class, so two instances of one class clash; the throw comes before
            // any OnInit has run.
            if (!_states.TryAdd(s.GetType(), s)) throw new InvalidOperationException($"State {s.GetType().Name} is registered twice.");
        }
        // A separate pass, so OnInit can already find every other state through GetState.
        foreach (var s in _states.Values) s.OnInit(this);
    }

    public string Name { get; }
    public T Owner { get; }
    public Type OwnerType => typeof(T);
    public FsmState<T>? CurrentState { get; private set; }
    public float CurrentStateTime { get; private set; }
    public bool IsRunning => CurrentState != null;
    public bool IsDestroyed { get; private set; }
    public IEnumerable<FsmState<T>> States => _states.Values;

    /// <summary>Raised after a state has been entered (the trace listens here).</summary>
    public event Action<FsmState<T>>? StateEntered;

    public bool HasState(Type type) => _states.ContainsKey(type);

    /// <summary>
    /// Matches the exact class: asking for a base class of a registered state gives null.
    /// </summary>
    public TState? GetState<TState>() where TState : FsmState<T> =>
        _states.TryGetValue(typeof(TState), out var s) ? (TState)s : null;

    public FsmState<T>? GetState(Type t) => _states.TryGetValue(t, out var s) ? s : null;

    public void Start(Type stateType)
    {
        if (IsRunning) throw new InvalidOperationException($"State machine {Name} is already running.");
        var state = GetState(stateType) ?? throw new InvalidOperationException($"State machine {Name} has no state {stateType.Name}.");
        CurrentStateTime = 0f;
        // Set before OnEnter because ChangeState throws without a current state, and OnEnter may
        // already change state.
        CurrentState = state;
        state.OnEnter(this);
        StateEntered?.Invoke(state);
    }

    /// <summary>A state the machine will not enter: it stays where it is (tests boot part of a game this way).</summary>
    public Type? HoldBefore { get; set; }

    /// <summary>The change that <see cref="HoldBefore"/> stopped, if any.</summary>
    public Type? HeldChange { get; private set; }

    public void ChangeState(Type stateType)
    {
        var current = CurrentState ?? throw new InvalidOperationException($"State machine {Name} is not running.");
        var next = GetState(stateType) ?? throw new InvalidOperationException($"State machine {Name} has no state {stateType.Name}.");
        // Tested after the lookups, so an unknown state still throws; a held change returns
        // normally and the current state gets no OnLeave.
        if (stateType == HoldBefore)
        {
            HeldChange = stateType;
            return;
        }
        current.OnLeave(this, false);
        CurrentStateTime = 0f;
        CurrentState = next;
        next.OnEnter(this);
        StateEntered?.Invoke(next);
    }

    public void Update(float elapseSeconds, float realElapseSeconds)
    {
        if (CurrentState == null) return;
        // Added before OnUpdate: with steps of 0.5, the first OnUpdate after entry sees 0.5, not
        // 0.
        CurrentStateTime += elapseSeconds;
        CurrentState.OnUpdate(this, elapseSeconds, realElapseSeconds);
    }

    public bool HasData(string name) => _data.ContainsKey(name);

    /// <summary>
    /// Nothing is converted: a missing name, a stored null or another type gives the default, so an
    /// int 3 read as float yields 0.
    /// </summary>
    public TData? GetData<TData>(string name) => _data.TryGetValue(name, out var v) && v is TData t ? t : default;

    public void SetData(string name, object? value) => _data[name] = value;

    public bool RemoveData(string name) => _data.Remove(name);

    public void Shutdown()
    {
        if (IsDestroyed) return;
        // The state is still current during this call, and true tells it that no other state
        // follows.
        CurrentState?.OnLeave(this, true);
        // Reaches states that were never entered too, pairing with OnInit.
        foreach (var s in _states.Values) s.OnRemoved(this);
        CurrentState = null;
        IsDestroyed = true;
    }
}
