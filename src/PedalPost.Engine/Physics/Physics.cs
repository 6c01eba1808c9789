using System.Numerics;
using PedalPost.Engine.Scene;

namespace PedalPost.Engine.Physics;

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
