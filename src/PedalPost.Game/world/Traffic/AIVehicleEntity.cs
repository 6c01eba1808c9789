using System.Numerics;
using Brivane;
using PedalPost.Framework;
using PedalPost.Framework.Entity;

namespace Game
{
    public sealed class AIVehicleEntityData : EntityData, IReference
    {
        public Vector3 Position { get; private set; }
        public Quaternion Rotation { get; private set; }
        public int CreateCellIndex { get; private set; }
        public int SpawnIndex { get; private set; }

        public static AIVehicleEntityData Create(int entityId, Vector3 position, Quaternion rotation, int createCellIndex, int spawnIndex)
        {
            var d = ReferencePool.Acquire<AIVehicleEntityData>();
            d.m_Id = entityId;
            d.Position = position;
            d.Rotation = rotation;
            d.CreateCellIndex = createCellIndex;
            d.SpawnIndex = spawnIndex;
            return d;
        }

        public void Clear() { }
    }
}

namespace Game.Component
{
    using Game;

    /// <summary>A traffic agent: placed at its spawn point; gives its cell's count back when hidden.</summary>
    public sealed class AIVehicleEntity : EntityLogic
    {
        private int _createCellIndex;
        private int _spawnIndex;

        public AIType AiType { get; set; }
        public int CreateCellIndex => _createCellIndex;
        public int SpawnIndex => _spawnIndex;

        protected override void OnShow(object? userData)
        {
            base.OnShow(userData);
            var data = (AIVehicleEntityData)userData!;
            _createCellIndex = data.CreateCellIndex;
            _spawnIndex = data.SpawnIndex;
            AiType = AiTypeOfAsset(EntityAssetName);
            Node.SetPositionAndRotation(data.Position, data.Rotation);
            ReferencePool.Release(data);
        }

        protected override void OnHide(bool isShutdown, object? userData)
        {
            var traffic = GameEntry.AIVehicle;
            traffic.RemoveEntitydic(AiType, Id);
            traffic.RemoveCellEntity(_createCellIndex, AiType);
            traffic.ResetColliderId(_createCellIndex, AiType, _spawnIndex);
            base.OnHide(isShutdown, userData);
        }

        private static AIType AiTypeOfAsset(string asset) => asset switch
        {
            AIVehicleComponent.BICYCLE_RESOURCE_PATH => AIType.Bicycle,
            AIVehicleComponent.HUMAN_RESOURCE_PATH => AIType.Human,
            _ => AIType.Car,
        };
    }
}
