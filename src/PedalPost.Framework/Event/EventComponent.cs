using PedalPost.Engine.Diagnostics;

namespace PedalPost.Framework.Event;

/// <summary>
/// The event pool. Handlers are kept per event id in subscription order. <see cref="Fire"/> queues an
/// event (from any thread); this component's update delivers the queue on the main thread until it is
/// empty, including events that handlers queue meanwhile. <see cref="FireNow"/> delivers at once. Every
/// delivered event goes back to the reference pool.
/// </summary>
/// <remarks>
/// Subscribe and Unsubscribe belong to the main thread. The handler list of an id is an array replaced
/// on change, so a delivery walks the handlers subscribed when it began without copying. The queue lock
/// is held only to add events or to take the waiting batch, never while handlers run, so a handler may
/// wait for a worker thread that fires events without a deadlock.
/// </remarks>
public sealed class EventComponent : FrameworkComponent
{
    private struct Pending
    {
        public object? Sender;
        public GameEventArgs? Event;
    }

    private static readonly EventHandler<GameEventArgs>[] s_none = Array.Empty<EventHandler<GameEventArgs>>();

    // ids from EventIds.Next() are small and dense: an array; any other id lives in the dictionary
    private EventHandler<GameEventArgs>[]?[] _byId = new EventHandler<GameEventArgs>[]?[128];
    private readonly Dictionary<int, EventHandler<GameEventArgs>[]> _otherIds = new();
    private const int MaxDenseId = 1 << 16;

    private readonly Lock _lock = new();
    private Pending[] _incoming = new Pending[256];
    private int _incomingCount;
    private Pending[] _batch = new Pending[256];
    private bool _delivering;

    /// <summary>Events waiting for the next delivery pass.</summary>
    public int EventCount
    {
        get { lock (_lock) return _incomingCount; }
    }

    /// <summary>How many handlers the id has.</summary>
    public int Count(int id) => Handlers(id).Length;

    public bool Check(int id, EventHandler<GameEventArgs> handler) =>
        handler != null && Array.IndexOf(Handlers(id), handler) >= 0;

    /// <summary>Adds a handler; subscribing the same handler (same object and method) twice is an error.</summary>
    public void Subscribe(int id, EventHandler<GameEventArgs> handler)
    {
        ArgumentNullException.ThrowIfNull(handler);
        var list = Handlers(id);
        if (Array.IndexOf(list, handler) >= 0)
        {
            throw new InvalidOperationException($"Handler {handler.Method.DeclaringType?.Name}.{handler.Method.Name} is already subscribed to event {id}.");
        }
        var next = new EventHandler<GameEventArgs>[list.Length + 1];
        list.CopyTo(next, 0);
        next[^1] = handler;
        SetHandlers(id, next);
    }

    /// <summary>Removes a handler; delegates compare equal when bound to the same object and method.</summary>
    public void Unsubscribe(int id, EventHandler<GameEventArgs> handler)
    {
        ArgumentNullException.ThrowIfNull(handler);
        var list = Handlers(id);
        var at = Array.IndexOf(list, handler);
        if (at < 0)
        {
            throw new InvalidOperationException($"Handler {handler.Method.DeclaringType?.Name}.{handler.Method.Name} is not subscribed to event {id}.");
        }
        if (list.Length == 1)
        {
            SetHandlers(id, s_none);
            return;
        }
        var next = new EventHandler<GameEventArgs>[list.Length - 1];
        Array.Copy(list, 0, next, 0, at);
        Array.Copy(list, at + 1, next, at, list.Length - at - 1);
        SetHandlers(id, next);
    }

    /// <summary>Queues the event for the next delivery pass. Safe from any thread.</summary>
    public void Fire(object? sender, GameEventArgs e)
    {
        ArgumentNullException.ThrowIfNull(e);
        lock (_lock)
        {
            if (_incomingCount == _incoming.Length) Array.Resize(ref _incoming, _incoming.Length * 2);
            ref var slot = ref _incoming[_incomingCount++];
            slot.Sender = sender;
            slot.Event = e;
        }
    }

    /// <summary>Delivers the event before returning, then returns it to the pool.</summary>
    public void FireNow(object? sender, GameEventArgs e)
    {
        ArgumentNullException.ThrowIfNull(e);
        Deliver(sender, e);
    }

    protected override void Update() => DeliverQueued();

    /// <summary>One delivery pass: runs until the queue is empty. A call from inside a handler does nothing.</summary>
    public void DeliverQueued()
    {
        if (_delivering) return;
        _delivering = true;
        try
        {
            while (true)
            {
                int n;
                lock (_lock)
                {
                    n = _incomingCount;
                    if (n == 0) return;
                    // swap the buffers: what handlers fire now lands behind the batch, in order
                    (_incoming, _batch) = (_batch, _incoming);
                    if (_incoming.Length < _batch.Length) _incoming = new Pending[_batch.Length];
                    _incomingCount = 0;
                }
                var batch = _batch;
                for (var i = 0; i < n; i++)
                {
                    ref var p = ref batch[i];
                    var sender = p.Sender;
                    var e = p.Event!;
                    p = default;
                    Deliver(sender, e);
                }
            }
        }
        finally
        {
            _delivering = false;
        }
    }

    private void Deliver(object? sender, GameEventArgs e)
    {
        var handlers = Handlers(e.Id);
        for (var i = 0; i < handlers.Length; i++)
        {
            try
            {
                handlers[i](sender, e);
            }
            catch (Exception ex)
            {
                var m = handlers[i].Method;
                EngineLog.LogError($"Event handler {m.DeclaringType?.Name}.{m.Name} failed: {ex}");
                Trace.Error($"event handler {m.DeclaringType?.Name}.{m.Name}: {ex.Message}");
            }
        }
        ReferencePool.Release(e);
    }

    private EventHandler<GameEventArgs>[] Handlers(int id)
    {
        if ((uint)id < (uint)_byId.Length) return _byId[id] ?? s_none;
        if ((uint)id < MaxDenseId) return s_none;
        return _otherIds.TryGetValue(id, out var l) ? l : s_none;
    }

    private void SetHandlers(int id, EventHandler<GameEventArgs>[] list)
    {
        if ((uint)id < MaxDenseId)
        {
            if (id >= _byId.Length)
            {
                var size = _byId.Length;
                while (size <= id) size *= 2;
                Array.Resize(ref _byId, size);
            }
            _byId[id] = list;
            return;
        }
        _otherIds[id] = list;
    }
}
