using Game.Property;

namespace PedalPost.Tests.TimeAndConfig;

/// <summary>A clock the test moves by hand; local time is UTC so calendar days are fixed.</summary>
public sealed class ManualClock : TimeProvider, IDisposable
{
    private readonly TimeProvider _previous;

    public ManualClock(DateTimeOffset start)
    {
        Now = start;
        _previous = TimeClock.Provider;
        TimeClock.Provider = this;
    }

    public DateTimeOffset Now { get; set; }

    public long Seconds => Now.ToUnixTimeSeconds();

    public override DateTimeOffset GetUtcNow() => Now;

    public override TimeZoneInfo LocalTimeZone => TimeZoneInfo.Utc;

    public void Advance(double seconds) => Now = Now.AddSeconds(seconds);

    public void Dispose() => TimeClock.Provider = _previous;
}
