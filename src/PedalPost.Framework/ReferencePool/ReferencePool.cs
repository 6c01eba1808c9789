namespace PedalPost.Framework;

/// <summary>An object that can be recycled through the reference pool.</summary>
public interface IReference
{
    /// <summary>Resets the object to its defaults when it goes back to the pool.</summary>
    void Clear();
}

/// <summary>Per-type free lists of reusable objects; thread-safe and allocation-free once warm.</summary>
public static class ReferencePool
{
    private sealed class Collection
    {
        public readonly Lock Gate = new();
        public readonly Stack<IReference> Free = new();
        public int Acquired;
        public int Released;
        public int Added;
    }

    private static class Cache<T>
    {
        public static readonly Collection Instance = GetCollection(typeof(T));
    }

    private static readonly Lock s_gate = new();

    // copied on write, so the lookup on release needs no lock
    private static volatile Dictionary<Type, Collection> s_collections = new();

    /// <summary>When set, releasing the same object twice is reported (slow; for tests).</summary>
    public static bool StrictCheck { get; set; }

    public static T Acquire<T>() where T : class, IReference, new()
    {
        var c = Cache<T>.Instance;
        lock (c.Gate)
        {
            c.Acquired++;
            if (c.Free.TryPop(out var r)) return (T)r;
            c.Added++;
        }
        return new T();
    }

    public static void Release(IReference reference)
    {
        ArgumentNullException.ThrowIfNull(reference);
        reference.Clear();
        var c = GetCollection(reference.GetType());
        lock (c.Gate)
        {
            if (StrictCheck && c.Free.Contains(reference))
            {
                throw new InvalidOperationException($"{reference.GetType().Name} was released twice.");
            }
            c.Released++;
            c.Free.Push(reference);
        }
    }

    /// <summary>Objects of the type currently waiting in the pool.</summary>
    public static int UnusedCount(Type type)
    {
        var c = GetCollection(type);
        lock (c.Gate) return c.Free.Count;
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
        lock (c.Gate) return c.Acquired - c.Released;
    }

    /// <summary>Empties every free list and resets the counts (a new scene starts clean).</summary>
    public static void ClearAll()
    {
        foreach (var c in s_collections.Values)
        {
            lock (c.Gate)
            {
                c.Free.Clear();
                c.Acquired = c.Released = c.Added = 0;
            }
        }
    }

    private static Collection GetCollection(Type type)
    {
        if (s_collections.TryGetValue(type, out var c)) return c;
        lock (s_gate)
        {
            if (s_collections.TryGetValue(type, out c)) return c;
            c = new Collection();
            s_collections = new Dictionary<Type, Collection>(s_collections) { [type] = c };
            return c;
        }
    }
}
