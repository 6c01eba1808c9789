using System.Numerics;
using Brivane;
using Brivane.Audio;
using Brivane.Definition;
using Brv;
using PedalPost.Engine.Physics;
using PedalPost.Engine.Scene;
using PedalPost.Framework;
using PedalPost.Framework.Entity;

namespace Game
{
    /// <summary>Where the bicycle is shown or reset.</summary>
    public sealed class BicycleEntityData : EntityData, IReference
    {
        public Vector3 position;
        public Quaternion angle = Quaternion.Identity;

        public static BicycleEntityData Create(Vector3 position, Quaternion angle)
        {
            var d = ReferencePool.Acquire<BicycleEntityData>();
            d.position = position;
            d.angle = angle;
            return d;
        }

        public void Clear() { }
    }
}

namespace Game.Component
{
    using Game;

    /// <summary>
    /// The rider on his bicycle: turns the steering input into motion by moving the transform, crashes on
    /// contact with anything marked "MustCrash", then lets the rider fall as a ragdoll.
    /// </summary>
    public class BicycleEntity : EntityLogic
    {
        public const string MOVE_SPEED = "moveSpeed";
        public const int CRASH_VIBRATE_MS = 300;
        public const int CRASH_VIBRATE_LEVEL = 200;
        public const string CRASH_SOUND = "crash-sound";

        /// <summary>Extra forward speed of the rider's upper body in a crash, units per second.</summary>
        public const float THROW_SPEED = 2f;

        /// <summary>Steering input from the slider; signed, 0 = straight.</summary>
        public float sliderValue { get; set; }
        public bool isControl;
        /// <summary>A finger is on the slider: pedal.</summary>
        public bool isPointerDown { get; set; }
        /// <summary>The finger is dragging the slider.</summary>
        public bool isDrag { get; set; }

        private PhysicsBody[] _physicsBodyCharacters = [];
        private Vector3[] _characterTranPoisitons = [];
        private Quaternion[] _characterTranRotations = [];
        private PhysicsBody? _physicsBodyBike;
        private Collider[] _colliderCharacters = [];
        private Joint[] _jointCharacters = [];
        private Animator? _animatorCharacter;
        private BicycleEntityNode? _entityNode;
        private BicyclePropertyNode? _propertyNode;
        private EntityCollisionNode? _collisionNode;
        private float _horizontal;
        private float _vertical;
        private float _speed;
        private float _speedOffset;
        private float _angle;
        private float _tilt;
        private bool _isDrift;
        private Vector3 _originalBikePosition;
        private Quaternion _originalBikeRotation = Quaternion.Identity;
        private int[] _styleEntityIDs = [];
        private int _orderEntityID;
        private Node? _crashFloor;
        private float _tipRoll;
        private float _tipDelay;

        public float Horizontal => _horizontal;
        public float Vertical => _vertical;

        /// <summary>Held brake: the speed comes off fast and pedalling does not push.</summary>
        public bool IsBraking { get; set; }
        public float Speed => _speed;
        public float SpeedOffset => _speedOffset;
        public float Tilt => _tilt;
        public bool IsDrift => _isDrift;
        public IReadOnlyList<int> StyleEntityIDs => _styleEntityIDs;
        public int OrderEntityID => _orderEntityID;
        public BicycleEntityNode? EntityNode => _entityNode;
        public BicyclePropertyNode? PropertyNode => _propertyNode;
        public IReadOnlyList<PhysicsBody> PhysicsBodyCharacters => _physicsBodyCharacters;
        public IReadOnlyList<Vector3> CharacterTranPositions => _characterTranPoisitons;
        public PhysicsBody? PhysicsBodyBike => _physicsBodyBike;
        public Vector3 OriginalBikePosition => _originalBikePosition;

