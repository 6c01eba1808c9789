using PedalPost.Engine.Diagnostics;
using PedalPost.Engine.Scene;
using PedalPost.Engine.Time;
using PedalPost.Framework.Event;
using PedalPost.Framework.Resource;

namespace PedalPost.Framework.Entity;

/// <summary>
/// Shows entities from prefab assets into named groups under the caller's ids. A show completes on a
/// later frame, when the asset is ready; hidden entities go back to their group's pool.
/// </summary>
public sealed class EntityComponent : FrameworkComponent
{
    /// <summary>
    /// Record of one show, from the request until it completes, fails or is found cancelled. It is
    /// also the state object given to the resource manager. Records are reused, so ShowEntity sets
    /// each field again.
    /// </summary>
    private sealed class Loading
    {
        public int Id;
        public string AssetName = "";
        public EntityGroup Group = null!;
        public Type LogicType = null!;
        public object? UserData;
        public bool Cancelled;
        /// <summary>
        /// Frame in which the show was asked for. A show asked for in frame 10 can complete once
        /// the frame count is 11.
        /// </summary>
        public int Frame;
    }

    private sealed class Info
    {
        public EntityLogic Logic = null!;
        public Info? Parent;
        public readonly List<Info> Children;

        public Info(int children = 0) => Children = new List<Info>(children);
    }

    private readonly Dictionary<string, EntityGroup> _groups = new(StringComparer.Ordinal);
    private readonly Dictionary<int, Info> _entities = new();
    private readonly Dictionary<int, Loading> _loading = new();
    /// <summary>
    /// Shows that already hold a pooled object, in the order they were asked for.
    /// </summary>
    private readonly Queue<Loading> _readyFromPool = new();
    private readonly List<Info> _updateBuffer = new();
    private readonly List<Info> _hideBuffer = new();
    private Node? _root;
    private LoadAssetCallbacks? _callbacks;

    public int EntityCount => _entities.Count;
    public int EntityGroupCount => _groups.Count;

    private Node Root => _root ??= OwnScene.CreateNode("Entity Instances");

    private ResourceComponent Resource => FrameworkRegistry.GetComponent<ResourceComponent>()
                                          ?? throw new InvalidOperationException("The scene has no resource component.");

    /// <summary>
    /// May be null: shows then still complete or fail, but no event is fired. The resource
    /// component, by contrast, is required.
    /// </summary>
    private EventComponent? Events => FrameworkRegistry.GetComponent<EventComponent>();

    public bool AddEntityGroup(string name, int capacity = 64)
    {
        if (_groups.ContainsKey(name)) return false;
        _groups.Add(name, new EntityGroup(name, capacity, Root.AddChild($"Entity Group - {name}")));
        return true;
    }

    public bool HasEntityGroup(string name) => _groups.ContainsKey(name);

    public EntityGroup? GetEntityGroup(string name) => _groups.TryGetValue(name, out var g) ? g : null;

    public IEnumerable<EntityGroup> GetAllEntityGroups() => _groups.Values;

    public bool HasEntity(int entityId) => _entities.ContainsKey(entityId);

    public bool IsLoadingEntity(int entityId) => _loading.ContainsKey(entityId);

    /// <summary>The shown entity with the id, or null.</summary>
    public EntityLogic? GetEntity(int entityId) => _entities.TryGetValue(entityId, out var i) ? i.Logic : null;

    public void ShowEntity<T>(int entityId, string entityAssetName, string entityGroupName, object? userData = null)
        where T : EntityLogic, new() => ShowEntity(entityId, typeof(T), entityAssetName, entityGroupName, 0, userData);

    public void ShowEntity<T>(int entityId, string entityAssetName, string entityGroupName, int priority, object? userData)
        where T : EntityLogic, new() => ShowEntity(entityId, typeof(T), entityAssetName, entityGroupName, priority, userData);

