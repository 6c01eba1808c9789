namespace Brivane.Utils;

public static class DateUtil
{
    /// <summary>Time since 1970-01-01 00:00 UTC, in whole seconds or milliseconds, rounded to the nearest unit.</summary>
    public static long GetTimeStamp(bool onlySeconds) => GetTimeStamp(DateTime.UtcNow, onlySeconds);

    internal static long GetTimeStamp(DateTime utcNow, bool onlySeconds)
    {
        var span = utcNow.ToUniversalTime() - DateTime.UnixEpoch;
        return (long)Math.Round(onlySeconds ? span.TotalSeconds : span.TotalMilliseconds, MidpointRounding.AwayFromZero);
    }

    /// <summary>Local date and time of a millisecond time stamp.</summary>
    public static DateTime GetFromTimeStamp(long timeStamp) => DateTimeOffset.FromUnixTimeMilliseconds(timeStamp).LocalDateTime;

    /// <summary>Local date and time of a second time stamp.</summary>
    public static DateTime GetFromTimeStampSeconds(long timeStamp) => DateTimeOffset.FromUnixTimeSeconds(timeStamp).LocalDateTime;
}
