/*
 * Pins the results of the static helpers in GameUtil, DateUtil, CommonUtil and BrivaneLogger.
 * Helpers that only compute are checked against tables of inputs and expected outputs, while
 * logging needs a game in place and tweens need frames to pass, which BareGame and GameHarness
 * supply. Tests that replace LaunchOptions.Current or listen to the log undo this in a finally
 * block. The shared collection keeps these classes from running at the same time as others that
 * use the same static state.
 */
using PedalPost.Tests.Support;
using System.Numerics;
using Brivane;
using Brivane.Utils;
using PedalPost.Engine.Diagnostics;
using Xunit;

namespace PedalPost.Tests.Frame;

[Collection(GameCollection.Name)]
public class UtilTests : IDisposable
{
    /// <summary>
    /// xUnit creates the class anew for each test case, so every case gets its own game and
    /// disposes it afterwards. The log tests reach it through GameEntry.GameScene.
    /// </summary>
    private readonly BareGame _game = new();

    public void Dispose() => _game.Dispose();

    /// <summary>
    /// The inputs sit around the unit boundaries. 3725 seconds is 1 h 2 min 5 s: XX_XX leaves the
    /// hour out and gives 02:05, while X_XX counts on in minutes and gives 62:05. H_M rounds down,
    /// so 3599 gives 59m and 59 gives 0m.
    /// </summary>
    [Theory]
    [InlineData("XX_XX", 65, "01:05")]
    [InlineData("XX_XX", 3725, "02:05")]
    [InlineData("XX_XX", 0, "00:00")]
    [InlineData("XX_XX", 3599, "59:59")]
    [InlineData("X_XX", 125, "2:05")]
    [InlineData("X_XX", 5, "0:05")]
    [InlineData("X_XX", 3725, "62:05")]
    [InlineData("HH_MM_SS", 3725, "01:02:05")]
    [InlineData("HH_MM_SS", 86399, "23:59:59")]
    [InlineData("H_M", 7200, "2h")]
    [InlineData("H_M", 3600, "1h")]
    [InlineData("H_M", 3599, "59m")]
    [InlineData("H_M", 59, "0m")]
    public void Time_formats(string format, int seconds, string expected)
    {
        // H_M is reached through the default arm, so a misspelt format name in a row would be
        // formatted as H_M.
        var text = format switch
        {
            "XX_XX" => GameUtil.SecondFormatXX_XX(seconds),
            "X_XX" => GameUtil.SecondFormatX_XX(seconds),
            "HH_MM_SS" => GameUtil.SecondFormatHH_MM_SS(seconds),
            _ => GameUtil.SecondFormatH_M(seconds),
        };
        Assert.Equal(expected, text);
    }

    private static readonly Vector3 Start = new(0, 0, 0), Control = new(10, 10, 0), End = new(20, 0, 4);

    /// <summary>
    /// At t = 0.5 the weights of start, control and end are 1/4, 1/2 and 1/4, so x = 5 + 5 = 10, y
    /// = 5 and z = 1. At t = 0.25 they are 0.5625, 0.375 and 0.0625, which gives 5, 3.75 and 0.25.
    /// </summary>
    [Theory]
    [InlineData(0f, 0f, 0f, 0f)]
    [InlineData(1f, 20f, 0f, 4f)]
    [InlineData(0.5f, 10f, 5f, 1f)]
    [InlineData(0.25f, 5f, 3.75f, 0.25f)]
    public void Bezier2_is_the_quadratic_curve(float t, float x, float y, float z)
    {
        var p = GameUtil.Bezier2(Start, Control, End, t);
        // Compared to four decimals, which leaves room for float rounding.
        Assert.Equal(x, p.X, 4);
        Assert.Equal(y, p.Y, 4);
        Assert.Equal(z, p.Z, 4);
    }

