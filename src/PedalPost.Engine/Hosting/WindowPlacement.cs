using System.Text.Json;
using System.Text.Json.Serialization;
using PedalPost.Engine.Diagnostics;

namespace PedalPost.Engine.Hosting;

/// <summary>A monitor's area on the desktop, in pixels.</summary>
public readonly record struct MonitorArea(int X, int Y, int Width, int Height);

/// <summary>
/// Where the window was when the game last closed: its windowed position and size, and whether it was
/// fullscreen. Kept as a small JSON file beside the settings; a missing or broken file means "as new".
/// </summary>
public sealed record WindowPlacement(int X, int Y, int Width, int Height, bool Fullscreen)
{
    public const int MinWidth = 640;
    public const int MinHeight = 480;

    /// <summary>How much of the window must stay on a monitor to be found again (the title bar's worth).</summary>
    public const int MinVisible = 64;

    public static WindowPlacement? Load(string file, EngineLog log)
    {
        try
        {
            if (!File.Exists(file)) return null;
            var p = JsonSerializer.Deserialize(File.ReadAllText(file), WindowPlacementJson.Default.WindowPlacement);
            if (p == null || p.Width <= 0 || p.Height <= 0) throw new InvalidDataException("no usable size");
            return p;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or JsonException or InvalidDataException or NotSupportedException)
        {
            // the window opens as new; the next close writes a good file
            log.Report($"reading the window placement {file}", e);
            return null;
        }
    }

    /// <summary>Written whole or not at all: a temporary file, flushed, moved over the old one.</summary>
    public void Save(string file, EngineLog log)
    {
        var temp = file + ".tmp";
        try
        {
            var dir = Path.GetDirectoryName(Path.GetFullPath(file));
            if (!string.IsNullOrEmpty(dir)) Directory.CreateDirectory(dir);
            using (var s = new FileStream(temp, FileMode.Create, FileAccess.Write, FileShare.None))
            {
                JsonSerializer.Serialize(s, this, WindowPlacementJson.Default.WindowPlacement);
                s.Flush(flushToDisk: true);
            }
            File.Move(temp, file, overwrite: true);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            log.Report($"saving the window placement {file}", e);
        }
    }

    /// <summary>
    /// The same placement made to fit the monitors there are now: at least the minimum size and at most
    /// the monitor's, on the monitor it overlaps most, and moved fully onto it; on the first monitor,
    /// centred, when it is on none of them (a monitor that has gone).
    /// </summary>
    public WindowPlacement ClampTo(IReadOnlyList<MonitorArea> monitors)
    {
        if (monitors.Count == 0) return this;
        var best = -1;
        long bestArea = 0;
        for (var i = 0; i < monitors.Count; i++)
        {
            var m = monitors[i];
            var w = Math.Min(X + Width, m.X + m.Width) - Math.Max(X, m.X);
            var h = Math.Min(Y + Height, m.Y + m.Height) - Math.Max(Y, m.Y);
            if (w < MinVisible || h < MinVisible) continue;
            var area = (long)w * h;
            if (area > bestArea)
            {
                bestArea = area;
                best = i;
            }
        }
        var on = monitors[Math.Max(best, 0)];
        var width = Math.Min(Math.Max(Width, MinWidth), on.Width);
        var height = Math.Min(Math.Max(Height, MinHeight), on.Height);
        int x, y;
        if (best < 0)
        {
            x = on.X + (on.Width - width) / 2;
            y = on.Y + (on.Height - height) / 2;
        }
        else
        {
            x = Math.Clamp(X, on.X, on.X + on.Width - width);
            y = Math.Clamp(Y, on.Y, on.Y + on.Height - height);
        }
        return this with { X = x, Y = y, Width = width, Height = height };
    }
}

/// <summary>
/// The window's display mode as the game sees it: the game asks for fullscreen to be toggled, the
/// window host does it (borderless, at the desktop's resolution) and remembers it for the next start.
/// </summary>
public sealed class Display
{
    public bool IsFullscreen { get; internal set; }

    internal event Action? ToggleRequested;

    public void ToggleFullscreen() => ToggleRequested?.Invoke();
}

/// <summary>The placement file's reader and writer, made when the game is compiled rather than by reflection as the window opens.</summary>
[JsonSourceGenerationOptions(WriteIndented = true)]
[JsonSerializable(typeof(WindowPlacement))]
internal sealed partial class WindowPlacementJson : JsonSerializerContext;