    public void ShowEntity(int entityId, Type logicType, string entityAssetName, string entityGroupName, int priority, object? userData)
    {
        if (!typeof(EntityLogic).IsAssignableFrom(logicType)) throw new ArgumentException($"{logicType.Name} is not an entity logic.");
        if (_entities.ContainsKey(entityId) || _loading.ContainsKey(entityId))
            throw new InvalidOperationException($"Entity id {entityId} is already shown or loading.");
        var group = GetEntityGroup(entityGroupName) ?? throw new InvalidOperationException($"Entity group '{entityGroupName}' does not exist.");
        var loading = _loadingPool.Count > 0 ? _loadingPool.Pop() : new Loading();
        loading.Id = entityId;
        loading.AssetName = entityAssetName;
        loading.Group = group;
        loading.LogicType = logicType;
        loading.UserData = userData;
        loading.Frame = Clock.FrameCount;
        loading.Cancelled = false;
        // From here a second show of the same id throws, although nothing is visible yet.
        _loading.Add(entityId, loading);
        if (group.TakePooled(entityAssetName, logicType) is { } pooled)
        {
            // The object has left the pool and is held under this id, so no other show can take it
            // during the wait. No asset load is needed on this route.
            _pooledFor[entityId] = pooled;
            _readyFromPool.Enqueue(loading);
            return;
        }
        _callbacks ??= new LoadAssetCallbacks(OnAssetLoaded, OnAssetFailed);
        Resource.LoadAsset(entityAssetName, priority, _callbacks, loading);
    }

    /// <summary>
    /// Pooled objects reserved by waiting shows, by entity id. An entry leaves when its show
    /// completes or when HideEntity cancels it.
    /// </summary>
    private readonly Dictionary<int, EntityLogic> _pooledFor = new();

    // ---- prewarming -------------------------------------------------------------------------------

    private sealed class Prewarm
    {
        public string AssetName = "";
        public Type LogicType = null!;
        public EntityGroup Group = null!;
        public int Count;
        public PrefabAsset? Prefab;
    }

    private readonly List<Prewarm> _prewarms = new();
    private LoadAssetCallbacks? _prewarmCallbacks;

    /// <summary>
    /// Objects a frame may build ahead of need. A count, not a time: a seeded run then plays the same
    /// game on any machine, since what a show finds in the pool never depends on the clock.
    /// </summary>
    public int PrewarmPerFrame { get; set; } = 48;

    /// <summary>True while objects asked for by <see cref="PrewarmEntities"/> are still being built or loaded.</summary>
    public bool Prewarming => _prewarms.Count > 0;

    /// <summary>
    /// Fills the group's pool of the asset up to <paramref name="count"/> hidden objects, built over the next
    /// frames, <see cref="PrewarmPerFrame"/> at most a frame: each is made, switched on once (its physics bodies and
    /// shapes are made then and kept) and put away, so a show that later takes it allocates nothing.
    /// Room is made for <paramref name="shownInGroup"/> shown entities of the group at once.
    /// </summary>
    public void PrewarmEntities(string entityAssetName, Type logicType, string entityGroupName, int count, int shownInGroup = 0)
    {
        if (!typeof(EntityLogic).IsAssignableFrom(logicType)) throw new ArgumentException($"{logicType.Name} is not an entity logic.");
        var group = GetEntityGroup(entityGroupName) ?? throw new InvalidOperationException($"Entity group '{entityGroupName}' does not exist.");
        if (count <= 0) return;
        group.Reserve(entityAssetName, count, Math.Max(shownInGroup, group.EntityCount + count));
        _entities.EnsureCapacity(_entities.Count + count);
        _pooledFor.EnsureCapacity(count);
        // the bookkeeping records too: one per shown entity, and a pass's worth of shows in flight
        for (var i = _infoPool.Count; i < count; i++) _infoPool.Push(new Info(_childrenPerEntity));
        _retiredInfos.EnsureCapacity(_entities.Count + _infoPool.Count);
        for (var i = _loadingPool.Count; i < Math.Min(count, 256); i++) _loadingPool.Push(new Loading());
        _readyFromPool.EnsureCapacity(Math.Min(count, 256));
        _loading.EnsureCapacity(Math.Min(count, 256));
        var p = new Prewarm { AssetName = entityAssetName, LogicType = logicType, Group = group, Count = count };
        _prewarms.Add(p);
        _prewarmCallbacks ??= new LoadAssetCallbacks(OnPrewarmLoaded, OnPrewarmFailed);
        Resource.LoadAsset(entityAssetName, 0, _prewarmCallbacks, p);
    }

