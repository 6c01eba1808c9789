namespace PedalPost.Engine.Hosting;

/// <summary>Size of the drawing surface in pixels (the headless host reports a virtual one).</summary>
public static class Screen
{
    public static int Width { get; internal set; } = 1280;
    public static int Height { get; internal set; } = 720;
    public static float Dpi => 96f;

    public static void SetVirtualSize(int width, int height)
    {
        Width = width;
        Height = height;
    }
}
