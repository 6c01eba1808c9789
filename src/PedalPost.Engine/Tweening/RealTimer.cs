namespace PedalPost.Engine.Tweening;

/// <summary>
/// A one-shot timer on real frame time: the time scale never slows or stops it.
/// Not pooled, so a caller may keep the handle and ask <see cref="IsDone"/> later.
/// </summary>
public sealed class RealTimer
{
    private Action? _action;

    internal RealTimer(float seconds, Action action)
    {
        Remaining = MathF.Max(0f, seconds);
        _action = action;
    }

    public float Remaining { get; private set; }

    /// <summary>True once the action has run or the timer was cancelled.</summary>
    public bool IsDone { get; private set; }

    public bool IsCancelled { get; private set; }

    public void Cancel()
    {
        if (IsDone) return;
        IsDone = true;
        IsCancelled = true;
        _action = null;
    }

    internal void Advance(float unscaledDt)
    {
        if (IsDone) return;
        Remaining -= unscaledDt;
        if (Remaining > 1e-5f) return;
        Remaining = 0f;
        IsDone = true;
        var a = _action;
        _action = null;
        a?.Invoke();
    }
}
