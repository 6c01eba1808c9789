using System.Numerics;
using Brivane;
using Game.Component;
using PedalPost.Engine.Diagnostics;
using PedalPost.Engine.Time;

namespace Game;

/// <summary>
/// The way the rider is shown and the bot follows: planned along the roads from the rider's cell and
/// heading to the nearest drop-off of the current order. Planned again when the order changes and when the
/// rider strays more than one cell from the way (at most twice a second); each plan writes a trace line
/// "route &lt;cells&gt; &lt;metres&gt;".
/// </summary>
public sealed class RouteGuide : EngineComponent
{
    public const float ReplanGap = 0.5f;
    private const float JumpMetres = 8f;
    private const float RollingSpeed = 0.3f;

    private readonly RoutePlanner _planner = new();
    private TaskData? _task;
    private float _sincePlan = ReplanGap;
    private bool _replanAsked;
    private int _progress = -1;
    private Vector3 _lastPosition;

    public RoutePlanner Planner => _planner;

    /// <summary>Whether a way to a drop-off is known for the current order.</summary>
    public bool HasRoute => _task != null && _planner.CellCount > 0;

    /// <summary>Index in the route of the last route cell the rider was in.</summary>
    public int Progress => _progress;

    /// <summary>Goes up with every plan, so drawings of the way know when to rebuild.</summary>
    public int Version { get; private set; }

    /// <summary>Asks for a new plan as soon as the twice-a-second limit allows (the bot, when it finds itself off the way).</summary>
    public void RequestReplan() => _replanAsked = true;

    protected override void Update()
    {
        _sincePlan += Clock.RealDeltaTime;
        var task = GameEntry.Task?.GetTaskData();
        var bicycle = GameEntry.Character?.Bicycle;
        var map = GameEntry.Map?.CurMapData;
        if (task == null || bicycle == null || map == null || GameEntry.Property.isFinishingTask)
        {
            Forget();
            return;
        }
        var pos = bicycle.Node.Position;
        // put back at the start (a retry): plan again from there, with the heading he now has
        if (Vector3.DistanceSquared(pos, _lastPosition) > JumpMetres * JumpMetres) _replanAsked = true;
        _lastPosition = pos;
        var (cx, cz) = RoutePlanner.CellOf(pos);
        var cell = map.InMap(cx, cz) ? cx + cz * map.MapWidth : -1;
        if (!ReferenceEquals(task, _task))
        {
            Plan(map, task, cx, cz, bicycle);
            return;
        }
        var at = cell < 0 ? -1 : _planner.IndexOf(cell);
        if (at >= 0)
        {
            _progress = at;
            if (!_replanAsked) return;
        }
        // between the roads (a crash into a house) there is no way to plan from
        if (cell < 0 || !RoadPieces.IsRoad(map.MapPrefabIdInfo[cell])) return;
        if ((_replanAsked || Strayed(map, cx, cz)) && _sincePlan >= ReplanGap) Plan(map, task, cx, cz, bicycle);
    }

    private void Forget()
    {
        if (_task == null) return;
        _task = null;
        _progress = -1;
        Version++;
    }

    /// <summary>More than one cell from every cell of the way.</summary>
    private bool Strayed(MapData map, int cx, int cz)
    {
        foreach (var c in _planner.Route)
        {
            if (Math.Abs(c % map.MapWidth - cx) <= 1 && Math.Abs(c / map.MapWidth - cz) <= 1) return false;
        }
        return true;
    }

    private void Plan(MapData map, TaskData task, int cx, int cz, BicycleEntity bicycle)
    {
        _task = task;
        _sincePlan = 0f;
        _replanAsked = false;
        // riding, the way behind him is the last resort; standing, he turns round on the spot
        var behind = bicycle.Speed > RollingSpeed ? RoutePlanner.EdgeBehind(bicycle.Node.Forward) : 0;
        _planner.Plan(map, cx, cz, task.endPositionsX, task.endPositionsY, behind);
        _progress = _planner.CellCount > 0 ? 0 : -1;
        Version++;
        if (Trace.Active)
        {
            Trace.Write("route", string.Create(System.Globalization.CultureInfo.InvariantCulture, $"{_planner.CellCount} {(int)_planner.Metres}"));
        }
    }
}
