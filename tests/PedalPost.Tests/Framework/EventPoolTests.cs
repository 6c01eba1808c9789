/*
 * Pins the contract of EventComponent: Fire queues an event, DeliverQueued hands out the queue,
 * and FireNow delivers at once. Events are drawn from ReferencePool by their Create methods and go
 * back to it, cleared, after delivery, so a handler must copy what it wants to keep. The tests
 * call a bare EventComponent directly; where frame timing matters, the component sits in a
 * GameScene that is ticked by hand.
 */
using PedalPost.Tests.Support;
using PedalPost.Engine.Diagnostics;
using PedalPost.Engine.Scene;
using PedalPost.Framework;
using PedalPost.Framework.Event;
using Xunit;

namespace PedalPost.Tests.Framework;

/// <summary>
/// Test event with a text and an object reference, so that a test can see both being reset when the
/// event goes back to the pool.
/// </summary>
public sealed class PingEventArgs : GameEventArgs
{
    /// <summary>
    /// Drawn once, when the class is initialised, and shared by all instances. Subscriptions use
    /// this number as their key.
    /// </summary>
    public static readonly int EventId = EventIds.Next();
    public override int Id => EventId;
    public string Name { get; set; } = "";
    public object? UserData { get; set; }

    /// <summary>
    /// The instance may have been used before, so each property is assigned here.
    /// </summary>
    public static PingEventArgs Create(string name, object? userData = null)
    {
        var e = ReferencePool.Acquire<PingEventArgs>();
        e.Name = name;
        e.UserData = userData;
        return e;
    }

    /// <summary>
    /// Has to reset every property: whatever is left would show up in the next event and keep its
    /// object alive.
    /// </summary>
    public override void Clear()
    {
        Name = "";
        UserData = null;
    }
}

/// <summary>
/// Second event type, with a number that the thread test uses as an array index. Its id also serves
/// as one that a listener is not subscribed to.
/// </summary>
public sealed class PongEventArgs : GameEventArgs
{
    public static readonly int EventId = EventIds.Next();
    public override int Id => EventId;
    public int Value { get; set; }

    public static PongEventArgs Create(int value)
    {
        var e = ReferencePool.Acquire<PongEventArgs>();
        e.Value = value;
        return e;
    }

    public override void Clear() => Value = 0;
}

[Collection(GameCollection.Name)]
public sealed class EventPoolTests
{
    /// <summary>
    /// Each use of OnPing makes a new delegate, so two named listeners can show that handlers are
    /// matched by object and method, not by delegate instance.
    /// </summary>
    private sealed class Listener(List<string> log, string name)
    {
        public void OnPing(object? sender, GameEventArgs e) => log.Add($"{name}:{((PingEventArgs)e).Name}");
    }

    /// <summary>
    /// Not attached to a node, so no frame delivers for it: a queued event waits until the test
    /// calls DeliverQueued.
    /// </summary>
    private readonly EventComponent _pool = new();
    private readonly List<string> _log = new();

    [Fact]
    public void Every_event_class_has_its_own_id()
    {
        // Scans the framework, the tests and the game, since an id used twice anywhere among them
        // would send events to the wrong handlers.
        var types = new[] { typeof(EventComponent).Assembly, typeof(EventPoolTests).Assembly, typeof(Brivane.GameEntry).Assembly }
            .SelectMany(a => a.GetTypes())
            .Where(t => !t.IsAbstract && typeof(GameEventArgs).IsAssignableFrom(t))
            .ToList();
        // Ping and Pong alone make two, so a scan that finds nothing can't pass.
        Assert.True(types.Count >= 2);
        // Accepts EventId as a static field or a static property; a class with neither makes the
        // test fail with an exception.
        static int StaticId(Type t) =>
            (int)(t.GetField("EventId")?.GetValue(null) ?? t.GetProperty("EventId")!.GetValue(null)!);
        var ids = types.Select(StaticId).ToList();
        Assert.Equal(ids.Count, ids.Distinct().Count());
        foreach (var t in types)
        {
            var instance = (GameEventArgs)Activator.CreateInstance(t)!;
            Assert.Equal(StaticId(t), instance.Id);
        }
    }