        protected override void OnInit(object? userData)
        {
            base.OnInit(userData);
            _entityNode = Node.GetComponent<BicycleEntityNode>();
            _propertyNode = Node.GetComponent<BicyclePropertyNode>();
            if (_entityNode == null || _propertyNode == null) return;

            _animatorCharacter = Node.GetComponent<Animator>();
            if (_entityNode.character != null)
            {
                _physicsBodyCharacters = _entityNode.character.GetComponentsInChildren<PhysicsBody>(true).ToArray();
                _colliderCharacters = _entityNode.character.GetComponentsInChildren<Collider>(true).ToArray();
                _jointCharacters = _entityNode.character.GetComponentsInChildren<Joint>(true).ToArray();
            }
            _physicsBodyBike = _entityNode.bike?.GetComponent<PhysicsBody>();

            isPointerDown = false;
            _isDrift = false;
            _entityNode.objRearSkidMark?.SetActive(false);
            _entityNode.trail?.Clear();

            if (_entityNode.bike != null)
            {
                _originalBikePosition = _entityNode.bike.LocalPosition;
                _originalBikeRotation = _entityNode.bike.LocalRotation;
                _collisionNode = _entityNode.bike.GetComponent<EntityCollisionNode>();
                if (_collisionNode != null) _collisionNode.onCollisionEnterEvent = OnOnCollisionEvent;
            }

            _characterTranPoisitons = new Vector3[_physicsBodyCharacters.Length];
            _characterTranRotations = new Quaternion[_physicsBodyCharacters.Length];
            for (var i = 0; i < _physicsBodyCharacters.Length; i++)
            {
                _characterTranPoisitons[i] = _physicsBodyCharacters[i].Node.LocalPosition;
                _characterTranRotations[i] = _physicsBodyCharacters[i].Node.LocalRotation;
            }

            // the fallen rider and the bike lying next to him must not push each other apart
            PhysicsWorld.Of(Node.Scene)?.IgnoreLayerPair(GameLayers.Ragdoll, GameLayers.Player);
        }

        protected override void OnShow(object? userData)
        {
            base.OnShow(userData);
            if (userData is BicycleEntityData data)
            {
                Node.SetPositionAndRotation(data.position, data.angle);
            }
            var map = GameEntry.Map;
            map?.SetMapFollow(Node);
            map?.UpdateEnvironment();
            GameEntry.Event?.Fire(this, LoadEntitySuccessEventArgs.Create(Constant.Game.CREATE_BICYCLE));
            GameEntry.Event?.Fire(this, BindEntityEventArgs.Create(Constant.Game.CREATE_BICYCLE));
            isControl = true;
            if (userData is BicycleEntityData d) ReferencePool.Release(d);
        }

        protected override void OnHide(bool isShutdown, object? userData)
        {
            if (_crashFloor != null && !_crashFloor.Destroyed) _crashFloor.SetActive(false);
            base.OnHide(isShutdown, userData);
        }

        protected override void OnUpdate(float elapseSeconds, float realElapseSeconds)
        {
            base.OnUpdate(elapseSeconds, realElapseSeconds);
            if (!isControl)
            {
                TipOver(elapseSeconds);
                return;
            }
            if (_propertyNode == null) return;
            StepInput(elapseSeconds);
            StepMotion(elapseSeconds);
        }

        private static float Lerp(float a, float b, float t) => MathUtil.Lerp(a, b, t);

        /// <summary>Throttle and steering ease toward the input.</summary>
        public void StepInput(float dt)
        {
            var p = _propertyNode!;
            if (isPointerDown)
            {
                _vertical = Lerp(_vertical, 1f, p.verticalGravity * dt);
            }
            else if (_vertical != 0f)
            {
                _vertical = Lerp(_vertical, 0f, p.verticalGravity * dt);
                if (_vertical <= 0.001f) _vertical = 0f;
            }

            if (sliderValue == 0f && _horizontal == 0f) return;
            _horizontal = Lerp(_horizontal, sliderValue, p.horizontalGravity * dt);
            _isDrift = sliderValue > p.drift || sliderValue < -p.drift;
            if (!isDrag && _horizontal >= -0.001f && _horizontal <= 0.001f) _horizontal = 0f;
        }

        /// <summary>Speed, heading and lean from the eased input; moves the transform.</summary>
        public void StepMotion(float dt)
        {
            var p = _propertyNode!;
            var target = _isDrift ? p.driftSpeed : p.speedMax;
            var playback = _isDrift ? 0f : 1f;
            _speedOffset = Lerp(_speedOffset, target, 2f * dt);
            if (_animatorCharacter != null && _animatorCharacter.Speed != playback) _animatorCharacter.Speed = playback;
            _entityNode!.SetRearSkidMarkActive(_isDrift);

            if (_horizontal != 0f)
            {
                _angle = _horizontal * dt * p.rotateMax;
                _tilt = -(_horizontal * p.tiltMax);
                var e = Node.LocalEulerAngles;
                Node.LocalEulerAngles = new Vector3(e.X, e.Y + _angle, _tilt);
            }

            if (IsBraking)
            {
                if (_speed == 0f) return;
                _speed = Lerp(_speed, 0f, dt * p.brake);
                if (_speed < 0.02f) _speed = 0f;
            }
            else if (_vertical != 0f)
            {
                _speed = Lerp(_speed, 1f, dt * p.accelerate);
            }
            else
            {
                if (_speed == 0f) return;
                if (_speed < 0.1f) _speed = 0f;
                _speed = Lerp(_speed, 0f, dt * p.slowdown);
            }

            var forward = Vector3.Transform(Vector3.UnitZ, Node.LocalRotation);
            var distance = _speed * dt * _speedOffset;
            // crash where the front meets the obstacle, not a frame later and a step inside it
            if (ProbeAhead(distance, out var hit))
            {
                Node.LocalPosition += forward * MathF.Max(0f, hit.Distance - PROBE_SKIN);
                CrashInto(hit.Collider);
                return;
            }
            Node.LocalPosition += forward * distance;
            _animatorCharacter?.SetFloat(MOVE_SPEED, _speed);
        }

