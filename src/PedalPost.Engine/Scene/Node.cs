/*
 * Keeps a tree of scene nodes, each with a local transform, an active flag and components, and
 * derives world transforms from it on demand. Setters change only local values and call MarkDirty,
 * which flags the subtree; the next world read runs UpdateWorld, which brings the parent up to
 * date first and then caches the result. World setters work the other way, turning a world value
 * into a local one through the parent. A node without a parent is handed to its scene as a root on
 * re-parenting, and components are registered with the scene when they or their node join it.
 * SetActive, SetParent and AddComponent tell components when their effective active state changes.
 */
using System.Numerics;

namespace PedalPost.Engine.Scene;

/// <summary>
/// A scene object: a transform with parenting, an active flag, a tag, a layer and components.
/// Positions are in world units, y up; +z is forward and +x is to the right of forward.
/// </summary>
public sealed class Node
{
    private readonly List<Node> _children = new();
    private readonly List<Component> _components = new();
    private Node? _parent;
    private Vector3 _localPosition;
    private Quaternion _localRotation = Quaternion.Identity;
    private Vector3 _localScale = Vector3.One;
    /// <summary>
    /// Cache, like _worldRotation below, and only valid while _dirty is false; read both through
    /// WorldMatrix, Position or Rotation, which call UpdateWorld first.
    /// </summary>
    private Matrix4x4 _world = Matrix4x4.Identity;
    private Quaternion _worldRotation = Quaternion.Identity;
    /// <summary>
    /// If a node is dirty, its descendants are dirty too. MarkDirty relies on this to stop early,
    /// and UpdateWorld keeps it by cleaning ancestors before the node itself.
    /// </summary>
    private bool _dirty = true;
    private bool _activeSelf = true;

    public Node(string name = "Node", GameScene? scene = null)
    {
        Name = name;
        Scene = scene;
    }

    public string Name { get; set; }
    public string Tag { get; set; } = "Untagged";
    public int Layer { get; set; }
    public GameScene? Scene { get; internal set; }
    public bool Destroyed { get; private set; }

    /// <summary>Bumped whenever this node's world transform may have changed; lets systems skip unchanged nodes.</summary>
    public int TransformVersion { get; private set; }

    public Node? Parent => _parent;
    public IReadOnlyList<Node> Children => _children;

    /// <summary>Room for <paramref name="count"/> more children, so that parenting them later grows nothing.</summary>
    public void ReserveChildren(int count) => _children.EnsureCapacity(_children.Count + count);
    public IReadOnlyList<Component> Components => _components;

    public bool SelfActive => _activeSelf;

    /// <summary>
    /// Walks up to the root on each read, so one inactive ancestor is enough to make the node
    /// inactive. Destroyed is checked on this node alone.
    /// </summary>
    public bool ActiveInTree
    {
        get
        {
            for (var n = this; n != null; n = n._parent)
            {
                if (!n._activeSelf) return false;
            }
            return !Destroyed;
        }
    }

    public void SetActive(bool active)
    {
        if (_activeSelf == active) return;
        // The effective state is taken before and after the flag changes: under an inactive parent
        // both are false, so only the flag is stored and components hear nothing until the parent
        // is activated.
        var wasActive = ActiveInTree;
        _activeSelf = active;
        var isActive = ActiveInTree;
        if (wasActive != isActive) PropagateActive(isActive);
    }

    private void PropagateActive(bool active)
    {
        foreach (var c in _components)
        {
            if (active) c.InternalEnable(); else c.InternalDisable();
        }
        foreach (var child in _children)
        {
            // A child that is switched off itself was inactive before and stays so, hence its
            // whole branch is skipped.
            if (child._activeSelf) child.PropagateActive(active);
        }
    }

    // ---- transform -------------------------------------------------------------------------

    public Vector3 LocalPosition
    {
        get => _localPosition;
        set { _localPosition = value; MarkDirty(); }
    }

