using System.Numerics;
using PedalPost.Engine.Diagnostics;
using PedalPost.Engine.Input;
using PedalPost.Engine.Scene;
using PedalPost.Engine.Time;
using Raylib_cs;

namespace PedalPost.Engine.Hosting;

/// <summary>Fails when no display can be opened; the program turns it into a clear message.</summary>
public sealed class NoDisplayException(string message) : Exception(message);

/// <summary>A resizable native window through raylib: input, drawing passes, screenshots, clean close.</summary>
public sealed class WindowHost : FrameHost, IInputSource
{
    private readonly List<IRenderPass> _passes = new();
    private bool _minimized;
    private bool _focused = true;
    private WindowPlacement _windowed;

    public WindowHost(HostOptions options, GameScene scene) : this(options, scene, null)
    {
    }

    /// <param name="whileOpening">
    /// work that needs no window, run on its own thread while the native window opens once the display
    /// has answered; it has ended before the window touches the scene (its failure is its owner's to throw)
    /// </param>
    public WindowHost(HostOptions options, GameScene scene, WorkAside? whileOpening) : base(options, scene)
    {
        if (!OperatingSystem.IsWindows() && !OperatingSystem.IsMacOS() &&
            string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY")) &&
            string.IsNullOrEmpty(Environment.GetEnvironmentVariable("WAYLAND_DISPLAY")))
        {
            throw new NoDisplayException("No display is available (DISPLAY is not set). Run with --headless, or under xvfb-run.");
        }
        // raylib ends the process on a display it cannot reach, so the display is asked first; the probe's
        // connection stays open until the window is up, since an X server whose last client leaves resets
        using var probe = DisplayProbe.Open();
        if (options.FitToScreen && CapSize(options, probe.ScreenWidth, probe.ScreenHeight) is { } capped) scene.Log.LogWarning(capped);
        // the size the window opens at is the one the scene is built for; from here until the join only the
        // log (which takes a lock) is shared with the work aside
        scene.Screen.SetSize(options.Width, options.Height);
        whileOpening?.Begin();
        try
        {
            Raylib.SetTraceLogLevel(TraceLogLevel.Warning);
            var flags = ConfigFlags.ResizableWindow;
            // software OpenGL shades every sample, so multisampling would cost about two thirds of the frame rate;
            // raylib keeps a requested hint for every later window, so this is decided before the first one
            if (options.Msaa && (options.MsaaOnSoftware || !Rendering.GraphicsDevice.SoftwareExpected)) flags |= ConfigFlags.Msaa4xHint;
            if (options.VSync) flags |= ConfigFlags.VSyncHint;
            Raylib.SetConfigFlags(flags);
            Open(options);
            SetIcon(options.IconFile, scene.Log);
            Rendering.GraphicsDevice.Probe(scene.Log);
            Raylib.SetExitKey(KeyboardKey.Null);
        }
        finally
        {
            // also when the window failed: the work must not go on beside the program's way out
            whileOpening?.Join();
        }
        _windowed = CurrentWindowed();
        if (options.PlacementFile != null && WindowPlacement.Load(options.PlacementFile, scene.Log) is { } saved) Restore(saved);
        scene.Display.IsFullscreen = Raylib.IsWindowState(ConfigFlags.BorderlessWindowMode);
        scene.Display.ToggleRequested += ToggleFullscreen;
        scene.Screen.SetSize(Raylib.GetScreenWidth(), Raylib.GetScreenHeight());
        scene.Input.Source = this;
    }

    /// <summary>Largest window side when the screen's size is not known.</summary>
    public const int MaxSide = 8192;

    /// <summary>Keeps the window within the screen (a larger one cannot be shown and costs gigabytes); says so when it did.</summary>
    internal static string? CapSize(HostOptions options, int screenWidth, int screenHeight)
    {
        var maxW = screenWidth > 0 ? screenWidth : MaxSide;
        var maxH = screenHeight > 0 ? screenHeight : MaxSide;
        if (options.Width <= maxW && options.Height <= maxH) return null;
        var asked = $"{options.Width}x{options.Height}";
        options.Width = Math.Min(options.Width, maxW);
        options.Height = Math.Min(options.Height, maxH);
        return $"A {asked} window does not fit the screen ({maxW}x{maxH}); the window is {options.Width}x{options.Height}.";
    }

