using Brivane;
using Game.Component;
using PedalPost.Tests.Support;
using Xunit;

namespace PedalPost.Tests.Services;

[Collection(GameCollection.Name)]
public class IAPComponentTests
{
    /// <summary>
    /// Returns a fresh configuration per call, so a test may alter its own copy. The four products
    /// cover the cases the tests need: a consumable, an unowned non-consumable, one already owned,
    /// and a subscription. The result delay is zero, which lets a few steps finish a purchase.
    /// </summary>
    private static StoreStandInConfig Store(bool initSucceeds = true, StandInPurchaseResult purchase = StandInPurchaseResult.Success) => new()
    {
        InitSucceeds = initSucceeds,
        InitFailMessage = "PurchasingUnavailable",
        PurchaseResult = purchase,
        PurchaseFailMessage = "PaymentDeclined",
        ResultDelaySeconds = 0f,
        Products =
        [
            new StoreProductInfo { Name = "Gems100", Type = ProductType.Consumable, Price = 0.99f, IsoCurrencyCode = "EUR", LocalizedPrice = "0,99 €" },
            new StoreProductInfo { Name = "Noads", Type = ProductType.NonConsumable, Price = 2.99f, IsoCurrencyCode = "EUR" },
            new StoreProductInfo { Name = "Beginnersbundle", Type = ProductType.NonConsumable, Price = 1.99f, Owned = true },
            new StoreProductInfo { Name = "gemsbank", Type = ProductType.Subscription, Price = 5f },
        ],
    };

    [Fact]
    public void A_store_that_never_starts_is_tried_four_times_at_120_real_seconds_then_left()
    {
        using var f = new ServicesFixture(Store(initSucceeds: false));
        // A delegate, not a number, so that each call recounts the failures reported so far. The
        // fixture has already waited for the first, hence the 1 below.
        var fails = () => f.Analysis.Events.Count(e => e == "IAP_Initialize_Fail fail_reason=PurchasingUnavailable");
        Assert.Equal(1, fails());
        // Attempts 2 to 4 follow the one made at start-up. The loop advances one real second at a
        // time until the failure count rises, and the cap of 200 makes a missing retry fail the
        // assertion instead of hanging the test.
        for (var retry = 2; retry <= 4; retry++)
        {
            var waited = 0;
            while (fails() < retry && waited < 200)
            {
                f.PassRealSeconds(1f);
                waited++;
            }
            Assert.Equal(retry, fails());
            // One second of slack either way, since the wait is measured in whole seconds while
            // the frames are a quarter second long.
            Assert.InRange(waited, 119, 121);
        }
        // Five times the retry interval, so a fifth attempt would show up here. The game clock is
        // stopped meanwhile, which proves that the retries run on real time.
        f.PassRealSeconds(600f);
        Assert.Equal(4, fails());
        Assert.False(GameEntry.IAP.InitSuccess);
        Assert.False(GameEntry.IAP.InitInProgress);
        Assert.DoesNotContain(f.Analysis.Events, e => e.StartsWith("IAP_Initialize_Success"));
    }

    [Fact]
    public void A_started_store_sorts_its_products_and_skips_subscriptions()
    {
        using var f = new ServicesFixture(Store());
        var iap = GameEntry.IAP;
        Assert.True(iap.InitSuccess);
        Assert.Single(f.Analysis.Events, "IAP_Initialize_Success");
        Assert.Equal([ShopProductNames.Gems100], iap.ConsumableProducts.Select(p => p.name));
        // Order follows the configuration, and `bought` starts from the store's `Owned` flag:
        // false for Noads, true for Beginnersbundle. The subscription `gemsbank` appears in
        // neither list.
        Assert.Equal([(ShopProductNames.Noads, false), (ShopProductNames.Beginnersbundle, true)],
            iap.NonCOnsumableProducts.Select(p => (p.name, p.bought)));
        Assert.Equal("0,99 €", iap.GetPrice(ShopProductNames.Gems100));
        Assert.Equal("EUR", iap.GetIsoCurrencyCode(ShopProductNames.Gems100));
        Assert.Equal(2.99f, iap.GetPriceFloat(ShopProductNames.Noads));

        // the store is up: a second start does nothing
        iap.OnInit();
        f.Harness.Step(3);
        // A repeated start that filled the lists again would give 4 here.
        Assert.Equal(2, iap.NonCOnsumableProducts.Count);
    }

