using PedalPost.Engine.Diagnostics;

namespace PedalPost.Framework.Event;

/// <summary>
/// The event pool. Handlers are kept per event id in subscription order; queued events are delivered
/// on the main thread during this component's update until the queue is empty, including events that
/// handlers queue meanwhile. Delivered events go back to the reference pool.
/// </summary>
public sealed class EventComponent : FrameworkComponent
{
    private readonly struct Pending(object? sender, GameEventArgs e)
    {
        public readonly object? Sender = sender;
        public readonly GameEventArgs Event = e;
    }

    private readonly Dictionary<int, List<EventHandler<GameEventArgs>>> _handlers = new();
    private readonly Queue<Pending> _queue = new();
    private readonly object _lock = new();
    // one snapshot buffer per nesting depth, so delivery allocates nothing after warm-up
    private readonly List<EventHandler<GameEventArgs>[]> _buffers = new();
    private int _depth;

    /// <summary>Events waiting for the next delivery pass.</summary>
    public int EventCount
    {
        get { lock (_lock) return _queue.Count; }
    }

    public int Count(int id) => _handlers.TryGetValue(id, out var l) ? l.Count : 0;

    public bool Check(int id, EventHandler<GameEventArgs> handler) =>
        _handlers.TryGetValue(id, out var list) && list.Contains(handler);

    public void Subscribe(int id, EventHandler<GameEventArgs> handler)
    {
        ArgumentNullException.ThrowIfNull(handler);
        if (!_handlers.TryGetValue(id, out var list))
        {
            list = new List<EventHandler<GameEventArgs>>(4);
            _handlers.Add(id, list);
        }
        if (list.Contains(handler))
        {
            throw new InvalidOperationException($"Handler {handler.Method.Name} is already subscribed to event {id}.");
        }
        list.Add(handler);
    }

    /// <summary>Removes a handler; delegates compare equal when bound to the same object and method.</summary>
    public void Unsubscribe(int id, EventHandler<GameEventArgs> handler)
    {
        ArgumentNullException.ThrowIfNull(handler);
        if (!_handlers.TryGetValue(id, out var list) || !list.Remove(handler))
        {
            throw new InvalidOperationException($"Handler {handler.Method.Name} is not subscribed to event {id}.");
        }
    }

    /// <summary>Queues the event for the next delivery pass. Safe from any thread.</summary>
    public void Fire(object? sender, GameEventArgs e)
    {
        ArgumentNullException.ThrowIfNull(e);
        lock (_lock) _queue.Enqueue(new Pending(sender, e));
    }

    /// <summary>Delivers the event before returning, then returns it to the pool.</summary>
    public void FireNow(object? sender, GameEventArgs e)
    {
        ArgumentNullException.ThrowIfNull(e);
        Deliver(sender, e);
    }

    protected override void Update() => DeliverQueued();

    /// <summary>One delivery pass: runs until the queue is empty.</summary>
    public void DeliverQueued()
    {
        lock (_lock)
        {
            while (_queue.Count > 0)
            {
                var p = _queue.Dequeue();
                Deliver(p.Sender, p.Event);
            }
        }
    }

    private void Deliver(object? sender, GameEventArgs e)
    {
        try
        {
            if (_handlers.TryGetValue(e.Id, out var list) && list.Count > 0)
            {
                // the handlers subscribed at this moment, even if one of them unsubscribes another
                var n = list.Count;
                var buffer = RentBuffer(n);
                list.CopyTo(buffer);
                _depth++;
                try
                {
                    for (var i = 0; i < n; i++)
                    {
                        try
                        {
                            buffer[i](sender, e);
                        }
                        catch (Exception ex)
                        {
                            EngineLog.LogError($"Event handler {buffer[i].Method.Name} failed: {ex}");
                            Trace.Error($"event handler {buffer[i].Method.DeclaringType?.Name}.{buffer[i].Method.Name}: {ex.Message}");
                        }
                    }
                }
                finally
                {
                    _depth--;
                    Array.Clear(buffer, 0, n);
                }
            }
        }
        finally
        {
            ReferencePool.Release(e);
        }
    }

    private EventHandler<GameEventArgs>[] RentBuffer(int n)
    {
        while (_buffers.Count <= _depth) _buffers.Add(new EventHandler<GameEventArgs>[Math.Max(8, n)]);
        var b = _buffers[_depth];
        if (b.Length < n)
        {
            b = new EventHandler<GameEventArgs>[Math.Max(n, b.Length * 2)];
            _buffers[_depth] = b;
        }
        return b;
    }
}
