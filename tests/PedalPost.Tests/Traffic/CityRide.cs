using System.Numerics;
using Brivane;
using Game;
using Game.Component;
using PedalPost.Engine.Scene;
using PedalPost.Framework.Entity;
using PedalPost.Tests.Support;

namespace PedalPost.Tests.Traffic;

/// <summary>
/// The real game over the shipped city, streamed at the start cell, with a follow target that rides
/// the streets: at each junction it takes a seeded random open edge other than the way back.
/// </summary>
public sealed class CityRide : IDisposable
{
    public const float RideSpeed = 5f;

    private readonly Random _route;
    private int _cellX, _cellZ, _heading;
    private float _along;

    public CityRide(int seed = 7)
    {
        Harness = new GameHarness(seed: seed, play: true);
        LaunchOptions.Current.Ride = true;
        Harness.StepUntil(() => GameEntry.Map != null && GameEntry.Map.IsLoaded && GameEntry.Map.CurMapData != null
                                 && GameEntry.Entity.HasEntity(GameEntry.Character.bicycleEntityID), 600, "city streamed, bicycle shown");
        _route = new Random(seed);
        // the ride moves a target of its own; the bicycle stays at the start
        var target = Harness.Scene.CreateNode("RideTarget");
        GameEntry.Map.SetMapFollow(target);
        var c = GameEntry.Task.GetTaskStartPosition();
        (_cellX, _cellZ) = ((int)c.X, (int)c.Y);
        if (!IsRoad(_cellX, _cellZ)) throw new InvalidOperationException("the start cell is not a road");
        _heading = ChooseExit(OpenEdges(_cellX, _cellZ), 0);
        target.Position = CellCentre(_cellX, _cellZ);
    }

    public GameHarness Harness { get; }
    public MapComponent Map => GameEntry.Map;
    public MapData Data => Map.CurMapData!;
    public Node Target => Map.FollowTarget!;

    public int Piece(int x, int z) => x < 0 || z < 0 || x >= Data.MapWidth || z >= Data.MapHeight ? 0 : Data.MapPrefabIdInfo[x + z * Data.MapWidth];

    public bool IsRoad(int x, int z) => RoadPieces.IsRoad(Piece(x, z));

    public int OpenEdges(int x, int z) => RoadPieces.OpenEdges(Piece(x, z), Data.MapRotateInfo[x + z * Data.MapWidth]);

    public static Vector3 CellCentre(int x, int z) => new(x * 20f, 0f, z * 20f);

    /// <summary>Moves the target along the streets by one frame's ride.</summary>
    public void Ride(float dt)
    {
        _along += RideSpeed * dt;
        while (_along >= 20f)
        {
            _along -= 20f;
            var (dx, dz) = RoadPieces.Offset(_heading);
            _cellX += dx;
            _cellZ += dz;
            var back = RoadPieces.Rotate(_heading, 2);
            _heading = ChooseExit(OpenEdges(_cellX, _cellZ), back);
        }
        var (ox, oz) = RoadPieces.Offset(_heading);
        Target.Position = CellCentre(_cellX, _cellZ) + new Vector3(ox, 0f, oz) * _along;
    }

    private int ChooseExit(int open, int back)
    {
        Span<int> options = stackalloc int[4];
        var n = 0;
        foreach (var e in new[] { RoadPieces.North, RoadPieces.East, RoadPieces.South, RoadPieces.West })
        {
            if ((open & e) == 0 || e == back) continue;
            var (dx, dz) = RoadPieces.Offset(e);
            if (IsRoad(_cellX + dx, _cellZ + dz)) options[n++] = e;
        }
        return n == 0 ? back : options[_route.Next(n)];
    }

    public IEnumerable<AIVehicleEntity> Agents()
    {
        var group = GameEntry.Entity.GetEntityGroup("AI");
        return group == null ? [] : group.Entities.OfType<AIVehicleEntity>();
    }

    /// <summary>Whether a point lies on the carriageway (vehicles) or anywhere on a road piece (walkers).</summary>
    public bool OnRoad(Vector3 p, AIType kind, float slack = 0.02f)
    {
        var x = (int)MathF.Round(p.X / 20f);
        var z = (int)MathF.Round(p.Z / 20f);
        if (!IsRoad(x, z)) return false;
        if (kind == AIType.Human) return true;
        var open = OpenEdges(x, z);
        // in cell units, −0.5 … 0.5 around the cell's point
        var lx = (p.X - x * 20f) / 20f;
        var lz = (p.Z - z * 20f) / 20f;
        const float half = 0.25f;
        var h = half + slack;
        if (MathF.Abs(lx) <= h && MathF.Abs(lz) <= h) return true;
        if ((open & RoadPieces.North) != 0 && lz >= 0 && MathF.Abs(lx) <= h) return true;
        if ((open & RoadPieces.South) != 0 && lz <= 0 && MathF.Abs(lx) <= h) return true;
        if ((open & RoadPieces.East) != 0 && lx >= 0 && MathF.Abs(lz) <= h) return true;
        if ((open & RoadPieces.West) != 0 && lx <= 0 && MathF.Abs(lz) <= h) return true;
        return false;
    }

    /// <summary>
    /// How far an agent heading along an arm of its cell is from the lane of its kind on the right-hand
    /// side of its heading, in world units; null where that does not apply (the junction square, turning).
    /// </summary>
    public static float? LaneError(Vector3 p, Vector3 forward, AIType kind)
    {
        var lane = kind switch { AIType.Car => 0.09f, AIType.Bicycle => 0.205f, _ => 0.36f } * 20f;
        var x = MathF.Round(p.X / 20f) * 20f;
        var z = MathF.Round(p.Z / 20f) * 20f;
        var (lx, lz) = (p.X - x, p.Z - z);
        const float arm = 6f;
        if (MathF.Abs(lz) > arm && MathF.Abs(forward.Z) > 0.98f) return MathF.Abs(lx - MathF.Sign(forward.Z) * lane);
        if (MathF.Abs(lx) > arm && MathF.Abs(forward.X) > 0.98f) return MathF.Abs(lz + MathF.Sign(forward.X) * lane);
        return null;
    }

    public void Dispose() => Harness.Dispose();
}