    [Fact]
    public void A_cancelled_purchase_shows_the_tip_calls_back_with_UserCancelled_and_reports_a_cancel()
    {
        using var f = new ServicesFixture(Store(purchase: StandInPurchaseResult.Cancel));
        var iap = GameEntry.IAP;
        var got = new List<string>();
        iap.BuyProduct(ShopProductNames.Noads, n => got.Add("ok " + n), m => got.Add("fail " + m));
        // Still in progress straight after the call, although the configured delay is zero. The
        // callbacks run during the steps that follow.
        Assert.True(iap.BuyInProgress);
        f.Harness.Step(3);

        Assert.Equal(["fail UserCancelled"], got);
        // The fixture writes a tip as content, a bar, then the goods type, so -1 is the type
        // carried by this event.
        Assert.Equal(["Purchase unavailable, try again later|-1"], f.Tips);
        Assert.Equal(2, f.Analysis.Purchases.Count);
        Assert.StartsWith("request Noads 2.99 GPA.STANDIN-", f.Analysis.Purchases[0]);
        // The line reads `request Noads 2.99 <code>`, so index 3 after splitting is the order
        // code. It differs between purchases and is taken from the request to prove that the
        // cancel report carries the same one.
        var code = f.Analysis.Purchases[0].Split(' ')[3];
        Assert.Equal($"cancel Noads 2.99 {code}", f.Analysis.Purchases[1]);
        Assert.False(iap.BuyInProgress);
        Assert.False(iap.NonCOnsumableProducts.Single(p => p.name == ShopProductNames.Noads).bought);
    }

    [Fact]
    public void A_declined_purchase_is_reported_as_failed_with_the_store_message()
    {
        using var f = new ServicesFixture(Store(purchase: StandInPurchaseResult.Fail));
        var got = new List<string>();
        GameEntry.IAP.BuyProduct(ShopProductNames.Gems100, n => got.Add("ok " + n), m => got.Add("fail " + m));
        f.Harness.Step(3);
        Assert.Equal(["fail PaymentDeclined"], got);
        Assert.Single(f.Tips);
        // Entry 0 is the request, entry 1 its outcome. The pattern is anchored at both ends, so
        // the store's message must be the last field.
        Assert.Matches(@"^failed Gems100 0\.99 GPA\.STANDIN-\d+ PaymentDeclined$", f.Analysis.Purchases[1]);
    }

    [Theory]
    [InlineData(ShopProductNames.Noads, true)]
    [InlineData(ShopProductNames.Gems100, false)]
    public void A_bought_non_consumable_becomes_owned_and_a_consumable_changes_no_list(ShopProductNames product, bool nonConsumable)
    {
        using var f = new ServicesFixture(Store());
        var iap = GameEntry.IAP;
        // `ToList` takes a snapshot of names and flags. A lazy query would be evaluated after the
        // purchase and compare the list with itself.
        var before = iap.NonCOnsumableProducts.Select(p => (p.name, p.bought)).ToList();
        var got = new List<string>();
        iap.BuyProduct(product, n => got.Add("ok " + n), m => got.Add("fail " + m));
        f.Harness.Step(3);

        Assert.Equal(["ok " + product], got);
        Assert.Empty(f.Tips);
        var after = iap.NonCOnsumableProducts.Select(p => (p.name, p.bought)).ToList();
        if (nonConsumable) Assert.True(after.Single(p => p.name == product).bought);
        else Assert.Equal(before, after);
        // One purchase leaves three reports in this order: request, success, payment.
        Assert.Equal(3, f.Analysis.Purchases.Count);
        Assert.StartsWith($"success {product} ", f.Analysis.Purchases[1]);
        Assert.Contains("GPA.STANDIN-", f.Analysis.Purchases[1]);
        // The product name arrives in the receiver's `transactionid` argument and the payment type
        // is `other`. EUR comes from the product's `IsoCurrencyCode`, so a product added to this
        // theory needs that code as well.
        Assert.StartsWith($"payment {product} other EUR ", f.Analysis.Purchases[2]);
        Assert.False(iap.BuyInProgress);
    }

