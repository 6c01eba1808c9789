using System.Numerics;
using Brivane;
using PedalPost.Engine.Physics;
using PedalPost.Engine.Rendering;
using PedalPost.Engine.Scene;

namespace Game;

/// <summary>
/// Drives one traffic agent along the path nodes of the cells: heads for the node it was last sent to,
/// turns toward it about y only, waits while its ray finds another agent close ahead (or the rider stands
/// in its lane just ahead) and hides itself once its cell leaves the keep window around the rider.
/// </summary>
public sealed class AIVehicle : EngineComponent, ISensorHandler
{
    public const int rayCheckFrame = 7;
    public const int outVisionCheckFrame = 37;
    public const float RayLength = 2f;
    private const string MoveSpeedParam = "moveSpeed";

    /// <summary>Half the rider's width and length, as the agents keep clear of him.</summary>
    public const float RiderHalfWidth = 0.35f;
    public const float RiderHalfLength = 0.9f;

    public Node? _transRayPoint;

    /// <summary>Half the agent's own width: the rider inside that lane ahead stops it.</summary>
    public float HalfWidth;
    public AIType aiType;
    public Node? _looker;
    public Animator? _animator;
    public MeshDrawer? _meshFilter;
    public float ModelHeigh;

    private Node? _transTarget;
    private float _moveSpeed;
    private float _turnSpeed = 1f;
    private int _checkFrame;
    private bool _enableAI;
    private Ray _rayForward;
    private int _layerMask;
    private bool _resetRotate = true;
    public Node CachedTransform = null!;
    private bool _isRayStop;
    private int _entityId;
    // the spawn points this agent stands in; a hidden agent gets no exit, so it frees them itself
    private readonly List<SpawnGoalData> _inSpawns = new(4);
    private Vector3 _movePosition;
    private Vector3 _moveRotate;
    public int xCellIndex, zCellIndex;

    public Node? TransTarget => _transTarget;
    public float MoveSpeed => _moveSpeed;
    public float TurnSpeed => _turnSpeed;
    public bool EnableAI => _enableAI;
    public bool IsRayStop => _isRayStop;
    public bool ResetRotate => _resetRotate;
    public int EntityId => _entityId;
    public Ray RayForward => _rayForward;

    /// <summary>Physics steps counted since the object was made; tests set the phase of the checks.</summary>
    internal int CheckFrame { get => _checkFrame; set => _checkFrame = value; }

    private static readonly string[] s_rayLayers = ["AIVehicle", "Player"];

    public void OnInitAI()
    {
        CachedTransform = Node;
        // other agents, and the rider too: traffic waits behind a cyclist instead of running him down
        _layerMask = Layers.GetMask(s_rayLayers);
        _rayForward = default;
        _movePosition = Vector3.Zero;
        _moveRotate = Vector3.Zero;
        if (aiType == AIType.Car) RadomCarMesh();
    }

    public void StartAI(int entityId)
    {
        _entityId = entityId;
        StartAI();
    }

    public void StartAI()
    {
        _enableAI = true;
        _resetRotate = true;
        _isRayStop = false;
        DoBeginMove();
    }

    public void StopAI()
    {
        DoStopMove();
        _enableAI = false;
    }

    public void DoBeginMove()
    {
        var traffic = GameEntry.AIVehicle;
        _moveSpeed = traffic.GetAIMoveSpeed(aiType);
        _turnSpeed = traffic.GetAITrunSpeed(aiType);
        _animator?.SetFloat(MoveSpeedParam, _moveSpeed);
    }

    public void DoStopMove()
    {
        _moveSpeed = 0f;
        _turnSpeed = 0f;
        _animator?.SetFloat(MoveSpeedParam, 0f);
    }

    public void RadomCarMesh()
    {
        var mesh = GameEntry.AIVehicle.GetRandomCarMesh();
        if (_meshFilter != null && mesh != null) _meshFilter.Mesh = mesh;
    }

    protected override void PhysicsUpdate()
    {
        if (!_enableAI) return;
        if (_checkFrame % rayCheckFrame == 0) CheckRaycasts();
        if (_checkFrame % outVisionCheckFrame == 0) CheckOutVision();
        _checkFrame++;
        // the keep-window test may have hidden the agent
        if (!_enableAI) return;
        var dt = PedalPost.Engine.Time.GameClock.FixedStep;
        DoRotate(dt);
        DoMove(dt);
    }