    private void OnPrewarmLoaded(string assetName, object asset, float duration, object? userData)
    {
        var p = (Prewarm)userData!;
        // Only marks the request as ready; BuildPrewarmed does the building in later steps, under
        // the frame budget.
        if (asset is PrefabAsset prefab) p.Prefab = prefab;
        else
        {
            _prewarms.Remove(p);
            Log.Report($"prewarm {assetName}", new InvalidOperationException($"Asset '{assetName}' is not a prefab."));
        }
    }

    private void OnPrewarmFailed(string assetName, LoadResourceStatus status, string message, object? userData)
    {
        // The request has to leave the list, or Prewarming would stay true for good.
        _prewarms.Remove((Prewarm)userData!);
        Log.Report($"prewarm {assetName}", new InvalidOperationException(message));
    }

    private int _childrenPerEntity;

    /// <summary>
    /// Room in every entity record, kept and new, for <paramref name="childrenPerEntity"/> attached children,
    /// so attaching them (parked cars on their cell) during a ride grows nothing.
    /// </summary>
    public void ReserveAttachments(int childrenPerEntity)
    {
        if (childrenPerEntity <= _childrenPerEntity) return;
        _childrenPerEntity = childrenPerEntity;
        // the comparer a child's removal from its parent's list uses is made now, not when the first cell with a car leaves
        _ = EqualityComparer<Info>.Default;
        foreach (var info in _infoPool) info.Children.EnsureCapacity(childrenPerEntity);
        foreach (var info in _retiredInfos) info.Children.EnsureCapacity(childrenPerEntity);
        foreach (var info in _entities.Values) info.Children.EnsureCapacity(childrenPerEntity);
    }

    private void BuildPrewarmed()
    {
        if (_prewarms.Count == 0) return;
        var budget = PrewarmPerFrame;
        for (var i = 0; i < _prewarms.Count; i++)
        {
            var p = _prewarms[i];
            if (p.Prefab == null) continue;
            // the objects of the asset already shown count too
            var have = p.Group.PooledCountOf(p.AssetName);
            foreach (var e in p.Group.Entities) if (e.EntityAssetName == p.AssetName) have++;
            for (; have < p.Count; have++)
            {
                if (budget-- <= 0) return;
                Node node;
                try
                {
                    node = p.Prefab.CreateCopy(OwnScene);
                }
                catch (Exception e)
                {
                    Log.Report($"prewarm {p.AssetName}", e);
                    p.Count = 0;
                    break;
                }
                var logic = Ready(node, p.LogicType, p.AssetName, p.Group);
                if (!p.Group.Release(logic))
                {
                    node.Destroy();
                    break;
                }
            }
            _prewarms.RemoveAt(i--);
        }
    }

    // streaming shows and hides many entities a second; their bookkeeping records are reused
    private readonly Stack<Loading> _loadingPool = new();

    // a hidden entity's record may still sit in a buffer being walked this frame, so it is reused from the next one
    private readonly Stack<Info> _infoPool = new();
    private readonly List<Info> _retiredInfos = new();

    /// <summary>
    /// Clears the user data and group so that a record waiting for reuse does not keep them alive.
    /// Call it last, as the record may be handed out again at the next show.
    /// </summary>
    private void Recycle(Loading l)
    {
        l.UserData = null;
        l.Group = null!;
        _loadingPool.Push(l);
    }

    private void OnAssetLoaded(string assetName, object asset, float duration, object? userData)
    {
        var loading = (Loading)userData!;
        // HideEntity has already taken the id out of _loading, and a newer show may be using it,
        // so the id is left alone and only the record is recycled.
        if (loading.Cancelled)
        {
            Recycle(loading);
            return;
        }
        if (loading.Frame >= Clock.FrameCount)
        {
            // the asset was ready in the asking frame; finish on the next one like every show
            _deferred.Enqueue((loading, asset));
            return;
        }
        FinishLoaded(assetName, asset, loading);
    }

    /// <summary>
    /// Assets whose callback ran in the asking frame. The id stays in _loading meanwhile, so
    /// HideEntity can still cancel the show.
    /// </summary>
    private readonly Queue<(Loading loading, object asset)> _deferred = new();

