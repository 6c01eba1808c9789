using System.Runtime.CompilerServices;

namespace PedalPost.Framework;

/// <summary>An object that can be recycled through the reference pool.</summary>
public interface IReference
{
    /// <summary>Resets the object to its defaults when it goes back to the pool.</summary>
    void Clear();
}

/// <summary>
/// Per-type free lists of reusable objects; thread-safe and allocation-free once warm.
/// </summary>
/// <remarks>
/// Nearly every acquire and release happens on the main thread (events, entity data, view objects), so
/// that thread has a free list of its own per type that needs no lock; other threads share a locked
/// one. The owner is the thread that last called <see cref="ClearAll"/> (the scene set-up) or, before
/// that, the first thread to use the pool.
/// </remarks>
public static class ReferencePool
{
    private const int OwnerListCap = 8192;

    // a plain array of structs: no version counter, no covariant array-store check
    private struct Slot
    {
        public IReference? Item;
    }

    private sealed class Collection(Type type)
    {
        public readonly Type Type = type;
        public readonly IntPtr Handle = type.TypeHandle.Value;
        // the owner thread's free list, touched by that thread only
        public Slot[] Owned = new Slot[64];
        public int OwnedCount;
        public readonly Lock Gate = new();
        public readonly Stack<IReference> Shared = new(); // under Gate
        public int Added;                                 // under Gate
    }

    private static class Cache<T>
    {
        public static readonly Collection Instance = GetCollection(typeof(T));
    }

    private static readonly Lock s_gate = new();

    // copied on write, so the lookup on release needs no lock
    private static volatile Dictionary<Type, Collection> s_collections = new();
    private static volatile Collection? s_lastReleased;
    private static volatile int s_owner = ThreadMark.Current;

    /// <summary>When set, releasing the same object twice is reported (slow; for tests).</summary>
    public static bool StrictCheck { get; set; }

    public static T Acquire<T>() where T : class, IReference, new()
    {
        var c = Cache<T>.Instance;
        if (ThreadMark.Current == s_owner)
        {
            var n = c.OwnedCount - 1;
            var owned = c.Owned;
            if ((uint)n < (uint)owned.Length)
            {
                ref var slot = ref owned[n];
                var mine = slot.Item!;
                slot.Item = null;
                c.OwnedCount = n;
                // the collection of typeof(T) holds only T objects (release files each under its exact type)
                return Unsafe.As<T>(mine);
            }
        }
        return AcquireSlow<T>(c);
    }

    [MethodImpl(MethodImplOptions.NoInlining)]
    private static T AcquireSlow<T>(Collection c) where T : class, IReference, new()
    {
        lock (c.Gate)
        {
            if (c.Shared.TryPop(out var r)) return Unsafe.As<T>(r);
            c.Added++;
        }
        return new T();
    }

    public static void Release(IReference reference) =>
        Release(reference, ThreadMark.Current == s_owner);

    /// <summary>The calling thread becomes the pool's main thread, keeping what the pool holds (see <see cref="FrameworkRegistry.AdoptCallingThread"/>).</summary>
    internal static void AdoptCallingThread() => s_owner = ThreadMark.Current;

    /// <summary>Whether the calling thread is the pool's main thread (callers that release many objects ask once).</summary>
    internal static bool OnOwnerThread => ThreadMark.Current == s_owner;

    internal static void Release(IReference reference, bool onOwnerThread)
    {
        ArgumentNullException.ThrowIfNull(reference);
        reference.Clear();
        ReleaseCleared(reference, onOwnerThread);
    }

    /// <summary>Files an object whose Clear has already run (the event pool calls it through the class, not the interface).</summary>
    internal static void ReleaseCleared(IReference reference, bool onOwnerThread)
    {
        // the method-table pointer is a cheaper question than GetType() for a run of one type
        var c = s_lastReleased;
        if (c == null || c.Handle != Type.GetTypeHandle(reference).Value)
        {
            c = GetCollection(reference.GetType());
            s_lastReleased = c;
        }
        if (onOwnerThread && !StrictCheck)
        {
            var n = c.OwnedCount;
            var owned = c.Owned;
            if ((uint)n < (uint)owned.Length)
            {
                owned[n].Item = reference;
                c.OwnedCount = n + 1;
                return;
            }
        }
        ReleaseSlow(c, reference, onOwnerThread);
    }

    [MethodImpl(MethodImplOptions.NoInlining)]
    private static void ReleaseSlow(Collection c, IReference reference, bool onOwnerThread)
    {
        if (StrictCheck) CheckNotFree(c, reference, onOwnerThread);
        if (onOwnerThread && c.OwnedCount < OwnerListCap)
        {
            if (c.OwnedCount == c.Owned.Length) Array.Resize(ref c.Owned, c.Owned.Length * 2);
            c.Owned[c.OwnedCount++].Item = reference;
            return;
        }
        lock (c.Gate) c.Shared.Push(reference);
    }

    private static void CheckNotFree(Collection c, IReference reference, bool onOwnerThread)
    {
        bool twice;
        lock (c.Gate) twice = c.Shared.Contains(reference);
        for (var i = 0; !twice && onOwnerThread && i < c.OwnedCount; i++) twice = ReferenceEquals(c.Owned[i].Item, reference);
        if (twice) throw new InvalidOperationException($"{reference.GetType().Name} was released twice.");
    }

    /// <summary>Objects of the type currently waiting in the pool.</summary>
    public static int UnusedCount(Type type)
    {
        var c = GetCollection(type);
        lock (c.Gate) return c.Shared.Count + c.OwnedCount;
    }

    /// <summary>Objects ever created by the pool for the type.</summary>
    public static int AddedCount(Type type)
    {
        var c = GetCollection(type);
        lock (c.Gate) return c.Added;
    }

    /// <summary>Objects of the type taken from the pool and not given back.</summary>
    public static int UsingCount(Type type)
    {
        var c = GetCollection(type);
        lock (c.Gate) return c.Added - c.Shared.Count - c.OwnedCount;
    }

    /// <summary>
    /// Empties every free list and resets the counts; the calling thread becomes the pool's main thread.
    /// Call it only while no other thread uses the pool (a new scene starts clean).
    /// </summary>
    public static void ClearAll()
    {
        foreach (var c in s_collections.Values)
        {
            lock (c.Gate)
            {
                c.Shared.Clear();
                Array.Clear(c.Owned);
                c.OwnedCount = 0;
                c.Added = 0;
            }
        }
        s_owner = ThreadMark.Current;
    }

    private static Collection GetCollection(Type type)
    {
        if (s_collections.TryGetValue(type, out var c)) return c;
        lock (s_gate)
        {
            if (s_collections.TryGetValue(type, out c)) return c;
            c = new Collection(type);
            s_collections = new Dictionary<Type, Collection>(s_collections) { [type] = c };
            return c;
        }
    }
}
