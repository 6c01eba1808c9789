using System.Globalization;
using Brivane;

namespace Game.Property;

/// <summary>The day of the last daily bonus paid and how many days in a row had one.</summary>
public sealed class DailyRewardRecord
{
    public string Date { get; set; } = "";
    public int Streak { get; set; }
}

/// <summary>A bonus on top of a delivery's pay, and the record the claim writes together with the gold.</summary>
public sealed record DailyBonus(int Gold, int Streak, string Date);

/// <summary>
/// The first delivery of each calendar day (local time) pays a bonus that grows with a streak of
/// consecutive days, up to a cap; a missed day starts the streak again. The record is written in the
/// same file write as the gold it pays, so a kill never loses the bonus nor pays it twice, and a date
/// that is not later than the last paid one (the clock set back) pays nothing.
/// </summary>
public sealed class DailyReward
{
    public const string KEY_DAILY = "Daily_Reward";
    public const int FIRST_DAY_GOLD = 20;
    public const int GOLD_PER_DAY = 10;
    public const int CAP_GOLD = 80;
    private const string DATE_FORMAT = "yyyy-M-d";

    private DailyRewardRecord _record;

    public DailyReward()
    {
        _record = GameEntry.Setting.GetObject<DailyRewardRecord>(KEY_DAILY) ?? new DailyRewardRecord();
    }

    /// <summary>Days in a row that had a bonus, as far as today still counts them (0 after a missed day).</summary>
    public int Streak
    {
        get
        {
            if (!TryParse(_record.Date, out var last)) return 0;
            return TimeClock.Today <= last.AddDays(1) ? _record.Streak : 0;
        }
    }

    public static int GoldForStreak(int streak) => Math.Min(CAP_GOLD, FIRST_DAY_GOLD + GOLD_PER_DAY * (Math.Max(1, streak) - 1));

    /// <summary>The bonus a delivery made now would earn, or null when today's is already paid.</summary>
    public DailyBonus? Offer()
    {
        var today = TimeClock.Today;
        var streak = 1;
        if (TryParse(_record.Date, out var last))
        {
            if (today <= last) return null;
            if (today == last.AddDays(1)) streak = _record.Streak + 1;
        }
        return new DailyBonus(GoldForStreak(streak), streak, Format(today));
    }

    /// <summary>Records the bonus as paid; the caller holds the settings batch that also adds the gold.</summary>
    public bool Settle(DailyBonus bonus)
    {
        // a second claim of the same day's bonus (or of an older one) records nothing
        if (TryParse(_record.Date, out var last) && TryParse(bonus.Date, out var day) && day <= last) return false;
        _record = new DailyRewardRecord { Date = bonus.Date, Streak = bonus.Streak };
        GameEntry.Setting.SetObject(KEY_DAILY, _record);
        return true;
    }

    private static string Format(DateTime date) => date.ToString(DATE_FORMAT, CultureInfo.InvariantCulture);

    private static bool TryParse(string? text, out DateTime date) =>
        DateTime.TryParseExact(text, DATE_FORMAT, CultureInfo.InvariantCulture, DateTimeStyles.None, out date);
}
