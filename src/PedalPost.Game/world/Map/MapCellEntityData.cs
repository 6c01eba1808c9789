/*
 * Carries what a map cell or a parked car needs to know when it shows. Create takes an object from
 * the reference pool and fills it, and the entity reads it in OnShow and releases it at the end,
 * so nothing may hold on to it afterwards.
 */
using System.Numerics;
using Brivane;
using PedalPost.Engine.Scene;
using PedalPost.Framework;

namespace Game;

public sealed class MapCellEntityData : EntityData, IReference
{
    public int CellIndex { get; private set; }
    public Vector3 Position { get; private set; }
    public Vector3 Scale { get; private set; }
    public Vector3 Angle { get; private set; }

    public static MapCellEntityData Create(int entityId, int cellIndex, Vector3 position, Vector3 scale, Vector3 angle)
    {
        var d = ReferencePool.Acquire<MapCellEntityData>();
        d.m_Id = entityId;
        d.CellIndex = cellIndex;
        d.Position = position;
        d.Scale = scale;
        d.Angle = angle;
        return d;
    }

    /// <summary>
    /// Empty because the fields declared here are plain values with no reference to drop, and
    /// Create sets each one again.
    /// </summary>
    public void Clear() { }
}

public sealed class StaticCarEntityData : EntityData, IReference
{
    public int ParentEntityId { get; private set; }
    public Node? TransParent { get; private set; }

    public static StaticCarEntityData Create(int entityId, int parentEntityId, Node parent)
    {
        var d = ReferencePool.Acquire<StaticCarEntityData>();
        d.m_Id = entityId;
        d.ParentEntityId = parentEntityId;
        d.TransParent = parent;
        return d;
    }

    // a pooled copy must not keep the last cell's node alive
    public void Clear()
    {
        m_Id = 0;
        ParentEntityId = 0;
        TransParent = null;
    }
}