    /// <summary>
    /// Opens the window, trying again for a moment when the display refuses: an X server that has just seen
    /// its last client go (Xvfb between two windows) resets and turns new connections away meanwhile.
    /// </summary>
    private static void Open(HostOptions options)
    {
        for (var attempt = 0; ; attempt++)
        {
            Raylib.InitWindow(options.Width, options.Height, options.Title);
            if (Raylib.IsWindowReady()) return;
            if (attempt == 4) throw new NoDisplayException("The window could not be opened. Run with --headless when there is no display.");
            Thread.Sleep(100 * (attempt + 1));
        }
    }

    private static void SetIcon(string? file, EngineLog log)
    {
        if (string.IsNullOrEmpty(file) || !File.Exists(file)) return;
        var image = Raylib.LoadImage(file);
        if (image.Width <= 0 || image.Height <= 0)
        {
            log.LogWarning($"The window icon {file} could not be read; the window keeps the default icon.");
            return;
        }
        // the window system wants 8-bit RGBA and keeps its own copy
        Raylib.ImageFormat(ref image, PixelFormat.UncompressedR8G8B8A8);
        Raylib.SetWindowIcon(image);
        Raylib.UnloadImage(image);
    }

    public override bool HasWindow => true;
    public override bool HasAudio { get; set; }

    /// <summary>Called after the frame's picture is finished, before it is shown.</summary>
    public event Action<int>? FrameDrawn;

    public void AddPass(IRenderPass pass)
    {
        _passes.Add(pass);
        _passes.Sort((a, b) => a.DrawOrder.CompareTo(b.DrawOrder));
    }

    protected override bool CloseRequested => Raylib.WindowShouldClose();

    protected override void BeforeFrame()
    {
        Scene.Screen.SetSize(Raylib.GetScreenWidth(), Raylib.GetScreenHeight());
        // the windowed place to come back to after fullscreen, and to save
        if (!Scene.Display.IsFullscreen && !Raylib.IsWindowMinimized()) _windowed = CurrentWindowed();
        PollApplicationState();
        ReadTaps();
    }

    // ---- placement and fullscreen ------------------------------------------------------------

    private static WindowPlacement CurrentWindowed()
    {
        var p = Raylib.GetWindowPosition();
        return new WindowPlacement((int)p.X, (int)p.Y, Raylib.GetScreenWidth(), Raylib.GetScreenHeight(), false);
    }

    public static IReadOnlyList<MonitorArea> Monitors()
    {
        var list = new List<MonitorArea>();
        for (var i = 0; i < Raylib.GetMonitorCount(); i++)
        {
            var p = Raylib.GetMonitorPosition(i);
            list.Add(new MonitorArea((int)p.X, (int)p.Y, Raylib.GetMonitorWidth(i), Raylib.GetMonitorHeight(i)));
        }
        return list;
    }

    private void Restore(WindowPlacement saved)
    {
        var p = saved.ClampTo(Monitors());
        Raylib.SetWindowSize(p.Width, p.Height);
        Raylib.SetWindowPosition(p.X, p.Y);
        _windowed = p with { Fullscreen = false };
        if (p.Fullscreen) ToggleFullscreen();
    }

    /// <summary>Borderless fullscreen at the desktop's resolution, and back to the window it was.</summary>
    public void ToggleFullscreen()
    {
        var wasFullscreen = Raylib.IsWindowState(ConfigFlags.BorderlessWindowMode);
        if (!wasFullscreen) _windowed = CurrentWindowed();
        Raylib.ToggleBorderlessWindowed();
        if (wasFullscreen)
        {
            Raylib.SetWindowSize(_windowed.Width, _windowed.Height);
            Raylib.SetWindowPosition(_windowed.X, _windowed.Y);
        }
        Scene.Display.IsFullscreen = Raylib.IsWindowState(ConfigFlags.BorderlessWindowMode);
        Scene.Screen.SetSize(Raylib.GetScreenWidth(), Raylib.GetScreenHeight());
        SavePlacement();
    }

    private void SavePlacement()
    {
        if (Options.PlacementFile != null) (_windowed with { Fullscreen = Scene.Display.IsFullscreen }).Save(Options.PlacementFile, Scene.Log);
    }