        /// <summary>How far ahead of the move the probe reaches: a touch this close counts as contact.</summary>
        public const float PROBE_SKIN = 0.03f;

        // everything but the rider himself, his fallen body and the screens
        private static readonly int s_probeMask = LayerSet.Everything & ~((1 << GameLayers.Player) | (1 << GameLayers.Ragdoll) | (1 << GameLayers.UI));

        /// <summary>The nearest crash obstacle that one of the front probes meets within this move, if any.</summary>
        public bool ProbeAhead(float distance, out RayHit nearest)
        {
            nearest = default;
            var probes = _entityNode?.frontProbes;
            if (probes == null || probes.Length == 0 || !(distance > 0f) || !CanCrash) return false;
            var world = PhysicsWorld.Of(Node.Scene);
            if (world == null) return false;
            var reach = distance + PROBE_SKIN;
            var found = false;
            var toWorld = Node.WorldMatrix;
            var ahead = Vector3.Normalize(Vector3.TransformNormal(Vector3.UnitZ, toWorld));
            for (var i = 0; i < probes.Length; i++)
            {
                var origin = Vector3.Transform(probes[i], toWorld);
                if (!world.CastRay(origin, ahead, out var hit, reach, s_probeMask)) continue;
                if (hit.Tag != MUST_CRASH || (found && hit.Distance >= nearest.Distance)) continue;
                nearest = hit;
                found = true;
            }
            return found;
        }

        public const string MUST_CRASH = "MustCrash";

        /// <summary>Riding and not at a drop-off: a crash obstacle would end the ride.</summary>
        private bool CanCrash => isControl && !(GameEntry.Property?.isFinishingTask ?? false);

        /// <summary>A contact started on the body: crash when it is a crash obstacle.</summary>
        public void OnOnCollisionEvent(Collision collision)
        {
            if (!CanCrash || !collision.HasTag(MUST_CRASH)) return;
            CrashInto(collision.Collider);
        }

        /// <summary>The ride ends against this crash obstacle: its kind is kept for the crash card, then the fall.</summary>
        private void CrashInto(Collider collider)
        {
            var dieType = DieTypeOf(collider);
            if (GameEntry.Property != null) GameEntry.Property.isDie = true;
            if (GameEntry.Map != null)
            {
                GameEntry.Map.DieType = dieType;
                GameEntry.Map.CrashedIntoParkedCar = IsParkedCar(collider);
            }
            if (Trace.Active)
            {
                var at = Node.Position;
                Trace.Write("crash", $"{dieType} {collider.Node.Name} at {at.X:F1},{at.Z:F1}");
            }
            OnDie();
        }

        private static bool IsParkedCar(Collider collider) =>
            collider.Node.Name.StartsWith("ParkedVehicle", StringComparison.Ordinal) ||
            (collider.AttachedPhysicsBody?.Node.Name.StartsWith("ParkedVehicle", StringComparison.Ordinal) ?? false);

        /// <summary>1 car, 2 cyclist, 3 pedestrian by the kind of traffic hit; 4 anything else.</summary>
        public static int DieTypeOf(Collision collision) => DieTypeOf(collision.Collider);

        public static int DieTypeOf(Collider collider)
        {
            var hit = collider.Node;
            var owner = collider.AttachedPhysicsBody?.Node;
            AIType kind;
            if ((hit.GetComponent<AIVehicle>() ?? owner?.GetComponent<AIVehicle>()) is { } agent) kind = agent.aiType;
            else if ((hit.GetComponent<AIVehicleEntity>() ?? owner?.GetComponent<AIVehicleEntity>()) is { } entity) kind = entity.AiType;
            else return 4;
            return kind switch
            {
                AIType.Car => 1,
                AIType.Bicycle => 2,
                AIType.Human => 3,
                _ => 4,
            };
        }

