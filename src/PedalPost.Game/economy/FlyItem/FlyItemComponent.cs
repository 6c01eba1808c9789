/*
 * Launches bursts of flying entities and takes them back when they are hidden. A Fly call makes
 * one controller for the burst, then shows data.count entities that share it, each with its own
 * serial id and a start delay of its index times the step. When an entity is hidden, FlyBaseLogic
 * calls ReleaseItem, which reports the arrival to the controller; the last arrival runs the final
 * callback. The extension methods reorder arguments and choose the overload, the logic type or the
 * asset.
 */
using System.Numerics;
using Brivane;
using Brivane.Item;
using PedalPost.Framework;
using PedalPost.Framework.Entity;

namespace Game.Component;

/// <summary>
/// Starts fly-outs: splits an amount over a few flying entities, each with a path and a staggered
/// start, and counts their arrivals through one controller per burst.
/// </summary>
public sealed class FlyItemComponent : FrameworkComponent
{
    public const string EntityGroup = "Effect";
    public const int CoinValue = 50;
    /// <summary>
    /// The cap loses nothing, because FlyItemData.Create divides the whole amount by the count:
    /// 1000 flies as 10 coins worth 100 each, while 120 flies as 2 worth 60.
    /// </summary>
    public const int MaxFlyCount = 10;

    /// <summary>Coins for an amount: one per 50, at least 1, at most 10.</summary>
    public static int GetFlyCount(int addCount) => Math.Clamp(addCount / CoinValue, 1, MaxFlyCount);

    public void Fly<T>(FlyItemData data, float delay, string resName, Action<int, int>? collectComplete, Action? collectAllComplete, Vector3[] paths)
        where T : EntityLogic, new() => Fly<T>(data, delay, resName, -1, collectComplete, collectAllComplete, paths);

    /// <summary>
    /// The count has to be at least 1, since callbacks run only on arrivals. The controller takes
    /// over data and releases it in its Clear, so the caller must not reuse it for another burst.
    /// </summary>
    public void Fly<T>(FlyItemData data, float delay, string resName, int toyID, Action<int, int>? collectComplete, Action? collectAllComplete, Vector3[] paths)
        where T : EntityLogic, new()
    {
        var controller = FlyItemController.Create(data, collectComplete, collectAllComplete);
        var entity = GameEntry.Entity;
        for (var i = 0; i < data.count; i++)
        {
            var d = FlyItemEntityData.Create(entity.GenerateSerialId(), i, i * delay, resName, toyID, paths, controller);
            entity.ShowFlyItem<T>(d);
        }
    }

    /// <summary>
    /// Both arrays are read by entity index and need at least data.count entries; a short one
    /// throws after the earlier entities have already started.
    /// </summary>
    public void Fly<T>(FlyItemData data, float delay, string resName, int[] toyID, Action<int, int>? collectComplete, Action? collectAllComplete, Vector3[][] pathsList)
        where T : EntityLogic, new()
    {
        var controller = FlyItemController.Create(data, collectComplete, collectAllComplete);
        var entity = GameEntry.Entity;
        for (var i = 0; i < data.count; i++)
        {
            var d = FlyItemEntityData.Create(entity.GenerateSerialId(), i, i * delay, resName, toyID[i], pathsList[i], controller);
            entity.ShowFlyItem<T>(d);
        }
    }

    /// <summary>A flying entity was hidden: it counts as arrived, and its data goes back to the pool.</summary>
    public void ReleaseItem(FlyItemEntityData data)
    {
        // Counted before the release, because the controller is reached through data, which the
        // pool may hand out again afterwards.
        data.controller?.OnComplete();
        ReferencePool.Release(data);
    }
}

public static class FlyItemExtension
{
    public const string FLY_TEXT = "fly_text";

    public static void FlyModel<T>(this FlyItemComponent component, FlyItemData data, string resName, float delay,
        Action<int, int>? collectComplete, Action? collectAllComplete, Vector3[] paths) where T : EntityLogic, new() =>
        component.Fly<T>(data, delay, resName, collectComplete, collectAllComplete, paths);

    public static void FlyItem<T>(this FlyItemComponent component, FlyItemData data, string resName, float delay, int goodsType,
        Action<int, int>? collectComplete, Action? collectAllComplete, Vector3[] paths) where T : EntityLogic, new() =>
        component.Fly<T>(data, delay, resName, goodsType, collectComplete, collectAllComplete, paths);

    public static void FlyItem<T>(this FlyItemComponent component, FlyItemData data, string resName, float delay, int[] goodsTypes,
        Action<int, int>? collectComplete, Action? collectAllComplete, Vector3[][] pathsList) where T : EntityLogic, new() =>
        component.Fly<T>(data, delay, resName, goodsTypes, collectComplete, collectAllComplete, pathsList);

    /// <summary>
    /// Each text shows its own share, so a count of 1 going from 0 to 250 reads "+250", while a
    /// count of 5 shows "+50" five times. FlyTextLogic needs two points, start and end.
    /// </summary>
    public static void FlyText(this FlyItemComponent component, FlyItemData data, float delay,
        Action<int, int>? collectComplete, Action? collectAllComplete, Vector3[] paths) =>
        component.Fly<FlyTextLogic>(data, delay, FLY_TEXT, collectComplete, collectAllComplete, paths);

    /// <summary>Shows a flying entity of logic T in the effect group.</summary>
    public static void ShowFlyItem<T>(this EntityComponent entityComponent, FlyItemEntityData data) where T : EntityLogic, new() =>
        entityComponent.ShowEntity<T>(data.Id, data.ResName, FlyItemComponent.EntityGroup, data);
}
