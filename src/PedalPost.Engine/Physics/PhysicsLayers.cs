namespace PedalPost.Engine.Physics;

/// <summary>
/// The named physics layers (0..31). A node's <c>Layer</c> is an index in this table; masks are bit sets of indices.
/// The names are project configuration: defined once at start-up, read everywhere.
/// </summary>
public static class PhysicsLayers
{
    public const int Count = 32;

    public const int Default = 0;
    public const int TransparentFX = 1;
    public const int IgnoreRaycast = 2;
    public const int Water = 4;
    public const int UI = 5;
    public const int AIVehicle = 8;
    public const int Player = 9;
    public const int Building = 10;
    public const int Ragdoll = 11;
    public const int Trigger = 12;

    private static readonly string?[] s_names = new string?[Count];
    private static readonly object s_lock = new();

    static PhysicsLayers()
    {
        s_names[Default] = "Default";
        s_names[TransparentFX] = "TransparentFX";
        s_names[IgnoreRaycast] = "Ignore CastRay";
        s_names[Water] = "Water";
        s_names[UI] = "UI";
        s_names[AIVehicle] = "AIVehicle";
        s_names[Player] = "Player";
        s_names[Building] = "Building";
        s_names[Ragdoll] = "Ragdoll";
        s_names[Trigger] = "Trigger";
    }

    /// <summary>Names a free layer slot (or renames one). Names are unique.</summary>
    public static void Define(int layer, string name)
    {
        if ((uint)layer >= Count) throw new ArgumentOutOfRangeException(nameof(layer), layer, "Layers are 0..31.");
        ArgumentException.ThrowIfNullOrWhiteSpace(name);
        lock (s_lock)
        {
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