    [Fact]
    public void A_second_purchase_while_one_is_in_progress_is_refused_and_the_first_keeps_its_callbacks()
    {
        var config = Store();
        // Half a second keeps the first purchase open while the second is attempted.
        config.ResultDelaySeconds = 0.5f;
        using var f = new ServicesFixture(config);
        var iap = GameEntry.IAP;
        var got = new List<string>();
        iap.BuyProduct(ShopProductNames.Noads, n => got.Add("first ok " + n), m => got.Add("first fail " + m));
        iap.BuyProduct(ShopProductNames.Gems100, n => got.Add("second ok " + n), m => got.Add("second fail " + m));
        // The refusal is given inside the second `BuyProduct` call, before any frame has run, and
        // it goes to the second caller's own failure callback.
        Assert.Equal(["second fail PurchaseInProgress"], got);
        Assert.True(iap.BuyInProgress);
        // One real second outlasts the 0.5 s delay. The result arrives although the game clock is
        // stopped.
        f.PassRealSeconds(1f);

        Assert.Equal(["second fail PurchaseInProgress", "first ok Noads"], got);
        Assert.False(iap.BuyInProgress);
        // one purchase went to the store: one request, its success, its payment
        Assert.Equal(3, f.Analysis.Purchases.Count);
        Assert.All(f.Analysis.Purchases, p => Assert.Contains("Noads", p));
    }

    [Fact]
    public void The_stand_in_remembers_bought_non_consumables_across_runs_and_remove_ads_comes_back_with_them()
    {
        var dir = TempFolder.Create();
        try
        {
            using (var first = new ServicesFixture(Store(), dataDir: dir))
            {
                Assert.False(GameEntry.Ad.AdsRemoved);
                // Removing ads is the buyer's success callback, not something this purchase call
                // is told to do by itself. The second run below makes no purchase, so there the
                // flag has to come from restored ownership.
                GameEntry.IAP.BuyProduct(ShopProductNames.Noads, _ => GameEntry.Ad.RemoveAds(), null);
                first.Harness.Step(3);
                Assert.True(GameEntry.Ad.AdsRemoved);
            }
            // the game's own record is lost (a new device, a cleared folder): the store still knows
            File.Delete(Path.Combine(dir, "settings.json"));
            File.Delete(Path.Combine(dir, "settings.json.bak"));
            using var second = new ServicesFixture(Store(), dataDir: dir);
            Assert.True(GameEntry.IAP.NonCOnsumableProducts.Single(p => p.name == ShopProductNames.Noads).bought);
            Assert.True(GameEntry.Ad.AdsRemoved);
        }
        finally
        {
            TempFolder.Delete(dir);
        }
    }

    [Fact]
    public void The_shipped_store_settings_read()
    {
        var file = PedalPost.Framework.Resource.ResourceComponent.ResolveFile(StoreStandInConfig.ASSET_PATH);
        Assert.NotNull(file);
        var config = StoreStandInConfig.Parse(File.ReadAllText(file!));
        Assert.True(config.InitSucceeds);
        // The match is case-sensitive, so `noads` would fail where `Noads` passes. The name is
        // handed over as the message to show which product broke the rule.
        Assert.All(config.Products, p => Assert.True(Enum.TryParse<ShopProductNames>(p.Name, out _), p.Name));
    }
}
