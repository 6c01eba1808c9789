namespace PedalPost.Engine.Physics;

/// <summary>
/// The named physics layers (0..31). A node's <c>Layer</c> is an index in this table; masks are bit sets of indices.
/// The names are project configuration: defined once at start-up, read everywhere.
/// </summary>
public static class PhysicsLayers
{
    public const int Count = 32;

    public const int Default = 0;

    private static readonly string?[] s_names = new string?[Count];
    private static readonly object s_lock = new();

    // the engine names only its default layer; the game names the rest at start-up
    static PhysicsLayers() => s_names[Default] = "Default";

    /// <summary>Names a free layer slot (or renames one). Names are unique; naming a layer again is a no-op.</summary>
    public static void Define(int layer, string name)
    {
        if ((uint)layer >= Count) throw new ArgumentOutOfRangeException(nameof(layer), layer, "Layers are 0..31.");
        ArgumentException.ThrowIfNullOrWhiteSpace(name);
        lock (s_lock)
        {
            if (s_names[layer] == name) return;
            for (var i = 0; i < Count; i++)
            {
                if (i != layer && s_names[i] == name)
                    throw new InvalidOperationException($"The layer name \"{name}\" is already used by layer {i}.");
            }
            s_names[layer] = name;
        }
    }

    /// <summary>Index of the named layer, or -1 when no layer has that name.</summary>
    public static int NameToLayer(string name)
    {
        for (var i = 0; i < Count; i++)
        {
            if (s_names[i] == name) return i;
        }
        return -1;
    }

    /// <summary>Name of the layer, or "" for an unnamed or out-of-range index.</summary>
    public static string LayerToName(int layer) => (uint)layer < Count ? s_names[layer] ?? "" : "";
}

/// <summary>Bit masks of layers, for ray casts and queries.</summary>
public static class LayerSet
{
    public const int Everything = ~0;
    public const int Nothing = 0;

    /// <summary>The mask of the named layers; unknown names add nothing.</summary>
    public static int GetMask(params string[] names)
    {
        var mask = 0;
        foreach (var n in names)
        {
            var layer = PhysicsLayers.NameToLayer(n);
            if (layer >= 0) mask |= 1 << layer;
        }
        return mask;
    }

    public static int NameToLayer(string name) => PhysicsLayers.NameToLayer(name);

    public static string LayerToName(int layer) => PhysicsLayers.LayerToName(layer);

    public static bool Contains(int mask, int layer) => (uint)layer < PhysicsLayers.Count && (mask & (1 << layer)) != 0;
}