    private void FinishLoaded(string assetName, object asset, Loading loading)
    {
        _loading.Remove(loading.Id);
        if (asset is not PrefabAsset prefab)
        {
            Fail(loading, $"Asset '{assetName}' is not a prefab.");
            return;
        }
        Node node;
        try
        {
            node = prefab.CreateCopy(OwnScene);
        }
        catch (Exception e)
        {
            Fail(loading, $"Prefab '{assetName}' could not be built: {e.Message}");
            return;
        }
        // made on demand, it is readied as one made ahead is. Its show may switch parts off again (spawn
        // points a quieter street does not use); unreadied, a later show that wants them would build their
        // shapes in the middle of a ride
        Complete(loading, Ready(node, loading.LogicType, loading.AssetName, loading.Group));
    }

    /// <summary>
    /// Gives a newly built object its logic and readies it once: switched on, prepared, and switched off
    /// again with its physics bodies and shapes built, which are kept for every later show.
    /// </summary>
    private EntityLogic Ready(Node node, Type logicType, string assetName, EntityGroup group)
    {
        var logic = (EntityLogic?)FindLogic(node, logicType) ?? (EntityLogic)Activator.CreateInstance(logicType)!;
        if (logic.Node == null) node.AddComponent(logic);
        logic.EntityAssetName = assetName;
        logic.EntityGroup = group;
        node.SetParent(group.Root, false);
        node.SetActive(true);
        try
        {
            logic.CallPrewarm();
        }
        catch (Exception e)
        {
            Log.Report($"prewarm {assetName}", e);
        }
        PedalPost.Engine.Physics.PhysicsWorld.Of(node.Scene)?.Flush();
        node.SetActive(false);
        return logic;
    }

    /// <summary>
    /// Matches the exact type: a component of a derived class does not count, and the caller then
    /// creates a new logic.
    /// </summary>
    private static Component? FindLogic(Node node, Type t)
    {
        foreach (var c in node.Components) if (c.GetType() == t) return c;
        return null;
    }

    private void OnAssetFailed(string assetName, LoadResourceStatus status, string message, object? userData)
    {
        var loading = (Loading)userData!;
        if (loading.Cancelled)
        {
            Recycle(loading);
            return;
        }
        _loading.Remove(loading.Id);
        Fail(loading, message);
    }

    /// <summary>
    /// The record goes back to the pool last, because the messages and the event are built from its
    /// fields.
    /// </summary>
    private void Fail(Loading loading, string message)
    {
        Log.LogError($"Show entity {loading.Id} '{loading.AssetName}' failed: {message}");
        Trace.Error($"show entity {loading.Id} {loading.AssetName}: {message}");
        Events?.Fire(this, ShowEntityFailureEventArgs.Create(loading.Id, loading.AssetName, loading.Group.Name, message, loading.UserData));
        Recycle(loading);
    }

    private void Complete(Loading loading, EntityLogic logic)
    {
        var node = logic.Node;
        node.SetParent(loading.Group.Root, false);
        logic.Id = loading.Id;
        logic.EntityAssetName = loading.AssetName;
        logic.EntityGroup = loading.Group;
        logic.Available = true;
        logic.SetVisibleInternal(true);
        node.SetActive(true);
        var info = _infoPool.Count > 0 ? _infoPool.Pop() : new Info(_childrenPerEntity);
        info.Logic = logic;
        _entities.Add(loading.Id, info);
        loading.Group.Add(logic);
        if (Trace.Active) Trace.Write("entity", $"shown {loading.Id} {loading.Group.Name} {loading.AssetName}");
        if (!logic.Initialized)
        {
            logic.Initialized = true;
            logic.CallInit(loading.UserData);
        }
        logic.CallShow(loading.UserData);
        Events?.Fire(this, ShowEntitySuccessEventArgs.Create(loading.Id, loading.AssetName, loading.Group.Name, loading.UserData));
        Recycle(loading);
    }