    protected override float NextFrameTime()
    {
        var dt = Math.Min(Raylib.GetFrameTime(), 0.1f);
        if (Scene.Clock.FrameCount == 0 || dt <= 0f) dt = 1f / 60f;
        return Options.WindowFixedFrameTime ?? dt;
    }

    protected override void Present()
    {
        var input = Scene.Input;
        if (input.WasPressed(Key.F11) || (input.WasPressed(Key.Enter) && input.IsHeld(Key.Alt))) ToggleFullscreen();
        Raylib.BeginDrawing();
        Raylib.ClearBackground(new Color(135, 190, 235, 255));
        foreach (var p in _passes) p.Draw();
        // pending batched 2D draws reach the picture before anyone reads it
        Rlgl.DrawRenderBatchActive();
        FrameDrawn?.Invoke(Scene.Clock.FrameCount);
        if (Options.ShotFolder != null && Scene.Clock.FrameCount % Math.Max(1, Options.ShotEvery) == 0)
        {
            SaveRequestedScreenshot(Path.Combine(Options.ShotFolder, $"frame-{Scene.Clock.FrameCount:D6}.png"));
        }
        if (Options.ScreenshotFile != null && Scene.Clock.FrameCount == Options.ScreenshotFrame)
        {
            SaveRequestedScreenshot(Options.ScreenshotFile);
        }
        Raylib.EndDrawing();
    }

    private void PollApplicationState()
    {
        var minimized = Raylib.IsWindowMinimized();
        if (minimized != _minimized)
        {
            _minimized = minimized;
            Scene.Application.RaisePaused(minimized);
        }
        var focused = Raylib.IsWindowFocused();
        if (focused != _focused)
        {
            _focused = focused;
            Scene.Application.RaiseFocused(focused);
        }
    }

    /// <summary>Why the last screenshot could not be written, or null.</summary>
    public string? ScreenshotError { get; private set; }

    /// <summary>Writes the current back buffer as PNG; throws when it cannot.</summary>
    public static void SaveScreenshot(string file)
    {
        var error = TrySaveScreenshot(file, null);
        if (error != null) throw new IOException(error);
    }

    private void SaveRequestedScreenshot(string file)
    {
        var error = TrySaveScreenshot(file, Scene.Trace);
        if (error == null) return;
        ScreenshotError = error;
        Scene.Log.LogError(error);
        Scene.Trace.Error(error);
    }

    /// <summary>Writes the current back buffer as PNG; the reason when it could not, else null (and a trace line).</summary>
    public static unsafe string? TrySaveScreenshot(string file, TraceLines? trace)
    {
        string full;
        byte[] png;
        try
        {
            full = Path.GetFullPath(file);
            if (Directory.Exists(full)) return $"screenshot {full} not written: that is a folder";
            var dir = Path.GetDirectoryName(full);
            if (!string.IsNullOrEmpty(dir)) Directory.CreateDirectory(dir);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
        {
            return $"screenshot {file} not written: {e.Message}";
        }
        var img = Raylib.LoadImageFromScreen();
        try
        {
            var size = 0;
            byte* data;
            fixed (byte* type = ".png\0"u8)
            {
                data = Raylib.ExportImageToMemory(img, (sbyte*)type, &size);
            }
            if (data == null || size <= 0) return $"screenshot {full} not written: the picture could not be encoded";
            png = new ReadOnlySpan<byte>(data, size).ToArray();
            Raylib.MemFree(data);
        }
        finally
        {
            Raylib.UnloadImage(img);
        }
        try
        {
            // written by us, so a full disk or a folder in the way is an exception, not a quiet short file
            using (var fs = new FileStream(full, FileMode.Create, FileAccess.Write, FileShare.None))
            {
                fs.Write(png);
                fs.Flush(flushToDisk: true);
            }
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            return $"screenshot {full} not written: {e.Message}";
        }
        trace?.Write("screenshot", full);
        return null;
    }

    private bool _closed;

    protected override void Close()
    {
        if (_closed) return;
        _closed = true;
        Scene.Display.ToggleRequested -= ToggleFullscreen;
        SavePlacement();
        Scene.Display.IsFullscreen = false;
        Scene.Input.Source = null;
        Raylib.CloseWindow();
        // meshes and textures uploaded for this window must be uploaded again for the next one
        Rendering.GpuContext.Forget();
    }

    /// <summary>An X connection opened before raylib's, to learn whether the display answers and how big it is.</summary>
    private sealed class DisplayProbe : IDisposable
    {
        private IntPtr _display;

        public int ScreenWidth { get; private init; }
        public int ScreenHeight { get; private init; }

        public static DisplayProbe Open()
        {
            var name = Environment.GetEnvironmentVariable("DISPLAY");
            if (!OperatingSystem.IsLinux() || string.IsNullOrEmpty(name)) return new DisplayProbe();
            IntPtr d;
            try
            {
                d = X11.XOpenDisplay(IntPtr.Zero);
            }
            catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException)
            {
                return new DisplayProbe(); // no Xlib to ask: raylib finds out itself
            }
            if (d == IntPtr.Zero)
            {
                throw new NoDisplayException($"The display {name} cannot be reached. Check DISPLAY, or run with --headless.");
            }
            var screen = X11.XDefaultScreen(d);
            return new DisplayProbe { _display = d, ScreenWidth = X11.XDisplayWidth(d, screen), ScreenHeight = X11.XDisplayHeight(d, screen) };
        }

        public void Dispose()
        {
            if (_display == IntPtr.Zero) return;
            X11.XCloseDisplay(_display);
            _display = IntPtr.Zero;
        }
    }

