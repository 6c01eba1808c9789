namespace Game.Property;

/// <summary>
/// The clock every time property and the time registry read. Time stamps of timers are Unix seconds
/// (whole seconds since 1970-01-01 00:00 UTC) everywhere: in <see cref="TimePropertyData.time"/>, in the
/// registry and in <see cref="GameTimeProperty"/>. Tests swap the provider to move time.
/// </summary>
public static class TimeClock
{
    public static TimeProvider Provider { get; set; } = TimeProvider.System;

    /// <summary>Now, as Unix seconds.</summary>
    public static long NowSeconds => Provider.GetUtcNow().ToUnixTimeSeconds();

    /// <summary>Now, as Unix milliseconds.</summary>
    public static long NowMilliseconds => Provider.GetUtcNow().ToUnixTimeMilliseconds();

    /// <summary>Today's local calendar date.</summary>
    public static DateTime Today => Provider.GetLocalNow().Date;

    /// <summary>A seconds count that fits the int fields of the timer records.</summary>
    internal static int ToTick(long seconds) => (int)Math.Clamp(seconds, int.MinValue, int.MaxValue);
}
