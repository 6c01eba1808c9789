using System.Numerics;
using Brivane;
using Brivane.Definition;
using Brv;
using Game;
using PedalPost.Framework;
using PedalPost.Framework.Event;

namespace Game.Component;

/// <summary>
/// Owns the one bicycle of the game: creates it at the first start, resets it at every later start,
/// stops it at a delivery and dresses the rider with accessories and the order box.
/// </summary>
public sealed class CharacterComponent : FrameworkComponent
{
    public const string ENTITY_GROUP = "Toy";

    public Dictionary<string, DRCharacterStyle> DRCharacterStyleDic = new(StringComparer.Ordinal);
    private readonly Dictionary<int, CharacterStyleData> _styleLoadDic = new();
    public int bicycleEntityID;
    private Vector2 _finishTaskPoint;
    private bool _subscribed;
    private string[] _wornStyles = [];
    private string[]? _wantedStyles;

    public Vector2 FinishTaskPoint => _finishTaskPoint;
    public IReadOnlyDictionary<int, CharacterStyleData> StyleLoadDic => _styleLoadDic;

    public void OnInit()
    {
        if (!_subscribed)
        {
            GameEntry.Event.Subscribe(LoadCharacterStyleSuccessEventArgs.EventId, OnLoadCharacterStyleSuccess);
            GameEntry.Event.Subscribe(LoadOrderStyleSuccessEventArgs.EventId, OnLoadOrderStyleSuccess);
            _subscribed = true;
        }
        DRCharacterStyleDic.Clear();
        foreach (var row in DataTableExtension.GetAllDataRows<DRCharacterStyle>(GameEntry.DataTable))
        {
            DRCharacterStyleDic[row.Name] = row;
        }
    }

    /// <summary>The bicycle's logic, or null while it does not exist.</summary>
    public BicycleEntity? Bicycle => bicycleEntityID == 0 ? null : GameEntry.Entity.GetEntitySafe<BicycleEntity>(bicycleEntityID);

    public void CreateBicycle(Vector3 position, Quaternion angle)
    {
        var data = BicycleEntityData.Create(position, angle);
        var bicycle = Bicycle;
        if (bicycle != null)
        {
            bicycle.OnReset(data);
            return;
        }
        // still loading from an earlier start: move it when it shows
        if (bicycleEntityID != 0 && GameEntry.Entity.IsLoadingEntity(bicycleEntityID))
        {
            ReferencePool.Release(data);
            return;
        }
        // until the bicycle has shown, the map's start target stands where it will be, so the streaming
        // around the start does not jump when the bicycle takes over as the follow target
        GameEntry.Map.FollowTarget?.SetPositionAndRotation(position, angle);
        bicycleEntityID = GameEntry.Entity.GenerateSerialId();
        GameEntry.Entity.ShowEntity<BicycleEntity>(bicycleEntityID, Constant.Prefab.BICYCLE, ENTITY_GROUP, data);
    }

    public void CreateCharacterStyle(int characterEntityID, string[] names)
    {
        var ids = new int[names.Length];
        if (names.Length == 0) return;
        for (var i = 0; i < names.Length; i++)
        {
            if (!DRCharacterStyleDic.TryGetValue(names[i], out var row)) continue;
            ids[i] = GameEntry.Entity.GenerateSerialId();
            GameEntry.Entity.ShowEntity<CharacterStyleEntity>(ids[i], row.Path, ENTITY_GROUP, CharacterStyleEntityData.Create(characterEntityID));
        }
        StorePending(characterEntityID, CharacterStyleData.Create(characterEntityID, ids));
    }

    /// <summary>The accessories the rider wears or is being dressed in.</summary>
    public IReadOnlyList<string> WornStyles => _wantedStyles ?? _wornStyles;

    /// <summary>
    /// Dresses the rider in these accessories unless he wears them already. A group still loading for
    /// the bicycle (accessories or the order's box share its record) is waited for first.
    /// </summary>
    public void DressRider(string[] names)
    {
        if (names.AsSpan().SequenceEqual(_wornStyles))
        {
            _wantedStyles = null;
            return;
        }
        if (bicycleEntityID == 0 || _styleLoadDic.ContainsKey(bicycleEntityID))
        {
            _wantedStyles = names;
            return;
        }
        _wantedStyles = null;
        _wornStyles = names;
        CreateCharacterStyle(bicycleEntityID, names);
    }

    private void DressIfWanted()
    {
        if (_wantedStyles is { } wanted) DressRider(wanted);
    }

    public void CreateOrderStyle(string name)
    {
        var ids = new int[1];
        if (DRCharacterStyleDic.TryGetValue(name, out var row))
        {
            ids[0] = GameEntry.Entity.GenerateSerialId();
            GameEntry.Entity.ShowEntity<OrderStyleEntity>(ids[0], row.Path, ENTITY_GROUP, CharacterStyleEntityData.Create(bicycleEntityID));
        }
        StorePending(bicycleEntityID, CharacterStyleData.Create(bicycleEntityID, ids));
    }

    private void StorePending(int characterEntityID, CharacterStyleData record)
    {
        if (_styleLoadDic.Remove(characterEntityID, out var old)) ReferencePool.Release(old);
        _styleLoadDic[characterEntityID] = record;
    }

    private void OnLoadCharacterStyleSuccess(object? sender, GameEventArgs e)
    {
        var args = (LoadCharacterStyleSuccessEventArgs)e;
        if (!_styleLoadDic.TryGetValue(args.CharacterEntityID, out var record)) return;
        record.loadProgress--;
        if (record.loadProgress != 0) return;
        Bicycle?.AttachStyle(record.styleEntityIDs ?? []);
        _styleLoadDic.Remove(args.CharacterEntityID);
        ReferencePool.Release(record);
        DressIfWanted();
    }

    private void OnLoadOrderStyleSuccess(object? sender, GameEventArgs e)
    {
        if (!_styleLoadDic.TryGetValue(bicycleEntityID, out var record)) return;
        record.loadProgress--;
        if (record.loadProgress != 0) return;
        var ids = record.styleEntityIDs;
        if (ids is { Length: > 0 }) Bicycle?.AttachOrderStyle(ids[0]);
        _styleLoadDic.Remove(bicycleEntityID);
        ReferencePool.Release(record);
        DressIfWanted();
    }

    public void DetachOrderStyle() => Bicycle?.DetachOrderStyle();

    /// <summary>Remembers the rider's cell at a delivery.</summary>
    public void SaveFinishTaskPoint() => _finishTaskPoint = GameEntry.Map.GetCurTargetCellIndex();

    /// <summary>A new order taken without leaving the cell of the last delivery starts from that cell's spawn point.</summary>
    public void ResetPlayerRotate()
    {
        if (GameEntry.Map.GetCurTargetCellIndex() != _finishTaskPoint) return;
        var t = GameEntry.Map.GetCueCellStartPointTransform();
        var bicycle = Bicycle;
        if (t == null || bicycle == null) return;
        bicycle.SetPositionAndRotation(t.Position, t.Rotation);
    }

    public void StopCharacter() => Bicycle?.Stop();
}
