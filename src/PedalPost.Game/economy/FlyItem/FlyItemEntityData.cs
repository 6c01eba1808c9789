using System.Numerics;
using Game.Component;
using PedalPost.Framework;

namespace Brivane;

/// <summary>What one flying entity needs: its path, its start delay, its place in the burst and the burst's controller.</summary>
public sealed class FlyItemEntityData : EntityData, IReference
{
    public Vector3[] Paths { get; private set; } = [];
    public float Delay { get; private set; }

    /// <summary>Item shown by motions that show item sprites; −1 for none.</summary>
    public int GoodsID { get; private set; } = -1;

    public string ResName { get; private set; } = "";
    public int Index { get; private set; }

    public FlyItemController? controller { get; private set; }

    public static FlyItemEntityData Create(int entityId, int index, float delay, string resName, int goodsID, Vector3[] paths, FlyItemController? controller)
    {
        var d = ReferencePool.Acquire<FlyItemEntityData>();
        d.m_Id = entityId;
        d.Index = index;
        d.Delay = delay;
        d.ResName = resName;
        d.GoodsID = goodsID;
        d.Paths = paths;
        d.controller = controller;
        return d;
    }

    public void Clear()
    {
        controller = null;
        ResName = "";
        Paths = [];
        Delay = 0f;
        GoodsID = -1;
        Index = 0;
    }
}

/// <summary>A floating number's value.</summary>
public sealed class FlyTextEntityData : EntityData, IReference
{
    public int Count { get; set; }

    public static FlyTextEntityData Create(int entityId, int count)
    {
        var d = ReferencePool.Acquire<FlyTextEntityData>();
        d.m_Id = entityId;
        d.Count = count;
        return d;
    }

    public void Clear() => Count = 0;
}

/// <summary>A screen that offers a fly-out target.</summary>
public interface IFlyItemTrigger
{
    Vector3 GetTriggerPosition();
}
