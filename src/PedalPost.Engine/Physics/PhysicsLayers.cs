namespace PedalPost.Engine.Physics;

/// <summary>
/// A scene's named physics layers (0..31). A node's <c>Layer</c> is an index in this table; masks are bit
/// sets of indices. The names are the game's: defined when its scene is built, read everywhere.
/// </summary>
public sealed class PhysicsLayers
{
    public const int Count = 32;

    public const int Default = 0;

    private readonly string?[] _names = new string?[Count];
    private readonly object _lock = new();

    // the engine names only its default layer; the game names the rest
    public PhysicsLayers() => _names[Default] = "Default";

    /// <summary>Names a free layer slot (or renames one). Names are unique; naming a layer again is a no-op.</summary>
    public void Define(int layer, string name)
    {
        if ((uint)layer >= Count) throw new ArgumentOutOfRangeException(nameof(layer), layer, "Layers are 0..31.");
        ArgumentException.ThrowIfNullOrWhiteSpace(name);
        lock (_lock)
        {
            if (_names[layer] == name) return;
            for (var i = 0; i < Count; i++)
            {
                if (i != layer && _names[i] == name)
                    throw new InvalidOperationException($"The layer name \"{name}\" is already used by layer {i}.");
            }
            _names[layer] = name;
        }
    }

    /// <summary>Index of the named layer, or -1 when no layer has that name.</summary>
    public int NameToLayer(string name)
    {
        for (var i = 0; i < Count; i++)
        {
            if (_names[i] == name) return i;
        }
        return -1;
    }

    /// <summary>The mask of the named layers; unknown names add nothing.</summary>
    public int GetMask(params string[] names)
    {
        var mask = 0;
        foreach (var n in names)
        {
            var layer = NameToLayer(n);
            if (layer >= 0) mask |= 1 << layer;
        }
        return mask;
    }

    /// <summary>Name of the layer, or "" for an unnamed or out-of-range index.</summary>
    public string LayerToName(int layer) => (uint)layer < Count ? _names[layer] ?? "" : "";
}

/// <summary>Bit masks of layers, for ray casts and queries.</summary>
public static class LayerSet
{
    public const int Everything = ~0;
    public const int Nothing = 0;

    public static bool Contains(int mask, int layer) => (uint)layer < PhysicsLayers.Count && (mask & (1 << layer)) != 0;
}
