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

    public static bool Exists() => s_instance != null && !s_instance.Destroyed;

    public static MainThreadDispatcher Instance()
    {
        if (!Exists())
        {
            throw new InvalidOperationException("No MainThreadDispatcher exists. Add the MainThreadDispatcher object to the scene.");
        }
        return s_instance!;
    }

    protected override void Awake()
    {
        if (s_instance == null || s_instance.Destroyed) s_instance = this;
    }

    protected override void OnDestroy()
    {
        if (s_instance == this) s_instance = null;
    }

    /// <summary>Queues a routine, started by the dispatcher on its next update.</summary>
    public void Enqueue(Func<IEnumerator<object?>> routine)
    {
        lock (s_executionQueue)
        {
            s_executionQueue.Enqueue(() => StartRoutine(routine()));
        }
    }

    /// <summary>Queues an action; it runs during the dispatcher's next per-frame update.</summary>
    public void Enqueue(Action action)
    {
        lock (s_executionQueue)
        {
            s_executionQueue.Enqueue(action);
        }
    }

    private readonly List<IEnumerator<object?>> _routines = new();

    private void StartRoutine(IEnumerator<object?> routine)
    {
        if (routine.MoveNext()) _routines.Add(routine);
    }

    protected override void Update()
    {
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
                    EngineLog.LogError($"Dispatched work failed: {e}");
                    Trace.Error($"dispatched work failed: {e.Message}");
                }
            }
        }
        for (var i = _routines.Count - 1; i >= 0; i--)
        {
            if (!_routines[i].MoveNext()) _routines.RemoveAt(i);
        }
    }
}
