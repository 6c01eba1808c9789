using PedalPost.Engine.Time;

namespace Brivane.Ad;

/// <summary>Where ad pacing reads "now": UTC seconds since 1970-01-01.</summary>
public interface IClock
{
    DateTimeOffset UtcNow { get; }
}

/// <summary>The wall clock.</summary>
public sealed class SystemClock : IClock
{
    public DateTimeOffset UtcNow => DateTimeOffset.UtcNow;
}

/// <summary>
/// Wall time at start-up plus the frames' unscaled time. Headless runs go faster than real time, so
/// pacing follows the simulated seconds there and a seeded run paces its ads the same way every time.
/// </summary>
public sealed class FrameClock : IClock
{
    private readonly DateTimeOffset _origin;
    private readonly double _originGameTime;

    public FrameClock(DateTimeOffset origin)
    {
        _origin = origin;
        _originGameTime = GameEntry.GameScene.Clock.RealTime;
    }

    public DateTimeOffset UtcNow => _origin.AddSeconds(GameEntry.GameScene.Clock.RealTime - _originGameTime);
}

/// <summary>A clock that only moves when told to.</summary>
public sealed class TestClock : IClock
{
    private readonly object _gate = new();
    private DateTimeOffset _now;

    public TestClock(DateTimeOffset? start = null) => _now = start ?? new DateTimeOffset(2026, 1, 1, 12, 0, 0, TimeSpan.Zero);

    public DateTimeOffset UtcNow
    {
        get { lock (_gate) return _now; }
        set { lock (_gate) _now = value; }
    }

    public void Advance(double seconds)
    {
        lock (_gate) _now = _now.AddSeconds(seconds);
    }
}

/// <summary>The one clock of ad pacing. Tests swap in a <see cref="TestClock"/>.</summary>
public static class AdClock
{
    private static IClock? s_current;
    private static bool s_chosenByDefault;

    /// <summary>The clock in use; unless set, a frame clock in headless runs and the wall clock otherwise.</summary>
    public static IClock Current
    {
        get
        {
            if (s_current == null)
            {
                // a whole-second origin: a seeded headless run paces the same whatever the start time's fraction
                s_current = LaunchOptions.Current.Headless
                    ? new FrameClock(DateTimeOffset.FromUnixTimeSeconds(DateTimeOffset.UtcNow.ToUnixTimeSeconds()))
                    : new SystemClock();
                s_chosenByDefault = true;
            }
            return s_current;
        }
        set
        {
            s_current = value;
            s_chosenByDefault = false;
        }
    }

    /// <summary>Forgets the clock in use, so the next read picks the default again.</summary>
    public static void Reset()
    {
        s_current = null;
        s_chosenByDefault = false;
    }

    /// <summary>A new scene restarts frame time; a default clock is picked afresh, a clock set by hand stays.</summary>
    internal static void OnSceneStarted()
    {
        if (s_chosenByDefault) Reset();
    }

    /// <summary>Now, as whole seconds since 1970-01-01 UTC, rounded to the nearest second.</summary>
    public static long Now()
    {
        var ms = Current.UtcNow.ToUnixTimeMilliseconds();
        return (long)Math.Round(ms / 1000.0, MidpointRounding.AwayFromZero);
    }
}
