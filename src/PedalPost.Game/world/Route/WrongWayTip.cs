using System.Numerics;
using Brivane;
using Brv;
using Game.Component;
using PedalPost.Engine.Time;

namespace Game;

/// <summary>
/// Once in a player's life, the first time he rides away from the way for a couple of seconds (against
/// it, or off it onto a side street), a tip: "Wrong way: follow the route". It is kept as shown in the
/// settings, so it never comes back, in this run or a later one. Away means from the way along the roads,
/// not from the arrow: the arrow points as the crow flies, and a way often starts off from it.
/// </summary>
public sealed class WrongWayTip : EngineComponent
{
    public const string KEY_SHOWN = "Route_wrongWayTipShown";
    public const string TIP = "Wrong way: follow the route";
    public const float AwayFor = 2f;
    public const float MinSpeed = 1.5f;          // metres a second: rolling, not wobbling on the spot
    private const float Against = -0.5f;        // cosine: more than 120° off the way's direction

    private RouteGuide? _guide;
    private float _away;
    private bool _shown;
    private bool _loaded;
    private Vector3 _last;

    /// <summary>Whether the tip has been given (in any run).</summary>
    public bool Shown
    {
        get
        {
            Load();
            return _shown;
        }
    }

    /// <summary>Seconds he has been riding away from the way without a break.</summary>
    public float AwaySeconds => _away;

    protected override void OnFirstFrame() => _guide = Node.GetComponent<RouteGuide>();

    protected override void Update()
    {
        Load();
        if (_shown || !_loaded) return;
        if (!RidingAway())
        {
            _away = 0f;
            return;
        }
        _away += Clock.DeltaTime;
        if (_away < AwayFor) return;
        _shown = true;
        GameEntry.Setting.SetBool(KEY_SHOWN, true);
        GameEntry.Event.Fire(this, BubbleTipEventArgs.Create(TIP, -1, null));
    }

    private void Load()
    {
        if (_loaded || GameEntry.Setting == null) return;
        _shown = GameEntry.Setting.GetBool(KEY_SHOWN, false);
        _loaded = true;
    }

    private bool RidingAway()
    {
        var guide = _guide;
        var bicycle = GameEntry.Character?.Bicycle;
        var map = GameEntry.Map?.CurMapData;
        var property = GameEntry.Property;
        if (guide is not { HasRoute: true } || bicycle == null || map == null || property == null) return false;
        // the phone up, a crash or the drop-off reached: nobody is riding anywhere
        var pos = bicycle.Node.Position;
        var moved = pos - _last;
        moved.Y = 0f;
        _last = pos;
        var dt = Clock.DeltaTime;
        if (property.isDie || property.isFinishingTask || property.isGamingPause || dt <= 0f || moved.Length() < MinSpeed * dt) return false;
        var (x, z) = RoutePlanner.CellOf(pos);
        if (!map.InMap(x, z)) return false;
        var route = guide.Planner.Route;
        var at = guide.Planner.IndexOf(x + z * map.MapWidth);
        // a turn missed: a side street next to the way (farther off, the guide plans a new way from there)
        if (at < 0) return true;
        if (at + 1 >= route.Length) return false;
        var way = Centre(route[at + 1], map.MapWidth) - Centre(route[at], map.MapWidth);
        var heading = bicycle.Node.Forward;
        heading.Y = 0f;
        if (heading.LengthSquared() < 1e-6f) return false;
        return Vector3.Dot(Vector3.Normalize(heading), Vector3.Normalize(way)) < Against;
    }

    private static Vector3 Centre(int cell, int width) =>
        new(cell % width * RoutePlanner.CellMetres, 0f, cell / width * RoutePlanner.CellMetres);
}
