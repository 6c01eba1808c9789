using PedalPost.Engine.Time;

namespace PedalPost.Framework.Debugger;

/// <summary>The debug window's switch and a frame-rate reading; it writes nothing per frame.</summary>
public sealed class DebuggerComponent : FrameworkComponent
{
    private float _accumulated;
    private int _frames;

    /// <summary>Whether the debug window is shown (development builds turn it on).</summary>
    public bool ActiveWindow { get; set; }

    /// <summary>Frames per second of real time, refreshed every half second.</summary>
    public float CurrentFps { get; private set; }

    protected override void Update()
    {
        _accumulated += Clock.RealDeltaTime;
        _frames++;
        if (_accumulated < 0.5f) return;
        CurrentFps = _frames / _accumulated;
        _accumulated = 0f;
        _frames = 0;
    }
}
