/*
 * Checks the timers and day marks that live in the settings store, all against a clock moved by
 * hand. TimeProperty keeps a flag under its name and its end time under the name plus
 * "_TimeProperty"; TimePointProperty keeps the last day as text; TimeComponent keeps a registry of
 * timers and a record of when the game was left. A restart is imitated by building a second
 * property on the same name, or by calling OnInit on the component again. The harness is stepped
 * before the clock is installed, and the using declarations put the previous clock back before the
 * harness goes away.
 */
using Brivane;
using Brv;
using Game.Component;
using Game.Property;
using PedalPost.Framework;
using PedalPost.Tests.Support;
using Xunit;

namespace PedalPost.Tests.TimeAndConfig;

[Collection(GameCollection.Name)]
public class TimePropertyTests
{
    private static readonly DateTimeOffset Start = new(2026, 3, 14, 10, 0, 0, TimeSpan.Zero);

    [Fact]
    public void Add_starts_a_stopped_timer_from_now_and_extends_a_running_one()
    {
        using var h = new GameHarness();
        h.Step(2);
        using var clock = new ManualClock(Start);
        var p = new TimeProperty("boost", 0);
        var t0 = clock.Seconds;

        p.Add(60);
        Assert.Equal(1, p.Get());
        Assert.Equal(t0 + 60, p.Data.time);
        Assert.Equal(60, p.Data.curTimeTick);
        Assert.True(p.Data.IsWork);

        clock.Advance(10);
        // The running timer is extended from its end, not from now: t0 + 60 + 30 = t0 + 90, and
        // the total length timeTick grows to 90 with it.
        p.Add(30);
        Assert.Equal(t0 + 90, p.Data.time);
        Assert.Equal(90, p.Data.timeTick);

        var stored = GameEntry.Setting.GetObject<TimePropertyData>("boost_TimeProperty")!;
        Assert.Equal(t0 + 90, stored.time);
        Assert.Equal(1, GameEntry.Setting.GetInt("boost"));

        // a restart 20 s later sees the seconds that remain
        clock.Advance(20);
        // The clock stands at t0 + 30, so the stored end t0 + 90 leaves 60 seconds.
        var again = new TimeProperty("boost", 0);
        Assert.Equal(1, again.Get());
        Assert.Equal(60, again.Data.curTimeTick);
    }

    /// <summary>
    /// An end equal to the present second already counts as passed, which is the case of 0.
    /// </summary>
    [Theory]
    [InlineData(-3600)]
    [InlineData(0)]
    public void A_timer_whose_end_has_passed_is_stopped_when_loaded(int endFromNow)
    {
        using var h = new GameHarness();
        h.Step(2);
        using var clock = new ManualClock(Start);
        GameEntry.Setting.SetInt("shield", 1);
        // The record is written directly, with 5 stale ticks, to show that loading goes by the end
        // time and not by the stored ticks.
        GameEntry.Setting.SetObject("shield_TimeProperty", new TimePropertyData { time = clock.Seconds + endFromNow, curTimeTick = 5, timeTick = 60 });

        var p = new TimeProperty("shield", 0);

        Assert.Equal(0, p.Get());
        Assert.False(p.IsEnough());
        Assert.Equal(0, p.Data.time);
        // The default of -1 tells a stored 0 apart from a key that is missing.
        Assert.Equal(0, GameEntry.Setting.GetInt("shield", -1));
        Assert.Equal(0, GameEntry.Setting.GetObject<TimePropertyData>("shield_TimeProperty")!.time);

        // starting it again counts from now, not from the negative ticks left over
        p.Add(45);
        Assert.Equal(45, p.Data.curTimeTick);
        Assert.Equal(clock.Seconds + 45, p.Data.time);
    }

    [Fact]
    public void A_run_out_timer_that_was_never_reloaded_restarts_from_now()
    {
        using var h = new GameHarness();
        h.Step(2);
        using var clock = new ManualClock(Start);
        var p = new TimeProperty("magnet", 0);
        p.Add(10);
        clock.Advance(100);
        p.RefreshTimeTick();
        // RefreshTimeTick does not stop at zero: an end at 10 seconds seen at 100 gives -90. The
        // Add below must ignore that figure, since -90 + 20 would leave the timer run out at -70.
        Assert.Equal(-90, p.Data.curTimeTick);

        p.Add(20);
        Assert.Equal(clock.Seconds + 20, p.Data.time);
        Assert.Equal(20, p.Data.curTimeTick);
    }