    public void CheckRaycasts()
    {
        var from = _transRayPoint ?? CachedTransform;
        _rayForward = new Ray(from.Position, from.Forward);
        if (PhysicsWorld.Of(Scene)?.CastRay(_rayForward.Origin, _rayForward.Direction, RayLength, _layerMask) == true || RiderAhead(from.Position, from.Forward))
        {
            _isRayStop = true;
            DoStopMove();
        }
        else if (_isRayStop)
        {
            _isRayStop = false;
            DoBeginMove();
        }
    }

    /// <summary>
    /// The rider in this agent's lane, from just behind its front to the ray's reach. His bicycle is a
    /// frame a few centimetres wide, which the one ray down the middle slips past, so he is looked for by
    /// where he stands instead.
    /// </summary>
    public bool RiderAhead(Vector3 front, Vector3 forward)
    {
        var rider = GameEntry.Map?.FollowTarget;
        if (rider == null || rider.Destroyed || !rider.ActiveInTree) return false;
        var flat = new Vector2(forward.X, forward.Z);
        if (flat.LengthSquared() < 1e-6f) return false;
        flat = Vector2.Normalize(flat);
        var d = rider.Position - front;
        if (MathF.Abs(d.Y) > 2f) return false;
        var ahead = d.X * flat.X + d.Z * flat.Y;
        if (ahead < -RiderHalfLength || ahead > RayLength + RiderHalfLength) return false;
        return MathF.Abs(d.X * flat.Y - d.Z * flat.X) <= HalfWidth + RiderHalfWidth;
    }

    public void CheckOutVision()
    {
        if (!_enableAI) return;
        var p = CachedTransform.Position;
        xCellIndex = (int)p.X / MapCellSize;
        zCellIndex = (int)p.Z / MapCellSize;
        if (!GameEntry.Map.IsOutVision(xCellIndex, zCellIndex)) return;
        DoStopMove();
        _enableAI = false;
        if (GameEntry.Entity.HasEntity(_entityId)) GameEntry.Entity.HideEntity(_entityId);
    }

    private static int MapCellSize => Game.Component.MapComponent.SizeOff;

    public void DoRotate(float dt)
    {
        if (_transTarget == null || _looker == null) return;
        _looker.LookAt(_transTarget.Position);
        var own = CachedTransform.Rotation;
        var look = _looker.Rotation;
        if (own == look) return;
        var q = Quaternion.Slerp(own, look, Math.Clamp(_turnSpeed * dt, 0f, 1f));
        _moveRotate.Y = MathUtil.ToEuler(q).Y;
        CachedTransform.Rotation = MathUtil.FromEuler(_moveRotate.X, _moveRotate.Y, _moveRotate.Z);
    }

    public void DoMove(float dt)
    {
        var d = Vector3.Transform(Vector3.UnitZ, CachedTransform.LocalRotation) * (_moveSpeed * dt);
        _movePosition = new Vector3(d.X, 0f, d.Z);
        CachedTransform.LocalPosition += _movePosition;
    }

    public void OnSensorEnter(Collider other)
    {
        var goal = other.Node.GetComponent<GoalData>();
        if (goal == null || goal.nodeUser != aiType) return;
        _transTarget = goal.nextGoal;
        if (_resetRotate)
        {
            CachedTransform.Rotation = goal.Node.Rotation;
            _resetRotate = false;
        }
        if (goal is SpawnGoalData spawn)
        {
            spawn.colliderAiId = _entityId;
            if (!_inSpawns.Contains(spawn)) _inSpawns.Add(spawn);
        }
    }

    public void OnSensorExit(Collider other)
    {
        var spawn = other.Node.GetComponent<SpawnGoalData>();
        if (spawn == null || spawn.nodeUser != aiType) return;
        spawn.colliderAiId = 0;
        _inSpawns.Remove(spawn);
    }

    /// <summary>Frees every spawn point the agent still stands in (it is being hidden).</summary>
    public void LeaveSpawns()
    {
        foreach (var spawn in _inSpawns)
            if (!spawn.Destroyed && spawn.colliderAiId == _entityId) spawn.colliderAiId = 0;
        _inSpawns.Clear();
    }
}

/// <summary>A volume around an agent: a honk (car) or a gasp (cyclist, walker) when the rider passes close.</summary>
public sealed class AISoundTigger : EngineComponent, ISensorHandler
{
    public AIType aIType;

    public void OnSensorEnter(Collider other)
    {
        if (!other.Node.HasTag("Player")) return;
        var sound = GameEntry.Sound;
        if (sound == null) return;
        if (aIType == AIType.Car)
        {
            Brivane.Audio.SoundExtension.PlaySound(sound, "shortHonk");
            return;
        }
        var r = LaunchOptions.Current.Random.NextSingle();
        Brivane.Audio.SoundExtension.PlaySound(sound, r < 0.5f ? "GaspA" : "GaspB");
    }
}
