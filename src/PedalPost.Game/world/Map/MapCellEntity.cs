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

    public bool HasMeshCollider => _meshCollider != null && !_meshCollider.Destroyed && _meshCollider.Enabled;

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
        mapCellItem?.UseBusyPoints(GameEntry.AIVehicle.Density > 100);
        CheckNeedMeshRenderer();
        CheckAICreate();
        GameEntry.Map.MapCellLoadCallback();
        ReferencePool.Release(data);
    }

    // the pooled object shows again as another cell: nothing of this one may come along
    protected override void OnHide(bool isShutdown, object? userData)
    {
        RemoveMeshCollider();
        mapCellItem?.ResetData();
        base.OnHide(isShutdown, userData);
    }

    /// <summary>
    /// Gives the cell its mesh collision shape, from the solid geometry of the cell's root. The component
    /// stays on the pooled object and is switched on and off, so the window moving costs no allocation.
    /// </summary>
    public void AddMeshCollider()
    {
        if (HasMeshCollider) return;
        if (_meshCollider == null || _meshCollider.Destroyed) _meshCollider = Node.AddComponent(new MeshCollider());
        else _meshCollider.Enabled = true;
    }

    // the cell's collision shape is made with the pooled object, not the first time it comes near the rider
    protected override void OnPrewarm()
    {
        // at the size it is shown at, so the shapes made now fit every later show
        Node.LocalScale = GameEntry.Map.CellScale;
        // the spawn points only busier traffic uses too, so raising the density later builds no trigger
        // shape on the ride (each show switches them to the density then)
        Node.GetComponent<MapCellItem>()?.UseBusyPoints(true);
        AddMeshCollider();
        if (_meshCollider != null)
            PhysicsWorld.Of(Scene)?.ReserveStaticMeshes(_meshCollider, GameEntry.Map.CellScale, GameEntry.Map.CollidersNeeded(EntityAssetName));
        RemoveMeshCollider();
    }

    public void RemoveMeshCollider()
    {
        if (_meshCollider != null && !_meshCollider.Destroyed) _meshCollider.Enabled = false;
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
    // each spot takes one car as its child node
    protected override void OnPrewarm()
    {
        base.OnPrewarm();
        var parking = Node.GetComponent<ParkingPoint>();
        if (parking == null) return;
        foreach (var spot in parking._transParking) spot.ReserveChildren(1);
    }

    protected override void OnShow(object? userData)
    {
        base.OnShow(userData);
        var parking = Node.GetComponent<ParkingPoint>();
        if (parking == null) return;
        GameEntry.Map.NoteParkingSpots(parking._transParking.Count);
        parking.ShowCar(Id);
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