    [Fact]
    public void Queued_events_arrive_in_order_and_handler_fired_ones_in_the_same_pass_after_the_current()
    {
        _pool.Subscribe(PingEventArgs.EventId, (_, e) =>
        {
            var name = ((PingEventArgs)e).Name;
            _log.Add(name);
            // While "a" is handled, "b" is already waiting, so the child queues behind it and the
            // order is a, b, a-child. The test on the name keeps the child from firing another
            // one.
            if (name == "a") _pool.Fire(this, PingEventArgs.Create("a-child"));
        });

        _pool.Fire(this, PingEventArgs.Create("a"));
        _pool.Fire(this, PingEventArgs.Create("b"));
        Assert.Empty(_log); // nothing is delivered inside Fire
        _pool.DeliverQueued();

        Assert.Equal(new[] { "a", "b", "a-child" }, _log);
        Assert.Equal(0, _pool.EventCount);
    }

    /// <summary>
    /// Fires a single event, in its first update. It is added to the node after the pool, so the
    /// pool has already delivered for that frame.
    /// </summary>
    private sealed class FireInUpdate : Component
    {
        public EventComponent Pool = null!;
        public int Frame;
        protected override void Update()
        {
            if (++Frame == 1) Pool.Fire(this, PingEventArgs.Create("late"));
        }
    }

    [Fact]
    public void An_event_fired_after_the_pool_has_run_waits_for_the_next_frame()
    {
        // The registry is static, so it is emptied before the scene is built and again at the end.
        FrameworkRegistry.Reset();
        try
        {
            var scene = new GameScene();
            var node = scene.CreateNode("n");
            var pool = node.AddComponent<EventComponent>();
            node.AddComponent<FireInUpdate>().Pool = pool;
            var delivered = new List<int>();
            pool.Subscribe(PingEventArgs.EventId, (_, _) => delivered.Add(scene.Clock.FrameCount));

            scene.Tick(1 / 60f);
            Assert.Empty(delivered);
            Assert.Equal(1, pool.EventCount);
            scene.Tick(1 / 60f);
            // Fired in frame 1, after the pool's turn, and delivered in frame 2.
            Assert.Equal(new[] { 2 }, delivered);
            scene.Shutdown();
        }
        finally
        {
            FrameworkRegistry.Reset();
        }
    }

    [Fact]
    public void Handlers_run_in_subscription_order_and_compare_by_object_and_method()
    {
        var first = new Listener(_log, "first");
        var second = new Listener(_log, "second");
        _pool.Subscribe(PingEventArgs.EventId, first.OnPing);
        _pool.Subscribe(PingEventArgs.EventId, second.OnPing);

        _pool.FireNow(null, PingEventArgs.Create("1"));
        // a fresh delegate for the same object and method unsubscribes; the other object's stays
        _pool.Unsubscribe(PingEventArgs.EventId, new EventHandler<GameEventArgs>(first.OnPing));
        _pool.FireNow(null, PingEventArgs.Create("2"));

        Assert.Equal(new[] { "first:1", "second:1", "second:2" }, _log);
        Assert.False(_pool.Check(PingEventArgs.EventId, first.OnPing));
        Assert.True(_pool.Check(PingEventArgs.EventId, second.OnPing));
        // The same handler under another id counts as not subscribed.
        Assert.False(_pool.Check(PongEventArgs.EventId, second.OnPing));
    }

    [Fact]
    public void Subscribing_twice_or_unsubscribing_a_stranger_is_an_error()
    {
        var l = new Listener(_log, "l");
        _pool.Subscribe(PingEventArgs.EventId, l.OnPing);

        Assert.Throws<InvalidOperationException>(() => _pool.Subscribe(PingEventArgs.EventId, l.OnPing));
        Assert.Throws<InvalidOperationException>(() => _pool.Unsubscribe(PongEventArgs.EventId, l.OnPing));
        // The method is the same but the object is another one, so this handler was never
        // subscribed.
        Assert.Throws<InvalidOperationException>(() => _pool.Unsubscribe(PingEventArgs.EventId, new Listener(_log, "x").OnPing));
        // The refused calls must leave the one valid subscription as it was.
        Assert.Equal(1, _pool.Count(PingEventArgs.EventId));
    }

