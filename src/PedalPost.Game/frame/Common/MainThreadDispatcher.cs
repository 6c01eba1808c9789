using System.Collections;
using PedalPost.Engine.Diagnostics;
using PedalPost.Engine.Scene;

namespace Brivane.Common;

/// <summary>
/// Runs work on the main thread for code that is called from other threads (ad and analytics
/// services). The queue is shared and lock-guarded; each frame it is drained oldest first.
/// </summary>
public sealed class MainThreadDispatcher : Component
{
    private static readonly Queue<Action> s_executionQueue = new();
    private static MainThreadDispatcher? s_instance;

    private readonly List<IEnumerator> _routines = new();
    // routines started by this frame's drain; they take their next step on the next frame
    private readonly List<IEnumerator> _started = new();

    public static bool Exists() => s_instance != null && !s_instance.Destroyed;

    public static MainThreadDispatcher Instance()
    {
        if (!Exists())
        {
            throw new InvalidOperationException("No MainThreadDispatcher exists. Add the MainThreadDispatcher object to the scene.");
        }
        return s_instance!;
    }

    protected override void OnAdded()
    {
        if (s_instance == null || s_instance.Destroyed) s_instance = this;
    }

    protected override void OnRemoved()
    {
        if (s_instance == this) s_instance = null;
    }

    /// <summary>Queues a routine; the dispatcher starts it on its next update. Safe from any thread.</summary>
    public void Enqueue(IEnumerator routine)
    {
        ArgumentNullException.ThrowIfNull(routine);
        lock (s_executionQueue)
        {
            s_executionQueue.Enqueue(() => StartRoutine(routine));
        }
    }

    /// <summary>Queues a routine made on the main thread when the dispatcher starts it. Safe from any thread.</summary>
    public void Enqueue(Func<IEnumerator<object?>> routine)
    {
        ArgumentNullException.ThrowIfNull(routine);
        lock (s_executionQueue)
        {
            s_executionQueue.Enqueue(() => StartRoutine(routine()));
        }
    }

    /// <summary>Queues an action; it runs during the dispatcher's next per-frame update. Safe from any thread.</summary>
    public void Enqueue(Action action)
    {
        ArgumentNullException.ThrowIfNull(action);
        Enqueue(ActionWrapper(action));
    }

    private static IEnumerator ActionWrapper(Action action)
    {
        action();
        yield return null;
    }

    private void StartRoutine(IEnumerator routine)
    {
        if (Step(routine)) _started.Add(routine);
    }

    protected override void Update()
    {
        // routines already running take one step per frame
        for (var i = 0; i < _routines.Count;)
        {
            if (Step(_routines[i])) i++;
            else _routines.RemoveAt(i);
        }

        lock (s_executionQueue)
        {
            while (s_executionQueue.Count > 0)
            {
                var a = s_executionQueue.Dequeue();
                try
                {
                    a();
                }
                catch (Exception e)
                {
                    Report(e);
                }
            }
        }

        if (_started.Count > 0)
        {
            _routines.AddRange(_started);
            _started.Clear();
        }
    }

    private static bool Step(IEnumerator routine)
    {
        try
        {
            return routine.MoveNext();
        }
        catch (Exception e)
        {
            Report(e);
            return false;
        }
    }

    private static void Report(Exception e)
    {
        GameEntry.GameScene.Log.Report("dispatched work", e);
    }
}
