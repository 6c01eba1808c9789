using System.Numerics;
using PedalPost.Engine.Scene;

namespace PedalPost.Engine.Physics;

/// <summary>Physics of the current scene, for game code: ray casts, gravity, the layer matrix.</summary>
public static class Physics
{
    /// <summary>The current scene's physics world, or null when the scene has none.</summary>
    public static PhysicsWorld? World => PhysicsWorld.Of(GameScene.Current);

    public static Vector3 Gravity
    {
        get => World?.Gravity ?? new Vector3(0f, -9.81f, 0f);
        set
        {
            if (World is { } w) w.Gravity = value;
        }
    }

    public static bool CastRay(Vector3 origin, Vector3 direction, out RayHit hit, float maxDistance = float.PositiveInfinity,
        int layerMask = LayerSet.Everything, SensorQuery triggers = SensorQuery.Ignore)
    {
        var w = World;
        if (w == null)
        {
            hit = default;
            return false;
        }
        return w.CastRay(origin, direction, out hit, maxDistance, layerMask, triggers);
    }

    public static bool CastRay(Vector3 origin, Vector3 direction, float maxDistance = float.PositiveInfinity,
        int layerMask = LayerSet.Everything, SensorQuery triggers = SensorQuery.Ignore) =>
        CastRay(origin, direction, out _, maxDistance, layerMask, triggers);

    public static void IgnoreLayerPair(int layerA, int layerB, bool ignore = true) => World?.IgnoreLayerPair(layerA, layerB, ignore);

    public static bool IsLayerPairIgnored(int layerA, int layerB) => World?.IsLayerPairIgnored(layerA, layerB) ?? false;
}

/// <summary>Helpers for adding physics components without doubling them.</summary>
public static class PhysicsNodeExtensions
{
    /// <summary>
    /// The node's collider of that type, added when it has none: two callers asking for the same
    /// collider (a streaming pass and a show) end up with one shape.
    /// </summary>
    public static T EnsureCollider<T>(this Node node) where T : Collider, new()
    {
        var comps = node.Components;
        for (var i = 0; i < comps.Count; i++)
        {
            if (comps[i] is T t && !t.Destroyed) return t;
        }
        return node.AddComponent<T>();
    }

    /// <summary>The node's physicsBody, added when it has none.</summary>
    public static PhysicsBody EnsurePhysicsBody(this Node node)
    {
        var comps = node.Components;
        for (var i = 0; i < comps.Count; i++)
        {
            if (comps[i] is PhysicsBody rb && !rb.Destroyed) return rb;
        }
        return node.AddComponent<PhysicsBody>();
    }
}
