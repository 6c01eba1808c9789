using PedalPost.Engine.Scene;

namespace PedalPost.Framework.Entity;

/// <summary>
/// The logic of a shown entity: a component on the entity's root node. Init runs once per pooled
/// object; show, hide, attach and update run for each use.
/// </summary>
public abstract class EntityLogic : Component
{
    private bool _visible;

    /// <summary>The entity manager's id for the current use; 0 when not shown.</summary>
    public int Id { get; internal set; }
    public string EntityAssetName { get; internal set; } = "";
    public EntityGroup? EntityGroup { get; internal set; }
    public bool Available { get; internal set; }
    internal bool Initialized;

    /// <summary>The entity's root node.</summary>
    public Node CachedTransform => Node;

    public bool Visible
    {
        get => Available && _visible;
        set
        {
            if (!Available || _visible == value) return;
            _visible = value;
            Node.SetActive(value);
        }
    }

    internal void SetVisibleInternal(bool v) => _visible = v;

    internal void CallInit(object? u) => OnInit(u);
    internal void CallShow(object? u) => OnShow(u);
    internal void CallHide(bool isShutdown, object? u) => OnHide(isShutdown, u);
    internal void CallAttached(EntityLogic child, Node parent, object? u) => OnAttached(child, parent, u);
    internal void CallDetached(EntityLogic child, object? u) => OnDetached(child, u);
    internal void CallAttachTo(EntityLogic parent, Node node, object? u) => OnAttachTo(parent, node, u);
    internal void CallDetachFrom(EntityLogic parent, object? u) => OnDetachFrom(parent, u);
    internal void CallUpdate(float e, float r) => OnUpdate(e, r);
    internal void CallPrewarm() => OnPrewarm();

    /// <summary>
    /// The object is being made ahead of need and is switched on for this call only: make now what a show
    /// would otherwise make the first time (shapes, buffers). Not yet initialised, never shown.
    /// </summary>
    protected virtual void OnPrewarm() { }

    protected virtual void OnInit(object? userData) { }
    protected virtual void OnShow(object? userData) { }
    protected virtual void OnHide(bool isShutdown, object? userData) { }
    protected virtual void OnAttached(EntityLogic childEntity, Node parentTransform, object? userData) { }
    protected virtual void OnDetached(EntityLogic childEntity, object? userData) { }
    protected virtual void OnAttachTo(EntityLogic parentEntity, Node parentTransform, object? userData) { }
    protected virtual void OnDetachFrom(EntityLogic parentEntity, object? userData) { }
    protected virtual void OnUpdate(float elapseSeconds, float realElapseSeconds) { }
}

/// <summary>A named set of shown entities with a pool of hidden ones for reuse.</summary>
public sealed class EntityGroup
{
    private readonly List<EntityLogic> _entities = new();
    private readonly Dictionary<string, Stack<EntityLogic>> _pool = new(StringComparer.Ordinal);

    internal EntityGroup(string name, int capacity, Node root)
    {
        Name = name;
        Capacity = capacity;
        Root = root;
    }

    public string Name { get; }

    /// <summary>Most hidden objects kept per asset for reuse; the rest are destroyed.</summary>
    public int Capacity { get; private set; }
    public Node Root { get; }
    public int EntityCount => _entities.Count;
    public int PooledCount { get { var n = 0; foreach (var s in _pool.Values) n += s.Count; return n; } }

    public IReadOnlyList<EntityLogic> Entities => _entities;

    /// <summary>Copies the shown entities into a caller's list (no allocation).</summary>
    public void GetAllEntities(List<EntityLogic> into)
    {
        into.Clear();
        into.AddRange(_entities);
    }

    public EntityLogic[] GetAllEntities() => _entities.ToArray();

    public bool HasEntity(string assetName)
    {
        foreach (var e in _entities) if (e.EntityAssetName == assetName) return true;
        return false;
    }

    /// <summary>Hidden objects of the asset waiting for reuse.</summary>
    public int PooledCountOf(string assetName) => _pool.TryGetValue(assetName, out var s) ? s.Count : 0;

    /// <summary>
    /// Room for <paramref name="perAsset"/> hidden objects of the asset and <paramref name="shown"/> shown
    /// ones in all, so reaching those numbers later grows no list.
    /// </summary>
    internal void Reserve(string assetName, int perAsset, int shown)
    {
        Capacity = Math.Max(Capacity, perAsset);
        if (!_pool.TryGetValue(assetName, out var stack)) _pool.Add(assetName, stack = new Stack<EntityLogic>(perAsset));
        stack.EnsureCapacity(perAsset);
        _entities.EnsureCapacity(shown);
    }

    // per asset: shown now, and the most shown at once (the pool is filled from those, never beyond)
    private readonly Dictionary<string, int> _shown = new(StringComparer.Ordinal);
    private readonly Dictionary<string, int> _mostShown = new(StringComparer.Ordinal);

    /// <summary>
    /// Per asset, the most entities that were shown at the same time, summed: what the group has had to
    /// hold. Shown plus pooled can only exceed it when an object is made while a free one waits in the pool.
    /// </summary>
    public int Demand { get; private set; }

    internal void Add(EntityLogic e)
    {
        _entities.Add(e);
        var asset = e.EntityAssetName;
        var n = _shown.GetValueOrDefault(asset) + 1;
        _shown[asset] = n;
        var most = _mostShown.GetValueOrDefault(asset);
        if (n <= most) return;
        _mostShown[asset] = n;
        Demand += n - most;
    }

    internal void Remove(EntityLogic e)
    {
        if (!_entities.Remove(e)) return;
        var asset = e.EntityAssetName;
        if (_shown.TryGetValue(asset, out var n) && n > 0) _shown[asset] = n - 1;
    }

    internal EntityLogic? TakePooled(string assetName, Type logicType)
    {
        // the pool is keyed by asset; an object put away with another logic class is left for that class
        // (a fresh object is made instead). Only the top is looked at: a show costs the same however deep the pool
        if (!_pool.TryGetValue(assetName, out var stack) || !stack.TryPeek(out var top) || top.GetType() != logicType) return null;
        return stack.Pop();
    }

    internal bool Release(EntityLogic e)
    {
        if (!_pool.TryGetValue(e.EntityAssetName, out var stack))
        {
            stack = new Stack<EntityLogic>();
            _pool.Add(e.EntityAssetName, stack);
        }
        if (stack.Count >= Capacity) return false;
        stack.Push(e);
        return true;
    }

    internal void DestroyPool()
    {
        foreach (var s in _pool.Values)
        {
            foreach (var e in s) e.Node.Destroy();
            s.Clear();
        }
    }
}