    private static class X11
    {
        private const string Lib = "libX11.so.6";

        [System.Runtime.InteropServices.DllImport(Lib)]
        public static extern IntPtr XOpenDisplay(IntPtr name);

        [System.Runtime.InteropServices.DllImport(Lib)]
        public static extern int XDefaultScreen(IntPtr display);

        [System.Runtime.InteropServices.DllImport(Lib)]
        public static extern int XDisplayWidth(IntPtr display, int screen);

        [System.Runtime.InteropServices.DllImport(Lib)]
        public static extern int XDisplayHeight(IntPtr display, int screen);

        [System.Runtime.InteropServices.DllImport(Lib)]
        public static extern int XCloseDisplay(IntPtr display);
    }

    // ---- input ---------------------------------------------------------------------------

    (Vector2 position, bool down) IInputSource.ReadPointer()
    {
        if (Raylib.GetTouchPointCount() > 0) return (Raylib.GetTouchPosition(0), true);
        return (Raylib.GetMousePosition(), Raylib.IsMouseButtonDown(MouseButton.Left));
    }

    bool IInputSource.IsKeyDown(Key key)
    {
        if (_tapped[(int)key]) return true;
        foreach (var k in s_keyboardKeys[(int)key])
        {
            if (Raylib.IsKeyDown(k)) return true;
        }
        return false;
    }

    /// <summary>The keyboard's keys that mean a key of the game.</summary>
    private static KeyboardKey[] KeyboardKeysOf(Key key) => key switch
    {
        Key.Left => [KeyboardKey.Left],
        Key.Right => [KeyboardKey.Right],
        Key.Up => [KeyboardKey.Up],
        Key.Down => [KeyboardKey.Down],
        Key.A => [KeyboardKey.A],
        Key.D => [KeyboardKey.D],
        Key.W => [KeyboardKey.W],
        Key.S => [KeyboardKey.S],
        Key.G => [KeyboardKey.G],
        Key.R => [KeyboardKey.R],
        Key.P => [KeyboardKey.P],
        Key.M => [KeyboardKey.M],
        Key.Space => [KeyboardKey.Space],
        Key.Escape => [KeyboardKey.Escape],
        Key.Enter => [KeyboardKey.Enter, KeyboardKey.KpEnter],
        Key.Tab => [KeyboardKey.Tab],
        Key.Backspace => [KeyboardKey.Backspace],
        Key.F1 => [KeyboardKey.F1],
        Key.F2 => [KeyboardKey.F2],
        Key.F3 => [KeyboardKey.F3],
        Key.Period => [KeyboardKey.Period],
        Key.Minus => [KeyboardKey.Minus],
        Key.F11 => [KeyboardKey.F11],
        Key.Alt => [KeyboardKey.LeftAlt, KeyboardKey.RightAlt],
        Key.Shift => [KeyboardKey.LeftShift, KeyboardKey.RightShift],
        >= Key.Num0 and <= Key.Num9 => [KeyboardKey.Zero + (key - Key.Num0)],
        _ => [],
    };

