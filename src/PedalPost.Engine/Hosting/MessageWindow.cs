using Raylib_cs;

namespace PedalPost.Engine.Hosting;

/// <summary>
/// A small window with a title and a few lines of text, for a game that had to stop: started from a
/// desktop menu, nobody reads its standard error. Drawn with raylib's built-in font, so it needs no file.
/// </summary>
public static class MessageWindow
{
    private const int Width = 860;
    private const int Height = 380;
    private const int Margin = 28;
    private const int TextSize = 20;

    private static readonly Color Paper = new(255, 250, 240, 255);
    private static readonly Color Ink = new(43, 45, 66, 255);
    private static readonly Color Accent = new(239, 71, 111, 255);

    /// <summary>
    /// Shows the text until the player closes the window, presses Enter or Esc, or clicks; with
    /// <paramref name="maxFrames"/> &gt; 0 only for that many frames (then the last one is written to
    /// <paramref name="screenshot"/> when given).
    /// </summary>
    public static void Show(string title, string text, int maxFrames = 0, string? screenshot = null)
    {
        Raylib.SetTraceLogLevel(TraceLogLevel.Warning);
        // raylib has one window: a game window a failure left open gives way to the message
        if (Raylib.IsWindowReady()) Raylib.CloseWindow();
        Raylib.InitWindow(Width, Height, title);
        if (!Raylib.IsWindowReady()) return;
        try
        {
            Raylib.SetExitKey(KeyboardKey.Null);
            Raylib.SetTargetFPS(30);
            var lines = Wrap(text, Width - 2 * Margin);
            for (var frame = 1; !Raylib.WindowShouldClose(); frame++)
            {
                if (Raylib.IsKeyPressed(KeyboardKey.Enter) || Raylib.IsKeyPressed(KeyboardKey.Escape) ||
                    Raylib.IsMouseButtonPressed(MouseButton.Left)) break;
                Raylib.BeginDrawing();
                Raylib.ClearBackground(Paper);
                Raylib.DrawRectangle(0, 0, Width, 8, Accent);
                Raylib.DrawText(title, Margin, Margin, 30, Accent);
                var y = Margin + 52;
                foreach (var line in lines)
                {
                    Raylib.DrawText(line, Margin, y, TextSize, Ink);
                    y += TextSize + 8;
                }
                Raylib.DrawText("Press Enter or close this window.", Margin, Height - Margin - TextSize, TextSize, Accent);
                var last = maxFrames > 0 && frame >= maxFrames;
                if (last && screenshot != null)
                {
                    Rlgl.DrawRenderBatchActive(); // the text is still batched until the frame ends
                    WindowHost.TrySaveScreenshot(screenshot, null);
                }
                Raylib.EndDrawing();
                if (last) break;
            }
        }
        finally
        {
            Raylib.CloseWindow();
        }
    }

    /// <summary>Lines that fit the width: broken at spaces, and inside a word (a long path) when it alone is too wide.</summary>
    public static List<string> Wrap(string text, int width, Func<string, int>? measure = null)
    {
        measure ??= s => Raylib.MeasureText(s, TextSize);
        var lines = new List<string>();
        foreach (var paragraph in text.Split('\n'))
        {
            var line = "";
            foreach (var word in paragraph.Split(' ', StringSplitOptions.RemoveEmptyEntries))
            {
                var candidate = line.Length == 0 ? word : line + " " + word;
                if (measure(candidate) <= width)
                {
                    line = candidate;
                    continue;
                }
                if (line.Length > 0) lines.Add(line);
                line = word;
                while (measure(line) > width && line.Length > 1)
                {
                    var cut = line.Length - 1;
                    while (cut > 1 && measure(line[..cut]) > width) cut--;
                    lines.Add(line[..cut]);
                    line = line[cut..];
                }
            }
            lines.Add(line);
        }
        return lines;
    }
}
