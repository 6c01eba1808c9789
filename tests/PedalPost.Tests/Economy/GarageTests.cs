/*
 * Checks the garage's purchases, the gold they cost, the daily streak bonus and the count of days
 * played, above all that memory and settings file agree. GarageMoneyTests.Boot starts a game far
 * enough for the garage to exist, and OnDisk.Read opens the file with a separate store, so a test
 * sees what was really written. The second class boots the same way under a ManualClock and makes
 * deliveries through Deliver, which fires the gold event with the claimed bonus. Restarts are
 * played by booting a second game on the folder of the first.
 */
using System.Text.Json;
using Brivane;
using Brv;
using Game.Property;
using PedalPost.Engine.Storage;
using PedalPost.Tests.Support;
using PedalPost.Tests.TimeAndConfig;
using Xunit;

namespace PedalPost.Tests.Economy;

/// <summary>What the file on disk says, read as a fresh run would read it.</summary>
internal static class OnDisk
{
    public static (int gold, List<string> owned) Read(string dataDir)
    {
        // A store of its own reads the file afresh, so values held only in the running game's
        // memory do not show up here.
        var store = new KeyValueStore(Path.Combine(dataDir, "settings.json"), TestLog.Quiet());
        store.Load();
        // A missing key counts as 100, the gold a new player starts with, and a missing garage
        // entry below as an empty list.
        var gold = store.GetInt(GamePropertyComponent.KEY_GOLD, 100);
        var json = store.GetJson(Garage.KEY_GARAGE);
        var owned = json == null ? new List<string>() : JsonSerializer.Deserialize<GarageState>(json)!.Owned;
        return (gold, owned);
    }
}

[Collection(GameCollection.Name)]
public class GarageMoneyTests
{
    /// <summary>The game up to its initialisation, which builds the garage from the settings.</summary>
    internal static GameHarness Boot(string? dir = null, int? gold = null)
    {
        var h = new GameHarness(dir);
        // Waits for both conditions: the garage object must exist and the trace must show that
        // ProcedureInit was reached.
        h.StepUntil(() => GameEntry.Property?.Garage != null && h.TraceOf("procedure").Contains("ProcedureInit"), what: "the game's initialisation");
        // Goes through the property, which also saves, so a test that asks for an amount finds it
        // on disk as well.
        if (gold is { } g) GameEntry.Property.GetGoodsProperty(GoodsType.Gold).Set(g);
        return h;
    }

    [Fact]
    public void A_purchase_takes_the_price_once_puts_the_item_on_and_is_on_disk_when_it_returns()
    {
        var dir = TempFolder.Create();
        try
        {
            using (var h = Boot(dir))
            {
                var garage = GameEntry.Property.Garage;
                Assert.Equal(GarageResult.Bought, garage.Buy("bag.crate"));
                // Read without a step after Buy, so the purchase must have been written before the
                // call returned. The crate costs 50 of the 100 gold.
                var onDisk = OnDisk.Read(dir);
                Assert.Equal(50, onDisk.gold);
                Assert.Equal(["bag.crate"], onDisk.owned);
                Assert.True(garage.IsWorn("bag.crate"));

                // A second purchase of an owned item is refused, takes nothing and leaves no
                // second line in the garage trace.
                Assert.Equal(GarageResult.AlreadyOwned, garage.Buy("bag.crate"));
                Assert.Equal(50, garage.Gold);
                Assert.Equal(["bought bag.crate -50 gold 50"], h.TraceOf("garage"));
                Assert.Contains("garage_buy level_id=L_0 item_id=bag.crate price=G_50", h.TraceOf("analytics"));
            }
            // the next run finds it bought and worn, and the rider is dressed in it
            using var next = Boot(dir);
            Assert.Equal(50, GameEntry.Property.Garage.Gold);
            Assert.True(GameEntry.Property.Garage.Owns("bag.crate"));
            // Face and helmet are the free defaults; only the bag comes from the purchase.
            Assert.Equal(["Face_Beard_Long", "Helmet_BIKE-black", "Bag_Crate"], GameEntry.Property.Garage.RiderStyles());
        }
        finally
        {
            TempFolder.Delete(dir);
        }
    }

    [Theory]
    [InlineData("paint.night", 100, GarageResult.NotEnoughGold, 100)]   // 450 of 100
    [InlineData("paint.blue", 60, GarageResult.Bought, 0)]             // exactly the gold: down to zero
    [InlineData("paint.blue", 59, GarageResult.NotEnoughGold, 59)]     // one short
    [InlineData("paint.red", 100, GarageResult.AlreadyOwned, 100)]     // the free default
    [InlineData("no.such.item", 100, GarageResult.UnknownItem, 100)]
    public void Gold_pays_only_what_it_covers_and_never_goes_below_zero(string id, int gold, GarageResult expected, int goldAfter)
    {
        using var h = Boot(gold: gold);
        Assert.Equal(expected, GameEntry.Property.Garage.Buy(id));
        Assert.Equal(goldAfter, GameEntry.Property.Garage.Gold);
        var onDisk = OnDisk.Read(h.DataDir);
        Assert.Equal(goldAfter, onDisk.gold);
        // Only purchases are listed on disk. The default paint.red counts as owned in the game,
        // yet its id must not appear in the stored list.
        Assert.Equal(expected == GarageResult.Bought, onDisk.owned.Contains(id));
    }

