using Brivane.Definition;
using PedalPost.Engine.Physics;

namespace PedalPost.Fixtures;

/// <summary>Rides whose rider is moved by hand, or stands while the streamed window moves.</summary>
public static class RiderByHand
{
    /// <summary>
    /// Traffic neither crashes into the rider nor honks at him: a ragdoll dragged along, or a honk at a
    /// rider standing in the street, is not riding.
    /// </summary>
    public static void KeepApartFromTraffic(PhysicsWorld world)
    {
        world.IgnoreLayerPair(GameLayers.Player, GameLayers.AIVehicle);
        world.IgnoreLayerPair(GameLayers.Player, GameLayers.AISound);
    }
}