    [Fact]
    public void Handlers_changed_during_a_delivery_take_effect_from_the_next_event()
    {
        var late = new Listener(_log, "late");
        var victim = new Listener(_log, "victim");
        _pool.Subscribe(PingEventArgs.EventId, (_, _) =>
        {
            // Makes the swap during the first event only; subscribing the same handler again at
            // the second would throw.
            if (!_pool.Check(PingEventArgs.EventId, late.OnPing))
            {
                _pool.Subscribe(PingEventArgs.EventId, late.OnPing);
                _pool.Unsubscribe(PingEventArgs.EventId, victim.OnPing);
            }
        });
        _pool.Subscribe(PingEventArgs.EventId, victim.OnPing);

        _pool.Fire(null, PingEventArgs.Create("1"));
        _pool.Fire(null, PingEventArgs.Create("2"));
        _pool.DeliverQueued();

        // The victim still gets event 1, though it was removed while that event was being
        // delivered, and the late handler has to wait for event 2.
        Assert.Equal(new[] { "victim:1", "late:2" }, _log);
    }

    public static TheoryData<string> Deliveries => new() { "queued", "now", "no subscriber", "throwing handler" };

    [Theory]
    [MemberData(nameof(Deliveries))]
    public void Delivered_events_go_back_to_the_pool_cleared(string how)
    {
        // Starts from an empty reference pool, so the counts below come from this test alone.
        ReferencePool.ClearAll();
        PingEventArgs? seen = null;
        var otherRan = false;
        if (how != "no subscriber")
        {
            _pool.Subscribe(PingEventArgs.EventId, (_, e) =>
            {
                seen = (PingEventArgs)e;
                Assert.Equal("payload", seen.Name);
                // The exception must not reach the caller, stop the second handler or keep the
                // event from going back to the pool.
                if (how == "throwing handler") throw new InvalidOperationException("boom");
            });
            _pool.Subscribe(PingEventArgs.EventId, (_, _) => otherRan = true);
        }
        var e = PingEventArgs.Create("payload", userData: this);
        if (how == "now") _pool.FireNow(this, e);
        else
        {
            _pool.Fire(this, e);
            // A queued event is still in use, so it may not be in the pool yet.
            Assert.Equal(0, ReferencePool.UnusedCount(typeof(PingEventArgs)));
            _pool.DeliverQueued();
        }

        if (how != "no subscriber")
        {
            Assert.Same(e, seen);
            Assert.True(otherRan);
        }
        // The event is read after its return only to see that it was cleared. Elsewhere a kept
        // reference is unsafe to use, since the next Create hands out the same object, as the last
        // line shows.
        Assert.Equal("", e.Name);
        Assert.Null(e.UserData);
        Assert.Equal(1, ReferencePool.UnusedCount(typeof(PingEventArgs)));
        Assert.Same(e, PingEventArgs.Create("again"));
    }

    [Fact]
    public void Events_fired_on_other_threads_are_delivered_once_each_on_the_main_thread()
    {
        // Worker t fires the values t * 500 to t * 500 + 499, so worker 2 covers 1000 to 1499 and
        // each of the 2000 slots is due exactly one event.
        const int threads = 4, each = 500;
        var mainThread = Environment.CurrentManagedThreadId;
        var received = new int[threads * each];
        var offThread = 0;
        _pool.Subscribe(PongEventArgs.EventId, (_, e) =>
        {
            // Plain counters are enough as long as handlers run on this one thread, which is what
            // offThread checks.
            if (Environment.CurrentManagedThreadId != mainThread) offThread++;
            received[((PongEventArgs)e).Value]++;
        });

        var workers = Enumerable.Range(0, threads)
            .Select(t => new Thread(() => { for (var i = 0; i < each; i++) _pool.Fire(null, PongEventArgs.Create(t * each + i)); }))
            .ToList();
        workers.ForEach(w => w.Start());
        while (workers.Any(w => w.IsAlive)) _pool.DeliverQueued();
        // Events fired after the loop's last pass are still queued, so one more delivery is needed
        // once all workers have ended.
        workers.ForEach(w => w.Join());
        _pool.DeliverQueued();

        Assert.Equal(0, offThread);
        Assert.All(received, n => Assert.Equal(1, n));
    }
}