    [Fact]
    public void Until_a_purchase_returns_the_disk_holds_the_gold_and_no_item_and_afterwards_both_changed()
    {
        // a kill can only land before the one write of a purchase or after it
        using var h = Boot();
        // Two snapshots of the batch file: one taken inside the batch, one after it has closed.
        var writes = new List<(int gold, List<string> owned)>();
        // the purchase's settings reach the disk in one rename: the backup it leaves is the file before it
        Assert.Equal(GarageResult.Bought, GameEntry.Property.Garage.Buy("helmet.red"));
        // helmet.red costs 80, so 20 of the 100 are left, and the item is stored together with the
        // new amount.
        Assert.Equal(20, OnDisk.Read(h.DataDir).gold);
        Assert.Equal(["helmet.red"], OnDisk.Read(h.DataDir).owned);
        var previous = new KeyValueStore(Path.Combine(h.DataDir, "settings.json.bak"), TestLog.Quiet());
        previous.Load();
        Assert.Equal(100, previous.GetInt(GamePropertyComponent.KEY_GOLD, 100));
        // No purchase was stored before this one, so the backup has no garage entry at all.
        Assert.Null(previous.GetJson(Garage.KEY_GARAGE));

        // the same with the store's batch on its own: inside it nothing has reached the file
        var store = new KeyValueStore(Path.Combine(h.DataDir, "batch.json"), TestLog.Quiet());
        // Outside a batch a set is written straight away, which gives the file its starting
        // content of 100.
        store.SetInt("gold", 100);
        // Inside the batch the sets are held back; disposing it writes them together. So the first
        // snapshot still shows 100 and no item, and the second 40 and the helmet.
        using (store.BeginBatch())
        {
            store.SetInt("gold", 40);
            store.SetString("item", "helmet.red");
            writes.Add(ReadBatchFile(h.DataDir));
        }
        writes.Add(ReadBatchFile(h.DataDir));
        Assert.Equal(100, writes[0].gold);
        Assert.Empty(writes[0].owned);
        Assert.Equal(40, writes[1].gold);
        Assert.Equal(["helmet.red"], writes[1].owned);
    }

    /// <summary>
    /// Opens the file with a new store each time. A gold value of -1 would mean the key is missing,
    /// which keeps that case apart from a real amount.
    /// </summary>
    private static (int gold, List<string> owned) ReadBatchFile(string dir)
    {
        var s = new KeyValueStore(Path.Combine(dir, "batch.json"), TestLog.Quiet());
        s.Load();
        var item = s.GetString("item", null);
        return (s.GetInt("gold", -1), item == null ? [] : [item]);
    }

    [Fact]
    public void A_purchase_that_cannot_be_written_spends_nothing_says_so_and_a_later_one_succeeds()
    {
        using var h = Boot();
        // the old file becomes the backup at each write: a folder with something in it in its place fails it
        var backup = Path.Combine(h.DataDir, "settings.json.bak");
        // A directory cannot be created where a file of that name exists, so an earlier backup has
        // to go first.
        if (File.Exists(backup)) File.Delete(backup);
        Directory.CreateDirectory(Path.Combine(backup, "in the way"));
        Assert.Equal(GarageResult.NotSaved, GameEntry.Property.Garage.Buy("bag.crate"));
        // The purchase is undone in memory too: gold and ownership must match the file, which
        // still holds the old state.
        Assert.Equal(100, GameEntry.Property.Garage.Gold);
        Assert.False(GameEntry.Property.Garage.Owns("bag.crate"));
        Assert.Equal((100, 0), (OnDisk.Read(h.DataDir).gold, OnDisk.Read(h.DataDir).owned.Count));
        Assert.Contains(h.TraceOf("error"), l => l.Contains("bag.crate was not saved"));

        // With the obstacle gone the same garage object is used again, which shows that the failed
        // attempt left nothing behind that blocks or doubles the purchase.
        Directory.Delete(backup, recursive: true);
        Assert.Equal(GarageResult.Bought, GameEntry.Property.Garage.Buy("bag.crate"));
        Assert.Equal(50, OnDisk.Read(h.DataDir).gold);
    }

