namespace Brivane;

public enum AutopilotInput { Pointer, Keyboard, Gamepad }

/// <summary>What the command line asked of this run; read by the parts of the game that care.</summary>
public sealed class LaunchOptions
{
    public static LaunchOptions Current { get; set; } = new();

    public bool Headless { get; set; }
    public bool Autopilot { get; set; }

    /// <summary>Which hands the bot plays with: the pointer, the keyboard alone or the gamepad alone.</summary>
    public AutopilotInput AutopilotInput { get; set; }
    /// <summary>The bot also buys in the garage after a pay (a run that spends as well as earns).</summary>
    public bool AutopilotShops { get; set; }
    public bool Dev { get; set; }

    /// <summary>Development: start riding at the start cell right after the preload.</summary>
    public bool Ride { get; set; }

    /// <summary>Development: open the phone's garage as soon as the first orders are up (for pictures of it).</summary>
    public bool Garage { get; set; }

    /// <summary>Development: the frame at which the phone's city map opens over the game (for pictures of it).</summary>
    public int? PhoneMapAt { get; set; }
    public int? Seed { get; set; }
    public string? DataDir { get; set; }

    /// <summary>One random source for the whole game, seeded by --seed when given.</summary>
    public Random Random { get; set; } = new();
}