    [Theory]
    [InlineData(0)]
    [InlineData(1)]
    [InlineData(8)]
    public void Bezier2Path_samples_after_the_start_and_ends_on_the_end(int count)
    {
        var path = GameUtil.Bezier2Path(count, Start, Control, End);
        Assert.Equal(count, path.Length);
        for (var i = 0; i < count; i++)
        {
            // Sample i lies at t = (i + 1) / count, so 8 points run from 0.125 to 1 and a single
            // point is the end itself. The cast prevents integer division, and the comparison is
            // exact.
            Assert.Equal(GameUtil.Bezier2(Start, Control, End, (i + 1) / (float)count), path[i]);
        }
        // A count of 0 must give an empty array, on which path[^1] would throw.
        if (count > 0)
        {
            Assert.Equal(End, path[^1]);
            Assert.DoesNotContain(Start, path);
        }
    }

    [Fact]
    public void GetRandomNotRepeat_with_count_equal_to_length_is_a_permutation_reproducible_by_seed()
    {
        var data = Enumerable.Range(0, 20).ToArray();
        // LaunchOptions.Current is static, so the old value is kept and put back at the end.
        var before = LaunchOptions.Current;
        try
        {
            LaunchOptions.Current = new LaunchOptions { Random = new Random(42) };
            var a = GameUtil.GetRandomNotRepeat(data, 20);
            // A new Random with the same seed is needed, because the first draw has moved the
            // earlier one on.
            LaunchOptions.Current = new LaunchOptions { Random = new Random(42) };
            var b = GameUtil.GetRandomNotRepeat(data, 20);

            // Sorted, the pick must equal the source, so each element occurs exactly once. The
            // later check that the unsorted pick differs is repeatable because the seed is fixed.
            Assert.Equal(data, a.Order());
            Assert.Equal(a, b);
            Assert.NotEqual(data, a);
            Assert.Equal(Enumerable.Range(0, 20), data); // the source is left alone
        }
        finally
        {
            LaunchOptions.Current = before;
        }
    }

    [Fact]
    public void GetRandomNotRepeat_draws_distinct_elements_and_reaches_every_one()
    {
        var data = new[] { "a", "b", "c", "d", "e" };
        var seen = new HashSet<string>();
        // With fair draws, one element is left out of a pick of 3 from 5 with a chance of 0.4, so
        // missing it in all 200 rounds is practically impossible.
        for (var i = 0; i < 200; i++)
        {
            var pick = GameUtil.GetRandomNotRepeat(data, 3);
            Assert.Equal(3, pick.Distinct().Count());
            Assert.All(pick, p => Assert.Contains(p, data));
            seen.UnionWith(pick);
        }
        Assert.Equal(data.Length, seen.Count);
    }

    [Fact]
    public void GetRandomNotRepeat_with_too_few_elements_returns_the_array_and_warns()
    {
        var warnings = new List<string>();
        void OnLog(LogLevel level, string message)
        {
            if (level == LogLevel.Warning) warnings.Add(message);
        }
        GameEntry.GameScene.Log.MessageLogged += OnLog;
        try
        {
            var data = new[] { 1, 2 };
            // The caller gets its own array back, two elements long although three were asked for.
            // Code that relies on the requested length has to check it.
            Assert.Same(data, GameUtil.GetRandomNotRepeat(data, 3));
        }
        finally
        {
            // Unsubscribing works with the method name alone, because delegates for the same
            // target and method are equal.
            GameEntry.GameScene.Log.MessageLogged -= OnLog;
        }
        Assert.Equal(["BrivaneLogger - GetRandomNotRepeat data length must be less than count"], warnings);
    }