    [Fact]
    public void Wearing_needs_the_item_owned_and_a_stored_state_naming_unknown_items_is_cleaned()
    {
        var dir = TempFolder.Create();
        try
        {
            // 1000 gold makes helmet.gold affordable, so the NotOwned answer below depends on
            // ownership alone.
            using (Boot(dir, gold: 1000))
            {
                var garage = GameEntry.Property.Garage;
                Assert.Equal(GarageResult.NotOwned, garage.Wear("helmet.gold"));
                Assert.Equal(GarageResult.Bought, garage.Buy("helmet.gold"));
                // The default helmet can be worn without having been bought, and doing so takes
                // the gold one off.
                Assert.Equal(GarageResult.Worn, garage.Wear("helmet.black"));
                Assert.Equal("Helmet_BIKE-black", garage.Worn(GarageKind.Helmet).Style);
                // a later version dropped an item; a hand-edited file wears what it does not own
                GameEntry.Setting.SetObject(Garage.KEY_GARAGE, new GarageState
                {
                    Owned = ["helmet.gold", "retired.item"],
                    Worn = new Dictionary<string, string> { ["Helmet"] = "retired.item", ["Paint"] = "paint.night" },
                });
            }
            // Booting again builds the garage from the altered entry, which is where the cleaning
            // takes place.
            using var next = Boot(dir);
            var again = GameEntry.Property.Garage;
            Assert.True(again.Owns("helmet.gold"));
            Assert.False(again.Owns("retired.item"));
            // Each kind falls back to its default on its own: the helmet because its id is
            // unknown, the paint because paint.night is known but not owned.
            Assert.Equal("helmet.black", again.Worn(GarageKind.Helmet).Id);
            Assert.Equal("paint.red", again.Worn(GarageKind.Paint).Id);
        }
        finally
        {
            TempFolder.Delete(dir);
        }
    }

    [Fact]
    public void The_catalogue_has_a_free_default_of_each_kind_cheap_first_items_and_a_style_row_for_every_item()
    {
        using var h = Boot();
        Assert.True(GarageCatalog.Items.Count(i => !i.IsDefault) >= 12);
        // Ids serve as keys in the saved state, so two items must not share one.
        Assert.Equal(GarageCatalog.Items.Count, GarageCatalog.Items.Select(i => i.Id).Distinct().Count());
        foreach (var kind in GarageCatalog.Kinds) Assert.Single(GarageCatalog.OfKind(kind), i => i.IsDefault);
        // the first delivery or two pay for something
        Assert.True(GarageCatalog.Items.Count(i => i.Price is > 0 and <= 100) >= 3);
        var styles = GameEntry.Character.DRCharacterStyleDic;
        // Items with an empty style have nothing to dress the rider in and are left out; any other
        // style must have a row in the character table.
        foreach (var item in GarageCatalog.Items.Where(i => i.Style.Length > 0)) Assert.True(styles.ContainsKey(item.Style), item.Style);
        Assert.Equal(["Face_Beard_Long", "Helmet_BIKE-black"], GameEntry.Property.Garage.RiderStyles());
    }
}

[Collection(GameCollection.Name)]
public class DaysAndDailyRewardTests
{
    /// <summary>
    /// Fixed and in UTC, so adding whole days moves the game by exactly that many calendar days,
    /// whatever the machine's own date.
    /// </summary>
    private static readonly DateTimeOffset Start = new(2026, 3, 10, 9, 0, 0, TimeSpan.Zero);

    private static GameHarness Boot(string? dir = null) => GarageMoneyTests.Boot(dir);

    /// <summary>A delivery's claim as the complete screen makes it: the pay and the bonus it was offered.</summary>
    private static int Deliver(GameHarness h, int pay)
    {
        // No bonus is offered when the day's has been paid, and then only the pay is added. The
        // result is the growth in gold less the pay, which is the bonus actually received.
        var bonus = GameEntry.Property.Daily.Offer();
        var before = GameEntry.Property.GetGoodsProperty(GoodsType.Gold).Get();
        GameEntry.Event.Fire(h, AddGoldEventArgs.Create(pay + (bonus?.Gold ?? 0), false, new GamePropertyComponent.PayClaim(bonus)));
        h.Step(1);
        return GameEntry.Property.GetGoodsProperty(GoodsType.Gold).Get() - before - pay;
    }

