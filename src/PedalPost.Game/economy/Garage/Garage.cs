using System.Globalization;
using Brivane;
using Brivane.Utils;
using Brv;
using PedalPost.Engine.Diagnostics;

namespace Game.Property;

/// <summary>How a garage request ended.</summary>
public enum GarageResult
{
    Bought,
    Worn,
    AlreadyOwned,
    NotOwned,
    NotEnoughGold,
    UnknownItem,
    /// <summary>The settings file could not be written: nothing changed, on disk or in memory.</summary>
    NotSaved,
}

/// <summary>What the garage keeps: the items bought and the one worn of each kind.</summary>
public sealed class GarageState
{
    public List<string> Owned { get; set; } = new();
    public Dictionary<string, string> Worn { get; set; } = new(StringComparer.Ordinal);

    public GarageState Copy() => new()
    {
        Owned = new List<string>(Owned),
        Worn = new Dictionary<string, string>(Worn, StringComparer.Ordinal),
    };
}

/// <summary>
/// Spends gold on the rider's looks. A purchase takes the gold and records the item in one write of
/// the settings file, so a run killed at any moment leaves either the gold or the item on disk.
/// </summary>
public sealed class Garage
{
    public const string KEY_GARAGE = "Garage_State";
    public const string TAG = "Garage";

    private readonly GamePropertyInt _gold;
    private GarageState _state;

    public Garage(GamePropertyInt gold)
    {
        _gold = gold;
        _state = Sanitise(GameEntry.Setting.GetObject<GarageState>(KEY_GARAGE));
    }

    public int Gold => _gold.Get();

    public bool Owns(string id)
    {
        var item = GarageCatalog.Find(id);
        return item != null && (item.IsDefault || _state.Owned.Contains(id));
    }

    public GarageItem Worn(GarageKind kind)
    {
        var item = _state.Worn.TryGetValue(kind.ToString(), out var id) ? GarageCatalog.Find(id) : null;
        return item != null && item.Kind == kind && Owns(item.Id) ? item : GarageCatalog.Default(kind);
    }

    public bool IsWorn(string id) => GarageCatalog.Find(id) is { } item && Worn(item.Kind).Id == id;

    /// <summary>The rider's accessories for the next ride: the face, then one style per kind that has one.</summary>
    public string[] RiderStyles()
    {
        var names = new List<string>(5) { GarageCatalog.FACE_STYLE };
        foreach (var kind in GarageCatalog.Kinds)
        {
            var style = Worn(kind).Style;
            if (style.Length > 0) names.Add(style);
        }
        return names.ToArray();
    }

    /// <summary>Buys an item with gold and puts it on; it is on disk before this returns <see cref="GarageResult.Bought"/>.</summary>
    public GarageResult Buy(string id)
    {
        var item = GarageCatalog.Find(id);
        if (item == null) return GarageResult.UnknownItem;
        if (Owns(id)) return GarageResult.AlreadyOwned;
        var before = _gold.Get();
        if (item.Price > before) return GarageResult.NotEnoughGold;

        var next = _state.Copy();
        next.Owned.Add(id);
        next.Worn[item.Kind.ToString()] = id;
        if (!Commit(before - item.Price, next))
        {
            Fail($"buying {id} was not saved; the gold stays {before}");
            return GarageResult.NotSaved;
        }
        if (GameEntry.GameScene.Trace.Active) GameEntry.GameScene.Trace.Write("garage", $"bought {id} -{item.Price.ToString(CultureInfo.InvariantCulture)} gold {_gold.Get().ToString(CultureInfo.InvariantCulture)}");
        GameEntry.GameAnalysis?.OnGarageBuyEvent(id, item.Price);
        // the HUD's counter follows a spend as it follows a pay
        GameEntry.Event?.Fire(this, GoldUpdateEventArgs.Create(before, -item.Price, null, null));
        return GarageResult.Bought;
    }

    /// <summary>Puts an owned item on; the rider wears it from the next ride.</summary>
    public GarageResult Wear(string id)
    {
        var item = GarageCatalog.Find(id);
        if (item == null) return GarageResult.UnknownItem;
        if (!Owns(id)) return GarageResult.NotOwned;
        if (IsWorn(id)) return GarageResult.Worn;
        var next = _state.Copy();
        next.Worn[item.Kind.ToString()] = id;
        if (!Commit(_gold.Get(), next))
        {
            Fail($"wearing {id} was not saved");
            return GarageResult.NotSaved;
        }
        if (GameEntry.GameScene.Trace.Active) GameEntry.GameScene.Trace.Write("garage", $"wears {id}");
        return GarageResult.Worn;
    }

    private bool Commit(int gold, GarageState next)
    {
        var setting = GameEntry.Setting;
        var oldGold = _gold.Get();
        var old = _state;
        using (setting.BeginBatch())
        {
            _gold.Set(gold);
            _state = next;
            setting.SetObject(KEY_GARAGE, next);
        }
        if (!setting.LastWriteFailed) return true;
        // the file on disk still holds the old values: memory goes back to them as well
        using (setting.BeginBatch())
        {
            _gold.Set(oldGold);
            _state = old;
            setting.SetObject(KEY_GARAGE, old);
        }
        return false;
    }

    private static void Fail(string message)
    {
        BrivaneLogger.LogError(TAG, message);
        GameEntry.GameScene.Trace.Error(message);
    }

    /// <summary>Drops names the catalogue no longer has and free items, which need no record.</summary>
    private static GarageState Sanitise(GarageState? stored)
    {
        var state = new GarageState();
        if (stored == null) return state;
        foreach (var id in stored.Owned ?? [])
        {
            if (GarageCatalog.Find(id) is { IsDefault: false } && !state.Owned.Contains(id)) state.Owned.Add(id);
        }
        foreach (var (kind, id) in stored.Worn ?? new Dictionary<string, string>())
        {
            if (GarageCatalog.Find(id) is { } item && item.Kind.ToString() == kind) state.Worn[kind] = id;
        }
        return state;
    }
}