    /// <summary>
    /// A null tag stands for the overloads without a tag; with a tag, its text goes between the
    /// fixed prefix and the message.
    /// </summary>
    [Theory]
    [InlineData(null, "hello", "BrivaneLogger - hello")]
    [InlineData("Config", "hello", "BrivaneLogger - Config - hello")]
    public void The_logger_prefixes_its_tag(string? tag, string msg, string expected)
    {
        var lines = new List<(LogLevel, string)>();
        void OnLog(LogLevel level, string message) => lines.Add((level, message));
        GameEntry.GameScene.Log.MessageLogged += OnLog;
        try
        {
            if (tag == null)
            {
                BrivaneLogger.Log(msg);
                BrivaneLogger.LogWarning(msg);
                BrivaneLogger.LogError(msg);
            }
            else
            {
                BrivaneLogger.Log(tag, msg);
                BrivaneLogger.LogWarning(tag, msg);
                BrivaneLogger.LogError(tag, msg);
            }
        }
        finally
        {
            GameEntry.GameScene.Log.MessageLogged -= OnLog;
        }
        // One line per call, in call order, and the plain Log arrives at level Info.
        Assert.Equal([(LogLevel.Info, expected), (LogLevel.Warning, expected), (LogLevel.Error, expected)], lines);
    }

    /// <summary>
    /// Seconds are rounded, not cut off: 1499 ms gives 1 and 1500 ms gives 2. Without onlySeconds
    /// the milliseconds come back unchanged.
    /// </summary>
    [Theory]
    [InlineData(0L, true, 0L)]
    [InlineData(1499L, true, 1L)]
    [InlineData(1500L, true, 2L)]
    [InlineData(1500L, false, 1500L)]
    public void Time_stamps_round_to_the_nearest_unit(long millis, bool onlySeconds, long expected)
    {
        // UnixEpoch is a UTC time and adding to it keeps that kind, so the machine's time zone
        // does not affect the result.
        var at = DateTime.UnixEpoch.AddMilliseconds(millis);
        Assert.Equal(expected, DateUtil.GetTimeStamp(at, onlySeconds));
    }

    [Fact]
    public void Time_stamps_come_back_as_local_time()
    {
        var now = DateUtil.GetTimeStamp(false);
        var seconds = DateUtil.GetTimeStamp(true);
        // The two stamps are taken one after the other, and the division cuts off where the helper
        // rounds: 1700 ms gives 1 here but 2 there. Hence the tolerance of one second.
        Assert.InRange(now / 1000 - seconds, -1, 1);
        Assert.Equal(DateTimeOffset.FromUnixTimeMilliseconds(now).LocalDateTime, DateUtil.GetFromTimeStamp(now));
        // 86,400,000 ms and 86,400 s are the same moment, one day after the epoch.
        Assert.Equal(DateUtil.GetFromTimeStamp(86_400_000), DateUtil.GetFromTimeStampSeconds(86_400));
        Assert.Equal(DateTimeKind.Local, DateUtil.GetFromTimeStampSeconds(0).Kind);
    }

    /// <summary>
    /// The comparison is strict, so equal days give false. Days without leading zeros are accepted,
    /// and text that is no date, or a null, gives false and no exception.
    /// </summary>
    [Theory]
    [InlineData("2026-12-24", "2026-12-23", true)]
    [InlineData("2026-12-23", "2026-12-23", false)]
    [InlineData("2026-1-2", "2025-12-31", true)]
    [InlineData("2026-12-22", "2026-12-23", false)]
    [InlineData("not a day", "2026-12-23", false)]
    [InlineData("2026-12-24", null, false)]
    public void CompanyDay_tells_whether_the_first_day_is_later(string? first, string? second, bool expected)
    {
        Assert.Equal(expected, CommonUtil.CompanyDay(first, second));
    }

    /// <summary>
    /// The inputs are verbatim strings, so the backslash is real text. Exactly eight hex digits are
    /// taken, which is why the b after 00000041 survives as a letter. A lone surrogate (D800), a
    /// value above 10FFFF and a four-digit escape are left as they stand.
    /// </summary>
    [Theory]
    [InlineData(@"\U0001F600 ok", "\U0001F600 ok")]
    [InlineData(@"a\U00000041b\U00000042", "aAbB")]
    [InlineData("plain", "plain")]
    [InlineData(@"\U0000D800", @"\U0000D800")]
    [InlineData(@"\U00110000", @"\U00110000")]
    [InlineData(@"\U0041", @"\U0041")]
    public void Escaped_code_points_become_characters(string text, string expected)
    {
        Assert.Equal(expected, CommonUtil.UnicodeToString(text));
    }
}

