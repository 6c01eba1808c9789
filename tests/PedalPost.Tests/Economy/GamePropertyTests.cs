/*
 * Checks whole-number game values that write themselves to the settings, and the gold built on
 * them. The first two tests construct a GamePropertyInt on a "probe" key and compare its value in
 * memory with the stored one after Set or Add. The gold tests go through events instead:
 * AddGoldEventArgs is fired, the property component adds the amount and, if asked, answers with
 * GoldUpdateEventArgs. The last test runs two games after each other on one folder to show that
 * the gold is read back.
 */
using Brivane;
using Brv;
using Game.Property;
using PedalPost.Framework.Event;
using PedalPost.Tests.Support;
using Xunit;

namespace PedalPost.Tests.Economy;

[Collection(GameCollection.Name)]
public class GamePropertyTests
{
    /// <summary>
    /// With a value of 5 and a bound of 10, setting 12 gives 10 under Max, 0 under ReStart, the
    /// unchanged 5 under UnAdd and 12 under None. The bound itself is allowed, and Max does not
    /// limit downwards, so -3 stays.
    /// </summary>
    [Theory]
    [InlineData(GamePropertyInt.LoopType.Max, 12, 10)]
    [InlineData(GamePropertyInt.LoopType.ReStart, 12, 0)]
    [InlineData(GamePropertyInt.LoopType.UnAdd, 12, 5)]
    [InlineData(GamePropertyInt.LoopType.None, 12, 12)]
    [InlineData(GamePropertyInt.LoopType.Max, 10, 10)]
    [InlineData(GamePropertyInt.LoopType.Max, -3, -3)]
    public void Set_applies_the_bound_rule_and_always_saves(GamePropertyInt.LoopType loop, int set, int expected)
    {
        using var h = new GameHarness();
        h.Step(2);
        GameEntry.Setting.SetInt("probe", 5);
        var p = new GamePropertyInt("probe", 5, 10, 0, loop);
        // The key is removed after the property has read it. Finding it again proves that Set
        // wrote it, even in the UnAdd case where the value stays 5; a missing key would read as
        // int.MinValue.
        GameEntry.Setting.RemoveSetting("probe");
        p.Set(set);
        Assert.Equal(expected, p.Get());
        Assert.Equal(expected, GameEntry.Setting.GetInt("probe", int.MinValue));
    }

    /// <summary>
    /// The first row would be one past int.MaxValue and the third 40 below int.MinValue, so plain
    /// addition would wrap to the other sign. The last row is an ordinary sum.
    /// </summary>
    [Theory]
    [InlineData(int.MaxValue - 49, 50, int.MaxValue)]
    [InlineData(int.MaxValue, int.MaxValue, int.MaxValue)]
    [InlineData(int.MinValue + 10, -50, int.MinValue)]
    [InlineData(566, 50, 616)]
    public void Adding_saturates_instead_of_wrapping(int start, int add, int expected)
    {
        using var h = new GameHarness();
        h.Step(2);
        var p = new GamePropertyInt("probe", start);
        p.Set(start);
        p.Add(add);
        Assert.Equal(expected, p.Get());
        Assert.Equal(expected, GameEntry.Setting.GetInt("probe"));
    }

    private sealed class Listener
    {
        /// <summary>
        /// Keeps the sender too, so the test can check that the update carries the object that
        /// fired the request.
        /// </summary>
        public readonly List<(object? sender, int cur, int add)> Updates = new();
        public void On(object? sender, GameEventArgs e)
        {
            var u = (GoldUpdateEventArgs)e;
            Updates.Add((sender, u.CurCount, u.AddCount));
        }
    }

    [Fact]
    public void Gold_starts_at_100_and_adds_with_or_without_an_update()
    {
        using var h = new GameHarness();
        h.Step(2);
        GameEntry.Property.OnInit();
        var gold = GameEntry.Property.GetGoodsProperty(GoodsType.Gold);
        Assert.Equal(100, gold.Get());
        Assert.Equal(1, GameEntry.Property.GetDay());

        var listener = new Listener();
        GameEntry.Event.Subscribe(GoldUpdateEventArgs.EventId, listener.On);
        var screen = new object();
        // Fired events wait for the next step, so all three are handled together below: 100 + 40 +
        // 7 + 0 = 147. The flag decides whether an update follows.
        GameEntry.Event.Fire(screen, AddGoldEventArgs.Create(40, true, null));
        GameEntry.Event.Fire(screen, AddGoldEventArgs.Create(7, false, null));
        GameEntry.Event.Fire(screen, AddGoldEventArgs.Create(0, true, null));
        h.Step(1);

        Assert.Equal(147, gold.Get());
        Assert.Equal(147, GameEntry.Setting.GetInt(GamePropertyComponent.KEY_GOLD));
        // CurCount is the gold before the addition: 100 for the 40. The silent 7 sends no update
        // but is already counted in the 147 of the last one.
        Assert.Equal(new[] { (screen, 100, 40), (screen, 147, 0) }, listener.Updates.Select(u => (u.sender!, u.cur, u.add)));
    }

    [Fact]
    public void Gold_survives_a_restart()
    {
        var dir = TempFolder.Create();
        try
        {
            // The first game is disposed at the end of this block, before the second one opens the
            // same folder.
            using (var h = new GameHarness(dir))
            {
                h.Step(2);
                GameEntry.Property.OnInit();
                // FireNow runs the handler at once, so no step is needed before the game ends.
                GameEntry.Event.FireNow(null, AddGoldEventArgs.Create(25, false, null));
            }
            using (var h = new GameHarness(dir))
            {
                h.Step(2);
                GameEntry.Property.OnInit();
                Assert.Equal(125, GameEntry.Property.GetGoodsProperty(GoodsType.Gold).Get());
            }
        }
        finally
        {
            TempFolder.Delete(dir);
        }
    }
}
