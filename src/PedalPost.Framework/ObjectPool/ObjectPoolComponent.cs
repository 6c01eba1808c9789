using PedalPost.Engine.Diagnostics;

namespace PedalPost.Framework.ObjectPool;

/// <summary>What the pool manager needs of a pool whatever its object type.</summary>
public interface IObjectPool
{
    string Name { get; }
    Type ObjectType { get; }
    int CountActive { get; }
    int CountInactive { get; }
    void ReleaseAllUnused();
}

/// <summary>
/// Objects spawned from a factory and given back for reuse. At most <see cref="Capacity"/> unused ones
/// are kept. Giving back an object that is not out of this pool is refused (false), never thrown.
/// </summary>
public sealed class ObjectPool<T> : IObjectPool where T : class
{
    private readonly Func<T> _factory;
    private readonly Action<T>? _onSpawn;
    private readonly Action<T>? _onUnspawn;
    private readonly Stack<T> _free = new();
    private readonly HashSet<T> _active = new(ReferenceEqualityComparer.Instance);

    internal ObjectPool(string name, Func<T> factory, int capacity, Action<T>? onSpawn, Action<T>? onUnspawn)
    {
        Name = name;
        _factory = factory;
        Capacity = Math.Max(0, capacity);
        _onSpawn = onSpawn;
        _onUnspawn = onUnspawn;
    }

    public string Name { get; }
    public Type ObjectType => typeof(T);
    public int Capacity { get; set; }
    public int CountActive => _active.Count;
    public int CountInactive => _free.Count;
    public int CountAll => _active.Count + _free.Count;

    public T Spawn()
    {
        var item = _free.Count > 0 ? _free.Pop() : _factory();
        _active.Add(item);
        _onSpawn?.Invoke(item);
        return item;
    }

    public bool Unspawn(T item)
    {
        if (item == null || !_active.Remove(item)) return false;
        _onUnspawn?.Invoke(item);
        if (_free.Count < Capacity) _free.Push(item);
        return true;
    }

    public bool IsSpawned(T item) => item != null && _active.Contains(item);

    public void ReleaseAllUnused() => _free.Clear();
}

/// <summary>Named object pools, one per object type and name.</summary>
public sealed class ObjectPoolComponent : FrameworkComponent
{
    private readonly List<IObjectPool> _pools = new();

    public int Count => _pools.Count;

    public bool HasObjectPool<T>(string name = "") where T : class => Find(typeof(T), name) != null;

    public ObjectPool<T>? GetObjectPool<T>(string name = "") where T : class => Find(typeof(T), name) as ObjectPool<T>;

    /// <summary>A new pool; null (and a log line) when the name is taken for the type.</summary>
    public ObjectPool<T>? CreateObjectPool<T>(string name, Func<T> factory, int capacity = int.MaxValue,
        Action<T>? onSpawn = null, Action<T>? onUnspawn = null) where T : class
    {
        name ??= "";
        if (factory == null || Find(typeof(T), name) != null)
        {
            Log.LogError($"Object pool '{name}' for {typeof(T).Name} cannot be created (taken, or no factory).");
            return null;
        }
        var pool = new ObjectPool<T>(name, factory, capacity, onSpawn, onUnspawn);
        _pools.Add(pool);
        return pool;
    }

    public bool DestroyObjectPool<T>(string name = "") where T : class
    {
        var pool = Find(typeof(T), name);
        if (pool == null) return false;
        pool.ReleaseAllUnused();
        return _pools.Remove(pool);
    }

    public void ReleaseAllUnused()
    {
        foreach (var p in _pools) p.ReleaseAllUnused();
    }

    private IObjectPool? Find(Type type, string? name)
    {
        name ??= "";
        foreach (var p in _pools)
        {
            if (p.ObjectType == type && p.Name == name) return p;
        }
        return null;
    }
}
