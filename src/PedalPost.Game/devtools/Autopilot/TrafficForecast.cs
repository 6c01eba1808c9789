using System.Numerics;
using Brivane;
using Game.Component;
using PedalPost.Engine.Scene;

namespace Game;

/// <summary>
/// Looks a few seconds ahead for the bot: where the rider will be along his way if he pedals or coasts, and
/// where each agent nearby will be along its own path nodes, and the first moment the two overlap. The
/// crossing road is seen as well as the road ahead, including a car that overtakes and turns across him.
/// </summary>
internal sealed class TrafficForecast
{
    public const float Horizon = 6f;
    private const float Step = 0.2f;
    private const float NearAgent = 60f;
    private const int MaxPathPoints = 10;
    private const int Steps = (int)(Horizon / Step) + 1;

    private readonly Vector3[] _agentPath = new Vector3[MaxPathPoints];
    private readonly Vector3[] _rider = new Vector3[Steps];
    private static readonly AIType[] s_kinds = [AIType.Car, AIType.Bicycle, AIType.Human];

    /// <summary>The agent that the last forecast found in the way (0 when none) and whether it stood still.</summary>
    public int BlockerId { get; private set; }
    public bool BlockerStands { get; private set; }
    public Vector3 BlockerPosition { get; private set; }

    /// <summary>Where the rider is at the end of the last forecast's horizon.</summary>
    public Vector3 RestPosition => _rider[Steps - 1];

    /// <summary>
    /// Seconds until the rider, following his path as the bot steers him, first overlaps an agent; +∞ when
    /// he does not within the horizon. Pedalling he keeps the throttle and steers; letting go, the throttle
    /// and the bars ease back to rest as the bicycle's own tuning makes them.
    /// </summary>
    public float FirstConflict(ReadOnlySpan<Vector3> riderPath, ReadOnlySpan<Vector3> directions, BicycleEntity bicycle, bool pedal)
    {
        BlockerId = 0;
        SimulateRider(riderPath, directions, bicycle, pedal);
        var traffic = GameEntry.AIVehicle;
        if (traffic == null || riderPath.Length == 0) return float.PositiveInfinity;
        var first = float.PositiveInfinity;
        var here = _rider[0];
        foreach (var kind in s_kinds)
        {
            if (!traffic.AIEntityDic.TryGetValue(kind, out var ids)) continue;
            // half extents of the agent grown by the rider's own
            var (halfLength, halfWidth) = kind switch
            {
                AIType.Car => (2.2f + 1.0f, 0.95f + 0.5f),
                AIType.Bicycle => (0.85f + 1.0f, 0.3f + 0.5f),
                _ => (0.3f + 1.0f, 0.3f + 0.5f),
            };
            foreach (var id in ids)
            {
                var agent = GameEntry.Entity.GetEntitySafe<AIVehicleEntity>(id)?.Vehicle;
                if (agent == null || agent.CachedTransform == null) continue;
                var at = agent.CachedTransform.Position;
                if (Flat(at - here).LengthSquared() > NearAgent * NearAgent) continue;
                var agentSpeed = agent.EnableAI && !agent.IsRayStop ? agent.MoveSpeed : 0f;
                var n = AgentPath(agent, at);
                var seg = 1;
                var segStart = 0f;
                for (var i = 0; i < Steps && i * Step < first; i++)
                {
                    // walk the agent's path forward step by step
                    var travelled = agentSpeed * i * Step;
                    var segLength = Flat(_agentPath[seg] - _agentPath[seg - 1]).Length();
                    while (seg < n - 1 && travelled - segStart > segLength)
                    {
                        segStart += segLength;
                        seg++;
                        segLength = Flat(_agentPath[seg] - _agentPath[seg - 1]).Length();
                    }
                    var heading = segLength > 1e-4f ? Flat(_agentPath[seg] - _agentPath[seg - 1]) / segLength : Flat(agent.CachedTransform.Forward);
                    var a = _agentPath[seg - 1] + heading * (travelled - segStart);
                    var rel = Flat(_rider[i] - a);
                    var along = Vector3.Dot(rel, heading);
                    var side = rel.X * heading.Z - rel.Z * heading.X;
                    if (MathF.Abs(along) >= halfLength || MathF.Abs(side) >= halfWidth) continue;
                    first = i * Step;
                    BlockerId = id;
                    BlockerStands = agentSpeed <= 0.01f;
                    BlockerPosition = at;
                    break;
                }
            }
        }
        return first;
    }