    public void HideEntity(int entityId, object? userData = null)
    {
        if (_loading.TryGetValue(entityId, out var loading))
        {
            // The record cannot be recycled yet, since a queue or the resource manager still holds
            // it. Whichever hands it back sees the flag and recycles it.
            loading.Cancelled = true;
            _loading.Remove(entityId);
            // A show that was waiting with a pooled object gives that object back to its group.
            if (_pooledFor.Remove(entityId, out var pooled)) loading.Group.Release(pooled);
            return;
        }
        if (!_entities.TryGetValue(entityId, out var info))
            throw new InvalidOperationException($"Entity {entityId} is not shown.");
        InternalHide(info, false, userData);
    }

    public void HideEntity(EntityLogic entity, object? userData = null) => HideEntity(entity.Id, userData);

    public void HideAllLoadedEntities()
    {
        _hideBuffer.Clear();
        _hideBuffer.AddRange(_entities.Values);
        foreach (var i in _hideBuffer)
        {
            // Hiding a parent hides its children too, and those are still in the copied list, so
            // each entry is looked up again first.
            if (_entities.ContainsKey(i.Logic.Id)) InternalHide(i, false, null);
        }
    }

    public void HideAllLoadingEntities()
    {
        // The keys are copied because HideEntity removes from _loading during the loop.
        foreach (var id in _loading.Keys.ToList()) HideEntity(id);
    }

    private void InternalHide(Info info, bool isShutdown, object? userData)
    {
        // children hide with their parent
        while (info.Children.Count > 0)
        {
            // The recursive call detaches the child, which removes it from this list and so ends
            // the loop. With children A and B, B is hidden first.
            var child = info.Children[^1];
            InternalHide(child, isShutdown, userData);
        }
        if (info.Parent != null) DetachInternal(info, userData);

        var logic = info.Logic;
        var id = logic.Id;
        _entities.Remove(id);
        logic.EntityGroup!.Remove(logic);
        // Runs after the entity has left the dictionary and its group, so a lookup by id finds
        // nothing, but the logic itself still has its id.
        logic.CallHide(isShutdown, userData);
        if (Trace.Active) Trace.Write("entity", $"hidden {id} {logic.EntityGroup.Name}");
        logic.Available = false;
        logic.SetVisibleInternal(false);
        logic.Id = 0;
        // At shutdown nothing is pooled for later: the node is left where it is and the record is
        // not kept.
        if (isShutdown) return;
        info.Parent = null;
        info.Children.Clear();
        // Back in use from the next Update, which moves these records into _infoPool.
        _retiredInfos.Add(info);
        logic.Node.SetActive(false);
        logic.Node.SetParent(logic.EntityGroup.Root, false);
        // Release returns false when the group does not keep the object, and the node is then
        // destroyed.
        if (!logic.EntityGroup.Release(logic)) logic.Node.Destroy();
    }

    /// <summary>
    /// The cast picks the Node overload; a bare null would fit the string overload as well.
    /// </summary>
    public void AttachEntity(int childEntityId, int parentEntityId, object? userData = null) =>
        AttachEntity(childEntityId, parentEntityId, (Node?)null, userData);

    public void AttachEntity(int childEntityId, int parentEntityId, string parentTransformPath, object? userData = null)
    {
        var parent = _entities.TryGetValue(parentEntityId, out var p) ? p : throw new InvalidOperationException($"Parent entity {parentEntityId} is not shown.");
        // Tries the path from the parent's node, then a deep search, then falls back to the
        // parent's node itself, so an unknown path does not fail.
        var node = p.Logic.Node.Find(parentTransformPath) ?? p.Logic.Node.FindDeep(parentTransformPath) ?? p.Logic.Node;
        AttachEntity(childEntityId, parent.Logic.Id, node, userData);
    }

