/*
 * Holds values in a tree that is addressed by dotted paths. DataNodeComponent turns a path into
 * names with TrySplit and walks down from Root one child at a time; GetNode stops at the first
 * missing name, while GetOrAddNode creates it. DataNode looks after its own children and cuts the
 * parent link of those it removes.
 */
namespace PedalPost.Framework.DataNode;

/// <summary>A named node of the data tree, holding one value and child nodes.</summary>
public sealed class DataNode
{
    /// <summary>
    /// Holds the same nodes as _ordered: this one finds a child by name, the list keeps the order
    /// of adding. Both must change together.
    /// </summary>
    private readonly Dictionary<string, DataNode> _children = new(StringComparer.Ordinal);
    private readonly List<DataNode> _ordered = new();

    internal DataNode(string name, DataNode? parent)
    {
        Name = name;
        Parent = parent;
    }

    public string Name { get; }
    public DataNode? Parent { get; private set; }
    public object? Value { get; set; }
    public int ChildCount => _ordered.Count;
    public IReadOnlyList<DataNode> Children => _ordered;

    /// <summary>The path from the root, as "a.b.c" ("" for the root).</summary>
    public string FullName => Parent == null ? "" : Parent.Parent == null ? Name : $"{Parent.FullName}.{Name}";

    /// <summary>
    /// The stored type must match, as nothing is converted: an int 5 read as float or long gives
    /// the default, and so does a null value.
    /// </summary>
    public T? GetData<T>(T? defaultValue = default) => Value is T t ? t : defaultValue;

    public DataNode? GetChild(string name) => name != null && _children.TryGetValue(name, out var c) ? c : null;

    public DataNode GetOrAddChild(string name)
    {
        if (_children.TryGetValue(name, out var c)) return c;
        c = new DataNode(name, this);
        _children.Add(name, c);
        _ordered.Add(c);
        return c;
    }

    public bool RemoveChild(string name)
    {
        if (name == null || !_children.Remove(name, out var c)) return false;
        _ordered.Remove(c);
        // The removed node keeps its own children and becomes the top of a separate tree. After
        // "a.b" is removed, FullName of b is "" and that of its child c is "c".
        c.Parent = null;
        return true;
    }

    public void Clear()
    {
        Value = null;
        foreach (var c in _ordered) c.Parent = null;
        _children.Clear();
        _ordered.Clear();
    }
}

/// <summary>A tree of named values reached by dotted paths ("a.b.c"). Bad paths answer defaults, never throw.</summary>
public sealed class DataNodeComponent : FrameworkComponent
{
    public DataNode Root { get; } = new("<Root>", null);

    public T? GetData<T>(string path, T? defaultValue = default)
    {
        var node = GetNode(path);
        return node != null ? node.GetData(defaultValue) : defaultValue;
    }

    /// <summary>Sets the value at the path, making the nodes on the way; false for a malformed path.</summary>
    public bool SetData(string path, object? value)
    {
        var node = GetOrAddNode(path);
        if (node == null) return false;
        node.Value = value;
        return true;
    }

    public DataNode? GetNode(string path)
    {
        // An empty path passes with no parts, so the loop does not run and Root is returned.
        if (!TrySplit(path, out var parts)) return null;
        var node = Root;
        foreach (var p in parts)
        {
            node = node.GetChild(p);
            if (node == null) return null;
        }
        return node;
    }

    public DataNode? GetOrAddNode(string path)
    {
        // The whole path is checked before the walk, so a malformed one such as "a..b" leaves no
        // half-made branch behind.
        if (!TrySplit(path, out var parts)) return null;
        var node = Root;
        foreach (var p in parts) node = node.GetOrAddChild(p);
        return node;
    }

    public bool RemoveNode(string path)
    {
        // The empty path means the root, which has no parent to be removed from, so it answers
        // false.
        if (!TrySplit(path, out var parts) || parts.Length == 0) return false;
        // For "a.b.c" the parent is found at "a.b" and "c" is removed from it. GetNode adds
        // nothing, so a missing parent just gives false.
        var parent = parts.Length == 1 ? Root : GetNode(string.Join('.', parts[..^1]));
        return parent != null && parent.RemoveChild(parts[^1]);
    }

    public void Clear() => Root.Clear();

    private static bool TrySplit(string path, out string[] parts)
    {
        parts = Array.Empty<string>();
        if (path == null) return false;
        if (path.Length == 0) return true; // the root
        parts = path.Split('.');
        // Rejects ".a", "a." and "a. .b". Names are tested trimmed but kept as written, so "a. b"
        // leads to a child named " b".
        foreach (var p in parts) if (p.Trim().Length == 0) return false;
        return true;
    }
}