    /// <summary>The rider's positions step by step: the bicycle's motion rules driven by the bot's steering.</summary>
    private void SimulateRider(ReadOnlySpan<Vector3> path, ReadOnlySpan<Vector3> directions, BicycleEntity bicycle, bool pedal)
    {
        var p = bicycle.PropertyNode;
        float accelerate = p?.accelerate ?? 0.5f, slowdown = p?.slowdown ?? 0.5f, speedMax = p?.speedMax ?? 5f;
        float rotateMax = p?.rotateMax ?? 30f, drift = p?.drift ?? 0.7f, driftSpeed = p?.driftSpeed ?? 1f;
        float throttleEase = p?.verticalGravity ?? 3f, barsEase = p?.horizontalGravity ?? 3f;
        var pos = Flat(bicycle.Node.Position);
        var heading = Flat(bicycle.Node.Forward);
        heading = heading.LengthSquared() > 1e-6f ? Vector3.Normalize(heading) : Vector3.UnitZ;
        float speed = bicycle.Speed, offset = bicycle.SpeedOffset, vertical = bicycle.Vertical, horizontal = bicycle.Horizontal;
        var k = Math.Min(1, path.Length - 1);
        for (var i = 0; i < Steps; i++)
        {
            _rider[i] = pos;
            while (k < path.Length - 1 && RoutePlanner.CellOf(pos) == RoutePlanner.CellOf(path[k])) k++;
            var steer = pedal ? Autopilot.SteerFor(heading, Autopilot.TargetOnLine(pos, heading, path[k], directions[k]) - pos) : 0f;
            vertical = pedal ? vertical + (1f - vertical) * Math.Min(1f, throttleEase * Step) : vertical * (1f - Math.Min(1f, throttleEase * Step));
            if (vertical <= 0.001f) vertical = 0f;
            horizontal += (steer - horizontal) * Math.Min(1f, barsEase * Step);
            var drifting = steer > drift || steer < -drift;
            offset += ((drifting ? driftSpeed : speedMax) - offset) * Math.Min(1f, 2f * Step);
            speed = vertical > 0f ? speed + (1f - speed) * Math.Min(1f, accelerate * Step) : speed * (1f - Math.Min(1f, slowdown * Step));
            var turn = horizontal * rotateMax * Step * MathUtil.Deg2Rad;
            var (sin, cos) = MathF.SinCos(turn);
            // a positive turn about y carries +z toward +x
            heading = new Vector3(heading.X * cos + heading.Z * sin, 0f, heading.Z * cos - heading.X * sin);
            pos += heading * (speed * offset * Step);
        }
    }

    /// <summary>The agent's way ahead: its position, the node it heads for and the nodes after that one.</summary>
    private int AgentPath(AIVehicle agent, Vector3 at)
    {
        var n = 0;
        _agentPath[n++] = at;
        var node = agent.TransTarget;
        while (node != null && n < MaxPathPoints)
        {
            _agentPath[n++] = node.Position;
            node = node.GetComponent<GoalData>()?.nextGoal;
        }
        if (n == 1)
        {
            // no node to head for: straight on
            _agentPath[n++] = at + Flat(agent.CachedTransform.Forward) * 50f;
        }
        return n;
    }

    /// <summary>The point at a distance along a polyline (straight on past its end) and the heading there.</summary>
    public static Vector3 PointAlong(ReadOnlySpan<Vector3> path, float distance, out Vector3 heading)
    {
        heading = Vector3.Zero;
        if (path.Length == 1) return path[0];
        for (var i = 1; i < path.Length; i++)
        {
            var seg = Flat(path[i] - path[i - 1]);
            var len = seg.Length();
            if (len < 1e-4f) continue;
            heading = seg / len;
            if (distance <= len || i == path.Length - 1) return path[i - 1] + heading * distance;
            distance -= len;
        }
        return path[^1];
    }

    private static Vector3 Flat(Vector3 v) => new(v.X, 0f, v.Z);
}