    /// <summary>Makes the child follow the parent's node (or a node below it); it hides with the parent.</summary>
    public void AttachEntity(int childEntityId, int parentEntityId, Node? parentTransform, object? userData = null)
    {
        if (childEntityId == parentEntityId) throw new InvalidOperationException("An entity cannot be attached to itself.");
        var child = _entities.TryGetValue(childEntityId, out var c) ? c : throw new InvalidOperationException($"Child entity {childEntityId} is not shown.");
        var parent = _entities.TryGetValue(parentEntityId, out var p) ? p : throw new InvalidOperationException($"Parent entity {parentEntityId} is not shown.");
        // A child has one parent at a time, so an old link is undone, with its detach hooks,
        // before the new one is made.
        if (child.Parent != null) DetachInternal(child, userData);
        var node = parentTransform ?? parent.Logic.Node;
        child.Parent = parent;
        parent.Children.Add(child);
        child.Logic.Node.SetParent(node, false);
        // Both sides of the link and the node's place are set before the hooks run, the parent's
        // first and then the child's.
        parent.Logic.CallAttached(child.Logic, node, userData);
        child.Logic.CallAttachTo(parent.Logic, node, userData);
    }

    /// <summary>
    /// Does nothing when the entity is not shown or has no parent.
    /// </summary>
    public void DetachEntity(int childEntityId, object? userData = null)
    {
        if (_entities.TryGetValue(childEntityId, out var c) && c.Parent != null) DetachInternal(c, userData);
    }

    /// <summary>
    /// Needs a child that has a parent. The node returns to its group's root, and the parent's hook
    /// runs before the child's, as when attaching.
    /// </summary>
    private void DetachInternal(Info child, object? userData)
    {
        var parent = child.Parent!;
        parent.Children.Remove(child);
        child.Parent = null;
        child.Logic.Node.SetParent(child.Logic.EntityGroup!.Root, true);
        parent.Logic.CallDetached(child.Logic, userData);
        child.Logic.CallDetachFrom(parent.Logic, userData);
    }

    /// <summary>
    /// Null means either that the entity is not shown or that it has no parent.
    /// </summary>
    public EntityLogic? GetParentEntity(int childEntityId) =>
        _entities.TryGetValue(childEntityId, out var c) ? c.Parent?.Logic : null;

    public int GetChildEntityCount(int parentEntityId) =>
        _entities.TryGetValue(parentEntityId, out var p) ? p.Children.Count : 0;

    protected override void Update()
    {
        // Done before any show completes, so records of entities hidden since the last Update can
        // be reused in this one.
        foreach (var retired in _retiredInfos) _infoPool.Push(retired);
        _retiredInfos.Clear();
        BuildPrewarmed();

        // a show never completes in the frame that asked for it
        while (_readyFromPool.Count > 0 && _readyFromPool.Peek().Frame < Clock.FrameCount)
        {
            // The queue is in asking order, so once its head is too recent the rest are too, and
            // looking at the head is enough.
            var loading = _readyFromPool.Dequeue();
            if (loading.Cancelled)
            {
                Recycle(loading);
                continue;
            }
            _loading.Remove(loading.Id);
            if (_pooledFor.Remove(loading.Id, out var logic)) Complete(loading, logic);
        }

        // Same rule for assets that were ready at once; unlike the pooled shows, these still have
        // to be copied from their prefab.
        while (_deferred.Count > 0 && _deferred.Peek().loading.Frame < Clock.FrameCount)
        {
            var (l, asset) = _deferred.Dequeue();
            if (!l.Cancelled) FinishLoaded(l.AssetName, asset, l);
            else Recycle(l);
        }

        _updateBuffer.Clear();
        // A copy, because an update may hide entities and so change the dictionary. It is taken
        // after the waiting shows complete, so an entity shown in this call is updated in it as
        // well.
        _updateBuffer.AddRange(_entities.Values);
        var dt = Clock.DeltaTime;
        var rdt = Clock.RealDeltaTime;
        foreach (var i in _updateBuffer)
        {
            var logic = i.Logic;
            // Skips entities hidden by an earlier update in this same walk; they are still in the
            // copy, but Available is already false.
            if (!logic.Available || !logic.Visible) continue;
            try
            {
                logic.CallUpdate(dt, rdt);
            }
            catch (Exception e)
            {
                // Caught per entity, so one failing update does not stop those after it.
                Log.Report($"entity {logic.Id} update", e);
            }
        }
    }

    protected override void OnRemoved()
    {
        foreach (var i in _entities.Values.ToList())
        {
            // Checked again because hiding a parent has already removed its children, which are
            // still in the copied list.
            if (_entities.ContainsKey(i.Logic.Id)) InternalHide(i, true, null);
        }
        base.OnRemoved();
    }
}