    /// <summary>
    /// The bonus is 20 on the first day and 10 more for each day in a row, up to 80 on the seventh.
    /// In the last row day 3 restarts the streak at 20; days 2, 1 and 3 again are not later than
    /// the last paid day and give 0, and day 4 continues with 30.
    /// </summary>
    [Theory]
    // days after the first, one delivery each: the bonus of each
    [InlineData(new[] { 0, 1, 2, 3 }, new[] { 20, 30, 40, 50 })]
    [InlineData(new[] { 0, 0, 0 }, new[] { 20, 0, 0 })]                       // the first delivery of a day only
    [InlineData(new[] { 0, 1, 3, 4 }, new[] { 20, 30, 20, 30 })]              // a missed day starts again
    [InlineData(new[] { 0, 1, 2, 3, 4, 5, 6, 7, 8 }, new[] { 20, 30, 40, 50, 60, 70, 80, 80, 80 })] // the cap
    [InlineData(new[] { 0, 3, 2, 1, 3, 4 }, new[] { 20, 20, 0, 0, 0, 30 })]   // the date set back pays nothing
    public void The_days_first_delivery_pays_a_streak_bonus_up_to_a_cap(int[] days, int[] bonuses)
    {
        // Created before the game, so that the start already sees this date, and disposed after
        // it.
        using var clock = new ManualClock(Start);
        using var h = Boot();
        var got = new List<int>();
        foreach (var day in days)
        {
            clock.Now = Start.AddDays(day);
            got.Add(Deliver(h, 40));
        }
        Assert.Equal(bonuses, got);
        // The second word of a gold trace line is the signed amount, such as "+60". The starting
        // 100 plus all of them must equal the stored gold, so no payment goes unlogged.
        var pays = h.TraceOf("gold").Select(l => int.Parse(l.Split(' ')[1].TrimStart('+'))).ToList();
        Assert.Equal(100 + pays.Sum(), GameEntry.Setting.GetInt(GamePropertyComponent.KEY_GOLD));
        var events = h.TraceOf("analytics").Where(l => l.StartsWith("daily_reward ")).ToList();
        // Deliveries without a bonus send no daily_reward event.
        Assert.Equal(bonuses.Count(b => b > 0), events.Count);
        Assert.Equal($"daily_reward level_id=L_0 streak=S_1 reward=G_{bonuses[0]}", events[0]);
    }

    [Fact]
    public void A_bonus_offered_but_not_claimed_is_offered_again_and_one_claimed_twice_pays_once()
    {
        using var clock = new ManualClock(Start);
        using var h = Boot();
        var offered = GameEntry.Property.Daily.Offer();
        Assert.Equal(20, offered!.Gold);
        // the run ends on the complete screen: nothing was claimed, so the next start offers it again
        h.Scene.Shutdown();
        using var next = Boot(h.DataDir);
        var again = GameEntry.Property.Daily.Offer()!;
        // Same amount and same streak: a restart alone neither uses up the offer nor moves it on.
        Assert.Equal(offered, again);
        GameEntry.Event.Fire(next, AddGoldEventArgs.Create(40 + again.Gold, false, new GamePropertyComponent.PayClaim(again)));
        // This claim also asks for 60, but its bonus is already paid, so only the 40 of pay is
        // added.
        GameEntry.Event.Fire(next, AddGoldEventArgs.Create(40 + again.Gold, false, new GamePropertyComponent.PayClaim(again)));
        next.Step(1);
        // 100 at the start, 40 pay with the 20 bonus, then 40 alone: 200.
        Assert.Equal(100 + 40 + 20 + 40, GameEntry.Setting.GetInt(GamePropertyComponent.KEY_GOLD));
        Assert.Null(GameEntry.Property.Daily.Offer());
    }

    [Fact]
    public void The_streak_and_the_days_played_survive_a_restart_and_a_day_counts_once()
    {
        using var clock = new ManualClock(Start);
        var dir = TempFolder.Create();
        try
        {
            using (var h = Boot(dir))
            {
                Assert.Equal(1, GameEntry.Property.GetDay());
                Deliver(h, 40);
                clock.Now = Start.AddDays(1);
                // The first check after midnight counts the day; a repeat on the same date must
                // not count it again.
                Assert.True(GameEntry.Property.CheckNewDay());
                Assert.False(GameEntry.Property.CheckNewDay());
                Deliver(h, 40);
                Assert.Equal(2, GameEntry.Property.GetDay());
            }
            clock.Now = Start.AddDays(2);
            using var next = Boot(dir);
            // The start itself counts the new date, without a call to CheckNewDay.
            Assert.Equal(3, GameEntry.Property.GetDay());
            // The streak moves only when a bonus is claimed, so it is still 2 from yesterday,
            // while the offer already gives the 40 of a third day.
            Assert.Equal(2, GameEntry.Property.Daily.Streak);
            Assert.Equal(40, GameEntry.Property.Daily.Offer()!.Gold);

            // the clock set back a day: no day is counted, nothing is offered
            clock.Now = Start.AddDays(1);
            // A date before the last counted one is not a new day, so the count stays at 3 and is
            // not lowered.
            Assert.False(GameEntry.Property.CheckNewDay());
            Assert.Null(GameEntry.Property.Daily.Offer());
            Assert.Equal(3, GameEntry.Property.GetDay());
        }
        finally
        {
            TempFolder.Delete(dir);
        }
    }
}
