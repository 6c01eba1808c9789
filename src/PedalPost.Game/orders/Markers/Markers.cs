/*
 * Marks the drop-off points of the accepted order and runs its clock. A beacon, once shown, asks
 * the task component for an arrow that links the bicycle's look-at node to the beacon. The arrow
 * then turns, measures and counts down in its per-frame update until the rider touches a beacon's
 * trigger or the clock reaches zero. Both endings go through shared flags: isDie and
 * isFinishingTask each stop the clock, and isDie also makes the trigger ignore the rider. Show
 * data is pooled and goes back at the end of OnShow, so it must not be kept.
 */
using System.Numerics;
using Brivane;
using Brivane.Utils;
using Brv;
using Game;
using PedalPost.Engine.Physics;
using PedalPost.Engine.Scene;
using PedalPost.Engine.UI;
using PedalPost.Framework;
using PedalPost.Framework.Entity;

namespace Game
{
    public sealed class OrderPointEntityData : EntityData, IReference
    {
        public Vector3 position { get; private set; }
        public int index { get; private set; }

        public static OrderPointEntityData Create(int entityId, Vector3 position, int index)
        {
            var d = ReferencePool.Acquire<OrderPointEntityData>();
            d.m_Id = entityId;
            d.position = position;
            d.index = index;
            return d;
        }

        /// <summary>
        /// Nothing to drop: the values hold no references, and Create overwrites them on reuse.
        /// </summary>
        public void Clear() { }
    }

    public sealed class PointerArrowEntityData : EntityData, IReference
    {
        public Node? tranPlayer { get; private set; }
        public Node? tranTarget { get; private set; }
        public int time { get; private set; }

        public static PointerArrowEntityData Create(int entityId, Node tranPlayer, Node tranTarget, int time)
        {
            var d = ReferencePool.Acquire<PointerArrowEntityData>();
            d.m_Id = entityId;
            d.tranPlayer = tranPlayer;
            d.tranTarget = tranTarget;
            d.time = time;
            return d;
        }

        /// <summary>
        /// Drops both nodes so that a pooled object doesn't keep them alive; time can stay, as
        /// Create sets it again.
        /// </summary>
        public void Clear()
        {
            tranPlayer = null;
            tranTarget = null;
        }
    }
}

namespace Game.Component
{
    /// <summary>The drop-off beacon of one end cell of the accepted order.</summary>
    public sealed class OrderPointEntity : EntityLogic
    {
        protected override void OnShow(object? userData)
        {
            base.OnShow(userData);
            var data = (OrderPointEntityData)userData!;
            Node.Position = data.position;
            var bicycle = GameEntry.Entity.GetEntitySafe<BicycleEntity>(GameEntry.Character.bicycleEntityID);
            // The arrow is created only when the bicycle is already shown; otherwise the beacon
            // stands without one.
            if (bicycle != null) GameEntry.Task.CreateArrowPointer(data.index, bicycle.GetLookAtTargetTransform(), Node);
            ReferencePool.Release(data);
        }
    }

    /// <summary>The beacon's trigger: the rider touching it delivers the order.</summary>
    public sealed class PointerOrder : EngineComponent, ISensorHandler
    {
        public void OnSensorEnter(Collider other)
        {
            if (GameEntry.Property.isDie || !other.HasTag("Player")) return;
            // Set before the task is finished, so the arrow's clock can't run out during the
            // delivery.
            GameEntry.Property.isFinishingTask = true;
            GameEntry.Task.FinishCurTask();
        }

        public void OnSensorExit(Collider other) { }
    }

    /// <summary>The parts of the arrow asset: the arrow, the wrong-way ring and the two labels.</summary>
    public sealed class PointerArrowEntityNode : EngineComponent
    {
        public Node? tranArrow;
        public Node? objWrongWayRing;
        public Text? txtDistance;
        public Text? txtTime;

        public void SetWrongWayRingActive(bool isActive)
        {
            // Called every frame by the arrow's update, so the node is touched only when the state
            // changes.
            if (objWrongWayRing != null && objWrongWayRing.SelfActive != isActive) objWrongWayRing.SetActive(isActive);
        }
    }

    /// <summary>
    /// The direction arrow of one end cell: turns toward the drop-off, shows the distance twice a second
    /// and runs the order's clock on game time; at zero the ride fails with the time-out cause.
    /// </summary>
    public sealed class PointerArrowEntity : EntityLogic
    {
        private PointerArrowEntityNode? _node;
        private Node? _tranLooker;
        private Node? _tranTarget;
        /// <summary>
        /// Game seconds carried over since the last distance refresh and the last clock tick.
        /// </summary>
        private float _updateDistanceTime;
        private float _updateTaskTime;
        private bool _isUpdateTaskTime;
        /// <summary>
        /// The full limit, kept so that a refresh can restart the countdown held in _curTime.
        /// </summary>
        private int _time;
        private int _curTime;

        public int CurTime => _curTime;
        public bool IsClockRunning => _isUpdateTaskTime;
        public PointerArrowEntityNode? ArrowNode => _node;

        protected override void OnInit(object? userData)
        {
            base.OnInit(userData);
            _node = Node.GetComponent<PointerArrowEntityNode>();
        }

