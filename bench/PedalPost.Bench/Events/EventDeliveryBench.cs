using BenchmarkDotNet.Attributes;
using PedalPost.Framework;
using PedalPost.Framework.Event;

namespace PedalPost.Bench.Events;

public sealed class BenchEventArgs : GameEventArgs
{
    public static readonly int EventId = EventIds.Next();
    public override int Id => EventId;
    public string ViewName { get; set; } = "";
    public int Count { get; set; }
    public object? UserData { get; set; }

    public static BenchEventArgs Create(string viewName, int count, object? userData)
    {
        var e = ReferencePool.Acquire<BenchEventArgs>();
        e.ViewName = viewName;
        e.Count = count;
        e.UserData = userData;
        return e;
    }

    public override void Clear()
    {
        ViewName = "";
        Count = 0;
        UserData = null;
    }
}

/// <summary>
/// Handlers shaped like the game's: a screen that checks the view path, a procedure that checks the
/// requester and marks an asset loaded, a property that adds to a counter.
/// </summary>
public sealed class GameLikeHandlers
{
    public const string OrderView = "Assets/Project/UI/UIPrefabs/Order/OrderView.prefab";
    private readonly string _myView = new(OrderView.AsSpan()); // equal text, another string, as after loading
    private readonly Dictionary<string, bool> _loaded = new() { [OrderView] = false };
    public int Gold;
    public int Refreshes;

    public void OnRefreshView(object? sender, GameEventArgs e)
    {
        var ne = (BenchEventArgs)e;
        if (ne.ViewName != _myView) return;
        Refreshes++;
    }

    public void OnLoadSuccess(object? sender, GameEventArgs e)
    {
        var ne = (BenchEventArgs)e;
        if (ne.UserData != this) return;
        _loaded[ne.ViewName] = true;
    }

    public void OnAddGold(object? sender, GameEventArgs e) => Gold += ((BenchEventArgs)e).Count;
}

/// <summary>Handlers that do next to nothing: shows the pool's own cost per event.</summary>
public sealed class TrivialHandlers
{
    public int A, B, C;
    public void H1(object? sender, GameEventArgs e) => A++;
    public void H2(object? sender, GameEventArgs e) => B += ((BenchEventArgs)e).Count;
    public void H3(object? sender, GameEventArgs e) => C ^= e.Id;
}

public abstract class EventDeliveryBenchBase
{
    public const int EventsPerFrame = 10_000;
    private readonly EventComponent _pool = new();
    private readonly BenchEventArgs _plain = new();
    private EventHandler<GameEventArgs>[] _handlers = Array.Empty<EventHandler<GameEventArgs>>();
    protected object Requester = new();

    protected abstract EventHandler<GameEventArgs>[] MakeHandlers();

    [GlobalSetup]
    public void Setup()
    {
        _handlers = MakeHandlers();
        foreach (var h in _handlers) _pool.Subscribe(BenchEventArgs.EventId, h);
        for (var i = 0; i < 3; i++) QueuedDelivery(); // queue buffers and the pool at full size
    }

    /// <summary>The same handlers called directly, once per event, with one reused event object.</summary>
    [Benchmark(Baseline = true, OperationsPerInvoke = EventsPerFrame)]
    public int PlainLoop()
    {
        var handlers = _handlers;
        for (var i = 0; i < EventsPerFrame; i++)
        {
            _plain.ViewName = GameLikeHandlers.OrderView;
            _plain.Count = i;
            _plain.UserData = Requester;
            for (var h = 0; h < handlers.Length; h++) handlers[h](this, _plain);
        }
        return _plain.Count;
    }

    /// <summary>A frame's worth of pooled events fired into the queue, then one delivery pass.</summary>
    [Benchmark(OperationsPerInvoke = EventsPerFrame)]
    public int QueuedDelivery()
    {
        for (var i = 0; i < EventsPerFrame; i++)
        {
            _pool.Fire(this, BenchEventArgs.Create(GameLikeHandlers.OrderView, i, Requester));
        }
        _pool.DeliverQueued();
        return _pool.EventCount;
    }
}

[MemoryDiagnoser]
public class EventDeliveryBench : EventDeliveryBenchBase
{
    protected override EventHandler<GameEventArgs>[] MakeHandlers()
    {
        var h = new GameLikeHandlers();
        Requester = h;
        return new EventHandler<GameEventArgs>[] { h.OnRefreshView, h.OnLoadSuccess, h.OnAddGold };
    }
}

[MemoryDiagnoser]
public class EventDeliveryTrivialHandlersBench : EventDeliveryBenchBase
{
    protected override EventHandler<GameEventArgs>[] MakeHandlers()
    {
        var h = new TrivialHandlers();
        return new EventHandler<GameEventArgs>[] { h.H1, h.H2, h.H3 };
    }
}
