namespace PedalPost.Engine.Hosting;

/// <summary>Size of a scene's drawing surface in pixels; the host sets it (the headless host a virtual one).</summary>
public sealed class Screen
{
    /// <summary>The size nodes outside any scene lay out in (prefabs before they are placed); never changes.</summary>
    public static readonly Screen Unplaced = new();

    public int Width { get; private set; } = 1280;
    public int Height { get; private set; } = 720;
    public float Dpi => 96f;

    public void SetSize(int width, int height)
    {
        if (ReferenceEquals(this, Unplaced)) throw new InvalidOperationException("The size of nodes outside a scene is fixed.");
        Width = width;
        Height = height;
    }
}