[Collection(GameCollection.Name)]
public class GameUtilSceneTests
{
    [Fact]
    public void SetLayerWithFirstChild_changes_the_node_and_only_its_first_child()
    {
        // A plain scene is enough, since layers are set at once and no frame has to pass.
        var scene = new PedalPost.Engine.Scene.GameScene();
        var root = scene.CreateNode("holder");
        var first = root.AddChild("model");
        var second = root.AddChild("other");
        var grandChild = first.AddChild("part");

        GameUtil.SetLayerWithFirstChild(root, 3);

        // The second child and the grandchild stay on layer 0, so the change neither spreads to
        // siblings nor goes deeper than one level.
        Assert.Equal((3, 3, 0, 0), (root.Layer, first.Layer, second.Layer, grandChild.Layer));
        GameUtil.SetLayerWithFirstChild(grandChild, 2); // no children: just the node
        Assert.Equal(2, grandChild.Layer);
        scene.Shutdown();
    }
}

[Collection(GameCollection.Name)]
public class GameUtilTweenTests
{
    [Fact]
    public void RollText_shows_whole_numbers_on_the_way_and_the_end_value_when_done()
    {
        using var h = new PedalPost.Tests.Support.GameHarness();
        h.Step();
        var text = h.Scene.CreateNode("gold").AddComponent<PedalPost.Engine.UI.Text>();
        var time = h.Scene.CreateNode("time").AddComponent<PedalPost.Engine.UI.Text>();
        var typed = h.Scene.CreateNode("typed").AddComponent<PedalPost.Engine.UI.Text>();
        var done = 0;
        // Three tweens of half a second run side by side: a rolling number with a format and an
        // end callback, a rolling time, and text that is typed out.
        GameUtil.RollText(text, "x{0}", 100, 250, 0.5f, () => done++);
        GameUtil.RollTimeText(time, 0, 65, 0.5f);
        GameUtil.DOText(typed, "Deliver!", 0.5f);
        // The start value is shown at once, before any frame has run.
        Assert.Equal("x100", text.Value);
        Assert.Equal("", typed.Value);

        h.Step(15);
        // Skips the leading x. int.Parse throws on a decimal point, so this line also checks that
        // only whole numbers are shown.
        var mid = int.Parse(text.Value[1..]);
        Assert.InRange(mid, 101, 249);
        // The text so far must be a beginning of "Deliver!", with 1 to 7 of its 8 characters
        // showing.
        Assert.StartsWith(typed.Value, "Deliver!");
        Assert.InRange(typed.Value.Length, 1, 7);
        Assert.Equal(0, done);

        h.Step(20);
        Assert.Equal("x250", text.Value);
        Assert.Equal("01:05", time.Value);
        Assert.Equal("Deliver!", typed.Value);
        // The extra frames run past the end of the tween, and the callback must still have come
        // only once.
        Assert.Equal(1, done);
    }

    [Fact]
    public void Colour_helpers()
    {
        // The second argument counts groups of three, not elements: index 1 starts at element 3
        // and reads 0.4, 0.5 and 0.6. ParseVector3 counts in the same way.
        Assert.Equal(new PedalPost.Engine.UI.UIColor(0.4f, 0.5f, 0.6f), GameUtil.ParseColor([0.1f, 0.2f, 0.3f, 0.4f, 0.5f, 0.6f], 1));
        Assert.Equal(new System.Numerics.Vector3(4, 5, 6), GameUtil.ParseVector3([1, 2, 3, 4, 5, 6], 1));
        var scene = new PedalPost.Engine.Scene.GameScene();
        var image = scene.CreateNode("img").AddComponent<PedalPost.Engine.UI.Image>();
        image.Color = new PedalPost.Engine.UI.UIColor(1f, 0.5f, 0.25f);
        GameUtil.SetColorAlpha(image, 0.3f);
        Assert.Equal(new PedalPost.Engine.UI.UIColor(1f, 0.5f, 0.25f, 0.3f), image.Color);
        scene.Shutdown();
    }
}
