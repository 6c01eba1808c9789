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

    private sealed class Collection(Type type)
    {
        public readonly Type Type = type;
        public readonly Lock Gate = new();
        public readonly Stack<IReference> Shared = new();
        public readonly FreeList Owned = new();
        public int Acquired, Released, Added;           // under Gate
        public int OwnedAcquired, OwnedReleased, OwnedAdded; // owner thread only
    }

    // a plain array of structs: no version counter, no covariant array-store check
    private sealed class FreeList
    {
        private struct Slot { public IReference Item; }
        private Slot[] _items = new Slot[64];
        public int Count;

        public void Push(IReference r)
        {
            if (Count == _items.Length) Array.Resize(ref _items, _items.Length * 2);
            _items[Count++].Item = r;
        }

        public IReference? Pop()
        {
            if (Count == 0) return null;
            ref var slot = ref _items[--Count];
            var r = slot.Item;
            slot.Item = null!;
            return r;
        }

        public bool Contains(IReference r)
        {
            for (var i = 0; i < Count; i++) if (ReferenceEquals(_items[i].Item, r)) return true;
            return false;
        }

        public void Clear()
        {
            Array.Clear(_items, 0, Count);
            Count = 0;
        }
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
            c.OwnedAcquired++;
            // the collection of typeof(T) holds only T objects (release files each under its exact type)
            var mine = c.Owned.Pop();
            if (mine != null) return Unsafe.As<T>(mine);
            lock (c.Gate)
            {
                if (c.Shared.TryPop(out var shared))
                {
                    c.OwnedAcquired--;
                    c.Acquired++;
                    return Unsafe.As<T>(shared);
                }
            }
            c.OwnedAdded++;
            return new T();
        }
        lock (c.Gate)
        {
            c.Acquired++;
            if (c.Shared.TryPop(out var r)) return Unsafe.As<T>(r);
            c.Added++;
        }
        return new T();
    }

    public static void Release(IReference reference) =>
        Release(reference, ThreadMark.Current == s_owner);

    /// <summary>Whether the calling thread is the pool's main thread (callers that release many objects ask once).</summary>
    internal static bool OnOwnerThread => ThreadMark.Current == s_owner;

    internal static void Release(IReference reference, bool onOwnerThread)
    {
        ArgumentNullException.ThrowIfNull(reference);
        reference.Clear();
        var type = reference.GetType();
        var c = s_lastReleased;
        if (c == null || c.Type != type)
        {
            c = GetCollection(type);
            s_lastReleased = c;
        }
        if (StrictCheck) CheckNotFree(c, reference);
        if (onOwnerThread && c.Owned.Count < OwnerListCap)
        {
            c.OwnedReleased++;
            c.Owned.Push(reference);
            return;
        }
        lock (c.Gate)
        {
            c.Released++;
            c.Shared.Push(reference);
        }
    }

    private static void CheckNotFree(Collection c, IReference reference)
    {
        bool twice;
        lock (c.Gate) twice = c.Shared.Contains(reference);
        if (!twice && ThreadMark.Current == s_owner) twice = c.Owned.Contains(reference);
        if (twice) throw new InvalidOperationException($"{reference.GetType().Name} was released twice.");
    }

    /// <summary>Objects of the type currently waiting in the pool.</summary>
    public static int UnusedCount(Type type)
    {
        var c = GetCollection(type);
        lock (c.Gate) return c.Shared.Count + c.Owned.Count;
    }

    /// <summary>Objects ever created by the pool for the type.</summary>
    public static int AddedCount(Type type)
    {
        var c = GetCollection(type);
        lock (c.Gate) return c.Added + c.OwnedAdded;
    }

    /// <summary>Objects of the type taken from the pool and not given back.</summary>
    public static int UsingCount(Type type)
    {
        var c = GetCollection(type);
        lock (c.Gate) return c.Acquired + c.OwnedAcquired - c.Released - c.OwnedReleased;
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
                c.Owned.Clear();
                c.Acquired = c.Released = c.Added = 0;
                c.OwnedAcquired = c.OwnedReleased = c.OwnedAdded = 0;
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
