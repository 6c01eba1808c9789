namespace PedalPost.Engine.Time;

/// <summary>A scene's frame clock: scaled and real time, fixed steps of 0.02 s.</summary>
public sealed class GameClock
{
    public const float FixedStep = 0.02f;

    /// <summary>At most this many fixed steps per frame, so a long stall cannot spiral.</summary>
    public const int MaxFixedStepsPerFrame = 8;

    private static readonly double s_processStart = Now();
    private double _fixedAccumulator;

    public float TimeScale { get; set; } = 1f;
    public float DeltaTime { get; private set; }
    public float RealDeltaTime { get; private set; }
    public float FixedDeltaTime => FixedStep;
    public double Time { get; private set; }
    public double RealTime { get; private set; }
    public double FixedTime { get; private set; }
    public int FrameCount { get; private set; }
    public bool InFixedStep { get; internal set; }

    /// <summary>Real seconds since the process started; never affected by the time scale.</summary>
    public static double RealTimeSinceLaunch => Now() - s_processStart;

    private static double Now() => System.Diagnostics.Stopwatch.GetTimestamp() / (double)System.Diagnostics.Stopwatch.Frequency;

    internal void BeginFrame(float unscaledDelta)
    {
        FrameCount++;
        RealDeltaTime = unscaledDelta;
        DeltaTime = unscaledDelta * TimeScale;
        RealTime += unscaledDelta;
        Time += DeltaTime;
        _fixedAccumulator += DeltaTime;
    }

    /// <summary>How many fixed steps this frame owes; the remainder carries over.</summary>
    internal int TakeFixedSteps()
    {
        var n = 0;
        while (_fixedAccumulator >= FixedStep - 1e-7 && n < MaxFixedStepsPerFrame)
        {
            _fixedAccumulator -= FixedStep;
            n++;
        }
        if (n == MaxFixedStepsPerFrame && _fixedAccumulator > FixedStep) _fixedAccumulator = 0;
        return n;
    }

    internal void AdvanceFixed() => FixedTime += FixedStep;
}
