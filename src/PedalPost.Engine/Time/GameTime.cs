namespace PedalPost.Engine.Time;

/// <summary>Frame clock of the running scene: scaled and unscaled time, fixed steps of 0.02 s.</summary>
public static class GameTime
{
    public const float FixedStep = 0.02f;

    /// <summary>At most this many fixed steps per frame, so a long stall cannot spiral.</summary>
    public const int MaxFixedStepsPerFrame = 8;

    public static float TimeScale { get; set; } = 1f;
    public static float DeltaTime { get; private set; }
    public static float RealDeltaTime { get; private set; }
    public static float FixedDeltaTime => FixedStep;
    public static double Time { get; private set; }
    public static double RealTime { get; private set; }
    public static double FixedTime { get; private set; }
    public static int FrameCount { get; private set; }
    public static bool InFixedStep { get; internal set; }

    /// <summary>Real seconds since the process started; never affected by the time scale.</summary>
    public static double RealTimeSinceLaunch => System.Diagnostics.Stopwatch.GetTimestamp() / (double)System.Diagnostics.Stopwatch.Frequency - s_startStamp;

    private static readonly double s_startStamp = System.Diagnostics.Stopwatch.GetTimestamp() / (double)System.Diagnostics.Stopwatch.Frequency;
    private static double s_fixedAccumulator;

    internal static void Reset()
    {
        TimeScale = 1f;
        DeltaTime = RealDeltaTime = 0f;
        Time = RealTime = FixedTime = 0;
        FrameCount = 0;
        s_fixedAccumulator = 0;
    }

    internal static void BeginFrame(float unscaledDelta)
    {
        FrameCount++;
        RealDeltaTime = unscaledDelta;
        DeltaTime = unscaledDelta * TimeScale;
        RealTime += unscaledDelta;
        Time += DeltaTime;
        s_fixedAccumulator += DeltaTime;
    }

    /// <summary>How many fixed steps this frame owes; the remainder carries over.</summary>
    internal static int TakeFixedSteps()
    {
        var n = 0;
        while (s_fixedAccumulator >= FixedStep - 1e-7 && n < MaxFixedStepsPerFrame)
        {
            s_fixedAccumulator -= FixedStep;
            n++;
        }
        if (n == MaxFixedStepsPerFrame && s_fixedAccumulator > FixedStep) s_fixedAccumulator = 0;
        return n;
    }

    internal static void AdvanceFixed() => FixedTime += FixedStep;
}
