/*
 * Checks on which thread WorkAside runs its action and when its failure surfaces: Begin sends it
 * to another thread, while Finish runs it on the caller if it was not begun, and otherwise waits
 * for it.
 */
using PedalPost.Engine.Hosting;
using Xunit;

namespace PedalPost.Tests.Hosting;

public class WorkAsideTests
{
    [Fact]
    public void Work_never_begun_is_done_once_by_the_thread_that_finishes_it()
    {
        var threads = new List<int>();
        var work = new WorkAside(() => threads.Add(Environment.CurrentManagedThreadId));
        work.Finish();
        work.Finish();
        Assert.Equal([Environment.CurrentManagedThreadId], threads);
        Assert.False(work.RanAside);
    }

    [Fact]
    public void Begun_work_runs_on_its_own_thread_and_finishing_waits_for_it()
    {
        using var release = new ManualResetEventSlim();
        var ranOn = 0;
        var work = new WorkAside(() =>
        {
            // The timeout keeps a failing test from leaving this thread blocked for good.
            release.Wait(TimeSpan.FromSeconds(10));
            ranOn = Environment.CurrentManagedThreadId;
        });
        work.Begin();
        work.Begin();
        Assert.True(work.RanAside);
        release.Set();
        work.Finish();
        // Still 0 if Finish had returned before the work was through.
        Assert.NotEqual(0, ranOn);
        Assert.NotEqual(Environment.CurrentManagedThreadId, ranOn);
    }

    [Fact]
    public void What_the_work_threw_is_thrown_by_finish_not_by_join()
    {
        var work = new WorkAside(() => throw new InvalidDataException("table 'Task' is damaged"));
        work.Begin();
        work.Join();
        // Assert.Throws wants the exact type, so an exception wrapped in an AggregateException
        // would fail here.
        var e = Assert.Throws<InvalidDataException>(work.Finish);
        Assert.Equal("table 'Task' is damaged", e.Message);
        // the thrower's own frame stays in the trace, for the crash report
        Assert.Contains(nameof(What_the_work_threw_is_thrown_by_finish_not_by_join), e.StackTrace);
    }
}
