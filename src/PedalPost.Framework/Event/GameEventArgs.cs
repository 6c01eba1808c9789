namespace PedalPost.Framework.Event;

/// <summary>Base of every event delivered by the event pool; recycled through the reference pool.</summary>
public abstract class GameEventArgs : EventArgs, IReference
{
    public abstract int Id { get; }
    public abstract void Clear();
}

/// <summary>Gives each event class one integer id for the life of the process.</summary>
public static class EventIds
{
    private static int s_next;

    /// <summary>A fresh id; event classes call this once from their static initialiser.</summary>
    public static int Next() => Interlocked.Increment(ref s_next);
}
