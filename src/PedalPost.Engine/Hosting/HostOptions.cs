namespace PedalPost.Engine.Hosting;

public sealed class HostOptions
{
    public int Width { get; set; } = 1280;
    public int Height { get; set; } = 720;
    public string Title { get; set; } = "Pedal Post";

    /// <summary>A PNG for the window's icon (taskbar, window switcher); none keeps the system's default.</summary>
    public string? IconFile { get; set; }

    /// <summary>Makes a window larger than the screen as large as the screen (a larger one cannot be shown and costs gigabytes).</summary>
    public bool FitToScreen { get; set; }

    /// <summary>Stop after this many frames (0: no limit).</summary>
    public int MaxFrames { get; set; }

    /// <summary>Stop after this much game time in seconds (0: no limit).</summary>
    public double MaxSeconds { get; set; }

    /// <summary>Frame time of the headless host.</summary>
    public float HeadlessFrameTime { get; set; } = 1f / 60f;

    /// <summary>When set, the window host also steps this fixed frame time, so a seeded run is the same run in a window.</summary>
    public float? WindowFixedFrameTime { get; set; }

    public string? ScreenshotFile { get; set; }

    /// <summary>With a folder set, a picture every this many frames (for looking at a whole run).</summary>
    public string? ShotFolder { get; set; }
    public int ShotEvery { get; set; } = 60;
    public int ScreenshotFrame { get; set; } = 1;
    public bool VSync { get; set; } = true;

    /// <summary>4× multisampling where there is a GPU; software OpenGL (no GPU device) goes without unless told below.</summary>
    public bool Msaa { get; set; } = true;

    /// <summary>Keeps multisampling on software OpenGL too, at about a third of the frame rate.</summary>
    public bool MsaaOnSoftware { get; set; }

    /// <summary>
    /// Where the window's position, size and fullscreen state are kept between runs; with a file set, the
    /// window opens where it was last closed (fitted to the monitors there are) and saves itself on close.
    /// </summary>
    public string? PlacementFile { get; set; }
}

/// <summary>Something drawn by the window host each frame, lowest order first.</summary>
public interface IRenderPass
{
    int DrawOrder { get; }
    void Draw();
}

/// <summary>Runs a scene frame after frame until a limit is reached or the window closes.</summary>
public interface IHost
{
    bool HasWindow { get; }
    bool HasAudio { get; }

    /// <summary>The scene this host serves.</summary>
    Scene.GameScene Scene { get; }

    /// <summary>Runs the loop; returns the process exit code.</summary>
    int Run(Func<bool>? shouldStop = null);

    void RequestQuit();
}
