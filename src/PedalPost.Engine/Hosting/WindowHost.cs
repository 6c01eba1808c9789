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

    public WindowHost(HostOptions options) : base(options)
    {
        if (!OperatingSystem.IsWindows() && !OperatingSystem.IsMacOS() &&
            string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY")) &&
            string.IsNullOrEmpty(Environment.GetEnvironmentVariable("WAYLAND_DISPLAY")))
        {
            throw new NoDisplayException("No display is available (DISPLAY is not set). Run with --headless, or under xvfb-run.");
        }
        Raylib.SetTraceLogLevel(TraceLogLevel.Warning);
        var flags = ConfigFlags.ResizableWindow;
        // software OpenGL shades every sample, so multisampling would cost about two thirds of the frame rate;
        // raylib keeps a requested hint for every later window, so this is decided before the first one
        if (options.Msaa && (options.MsaaOnSoftware || !Rendering.GraphicsDevice.SoftwareExpected)) flags |= ConfigFlags.Msaa4xHint;
        if (options.VSync) flags |= ConfigFlags.VSyncHint;
        Raylib.SetConfigFlags(flags);
        Open(options);
        Rendering.GraphicsDevice.Probe();
        Raylib.SetExitKey(KeyboardKey.Null);
        Screen.Width = Raylib.GetScreenWidth();
        Screen.Height = Raylib.GetScreenHeight();
        Input.InputState.Source = this;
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
        Screen.Width = Raylib.GetScreenWidth();
        Screen.Height = Raylib.GetScreenHeight();
        PollApplicationState();
    }

    protected override float NextFrameTime()
    {
        var dt = Math.Min(Raylib.GetFrameTime(), 0.1f);
        if (GameTime.FrameCount == 0 || dt <= 0f) dt = 1f / 60f;
        return Options.WindowFixedFrameTime ?? dt;
    }

    protected override void Present()
    {
        Raylib.BeginDrawing();
        Raylib.ClearBackground(new Color(135, 190, 235, 255));
        foreach (var p in _passes) p.Draw();
        // pending batched 2D draws reach the picture before anyone reads it
        Rlgl.DrawRenderBatchActive();
        FrameDrawn?.Invoke(GameTime.FrameCount);
        if (Options.ShotFolder != null && GameTime.FrameCount % Math.Max(1, Options.ShotEvery) == 0)
        {
            SaveScreenshot(Path.Combine(Options.ShotFolder, $"frame-{GameTime.FrameCount:D6}.png"));
        }
        if (Options.ScreenshotFile != null && GameTime.FrameCount == Options.ScreenshotFrame)
        {
            SaveScreenshot(Options.ScreenshotFile);
        }
        Raylib.EndDrawing();
    }

    private void PollApplicationState()
    {
        var minimized = Raylib.IsWindowMinimized();
        if (minimized != _minimized)
        {
            _minimized = minimized;
            Application.RaisePaused(minimized);
        }
        var focused = Raylib.IsWindowFocused();
        if (focused != _focused)
        {
            _focused = focused;
            Application.RaiseFocused(focused);
        }
    }

    /// <summary>Writes the current back buffer as PNG.</summary>
    public static void SaveScreenshot(string file)
    {
        var dir = Path.GetDirectoryName(Path.GetFullPath(file));
        if (!string.IsNullOrEmpty(dir)) Directory.CreateDirectory(dir);
        var img = Raylib.LoadImageFromScreen();
        Raylib.ExportImage(img, Path.GetFullPath(file));
        Raylib.UnloadImage(img);
        TraceLines.Write("screenshot", Path.GetFullPath(file));
    }

    private bool _closed;

    protected override void Close()
    {
        if (_closed) return;
        _closed = true;
        Input.InputState.Source = null;
        Raylib.CloseWindow();
        // meshes and textures uploaded for this window must be uploaded again for the next one
        Rendering.GpuContext.Forget();
    }

    // ---- input ---------------------------------------------------------------------------

    (Vector2 position, bool down) IInputSource.ReadPointer()
    {
        if (Raylib.GetTouchPointCount() > 0) return (Raylib.GetTouchPosition(0), true);
        return (Raylib.GetMousePosition(), Raylib.IsMouseButtonDown(MouseButton.Left));
    }

    bool IInputSource.IsKeyDown(Key key) => key switch
    {
        Key.Left => Raylib.IsKeyDown(KeyboardKey.Left),
        Key.Right => Raylib.IsKeyDown(KeyboardKey.Right),
        Key.Up => Raylib.IsKeyDown(KeyboardKey.Up),
        Key.Down => Raylib.IsKeyDown(KeyboardKey.Down),
        Key.A => Raylib.IsKeyDown(KeyboardKey.A),
        Key.D => Raylib.IsKeyDown(KeyboardKey.D),
        Key.W => Raylib.IsKeyDown(KeyboardKey.W),
        Key.S => Raylib.IsKeyDown(KeyboardKey.S),
        Key.G => Raylib.IsKeyDown(KeyboardKey.G),
        Key.R => Raylib.IsKeyDown(KeyboardKey.R),
        Key.P => Raylib.IsKeyDown(KeyboardKey.P),
        Key.M => Raylib.IsKeyDown(KeyboardKey.M),
        Key.Space => Raylib.IsKeyDown(KeyboardKey.Space),
        Key.Escape => Raylib.IsKeyDown(KeyboardKey.Escape),
        Key.Enter => Raylib.IsKeyDown(KeyboardKey.Enter) || Raylib.IsKeyDown(KeyboardKey.KpEnter),
        Key.Tab => Raylib.IsKeyDown(KeyboardKey.Tab),
        Key.Backspace => Raylib.IsKeyDown(KeyboardKey.Backspace),
        Key.F1 => Raylib.IsKeyDown(KeyboardKey.F1),
        Key.F2 => Raylib.IsKeyDown(KeyboardKey.F2),
        Key.F3 => Raylib.IsKeyDown(KeyboardKey.F3),
        Key.Period => Raylib.IsKeyDown(KeyboardKey.Period),
        Key.Minus => Raylib.IsKeyDown(KeyboardKey.Minus),
        Key.F11 => Raylib.IsKeyDown(KeyboardKey.F11),
        Key.Alt => Raylib.IsKeyDown(KeyboardKey.LeftAlt) || Raylib.IsKeyDown(KeyboardKey.RightAlt),
        Key.Shift => Raylib.IsKeyDown(KeyboardKey.LeftShift) || Raylib.IsKeyDown(KeyboardKey.RightShift),
        >= Key.Num0 and <= Key.Num9 => Raylib.IsKeyDown(KeyboardKey.Zero + (key - Key.Num0)),
        _ => false,
    };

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