    [Fact]
    public void Ticks_can_be_moved_by_hand()
    {
        using var h = new GameHarness();
        h.Step(2);
        using var clock = new ManualClock(Start);
        var p = new TimeProperty("hand", 0);
        p.Add(30);
        Assert.Equal(25, p.AddTick(-5));
        Assert.Equal(30, GameEntry.Setting.GetObject<TimePropertyData>("hand_TimeProperty")!.curTimeTick); // AddTick does not save
        // Builds on the 25 ticks in memory and saves: 25 - 10 = 15. Starting from the stored 30
        // would have given 20.
        p.RefreshTimeTick(-10);
        Assert.Equal(15, GameEntry.Setting.GetObject<TimePropertyData>("hand_TimeProperty")!.curTimeTick);
    }

    [Fact]
    public void CheckOverDay_is_true_once_per_new_calendar_day()
    {
        using var h = new GameHarness();
        h.Step(2);
        using var clock = new ManualClock(Start);
        // With nothing stored under the name, the constructor writes the present day, so the first
        // check is false. Month and day are written without leading zeros.
        var mark = new TimePointProperty("daily_gift");
        Assert.Equal("2026-3-14", GameEntry.Setting.GetString("daily_gift"));

        Assert.False(mark.CheckOverDay());
        clock.Advance(13 * 3600 + 59 * 60); // 23:59 the same day
        Assert.False(mark.CheckOverDay());

        clock.Advance(120); // just past midnight
        Assert.True(mark.CheckOverDay());
        Assert.False(mark.CheckOverDay());
        Assert.Equal("2026-3-15", GameEntry.Setting.GetString("daily_gift"));

        // the stored day survives a restart, and a clock set back gives no second gift
        var reloaded = new TimePointProperty("daily_gift");
        Assert.False(reloaded.CheckOverDay());
        // The clock goes from 15 March 00:01 back to 12 March, which is before the stored day, so
        // the check is false. Four days forward gives 16 March, which is later and counts once.
        clock.Advance(-3 * 86400);
        Assert.False(reloaded.CheckOverDay());
        clock.Advance(4 * 86400);
        Assert.True(reloaded.CheckOverDay());
        Assert.Equal("2026-3-16", GameEntry.Setting.GetString("daily_gift"));
    }

    [Fact]
    public void CheckOverDay_heals_an_unreadable_stored_date()
    {
        using var h = new GameHarness();
        h.Step(2);
        using var clock = new ManualClock(Start);
        GameEntry.Setting.SetString("weekly", "not a date");
        var mark = new TimePointProperty("weekly");
        // A text that cannot be read as a date counts as a new day once; that same call writes
        // today's date, so the next one is false.
        Assert.True(mark.CheckOverDay());
        Assert.False(mark.CheckOverDay());
        Assert.Equal("2026-3-14", GameEntry.Setting.GetString("weekly"));
    }
}

[Collection(GameCollection.Name)]
public class TimeComponentTests
{
    private static readonly DateTimeOffset Start = new(2026, 3, 14, 10, 0, 0, TimeSpan.Zero);

    /// <summary>
    /// OnInit empties the registry but leaves the settings alone, so the tests also call it later
    /// to stand for a new run. The harness must have been stepped first, or the component may not
    /// be there to find.
    /// </summary>
    private static TimeComponent Time()
    {
        var t = FrameworkRegistry.GetComponent<TimeComponent>()!;
        t.OnInit();
        return t;
    }

    [Fact]
    public void Registry_timers_count_down_from_their_stored_end_across_restarts()
    {
        using var h = new GameHarness();
        h.Step(2);
        using var clock = new ManualClock(Start);
        var time = Time();

        var chest = time.OnInitTimeProperty(new TimeDefaultProperty(300, "chest"));
        Assert.Equal(clock.Seconds + 300, chest.time);
        Assert.Equal(300, chest.curTimeTick);
        Assert.Equal(1, time.Count);
        // Asking again for a registered name returns the same object and adds nothing to the
        // count.
        Assert.Same(chest, time.OnInitTimeProperty(new TimeDefaultProperty(300, "chest")));
        Assert.Equal(1, time.Count);
        Assert.NotNull(GameEntry.Setting.GetObject<TimePropertyData>("TimeComponentchest"));

        // After 120.5 seconds 179.5 remain and the refresh gives 180: the started second is not
        // yet taken off.
        clock.Advance(120.5);
        time.RefreshAllTimeProperty();
        Assert.Equal(180, chest.curTimeTick);

        // a new run finds the stored end and goes on from it
        time.OnInit();
        var reloaded = time.OnInitTimeProperty(new TimeDefaultProperty(300, "chest"));
        Assert.Equal(180, reloaded.curTimeTick);

        clock.Advance(1000);
        time.RefreshTimeProperty(reloaded);
        // Here the ticks stop at 0 and the timer is marked as not working, unlike
        // TimeProperty.RefreshTimeTick, which goes negative.
        Assert.Equal(0, reloaded.curTimeTick);
        Assert.False(reloaded.IsWork);
    }

