using Brivane;
using Game;
using PedalPost.Engine.Physics;
using PedalPost.Engine.Scene;
using PedalPost.Framework;
using PedalPost.Framework.Entity;

namespace Game.Component;

/// <summary>One streamed city cell: places itself, holds its collision shape in the 3 × 3 block, starts traffic.</summary>
public class MapCellEntity : EntityLogic
{
    private MeshCollider? _meshCollider;
    public int CellIndex;
    public MapCellItem? mapCellItem;

    public bool HasMeshCollider => _meshCollider != null && !_meshCollider.Destroyed;

    protected override void OnInit(object? userData)
    {
        base.OnInit(userData);
        mapCellItem = Node.GetComponent<MapCellItem>();
    }

    protected override void OnShow(object? userData)
    {
        base.OnShow(userData);
        var data = (MapCellEntityData)userData!;
        Node.Position = data.Position;
        Node.LocalScale = data.Scale;
        Node.Rotation = MathUtil.FromEuler(data.Angle);
        CellIndex = data.CellIndex;
        CheckNeedMeshRenderer();
        CheckAICreate();
        GameEntry.Map.MapCellLoadCallback();
        ReferencePool.Release(data);
    }

    /// <summary>Adds the cell's mesh collision shape once, from the geometry under the cell's root.</summary>
    public void AddMeshCollider()
    {
        if (HasMeshCollider) return;
        _meshCollider = Node.AddComponent(new MeshCollider());
    }

    public void RemoveMeshCollider()
    {
        if (_meshCollider == null) return;
        if (!_meshCollider.Destroyed) _meshCollider.DestroyComponent();
        _meshCollider = null;
    }

    public void CheckNeedMeshRenderer()
    {
        if (GameEntry.Map.NeedAddMeshCollider(CellIndex)) AddMeshCollider();
    }

    public void CheckAICreate()
    {
        if (mapCellItem != null && GameEntry.Map.NeedCreateAI(Id)) GameEntry.AIVehicle.CreateAIByMapCell(this, CellIndex);
    }

    public void TryCreateAI()
    {
        if (mapCellItem != null) GameEntry.AIVehicle.CreateAIByMapCell(this, CellIndex);
    }

    public Node GetPlayerSpawnTransform() => mapCellItem?.playerSpawnPoint ?? Node;

    public System.Numerics.Vector3 GetPlayerSpawnPosition() => GetPlayerSpawnTransform().Position;

    public void ResetColliderId(AIType aIType, int index) => mapCellItem?.ResetColliderId(aIType, index);

    public void ResetGoalData() => mapCellItem?.ResetData();
}

/// <summary>
/// A road cell with parking spots. Its parked cars are child entities, so the entity manager hides
/// them together with the cell.
/// </summary>
public sealed class HaveCarCellEntity : MapCellEntity
{
    protected override void OnShow(object? userData)
    {
        base.OnShow(userData);
        Node.GetComponent<ParkingPoint>()?.ShowCar(Id);
    }
}

/// <summary>A parked car: a child entity of its cell, sitting exactly on its spot.</summary>
public sealed class StaticCarEntity : EntityLogic
{
    protected override void OnShow(object? userData)
    {
        base.OnShow(userData);
        var data = (StaticCarEntityData)userData!;
        if (GameEntry.Entity.HasEntity(data.ParentEntityId) && data.TransParent != null)
        {
            GameEntry.Entity.AttachEntity(Id, data.ParentEntityId, data.TransParent);
            Node.LocalPosition = System.Numerics.Vector3.Zero;
            Node.LocalScale = System.Numerics.Vector3.One;
            Node.LocalRotation = System.Numerics.Quaternion.Identity;
        }
        else
        {
            // the cell went away before its car showed
            GameEntry.Entity.HideEntity(Id);
        }
        ReferencePool.Release(data);
    }
}
