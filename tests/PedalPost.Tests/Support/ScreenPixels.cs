using Raylib_cs;

namespace PedalPost.Tests.Support;

/// <summary>A picture's pixels as colours, rows from the top: the window's back buffer, or a written file.</summary>
public static class ScreenPixels
{
    /// <summary>What the open window has drawn so far.</summary>
    public static (int W, int H, Color[] Pixels) Screen() => Take(Raylib.LoadImageFromScreen());

    public static (int W, int H, Color[] Pixels) File(string path) => Take(Raylib.LoadImage(path));

    private static unsafe (int W, int H, Color[] Pixels) Take(Image img)
    {
        try
        {
            var colors = Raylib.LoadImageColors(img);
            var px = new Color[img.Width * img.Height];
            for (var i = 0; i < px.Length; i++) px[i] = colors[i];
            Raylib.UnloadImageColors(colors);
            return (img.Width, img.Height, px);
        }
        finally
        {
            Raylib.UnloadImage(img);
        }
    }
}
