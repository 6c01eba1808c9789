using PedalPost.Engine.Physics;

namespace Brivane.Definition;

/// <summary>
/// The game's physics layers. Their numbers are fixed (prefabs and masks use them); <see cref="Define"/>
/// gives them their names in the scene's layer table when the scene is built (again harmlessly).
/// </summary>
public static class GameLayers
{
    public const int UI = 5;
    public const int AIVehicle = 8;
    public const int Player = 9;
    public const int Building = 10;
    public const int Ragdoll = 11;
    public const int Trigger = 12;
    /// <summary>An agent's honk volume: it listens for the rider and for nothing else.</summary>
    public const int AISound = 13;

    public static void Define(PedalPost.Engine.Scene.GameScene scene)
    {
        scene.Layers.Define(UI, "UI");
        scene.Layers.Define(AIVehicle, "AIVehicle");
        scene.Layers.Define(Player, "Player");
        scene.Layers.Define(Building, "Building");
        scene.Layers.Define(Ragdoll, "Ragdoll");
        scene.Layers.Define(Trigger, "Trigger");
        scene.Layers.Define(AISound, "AISound");
    }

    /// <summary>
    /// The pairs of layers that never meet. A honk volume meeting other agents, path nodes and the city
    /// would only be work: with dense traffic those pairs grow with the square of the agents near by.
    /// </summary>
    public static void SetCollisions(PhysicsWorld world)
    {
        for (var layer = 0; layer < PhysicsLayers.Count; layer++)
        {
            if (layer != Player) world.IgnoreLayerPair(AISound, layer);
        }
    }
}
