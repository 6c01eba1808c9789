namespace PedalPost.Framework;

/// <summary>An object that can be recycled through the reference pool.</summary>
public interface IReference
{
    /// <summary>Resets the object to its defaults when it goes back to the pool.</summary>
    void Clear();
}

/// <summary>Per-type free lists of reusable objects; thread-safe.</summary>
public static class ReferencePool
{
    private sealed class Collection
    {
        public readonly Stack<IReference> Free = new();
        public int Acquired;
        public int Released;
        public int Added;
    }

    private static readonly Dictionary<Type, Collection> s_collections = new();

    /// <summary>When set, releasing the same object twice is reported (slow; for tests).</summary>
    public static bool StrictCheck { get; set; }

    public static T Acquire<T>() where T : class, IReference, new()
    {
        var c = GetCollection(typeof(T));
        lock (c)
        {
            c.Acquired++;
            if (c.Free.Count > 0) return (T)c.Free.Pop();
            c.Added++;
        }
        return new T();
    }

    public static void Release(IReference reference)
    {
        ArgumentNullException.ThrowIfNull(reference);
        reference.Clear();
        var c = GetCollection(reference.GetType());
        lock (c)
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
        lock (c) return c.Free.Count;
    }

    /// <summary>Objects ever created by the pool for the type.</summary>
    public static int AddedCount(Type type)
    {
        var c = GetCollection(type);
        lock (c) return c.Added;
    }

    public static void ClearAll()
    {
        lock (s_collections) s_collections.Clear();
    }

    private static Collection GetCollection(Type type)
    {
        lock (s_collections)
        {
            if (!s_collections.TryGetValue(type, out var c))
            {
                c = new Collection();
                s_collections.Add(type, c);
            }
            return c;
        }
    }
}