        public void OnDie()
        {
            isControl = false;
            sliderValue = 0f;
            _speed = _angle = _tilt = _horizontal = _vertical = 0f;

            if (_animatorCharacter != null) _animatorCharacter.Enabled = false;
            PlaceCrashFloor(GameEntry.Map?.DieType ?? 4);
            for (var i = 0; i < _physicsBodyCharacters.Length; i++)
            {
                _physicsBodyCharacters[i].IsKinematic = false;
                _physicsBodyCharacters[i].UseGravity = true;
                _physicsBodyCharacters[i].WakeUp();
            }
            // the upper body goes on over the handlebar while the legs stay with the pedals
            if (_physicsBodyCharacters.Length > 0)
            {
                var hips = _physicsBodyCharacters[0].Node.Position.Y;
                var throwBy = Node.Forward * THROW_SPEED + Vector3.UnitY * (THROW_SPEED * 0.3f);
                for (var i = 1; i < _physicsBodyCharacters.Length; i++)
                {
                    var rb = _physicsBodyCharacters[i];
                    if (rb.Node.Position.Y > hips) rb.Velocity += throwBy;
                }
            }
            for (var i = 0; i < _colliderCharacters.Length; i++) _colliderCharacters[i].Enabled = true;
            // the joints take the pose of the moment, so the body keeps the shape it crashed in
            for (var i = 0; i < _jointCharacters.Length; i++) _jointCharacters[i].Enabled = true;

            if (_entityNode?.riderCollider != null) _entityNode.riderCollider.Enabled = false;
            if (_physicsBodyBike != null)
            {
                _physicsBodyBike.IsKinematic = false;
                _physicsBodyBike.UseGravity = true;
                _tipRoll = Node.LocalEulerAngles.Z > 180f ? -1f : 1f;
                _tipDelay = 0.25f;
            }

            GameEntry.Sound?.PlaySound(CRASH_SOUND);
            Brivane.Utils.NativeUtil.Vibrate(CRASH_VIBRATE_MS, 0, CRASH_VIBRATE_LEVEL);
            GameEntry.Event?.Fire(this, UpdateGameStateEventArgs.Create((int)GameState.GameDieFinish));
        }

        /// <summary>The clock ran out: the rider stops where he is and rides no more this attempt.</summary>
        public void OnTimeOut()
        {
            isControl = false;
            isPointerDown = false;
            sliderValue = 0f;
            _speed = _angle = _horizontal = _vertical = 0f;
            _isDrift = false;
            _entityNode?.SetRearSkidMarkActive(false);
            _animatorCharacter?.SetFloat(MOVE_SPEED, 0f);
        }

        /// <summary>
        /// A bike never stands on its own: once the body has come off what it hit, tip it over to the
        /// side it leant to (a roll above 180 degrees leans right).
        /// </summary>
        private void TipOver(float dt)
        {
            if (_tipRoll == 0f || _physicsBodyBike == null || _physicsBodyBike.IsKinematic || _entityNode?.bike == null) return;
            _tipDelay -= dt;
            if (_tipDelay > 0f) return;
            _physicsBodyBike.AngularVelocity += _entityNode.bike.Forward * (3.5f * _tipRoll);
            _physicsBodyBike.WakeUp();
            _tipRoll = 0f;
        }

        /// <summary>Height of the pavements and lots above the carriageway.</summary>
        public const float PAVEMENT_HEIGHT = 0.16f;

        /// <summary>
        /// The street surface is not solid to the physics (only what a rider can crash into is), so the
        /// fallen rider gets a floor of his own under the crash site: the carriageway where cars and
        /// cyclists are hit, the pavement where walkers, walls, trees and lamp posts stand.
        /// </summary>
        private void PlaceCrashFloor(int dieType)
        {
            var scene = Node.Scene;
            if (scene == null) return;
            if (_crashFloor == null || _crashFloor.Destroyed)
            {
                _crashFloor = scene.CreateNode("Crash Floor");
                _crashFloor.Layer = GameLayers.Building;
                var box = _crashFloor.AddComponent<SolidBox>();
                box.Size = new Vector3(60f, 1f, 60f);
            }
            var at = Node.Position;
            var top = dieType is 1 or 2 ? 0f : PAVEMENT_HEIGHT;
            _crashFloor.Position = new Vector3(at.X, top - 0.5f, at.Z);
            _crashFloor.SetActive(true);
        }

