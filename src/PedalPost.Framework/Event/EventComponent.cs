using System.Runtime.CompilerServices;
using PedalPost.Engine.Diagnostics;

namespace PedalPost.Framework.Event;

/// <summary>
/// The event pool. Handlers are kept per event id in subscription order. <see cref="Fire"/> queues an
/// event (from any thread); this component's update delivers the queue on the main thread until it is
/// empty, including events that handlers queue meanwhile. <see cref="FireNow"/> delivers at once. Every
/// delivered event goes back to the reference pool.
/// </summary>
/// <remarks>
/// The main thread is the one that created the component; Subscribe, Unsubscribe and delivery belong
/// to it. The handler list of an id is an array replaced on change, so a delivery walks the handlers
/// subscribed when it began without copying. Events fired on the main thread go to a queue only that
/// thread touches; other threads fire into a second queue behind the queue lock. The lock is held only
/// to add an event or to take the waiting batch, never while handlers run, so a handler may wait for a
/// worker that fires events without a deadlock.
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

    // events fired on the main thread need no lock: only that thread touches _local
    private int _mainThread = ThreadMark.Current;
    private Pending[] _local = new Pending[256];
    private int _localCount;

    // events fired on other threads, behind the queue lock
    private readonly Lock _lock = new();
    private Pending[] _shared = new Pending[16];
    private volatile int _sharedCount;

    private Pending[] _batch = new Pending[256];
    private bool _delivering;

    /// <summary>Events waiting for the next delivery pass.</summary>
    public int EventCount
    {
        get { lock (_lock) return _localCount + _sharedCount; }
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

    /// <summary>The calling thread becomes the one events are delivered on (see <see cref="FrameworkRegistry.AdoptCallingThread"/>).</summary>
    internal void AdoptCallingThread() => _mainThread = ThreadMark.Current;

    /// <summary>Queues the event for the next delivery pass. Safe from any thread.</summary>
    public void Fire(object? sender, GameEventArgs e)
    {
        ArgumentNullException.ThrowIfNull(e);
        if (ThreadMark.Current == _mainThread)
        {
            var n = _localCount;
            var queue = _local;
            if ((uint)n < (uint)queue.Length)
            {
                ref var slot = ref queue[n];
                slot.Sender = sender;
                slot.Event = e;
                _localCount = n + 1;
                return;
            }
        }
        FireSlow(sender, e);
    }

    [MethodImpl(MethodImplOptions.NoInlining)]
    private void FireSlow(object? sender, GameEventArgs e)
    {
        if (ThreadMark.Current == _mainThread)
        {
            Append(ref _local, ref _localCount, sender, e);
            return;
        }
        lock (_lock)
        {
            var n = _sharedCount;
            Append(ref _shared, ref n, sender, e);
            _sharedCount = n;
        }
    }

    private static void Append(ref Pending[] queue, ref int count, object? sender, GameEventArgs e)
    {
        if (count == queue.Length) Array.Resize(ref queue, queue.Length * 2);
        ref var slot = ref queue[count++];
        slot.Sender = sender;
        slot.Event = e;
    }

    /// <summary>Delivers the event before returning, then returns it to the pool.</summary>
    public void FireNow(object? sender, GameEventArgs e)
    {
        ArgumentNullException.ThrowIfNull(e);
        Deliver(sender, e, ReferencePool.OnOwnerThread);
    }

    protected override void Update() => DeliverQueued();

    /// <summary>
    /// One delivery pass on the main thread: runs until the queue is empty. A call from inside a handler
    /// does nothing (the running pass picks up what it queued).
    /// </summary>
    public void DeliverQueued()
    {
        if (ThreadMark.Current != _mainThread)
        {
            throw new InvalidOperationException("Queued events are delivered on the main thread only.");
        }
        if (_delivering) return;
        _delivering = true;
        try
        {
            while (true)
            {
                // take the waiting batch: what handlers fire meanwhile lands behind it, in order
                var n = _localCount;
                if (n > 0)
                {
                    (_local, _batch) = (_batch, _local);
                    if (_local.Length < _batch.Length) _local = new Pending[_batch.Length];
                    _localCount = 0;
                }
                if (_sharedCount > 0)
                {
                    lock (_lock)
                    {
                        var m = _sharedCount;
                        if (n + m > _batch.Length) Array.Resize(ref _batch, Math.Max(n + m, _batch.Length * 2));
                        Array.Copy(_shared, 0, _batch, n, m);
                        Array.Clear(_shared, 0, m);
                        _sharedCount = 0;
                        n += m;
                    }
                }
                if (n == 0) return;
                var owner = ReferencePool.OnOwnerThread;
                var batch = _batch;
                for (var i = 0; i < n; i++)
                {
                    ref var p = ref batch[i];
                    var sender = p.Sender;
                    var e = p.Event!;
                    p = default;
                    Deliver(sender, e, owner);
                }
            }
        }
        finally
        {
            _delivering = false;
        }
    }

    private void Deliver(object? sender, GameEventArgs e, bool ownerThread)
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
                Log.Report($"event handler {m.DeclaringType?.Name}.{m.Name}", ex);
            }
        }
        try
        {
            e.Clear();
        }
        catch (Exception ex)
        {
            // a broken Clear must not cost the rest of the batch; the object is not reused
            Log.LogError($"{e.GetType().Name}.Clear failed: {ex}");
            return;
        }
        ReferencePool.ReleaseCleared(e, ownerThread);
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
