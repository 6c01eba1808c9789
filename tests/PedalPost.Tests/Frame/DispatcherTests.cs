/*
 * Checks the dispatcher that takes actions and routines and runs them during a scene update on the
 * main thread. Most tests build a harness, step once, fetch the dispatcher, queue work, step again
 * and look at what ran and when. The dispatcher is reached through a static Instance(), so both
 * classes join the game collection and do not run side by side.
 */
using Brivane;
using System.Collections;
using Brivane.Common;
using PedalPost.Tests.Support;
using Xunit;

namespace PedalPost.Tests.Frame;

[Collection(GameCollection.Name)]
public class DispatcherTests
{
    [Fact]
    public void Work_queued_from_other_threads_runs_on_the_main_thread_at_the_next_update_in_order()
    {
        using var h = new GameHarness();
        h.Step();
        var mainThread = Environment.CurrentManagedThreadId;
        var ran = new List<(int worker, int n, int thread)>();
        var dispatcher = MainThreadDispatcher.Instance();

        var workers = Enumerable.Range(0, 4).Select(w => new Thread(() =>
        {
            for (var n = 0; n < 100; n++)
            {
                // A for loop has a single n shared by its lambdas. Without this copy the actions,
                // which run after the loop has ended, would all record 100.
                var (ww, nn) = (w, n);
                dispatcher.Enqueue(() => ran.Add((ww, nn, Environment.CurrentManagedThreadId)));
            }
        })).ToList();
        workers.ForEach(t => t.Start());
        // Joining first means all 400 actions are queued before the check that none has run. The
        // plain list needs no lock, as the adds happen on the stepping thread.
        workers.ForEach(t => t.Join());
        Assert.Empty(ran);

        h.Step();
        Assert.Equal(400, ran.Count);
        Assert.All(ran, r => Assert.Equal(mainThread, r.thread));
        // Order is fixed within one worker's actions but not between workers, whose calls
        // interleave as the threads happen to be scheduled.
        for (var w = 0; w < 4; w++)
        {
            Assert.Equal(Enumerable.Range(0, 100), ran.Where(r => r.worker == w).Select(r => r.n));
        }
        // A further update must not run the drained work again.
        h.Step();
        Assert.Equal(400, ran.Count);
    }

    [Fact]
    public void An_action_queued_while_draining_runs_in_the_same_pass()
    {
        using var h = new GameHarness();
        h.Step();
        var order = new List<string>();
        var d = MainThreadDispatcher.Instance();
        d.Enqueue(() =>
        {
            order.Add("first");
            // This call comes from inside a running action, so the queue has to accept work while
            // it is being drained; the single step below must run both.
            d.Enqueue(() => order.Add("queued meanwhile"));
        });
        h.Step();
        Assert.Equal(["first", "queued meanwhile"], order);
    }

    [Fact]
    public void A_routine_starts_at_the_next_update_and_takes_one_step_per_frame()
    {
        using var h = new GameHarness();
        h.Step();
        var steps = new List<int>();
        IEnumerator Routine()
        {
            // Recording the frame number at each step lets the test prove the pace: three
            // consecutive numbers mean one step per frame.
            steps.Add(GameEntry.GameScene.Clock.FrameCount);
            yield return null;
            steps.Add(GameEntry.GameScene.Clock.FrameCount);
            yield return null;
            steps.Add(GameEntry.GameScene.Clock.FrameCount);
        }
        MainThreadDispatcher.Instance().Enqueue(Routine());
        Assert.Empty(steps);
        // Four frames for three steps leave one spare, so a finished routine is also seen not to
        // run on.
        h.Step(4);
        Assert.Equal(3, steps.Count);
        Assert.Equal([steps[0], steps[0] + 1, steps[0] + 2], steps);
    }

    [Fact]
    public void Failing_work_is_reported_and_the_rest_still_runs()
    {
        using var h = new GameHarness();
        h.Step();
        var ran = false;
        var d = MainThreadDispatcher.Instance();
        d.Enqueue(() => throw new InvalidOperationException("boom"));
        d.Enqueue(() => ran = true);
        h.Step();
        Assert.True(ran);
        // The exception must end up in the error trace and not escape from Step, or the second
        // action would be lost.
        Assert.Contains(h.TraceOf("error"), e => e.Contains("boom"));
    }

    [Fact]
    public void Without_a_dispatcher_in_the_scene_Instance_says_to_add_one()
    {
        // Building and disposing a harness first gives a known state with no dispatcher, whichever
        // test ran before.
        new GameHarness().Dispose();
        Assert.False(MainThreadDispatcher.Exists());
        var e = Assert.Throws<InvalidOperationException>(() => MainThreadDispatcher.Instance());
        Assert.Contains("Add the MainThreadDispatcher object to the scene", e.Message);
    }
}

[Collection(GameCollection.Name)]
public class DispatcherRoutineFactoryTests
{
    private static IEnumerator<object?> Counter(List<int> steps)
    {
        steps.Add(1);
        yield return null;
        steps.Add(2);
    }

    [Fact]
    public void A_lambda_returning_a_routine_is_run_as_a_routine_not_dropped_as_an_action()
    {
        using var h = new GameHarness();
        h.Step();
        var steps = new List<int>();
        // A lambda whose body is a call could also bind as an Action. The iterator would then be
        // created but never advanced, and steps would stay empty.
        MainThreadDispatcher.Instance().Enqueue(() => Counter(steps));
        h.Step(3);
        Assert.Equal([1, 2], steps);
    }
}