    public Quaternion LocalRotation
    {
        get => _localRotation;
        // Normalized because UpdateWorld builds a matrix from it, and a quaternion that is not of
        // unit length would distort the axes.
        set { _localRotation = Quaternion.Normalize(value); MarkDirty(); }
    }

    public Vector3 LocalScale
    {
        get => _localScale;
        set { _localScale = value; MarkDirty(); }
    }

    /// <summary>Local rotation as Euler degrees (applied z, then x, then y).</summary>
    public Vector3 LocalEulerAngles
    {
        // Angles come back in [0, 360) and may differ from those set: a y of -30 reads as about
        // 330, and (120, 0, 0) as about (60, 180, 180), the same rotation.
        get => MathUtil.ToEuler(_localRotation);
        set => LocalRotation = MathUtil.FromEuler(value);
    }

    public Vector3 EulerAngles
    {
        get => MathUtil.ToEuler(Rotation);
        set => Rotation = MathUtil.FromEuler(value);
    }

    public Matrix4x4 WorldMatrix
    {
        get { UpdateWorld(); return _world; }
    }

    public Vector3 Position
    {
        get { UpdateWorld(); return _world.Translation; }
        set
        {
            if (_parent == null) { LocalPosition = value; return; }
            // Undoes the parent's whole transform, scale included. With an unrotated parent at x =
            // 10 and scale 2, a world x of 14 becomes a local x of (14 - 10) / 2 = 2.
            Matrix4x4.Invert(_parent.WorldMatrix, out var inv);
            LocalPosition = Vector3.Transform(value, inv);
        }
    }

    public Quaternion Rotation
    {
        get { UpdateWorld(); return _worldRotation; }
        set
        {
            if (_parent == null) { LocalRotation = value; return; }
            // World rotation is parent * local, so the parent's inverse must be multiplied on the
            // left.
            LocalRotation = Quaternion.Inverse(_parent.Rotation) * value;
        }
    }

    /// <summary>World scale, ignoring skew.</summary>
    public Vector3 WorldScale => _parent == null ? _localScale : _parent.WorldScale * _localScale;

    public Vector3 Forward => Vector3.Transform(Vector3.UnitZ, Rotation);
    public Vector3 Right => Vector3.Transform(Vector3.UnitX, Rotation);
    public Vector3 Up => Vector3.Transform(Vector3.UnitY, Rotation);

    public void SetPositionAndRotation(Vector3 position, Quaternion rotation)
    {
        Position = position;
        Rotation = rotation;
    }

    public void Translate(Vector3 worldDelta) => Position += worldDelta;

    /// <summary>Turns the node so that its forward points at the target, keeping worldUp as up.</summary>
    public void LookAt(Vector3 target, Vector3? worldUp = null)
    {
        var dir = target - Position;
        // Closer than about a millionth of a unit there is no usable direction, and normalizing
        // would divide by almost zero; the rotation is left as it is.
        if (dir.LengthSquared() < 1e-12f) return;
        Rotation = MathUtil.LookRotation(Vector3.Normalize(dir), worldUp ?? Vector3.UnitY);
    }

    public Vector3 LocalToWorld(Vector3 local) => Vector3.Transform(local, WorldMatrix);

    public Vector3 WorldToLocal(Vector3 world)
    {
        Matrix4x4.Invert(WorldMatrix, out var inv);
        return Vector3.Transform(world, inv);
    }

    /// <summary>
    /// Applies rotation only, unlike LocalToWorld, so position and scale have no effect and the
    /// vector keeps its length.
    /// </summary>
    public Vector3 LocalToWorldDirection(Vector3 local) => Vector3.Transform(local, Rotation);
    public Vector3 WorldToLocalDirection(Vector3 world) => Vector3.Transform(world, Quaternion.Inverse(Rotation));