        public void OnReset(object? userData)
        {
            if (_entityNode == null || _propertyNode == null)
            {
                if (userData is BicycleEntityData bad) ReferencePool.Release(bad);
                return;
            }
            _tipRoll = 0f;
            if (_physicsBodyBike != null)
            {
                _physicsBodyBike.UseGravity = false;
                _physicsBodyBike.Velocity = Vector3.Zero;
                _physicsBodyBike.AngularVelocity = Vector3.Zero;
                _physicsBodyBike.IsKinematic = true;
            }
            if (_entityNode.riderCollider != null) _entityNode.riderCollider.Enabled = true;
            if (_entityNode.bike != null)
            {
                _entityNode.bike.LocalPosition = _originalBikePosition;
                _entityNode.bike.LocalRotation = _originalBikeRotation;
            }
            for (var i = 0; i < _physicsBodyCharacters.Length; i++)
            {
                var rb = _physicsBodyCharacters[i];
                rb.Velocity = Vector3.Zero;
                rb.AngularVelocity = Vector3.Zero;
                rb.IsKinematic = true;
                rb.UseGravity = false;
            }
            for (var i = 0; i < _jointCharacters.Length; i++) _jointCharacters[i].Enabled = false;
            for (var i = 0; i < _colliderCharacters.Length; i++) _colliderCharacters[i].Enabled = false;
            if (_animatorCharacter != null) _animatorCharacter.Enabled = true;
            for (var i = 0; i < _physicsBodyCharacters.Length; i++)
            {
                var n = _physicsBodyCharacters[i].Node;
                n.LocalPosition = _characterTranPoisitons[i];
                n.LocalRotation = _characterTranRotations[i];
            }
            if (_crashFloor != null && !_crashFloor.Destroyed) _crashFloor.SetActive(false);

            if (userData is BicycleEntityData data) Node.SetPositionAndRotation(data.position, data.angle);

            isControl = true;
            _entityNode.SetRearSkidMarkActive(false);
            _horizontal = _vertical = _speed = _speedOffset = _angle = _tilt = 0f;
            _isDrift = false;
            _animatorCharacter?.SetFloat(MOVE_SPEED, 0f);
            if (userData is BicycleEntityData d) ReferencePool.Release(d);
        }

        /// <summary>Stops in place; the rider keeps control and rides on when input resumes.</summary>
        public void Stop()
        {
            isPointerDown = false;
            _horizontal = _vertical = _speed = 0f;
            _animatorCharacter?.SetFloat(MOVE_SPEED, 0f);
        }

        public void SetPositionAndRotation(Vector3 position, Quaternion rotation) => Node.SetPositionAndRotation(position, rotation);

        /// <summary>
        /// Puts a group of accessories on: each at the head, or on the frame when its prefab says so (a
        /// paint job stands in for the built-in frame). What the rider wore before and is not in the
        /// group comes off.
        /// </summary>
        public void AttachStyle(int[] styleEntityIDs)
        {
            var entity = GameEntry.Entity;
            foreach (var old in _styleEntityIDs)
            {
                if (old == 0 || Array.IndexOf(styleEntityIDs, old) >= 0 || !entity.HasEntity(old)) continue;
                entity.DetachEntity(old);
                entity.HideEntity(old);
            }
            _styleEntityIDs = (int[])styleEntityIDs.Clone();
            var painted = false;
            foreach (var id in _styleEntityIDs)
            {
                if (!entity.HasEntity(id)) continue;
                var mount = entity.GetEntity(id)?.Node.GetComponent<StyleMount>();
                var onFrame = mount is { onFrame: true };
                painted |= mount is { replacesFrame: true };
                entity.AttachEntity(id, Id, onFrame ? _entityNode?.tranFrame : _entityNode?.tranStyle);
            }
            _entityNode?.objFrame?.SetActive(!painted);
        }

        public void AttachOrderStyle(int styleEntityID)
        {
            _orderEntityID = styleEntityID;
            if (GameEntry.Entity.HasEntity(styleEntityID)) GameEntry.Entity.AttachEntity(styleEntityID, Id, _entityNode?.tranStyle);
        }

        public void DetachOrderStyle()
        {
            var entity = GameEntry.Entity;
            if (!entity.HasEntity(_orderEntityID)) return;
            entity.DetachEntity(_orderEntityID);
            entity.HideEntity(_orderEntityID);
        }

        public Node GetLookAtTransform() => _entityNode?.tranLooker ?? Node;

        public Node GetLookAtTargetTransform() => _entityNode?.tranTragetLooker ?? Node;
    }
}