        protected override void OnShow(object? userData)
        {
            base.OnShow(userData);
            // the arrow lives in the arrow camera's space, where the HUD's anchor is seen through that camera
            var arrowCamera = GameEntry.Camera.ArrowCamera;
            if (arrowCamera != null) Node.SetParent(arrowCamera.Node, false);
            Node.LocalPosition = GameEntry.Camera.arrowPosition;
            Node.LocalRotation = System.Numerics.Quaternion.Identity;
            var data = (PointerArrowEntityData)userData!;
            _tranLooker = data.tranPlayer;
            _tranTarget = data.tranTarget;
            // The nearest drop-off wins over the node passed in, which remains the fallback when
            // none is found.
            if (_tranLooker != null) _tranTarget = GameEntry.Task.NearestOrderPoint(_tranLooker.Position) ?? _tranTarget;
            _time = _curTime = data.time;
            // a limit of 0 or less is an untimed order
            _isUpdateTaskTime = data.time > 0;
            _updateDistanceTime = 0f;
            _updateTaskTime = 0f;
            if (_node != null)
            {
                if (_node.txtDistance != null) _node.txtDistance.Value = Distance().ToString(System.Globalization.CultureInfo.InvariantCulture);
                if (_node.txtTime != null) _node.txtTime.Value = data.time > 0 ? GameUtil.SecondFormatXX_XX(data.time) : "";
            }
            // Released last, because Clear empties the node references read above.
            ReferencePool.Release(data);
        }

        protected override void OnHide(bool isShutdown, object? userData)
        {
            _tranLooker = null;
            _tranTarget = null;
            base.OnHide(isShutdown, userData);
        }

        public void OnRefresh() => OnRefresh(_time);

        /// <summary>Starts the clock full again with the given limit (−1 keeps an untimed arrow untimed).</summary>
        public void OnRefresh(int time)
        {
            // Both limits must be positive: an arrow shown with 0 ignores OnRefresh(60), and a
            // timed one given 0 keeps its present countdown. Past this check, even a clock that
            // has stopped at zero runs again.
            if (_time <= 0 || time <= 0) return;
            _time = time;
            _curTime = _time;
            _updateTaskTime = 0f;
            _isUpdateTaskTime = true;
            if (_node?.txtTime != null) _node.txtTime.Value = GameUtil.SecondFormatXX_XX(_curTime);
        }

        /// <summary>
        /// Whole metres rounded up, so 12.1 shows as 13; 0 when either node is missing.
        /// </summary>
        private int Distance() =>
            _tranLooker == null || _tranTarget == null ? 0 : (int)MathF.Ceiling(Vector3.Distance(_tranLooker.Position, _tranTarget.Position));

        protected override void OnUpdate(float elapseSeconds, float realElapseSeconds)
        {
            base.OnUpdate(elapseSeconds, realElapseSeconds);
            if (_tranLooker == null || _tranTarget == null || _tranLooker.Destroyed || _tranTarget.Destroyed) return;
            // Turns the looker node itself; the yaw below is read back from it, so this must come
            // first.
            _tranLooker.LookAt(_tranTarget.Position);
            var yaw = MathUtil.Wrap360(_tranLooker.LocalEulerAngles.Y);
            if (_node?.tranArrow != null)
            {
                // Only the yaw is replaced; the arrow keeps its own tilt and roll.
                var e = _node.tranArrow.LocalEulerAngles;
                _node.tranArrow.LocalEulerAngles = new Vector3(e.X, yaw, e.Z);
            }
            // The target lies behind when the yaw is strictly between 90 and 270: 180 lights the
            // ring, exactly 90 doesn't.
            _node?.SetWrongWayRingActive(yaw > 90f && yaw < 270f);

            _updateDistanceTime += elapseSeconds;
            if (_updateDistanceTime >= 0.5f)
            {
                // Subtracting instead of zeroing keeps the remainder, so the half-second rhythm
                // doesn't drift.
                _updateDistanceTime -= 0.5f;
                _tranTarget = GameEntry.Task.NearestOrderPoint(_tranLooker.Position) ?? _tranTarget;
                if (_node?.txtDistance != null) _node.txtDistance.Value = string.Format(System.Globalization.CultureInfo.InvariantCulture, "{0}m", Distance());
            }

            // a crash or a delivery ends the attempt: its clock stands still
            if (!_isUpdateTaskTime || _curTime == 0 || GameEntry.Property.isDie || GameEntry.Property.isFinishingTask) return;
            _updateTaskTime += elapseSeconds;
            // At most one second is taken per frame: after a 2.5 s frame one tick is counted, and
            // the remaining 1.5 s gives the next on the following frame.
            if (_updateTaskTime < 1f) return;
            _updateTaskTime -= 1f;
            _curTime--;
            if (_node?.txtTime != null) _node.txtTime.Value = GameUtil.SecondFormatXX_XX(_curTime);
            GameEntry.Task.TaskLimitTime = _curTime;
            if (_curTime != 0) return;
            _isUpdateTaskTime = false;
            // out of time ends the ride as a crash does: the rider stops and the drop-off ignores him
            GameEntry.Map.DieType = 5;
            GameEntry.Property.isDie = true;
            GameEntry.Character.Bicycle?.OnTimeOut();
            // Fired last, so listeners find the cause, the death flag and the stopped clock
            // already set.
            GameEntry.Event.Fire(this, UpdateGameStateEventArgs.Create((int)GameState.GameDieFinish));
        }
    }
}
