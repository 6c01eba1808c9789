using System.Runtime.ExceptionServices;

namespace PedalPost.Engine.Hosting;

/// <summary>
/// Work that needs no window (building the scene), done on a thread of its own while the window opens:
/// the two take about as long, and the window's opening leaves the other cores idle. When nothing begins it,
/// it is done by the thread that finishes it.
/// </summary>
public sealed class WorkAside(Action work)
{
    private Thread? _thread;
    private ExceptionDispatchInfo? _failure;
    private bool _done;

    /// <summary>Whether the work ran (or runs) on its own thread.</summary>
    public bool RanAside => _thread != null;

    /// <summary>Begins the work on its own thread; once.</summary>
    public void Begin()
    {
        if (_thread != null || _done) return;
        // as deep a stack as the main thread's, for the same code
        _thread = new Thread(Run, 8 * 1024 * 1024) { IsBackground = true, Name = "Work aside" };
        _thread.Start();
    }

    private void Run()
    {
        try
        {
            work();
        }
        catch (Exception e)
        {
            _failure = ExceptionDispatchInfo.Capture(e);
        }
    }

    /// <summary>Waits until the work has ended, keeping what it threw for <see cref="Finish"/>.</summary>
    public void Join() => _thread?.Join();

    /// <summary>
    /// Makes sure the work is done: waits for its thread, or does it here when none was started; then
    /// throws what it threw, so a failure goes the way it would have gone without the thread.
    /// </summary>
    public void Finish()
    {
        if (_thread == null)
        {
            if (_done) return;
            _done = true;
            work();
            return;
        }
        _thread.Join();
        _failure?.Throw();
    }
}