    private void MarkDirty()
    {
        // The descendants are already dirty here, so the walk down can be skipped; this keeps
        // repeated moves between two reads cheap.
        if (_dirty) { TransformVersion++; return; }
        _dirty = true;
        TransformVersion++;
        foreach (var c in _children) c.MarkDirty();
    }

    private void UpdateWorld()
    {
        if (!_dirty) return;
        // Vectors are rows, so the leftmost matrix applies first: scale, then rotation, then
        // translation, and below that the parent's matrix. Quaternions compose the other way
        // round, which is why the parent stands on the left there.
        var local = Matrix4x4.CreateScale(_localScale) * Matrix4x4.CreateFromQuaternion(_localRotation) *
                    Matrix4x4.CreateTranslation(_localPosition);
        if (_parent == null)
        {
            _world = local;
            _worldRotation = _localRotation;
        }
        else
        {
            _world = local * _parent.WorldMatrix;
            _worldRotation = Quaternion.Normalize(_parent.Rotation * _localRotation);
        }
        _dirty = false;
    }

    // ---- hierarchy -------------------------------------------------------------------------

    /// <summary>Re-parents the node; with worldPositionStays the world pose is kept.</summary>
    public void SetParent(Node? parent, bool worldPositionStays = true)
    {
        if (parent == _parent) return;
        // Rejects the node itself and its descendants as parent before anything is changed; a
        // cycle would make the walks up and down the tree endless.
        for (var p = parent; p != null; p = p._parent)
        {
            if (p == this) throw new InvalidOperationException("A node cannot become its own ancestor.");
        }
        var wasActive = ActiveInTree;
        // The world pose must be read while the old parent is still linked, since these getters go
        // through _parent.
        var pos = Position;
        var rot = Rotation;
        var scale = WorldScale;
        if (_parent != null) _parent._children.Remove(this);
        else Scene?.RemoveRoot(this);
        _parent = parent;
        if (parent != null)
        {
            parent._children.Add(this);
            if (parent.Scene != null && Scene != parent.Scene) SetSceneRecursive(parent.Scene);
        }
        else Scene?.AddRoot(this);
        // Needed even when the local values stay the same, because the world pose now depends on
        // another parent.
        MarkDirty();
        if (worldPositionStays)
        {
            Position = pos;
            Rotation = rot;
            var ps = parent?.WorldScale ?? Vector3.One;
            // Divides the old world scale by the new parent's: a world scale of 6 under a parent
            // of scale 2 gives a local scale of 3.
            LocalScale = new Vector3(Div(scale.X, ps.X), Div(scale.Y, ps.Y), Div(scale.Z, ps.Z));
        }
        var isActive = ActiveInTree;
        if (wasActive != isActive) PropagateActive(isActive);
    }

    /// <summary>
    /// A parent scale near zero cannot be divided out, so the world scale is used as the local one
    /// instead of a huge or infinite value.
    /// </summary>
    private static float Div(float a, float b) => MathF.Abs(b) < 1e-8f ? a : a / b;

    private void SetSceneRecursive(GameScene scene)
    {
        Scene = scene;
        // Covers components added while the node had no scene, as AddComponent registers them only
        // when there is one.
        foreach (var c in _components) scene.Register(c);
        foreach (var ch in _children) ch.SetSceneRecursive(scene);
    }

    /// <summary>
    /// Links the child directly instead of through SetParent: it is new, so it has no old parent,
    /// root entry, components or pose to carry over. It starts at the parent's origin with no
    /// rotation and a scale of one.
    /// </summary>
    public Node AddChild(string name)
    {
        var child = new Node(name, Scene);
        child._parent = this;
        _children.Add(child);
        child.MarkDirty();
        return child;
    }