    // a key pressed and let go between two frames reads as down for the frame that follows, so a quick
    // tap is not lost (raylib keeps only the last state of a key, but queues every press)
    private readonly bool[] _tapped = new bool[Enum.GetValues<Key>().Length];
    private static readonly KeyboardKey[][] s_keyboardKeys = Enum.GetValues<Key>().Select(KeyboardKeysOf).ToArray();
    private static readonly Dictionary<KeyboardKey, Key> s_gameKeyOf = BuildGameKeys();

    private static Dictionary<KeyboardKey, Key> BuildGameKeys()
    {
        var map = new Dictionary<KeyboardKey, Key>();
        foreach (var key in Enum.GetValues<Key>())
        {
            foreach (var k in s_keyboardKeys[(int)key]) map.TryAdd(k, key);
        }
        return map;
    }

    private void ReadTaps()
    {
        Array.Clear(_tapped);
        for (var k = Raylib.GetKeyPressed(); k != 0; k = Raylib.GetKeyPressed())
        {
            if (s_gameKeyOf.TryGetValue((KeyboardKey)k, out var key)) _tapped[(int)key] = true;
        }
    }

    (float steer, bool pedal) IInputSource.ReadGamepad()
    {
        if (!Raylib.IsGamepadAvailable(0)) return (0f, false);
        var axis = Raylib.GetGamepadAxisMovement(0, GamepadAxis.LeftX);
        if (MathF.Abs(axis) < 0.15f) axis = 0f;
        var pedal = Raylib.IsGamepadButtonDown(0, GamepadButton.RightFaceDown) ||
                    Raylib.GetGamepadAxisMovement(0, GamepadAxis.RightTrigger) > 0f;
        return (axis, pedal);
    }

    int IInputSource.ReadChar() => Raylib.GetCharPressed();

    bool IInputSource.Rumble(float strength, float seconds)
    {
        if (!Raylib.IsGamepadAvailable(0)) return false;
        var s = Math.Clamp(strength, 0f, 1f);
        Raylib.SetGamepadVibration(0, s, s, seconds);
        return true;
    }

    bool IInputSource.IsPadButtonDown(PadButton button)
    {
        if (!Raylib.IsGamepadAvailable(0)) return false;
        var b = button switch
        {
            PadButton.South => GamepadButton.RightFaceDown,
            PadButton.East => GamepadButton.RightFaceRight,
            PadButton.West => GamepadButton.RightFaceLeft,
            PadButton.North => GamepadButton.RightFaceUp,
            PadButton.Start => GamepadButton.MiddleRight,
            PadButton.Select => GamepadButton.MiddleLeft,
            PadButton.DpadUp => GamepadButton.LeftFaceUp,
            PadButton.DpadDown => GamepadButton.LeftFaceDown,
            PadButton.DpadLeft => GamepadButton.LeftFaceLeft,
            PadButton.DpadRight => GamepadButton.LeftFaceRight,
            PadButton.LeftShoulder => GamepadButton.LeftTrigger1,
            PadButton.RightShoulder => GamepadButton.RightTrigger1,
            _ => GamepadButton.Unknown,
        };
        return b != GamepadButton.Unknown && Raylib.IsGamepadButtonDown(0, b);
    }

    float IInputSource.ReadPadAxis(PadAxis axis)
    {
        if (!Raylib.IsGamepadAvailable(0)) return 0f;
        return axis switch
        {
            PadAxis.LeftX => DeadZone(Raylib.GetGamepadAxisMovement(0, GamepadAxis.LeftX)),
            PadAxis.LeftY => DeadZone(Raylib.GetGamepadAxisMovement(0, GamepadAxis.LeftY)),
            // raylib reports triggers from -1 (released) to 1 (pressed)
            PadAxis.LeftTrigger => Math.Clamp((Raylib.GetGamepadAxisMovement(0, GamepadAxis.LeftTrigger) + 1f) * 0.5f, 0f, 1f),
            PadAxis.RightTrigger => Math.Clamp((Raylib.GetGamepadAxisMovement(0, GamepadAxis.RightTrigger) + 1f) * 0.5f, 0f, 1f),
            _ => 0f,
        };
    }

    private static float DeadZone(float v) => MathF.Abs(v) < 0.15f ? 0f : v;
}
