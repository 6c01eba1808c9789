using System.Globalization;
using Brivane;

namespace Game.Property;

/// <summary>A once-a-day marker: the last local date it was checked on, kept under its key.</summary>
public class TimePointProperty
{
    private const string DATE_FORMAT = "yyyy-M-d";

    private string _time;
    private readonly string _timeKey;

    public TimePointProperty(string key)
    {
        _timeKey = key;
        var stored = GameEntry.Setting.GetString(key, "");
        if (string.IsNullOrEmpty(stored))
        {
            stored = Format(TimeClock.Today);
            GameEntry.Setting.SetString(key, stored);
        }
        _time = stored;
    }

    /// <summary>True once per new calendar day: when today is later than the stored date.</summary>
    public bool CheckOverDay()
    {
        var today = TimeClock.Today;
        // a stored date we cannot read counts as an earlier day, so the marker heals itself
        var isLater = !TryParse(_time, out var last) || today > last;
        if (!isLater) return false;
        _time = Format(today);
        GameEntry.Setting.SetString(_timeKey, _time);
        return true;
    }

    private static string Format(DateTime date) => date.ToString(DATE_FORMAT, CultureInfo.InvariantCulture);

    private static bool TryParse(string text, out DateTime date) =>
        DateTime.TryParseExact(text, DATE_FORMAT, CultureInfo.InvariantCulture, DateTimeStyles.None, out date);
}

/// <summary>When the application was last left (Unix seconds) and how long the last absence lasted (seconds).</summary>
public sealed class GameTimeProperty
{
    public long time;
    public long offlineTime;
}

/// <summary>The default length in seconds and the name of a registry timer.</summary>
public readonly record struct TimeDefaultProperty(int tick, string key);