    /// <summary>First child with the name, or a path "a/b/c" below this node.</summary>
    public Node? Find(string path)
    {
        var node = this;
        foreach (var part in path.Split('/'))
        {
            Node? next = null;
            foreach (var c in node._children)
            {
                // The first match is final for its level, without backtracking: with two children
                // "a" of which only the second has a "b", "a/b" gives null.
                if (c.Name == part) { next = c; break; }
            }
            if (next == null) return null;
            node = next;
        }
        return node;
    }

    /// <summary>Depth-first search of the whole subtree for a node with that name.</summary>
    public Node? FindDeep(string name)
    {
        foreach (var c in _children)
        {
            // A child is tested before its own subtree, but that subtree comes before the next
            // sibling, so a match deep under the first child wins over a second direct child of
            // that name.
            if (c.Name == name) return c;
            var d = c.FindDeep(name);
            if (d != null) return d;
        }
        return null;
    }

    public bool HasTag(string tag) => Tag == tag;

    // ---- components ------------------------------------------------------------------------

    public T AddComponent<T>() where T : Component, new() => AddComponent(new T());

    public T AddComponent<T>(T component) where T : Component
    {
        if (component.Node != null) throw new InvalidOperationException("The component already sits on a node.");
        // Node and list are set before the component is registered and told it was added, so it
        // can already reach its node and siblings. Enabling comes last, and only if the node is
        // active in the tree.
        component.Node = this;
        _components.Add(component);
        Scene?.Register(component);
        component.InternalAdded();
        if (ActiveInTree) component.InternalEnable();
        return component;
    }

    public T? GetComponent<T>() where T : class
    {
        foreach (var c in _components)
        {
            if (c is T t) return t;
        }
        return null;
    }

    public bool TryGetComponent<T>(out T component) where T : class
    {
        var c = GetComponent<T>();
        // On false the component is null despite its non-nullable type, so check the result first.
        component = c!;
        return c != null;
    }

    public T? GetComponentInChildren<T>(bool includeInactive = false) where T : class
    {
        // Tests the whole chain of ancestors, so below an inactive ancestor nothing is found
        // unless includeInactive is set.
        if (includeInactive || ActiveInTree)
        {
            var own = GetComponent<T>();
            if (own != null) return own;
        }
        foreach (var ch in _children)
        {
            var r = ch.GetComponentInChildren<T>(includeInactive);
            if (r != null) return r;
        }
        return null;
    }

    public T? GetComponentInParent<T>() where T : class
    {
        for (var n = this; n != null; n = n._parent)
        {
            var c = n.GetComponent<T>();
            if (c != null) return c;
        }
        return null;
    }

    public List<T> GetComponentsInChildren<T>(bool includeInactive = false, List<T>? into = null) where T : class
    {
        // A passed list is appended to, not cleared, so results of several calls can be gathered
        // in one list.
        into ??= new List<T>();
        CollectComponents(into, includeInactive);
        return into;
    }

    private void CollectComponents<T>(List<T> into, bool includeInactive) where T : class
    {
        // Looks only at flags from the starting node downwards; an inactive ancestor above it does
        // not stop the collection.
        if (!includeInactive && !_activeSelf) return;
        foreach (var c in _components)
        {
            if (c is T t) into.Add(t);
        }
        foreach (var ch in _children) ch.CollectComponents(into, includeInactive);
    }

    internal void RemoveComponent(Component c) => _components.Remove(c);

    /// <summary>Destroys the node, its children and their components.</summary>
    public void Destroy()
    {
        if (Destroyed) return;
        // Runs backwards because each child removes itself from _children as it is destroyed.
        // Children go before this node's own components, which still see their node linked to its
        // parent.
        for (var i = _children.Count - 1; i >= 0; i--) _children[i].Destroy();
        for (var i = _components.Count - 1; i >= 0; i--) _components[i].InternalDestroy();
        _components.Clear();
        Destroyed = true;
        if (_parent != null) _parent._children.Remove(this);
        else Scene?.RemoveRoot(this);
        _parent = null;
    }

    public override string ToString() => Name;
}
