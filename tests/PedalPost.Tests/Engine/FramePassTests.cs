/*
 * Checks the order in which GameScene.Tick calls component hooks: first frames, physics steps,
 * updates, then late updates. Small components write a line per hook into one shared list, and
 * each test ticks a scene by hand and compares that list with the expected sequence. The cases
 * cover inherited hooks, late enabling, components made during a tick, a throwing first frame and
 * mass removal.
 */
using PedalPost.Engine.Scene;
using PedalPost.Engine.Time;
using Xunit;

namespace PedalPost.Tests.Engine;

/// <summary>The frame calls each phase's hooks on the components that have them, in the order they joined.</summary>
public class FramePassTests
{
    private readonly List<string> _log = new();

    private abstract class Logged : Component
    {
        /// <summary>
        /// Filled in by Add only after AddComponent has returned, so a hook that logged during
        /// AddComponent would hit null.
        /// </summary>
        public List<string> Calls = null!;
        public string Name => Node.Name;
    }

    private class Walker : Logged
    {
        protected override void Update() => Calls.Add("update " + Name);
        protected override void AfterUpdate() => Calls.Add("late " + Name);
    }

    // the hooks come from the type it derives from
    private sealed class Runner : Walker;

    private sealed class Plain : Logged;

    private sealed class Swinger : Logged
    {
        protected override void PhysicsUpdate() => Calls.Add("fixed " + Name);
    }

    private sealed class Starter : Logged
    {
        public Action? OnStart;
        protected override void OnFirstFrame()
        {
            // Logged before OnStart runs, so a start that throws still leaves its line.
            Calls.Add("start " + Name);
            OnStart?.Invoke();
        }
        protected override void Update() => Calls.Add("update " + Name);
    }

    private List<string> TakeLog()
    {
        // Copies and then clears, since every component holds a reference to this same list;
        // replacing the list would cut them off from it.
        var l = _log.ToList();
        _log.Clear();
        return l;
    }

    private T Add<T>(GameScene scene, string name) where T : Logged, new()
    {
        var c = scene.CreateNode(name).AddComponent<T>();
        c.Calls = _log;
        return c;
    }

    [Fact]
    public void Inherited_hooks_run_and_every_phase_keeps_the_order_of_joining()
    {
        var scene = new GameScene();
        Add<Runner>(scene, "a");
        Add<Plain>(scene, "p");
        Add<Swinger>(scene, "s");
        Add<Walker>(scene, "b");
        // A tick of exactly one fixed step gives one physics call, so "fixed s" appears once.
        // Plain overrides no hook and adds nothing.
        scene.Tick(GameClock.FixedStep);
        Assert.Equal(new[] { "fixed s", "update a", "update b", "late a", "late b" }, TakeLog());
    }

    [Fact]
    public void A_component_enabled_frames_later_starts_then_and_one_made_in_a_first_frame_starts_in_the_same_pass()
    {
        var scene = new GameScene();
        var late = Add<Starter>(scene, "late");
        late.Enabled = false;
        var maker = Add<Starter>(scene, "maker");
        maker.OnStart = () => Add<Starter>(scene, "made");
        scene.Tick(GameClock.FixedStep);
        // The disabled component is passed over without losing its place, as the last assertion
        // shows: once enabled, it updates ahead of the two that started long before it.
        Assert.Equal(new[] { "start maker", "start made", "update maker", "update made" }, TakeLog());

        for (var i = 0; i < 100; i++) scene.Tick(GameClock.FixedStep);
        TakeLog();
        late.Enabled = true;
        scene.Tick(GameClock.FixedStep);
        Assert.Equal(new[] { "start late", "update late", "update maker", "update made" }, TakeLog());
    }

    [Fact]
    public void A_first_frame_that_throws_leaves_the_ones_behind_it_to_start_on_the_next_tick()
    {
        var scene = new GameScene();
        Add<Starter>(scene, "bad").OnStart = () => throw new InvalidOperationException("broken");
        Add<Starter>(scene, "next");
        Assert.Throws<InvalidOperationException>(() => scene.Tick(GameClock.FixedStep));
        // Drops "start bad", which was logged before the throw. The next tick must not start that
        // component again, yet still updates it.
        TakeLog();
        scene.Tick(GameClock.FixedStep);
        Assert.Equal(new[] { "start next", "update bad", "update next" }, TakeLog());
    }

    [Fact]
    public void After_many_leave_the_rest_still_run_once_each_in_order_and_can_leave_too()
    {
        var scene = new GameScene();
        // The list is built at once because a lazy query would add new components each time it was
        // enumerated.
        var all = Enumerable.Range(0, 300).Select(i => Add<Walker>(scene, "w" + i)).ToList();
        foreach (var w in all.Where((_, i) => i % 3 != 0)) w.Node.Destroy();
        scene.Tick(GameClock.FixedStep); // the gaps are closed after this frame
        var kept = all.Where((_, i) => i % 3 == 0).ToList();
        Assert.Equal(kept.Select(w => "update " + w.Node.Name), TakeLog().Where(l => l.StartsWith("update", StringComparison.Ordinal)));

        // This is w30, the eleventh of the 100 kept. Removing it and adding one leaves 100
        // updates, with the new one last. Only update lines are compared, as Walker logs late ones
        // too.
        kept[10].Node.Destroy();
        var added = Add<Walker>(scene, "new");
        scene.Tick(GameClock.FixedStep);
        var expected = kept.Where((_, i) => i != 10).Select(w => "update " + w.Node.Name).Append("update new");
        Assert.Equal(expected, TakeLog().Where(l => l.StartsWith("update", StringComparison.Ordinal)));
        Assert.False(added.Destroyed);
    }
}
