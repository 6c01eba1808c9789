using System.Numerics;

namespace PedalPost.Engine.Input;

/// <summary>The keys the game reads; the window host maps them to the keyboard.</summary>
public enum Key
{
    None, Left, Right, Up, Down, A, D, W, S, Space, Escape, Enter, F1, F2, F3, Tab, Backspace,
    Num0, Num1, Num2, Num3, Num4, Num5, Num6, Num7, Num8, Num9, Period, Minus, G, R, P, M,
    F11, Alt, Shift,
}

/// <summary>The gamepad buttons the game reads (positions, not labels: South is A on most pads).</summary>
public enum PadButton
{
    None, South, East, West, North, Start, Select, DpadUp, DpadDown, DpadLeft, DpadRight, LeftShoulder, RightShoulder,
}

/// <summary>Gamepad axes in [-1, 1] (sticks, y down is positive as the pad reports it) and [0, 1] (triggers).</summary>
public enum PadAxis { LeftX, LeftY, LeftTrigger, RightTrigger }

/// <summary>Where a frame's raw input comes from: the window's devices, or nothing when headless.</summary>
public interface IInputSource
{
    /// <summary>Pointer in screen pixels (y down), whether the primary button or touch is held.</summary>
    (Vector2 position, bool down) ReadPointer();
    bool IsKeyDown(Key key);

    /// <summary>Gamepad steering axis in [-1, 1] and whether the pedal button is held.</summary>
    (float steer, bool pedal) ReadGamepad() => (0f, false);

    /// <summary>Typed characters since the last frame (UTF-32), for text fields.</summary>
    int ReadChar() => 0;

    /// <summary>Rumbles the gamepad (strength 0–1) for the given seconds; false when there is none.</summary>
    bool Rumble(float strength, float seconds) => false;

    bool IsPadButtonDown(PadButton button) => false;

    /// <summary>Sticks in [-1, 1], triggers in [0, 1]; 0 without a gamepad.</summary>
    float ReadPadAxis(PadAxis axis) => 0f;
}

/// <summary>
/// A scene's input of the current frame. The mouse is the touch pointer. A <see cref="VirtualInput"/> (autopilot,
/// tests) is merged with the device so both travel the same paths.
/// </summary>
public sealed class InputState
{
    private readonly bool[] _down = new bool[Enum.GetValues<Key>().Length];
    private readonly bool[] _prevDown = new bool[Enum.GetValues<Key>().Length];
    private bool _pointerPrev;
    private readonly bool[] _pad = new bool[Enum.GetValues<PadButton>().Length];
    private readonly bool[] _prevPad = new bool[Enum.GetValues<PadButton>().Length];
    private readonly float[] _axes = new float[Enum.GetValues<PadAxis>().Length];

    public IInputSource? Source { get; set; }

    /// <summary>Rumbles a connected gamepad; false when there is none (or no window).</summary>
    public bool Rumble(float strength, float seconds) => Source?.Rumble(strength, seconds) ?? false;
    public VirtualInput Virtual { get; } = new();

    public Vector2 PointerPosition { get; private set; }
    public bool PointerHeld { get; private set; }
    public bool PointerPressed => PointerHeld && !_pointerPrev;
    public bool PointerReleased => !PointerHeld && _pointerPrev;
    public float GamepadSteer { get; private set; }
    public bool GamepadPedal { get; private set; }

    public bool IsHeld(Key k) => _down[(int)k];
    public bool WasPressed(Key k) => _down[(int)k] && !_prevDown[(int)k];
    public bool WasReleased(Key k) => !_down[(int)k] && _prevDown[(int)k];

    public bool IsPadHeld(PadButton b) => _pad[(int)b];
    public bool WasPadPressed(PadButton b) => _pad[(int)b] && !_prevPad[(int)b];
    public float PadAxisValue(PadAxis a) => _axes[(int)a];

    /// <summary>Samples devices and virtual input; called once at the start of each frame.</summary>
    public void Poll()
    {
        _pointerPrev = PointerHeld;
        Array.Copy(_down, _prevDown, _down.Length);
        Array.Copy(_pad, _prevPad, _pad.Length);

        var pos = PointerPosition;
        var held = false;
        if (Source != null)
        {
            (pos, held) = Source.ReadPointer();
        }
        if (Virtual.PointerActive)
        {
            pos = Virtual.PointerPosition;
            held = Virtual.PointerHeld;
        }
        PointerPosition = pos;
        PointerHeld = held;

        for (var i = 1; i < _down.Length; i++)
        {
            var k = (Key)i;
            _down[i] = (Source?.IsKeyDown(k) ?? false) || Virtual.IsKeyDown(k);
        }

        for (var i = 1; i < _pad.Length; i++)
        {
            var b = (PadButton)i;
            _pad[i] = (Source?.IsPadButtonDown(b) ?? false) || Virtual.IsPadDown(b);
        }
        for (var i = 0; i < _axes.Length; i++)
        {
            var a = (PadAxis)i;
            var device = Source?.ReadPadAxis(a) ?? 0f;
            var v = Virtual.PadAxis(a);
            _axes[i] = MathF.Abs(v) > MathF.Abs(device) ? v : device;
        }

        var (steer, pedal) = Source?.ReadGamepad() ?? (0f, false);
        // a pad driven by code steers and pedals like the device
        if (Virtual.PadAxis(PadAxis.LeftX) != 0f) steer = Virtual.PadAxis(PadAxis.LeftX);
        pedal |= Virtual.IsPadDown(PadButton.South) || Virtual.PadAxis(PadAxis.RightTrigger) > 0.1f;
        GamepadSteer = steer;
        GamepadPedal = pedal;
    }

    public void Reset()
    {
        Array.Clear(_down);
        Array.Clear(_prevDown);
        Array.Clear(_pad);
        Array.Clear(_prevPad);
        Array.Clear(_axes);
        _pointerPrev = false;
        PointerHeld = false;
        PointerPosition = Vector2.Zero;
        Virtual.Clear();
    }
}

/// <summary>Input set by code: a pointer and held keys that look to the game like a person's.</summary>
public sealed class VirtualInput
{
    private readonly HashSet<Key> _keys = new();
    private readonly HashSet<PadButton> _pad = new();
    private readonly float[] _axes = new float[Enum.GetValues<PadAxis>().Length];

    public bool PointerActive { get; private set; }
    public Vector2 PointerPosition { get; private set; }
    public bool PointerHeld { get; private set; }

    public void SetPointer(Vector2 position, bool held)
    {
        PointerActive = true;
        PointerPosition = position;
        PointerHeld = held;
    }

    public void ReleasePointer()
    {
        PointerHeld = false;
    }

    public void SetKey(Key key, bool down)
    {
        if (down) _keys.Add(key); else _keys.Remove(key);
    }

    public bool IsKeyDown(Key key) => _keys.Contains(key);

    public void SetPad(PadButton button, bool down)
    {
        if (down) _pad.Add(button); else _pad.Remove(button);
    }

    public bool IsPadDown(PadButton button) => _pad.Contains(button);

    public void SetPadAxis(PadAxis axis, float value) => _axes[(int)axis] = value;

    public float PadAxis(PadAxis axis) => _axes[(int)axis];

    public void Clear()
    {
        _keys.Clear();
        _pad.Clear();
        Array.Clear(_axes);
        PointerActive = false;
        PointerHeld = false;
    }
}