    /// <summary>
    /// The time left is 600 less the seconds since the start, and it may go negative: 600 - 250 =
    /// 350 and 600 - 700 = -100. With the clock set back, the timer starts afresh and its end is
    /// rewritten to now + 600.
    /// </summary>
    [Theory]
    [InlineData(0, 600)]      // just started
    [InlineData(250, 350)]    // running
    [InlineData(700, -100)]   // ran out while away
    [InlineData(-50, 600)]    // clock set back before the start: full length again
    public void LoadTimeProperty_counts_the_seconds_since_the_timer_started(int secondsLater, int expectedLeft)
    {
        using var h = new GameHarness();
        h.Step(2);
        using var clock = new ManualClock(Start);
        var time = Time();
        time.LoadTimeProperty("energy", 600);

        clock.Advance(secondsLater);
        time.OnInit(); // a new run: empty registry, the record stays in the store
        // The 999 has no effect, because the stored record with its length of 600 wins over the
        // argument.
        var data = time.LoadTimeProperty("energy", 999);

        Assert.Equal(expectedLeft, data.curTimeTick);
        Assert.Equal(600, data.timeTick);
        if (secondsLater < 0) Assert.Equal(clock.Seconds + 600, data.time);
        Assert.Equal(1, time.Count);
        Assert.Same(data, time.LoadTimeProperty("energy", 999));
        Assert.Equal(1, time.Count);
    }

    [Fact]
    public void Pause_focus_loss_and_quit_record_when_the_game_was_left_and_resume_records_the_absence()
    {
        using var h = new GameHarness();
        h.Step(2);
        using var clock = new ManualClock(Start);
        var time = Time();
        var chest = time.OnInitTimeProperty(new TimeDefaultProperty(100, "chest"));

        GameEntry.Event.FireNow(null, ApplicationPauseEventArgs.Create(true, clock.NowMillis(), null));
        // FireNow runs the handlers before it returns, so the record can be read without a step.
        var left = clock.Seconds;
        Assert.Equal(left, GameEntry.Setting.GetObject<GameTimeProperty>(TimeComponent.KEY_TIME_GAME)!.time);

        clock.Advance(30.5);
        GameEntry.Event.FireNow(null, ApplicationPauseEventArgs.Create(false, 30.5f, null));
        var record = GameEntry.Setting.GetObject<GameTimeProperty>(TimeComponent.KEY_TIME_GAME)!;
        Assert.Equal(left, record.time);
        // The absence of 30.5 seconds is recorded as 31, while the chest loses 30 whole seconds,
        // 100 - 30 = 70. The time of leaving stays as the pause wrote it.
        Assert.Equal(31, record.offlineTime);
        Assert.Equal(70, chest.curTimeTick);

        clock.Advance(5);
        GameEntry.Event.FireNow(null, ApplicationFocusEventArgs.Create(true, null));
        // Gaining focus leaves the recorded time alone; only the loss below writes it, at 30.5 + 5
        // = 35.5 seconds, kept as left + 35.
        Assert.Equal(left, GameEntry.Setting.GetObject<GameTimeProperty>(TimeComponent.KEY_TIME_GAME)!.time);
        GameEntry.Event.FireNow(null, ApplicationFocusEventArgs.Create(false, null));
        Assert.Equal(left + 35, GameEntry.Setting.GetObject<GameTimeProperty>(TimeComponent.KEY_TIME_GAME)!.time);

        clock.Advance(5);
        GameEntry.Event.FireNow(null, ApplicationQuitEventArgs.Create(null));
        Assert.Equal(left + 40, GameEntry.Setting.GetObject<GameTimeProperty>(TimeComponent.KEY_TIME_GAME)!.time);
        Assert.Same(time.GameTimeProperty, time.GameTimeProperty);
        Assert.Equal(left + 40, time.GameTimeProperty!.time);
    }
}

internal static class ClockExtensions
{
    public static float NowMillis(this ManualClock clock) => clock.Now.ToUnixTimeMilliseconds();
}
