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
    using Brv;
    using PedalPost.Framework.Event;

    /// <summary>A traffic agent: placed at its spawn point, driven by its <see cref="AIVehicle"/>; gives its cell's count and spawn point back when hidden.</summary>
    public sealed class AIVehicleEntity : EntityLogic
    {
        private AIVehicle? _aIVehicle;
        private int _createCellIndex;
        private int _spawnIndex;
        private EventHandler<GameEventArgs>? _pauseHandler;

        public AIVehicle? Vehicle => _aIVehicle;
        public AIType AiType => _aIVehicle?.aiType ?? AIType.Car;
        public int CreateCellIndex => _createCellIndex;
        public int SpawnIndex => _spawnIndex;

        // one subscription for the pooled object's whole life, made with the object: the event pool
        // copies its handler list on every change, which per show and hide (or at the first show of an
        // agent made ahead of need) would allocate during a ride; a hidden agent ignores the event instead
        protected override void OnPrewarm()
        {
            base.OnPrewarm();
            if (_pauseHandler != null) return;
            _pauseHandler = GamingPauseEvent;
            GameEntry.Event.Subscribe(GamingPauseEventArgs.EventId, _pauseHandler);
        }

        protected override void OnInit(object? userData)
        {
            base.OnInit(userData);
            _aIVehicle = Node.GetComponent<AIVehicle>();
            _aIVehicle?.OnInitAI();
        }

        protected override void OnShow(object? userData)
        {
            base.OnShow(userData);
            var data = (AIVehicleEntityData)userData!;
            var height = _aIVehicle?.ModelHeigh ?? 0f;
            Node.SetPositionAndRotation(new System.Numerics.Vector3(data.Position.X, height, data.Position.Z), data.Rotation);
            _createCellIndex = data.CreateCellIndex;
            _aIVehicle?.StartAI(Id);
            _spawnIndex = data.SpawnIndex;
            ReferencePool.Release(data);
        }

        protected override void OnHide(bool isShutdown, object? userData)
        {
            base.OnHide(isShutdown, userData);
            var traffic = GameEntry.AIVehicle;
            traffic.RemoveEntitydic(AiType, Id);
            traffic.RemoveCellEntity(_createCellIndex, AiType);
            traffic.ResetColliderId(_createCellIndex, AiType, _spawnIndex);
            _aIVehicle?.LeaveSpawns();
        }

        protected override void OnRemoved()
        {
            base.OnRemoved();
            var events = GameEntry.Event;
            if (_pauseHandler != null && events != null && !events.Destroyed && events.Check(GamingPauseEventArgs.EventId, _pauseHandler))
                events.Unsubscribe(GamingPauseEventArgs.EventId, _pauseHandler);
        }

        public void GamingPauseEvent(object? sender, GameEventArgs e)
        {
            if (!Available || e is not GamingPauseEventArgs pause || _aIVehicle == null) return;
            if (pause.IsPause) _aIVehicle.StopAI();
            else _aIVehicle.StartAI();
        }
    }
}
