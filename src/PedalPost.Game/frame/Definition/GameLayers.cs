using PedalPost.Engine.Physics;

namespace Brivane.Definition;

/// <summary>
/// The game's physics layers. Their numbers are fixed (prefabs and masks use them); <see cref="Define"/>
/// gives them their names in the engine's layer table, once at start-up and again harmlessly.
/// </summary>
public static class GameLayers
{
    public const int UI = 5;
    public const int AIVehicle = 8;
    public const int Player = 9;
    public const int Building = 10;
    public const int Ragdoll = 11;
    public const int Trigger = 12;

    public static void Define()
    {
        PhysicsLayers.Define(UI, "UI");
        PhysicsLayers.Define(AIVehicle, "AIVehicle");
        PhysicsLayers.Define(Player, "Player");
        PhysicsLayers.Define(Building, "Building");
        PhysicsLayers.Define(Ragdoll, "Ragdoll");
        PhysicsLayers.Define(Trigger, "Trigger");
    }
}
