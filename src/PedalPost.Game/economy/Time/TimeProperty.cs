using Brivane;

namespace Game.Property;

/// <summary>A timer's record: its end as Unix seconds, the seconds left and the seconds granted in all.</summary>
public sealed class TimePropertyData
{
    public long time;
    public int curTimeTick;
    public int timeTick;

    public bool IsWork => curTimeTick > 0;
}

/// <summary>
/// An int property that is 1 while its timer runs and 0 once it ran out. The timer's end is kept in the
/// settings store, so it keeps running while the game is closed.
/// </summary>
public class TimeProperty : GamePropertyInt
{
    private readonly string _timeKey;

    public TimeProperty(string key, int defalut) : base(key, defalut, 0, 0, LoopType.None)
    {
        _timeKey = key + "_TimeProperty";
        var stored = GameEntry.Setting.GetObject<TimePropertyData>(_timeKey);
        if (stored == null)
        {
            Data = new TimePropertyData();
            Save();
            return;
        }
        Data = stored;
        RefreshTimeTick();
        if (Data.curTimeTick <= 0) Set(0);
    }

    public TimePropertyData Data { get; }

    /// <summary>Adds seconds: extends a running timer, starts a stopped one from now.</summary>
    public override void Add(int value)
    {
        Set(1);
        var now = TimeClock.NowSeconds;
        if (Data.time > now)
        {
            Data.time += value;
            Data.curTimeTick += value;
        }
        else
        {
            // a stopped (or run-out) timer counts from now, not from its old end or its negative tick
            Data.time = now + value;
            Data.curTimeTick = value;
        }
        Data.timeTick += value;
        Save();
    }

    public override void Set(int value)
    {
        if (value == 0)
        {
            Data.time = 0;
            Save();
        }
        base.Set(value);
    }

    /// <summary>Adds seconds to the ticks left without saving; returns the new count.</summary>
    public int AddTick(int second)
    {
        Data.curTimeTick += second;
        return Data.curTimeTick;
    }

    /// <summary>Seconds left until the end (negative once it has passed).</summary>
    public void RefreshTimeTick()
    {
        var end = DateTimeOffset.FromUnixTimeSeconds(Data.time);
        var left = end - TimeClock.Provider.GetUtcNow();
        Data.curTimeTick = TimeClock.ToTick((long)Math.Ceiling(left.TotalSeconds));
        Save();
    }

    public void RefreshTimeTick(int timeOffset)
    {
        Data.curTimeTick += timeOffset;
        Save();
    }

    public void Save() => GameEntry.Setting.SetObject(_timeKey, Data);
}
