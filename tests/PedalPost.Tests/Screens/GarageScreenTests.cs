/*
 * Plays the garage and the delivery screen through their own views and checks gold, worn
 * accessories, ad removal and the daily bonus. The constructor runs the game up to the ride and
 * swaps the ad manager for one that only counts calls. OpenGarage then walks from the order list
 * to the phone to the garage, and Tap spaces the presses so that the click guard lets each one
 * through. Changes reach the bicycle only after the garage is closed, so tests close it and wait
 * before looking at what is worn.
 */
using System.Reflection;
using Brivane;
using Brivane.Ad;
using Brivane.Definition;
using Brivane.UI;
using Game;
using Game.Component;
using Game.Property;
using PedalPost.Tests.Support;
using Xunit;

namespace PedalPost.Tests.Screens;

/// <summary>The garage as a player reaches it: from the phone on the first ride, with its buttons.</summary>
[Collection(GameCollection.Name)]
public sealed class GarageScreenTests : IDisposable
{
    private readonly GameHarness _h = new(play: true);
    private readonly CountingAds _ads = new();

    /// <summary>
    /// Stands in for a real ad manager: each request is counted and reported as shown, and no ad
    /// appears.
    /// </summary>
    private sealed class CountingAds() : BaseAdManager(new AdConfig(), new DefaultAdListener())
    {
        public int Interstitials;
        public int Rewarded;

        /// <summary>
        /// onClose is not called here, so a close callback that does run must have been run by the
        /// ad component itself.
        /// </summary>
        public override bool ShowFullScreenVideo(Func<bool>? onBefore, Action? onClose)
        {
            Interstitials++;
            return true;
        }

        public override bool ShowRewardVideo(Action? onAdRewarded)
        {
            Rewarded++;
            return true;
        }

        protected override void InitAd() { }
        public override bool IsFullscreenLoaded() => true;
        public override bool IsRewardLoaded() => true;
        protected override void DoShowSplash() { }
        protected override void DoShowFullScreenVideoAd() { }
        protected override void DoShowRewardAd() { }
    }

    public GarageScreenTests()
    {
        BtnClickCD.Reset();
        _h.StepUntil(() => _h.TraceOf("procedure").Contains("ProcedureGaming"), 6000, "the ride");
        // The field is private and found by its name, so renaming it makes every test of this
        // class fail here. It is replaced after start-up, so the counts begin at zero with the
        // ride.
        typeof(AdComponent).GetField("adManager", BindingFlags.NonPublic | BindingFlags.Instance)!.SetValue(GameEntry.Ad, _ads);
    }

    public void Dispose() => _h.Dispose();

    /// <summary>
    /// Gives null when the view isn't loaded, so callers open it or wait for it first.
    /// </summary>
    private static T Form<T>(string path) where T : UGuiForm => (T)GameEntry.UI.GetUIFormByAssetName(path, null)!;

    private static bool IsOpen(string path) => GameEntry.UI.HasUIFormByAssetName(path, null);

    /// <summary>A tap, then enough frames for the click guard's half second to pass.</summary>
    private void Tap(PedalPost.Engine.UI.Button? button)
    {
        Assert.NotNull(button);
        button!.Press();
        _h.Step(40);
    }

    private GarageView OpenGarage()
    {
        // The ride may open with the order list on top; it is closed first so that the phone's
        // garage button can be used.
        if (IsOpen(Constant.View.ORDER_VIEW)) Form<OrderView>(Constant.View.ORDER_VIEW).OnClickClose();
        _h.Step(40);
        Tap(Form<PhoneView>(Constant.View.PHONE_VIEW)._btnGarage);
        _h.StepUntil(() => IsOpen(Constant.View.GARAGE_VIEW), 120, "the garage");
        _h.Step(40);
        return Form<GarageView>(Constant.View.GARAGE_VIEW);
    }

    /// <summary>
    /// The list can hold inactive cards as well. Single makes a missing or doubled card fail at
    /// once.
    /// </summary>
    private static GarageItemCard Card(GarageView view, string id) => view._cards.Single(c => c.itemId == id && c.Node.SelfActive);

    private static IEnumerable<string> Worn()
    {
        var bike = GameEntry.Character.Bicycle!;
        // Names come in the order of the bicycle's style ids; "?" marks an id whose entity isn't
        // there yet, so callers can wait for a name to appear.
        return bike.StyleEntityIDs.Select(id => GameEntry.Entity.GetEntity(id)?.Node.Name ?? "?");
    }

    [Fact]
    public void A_new_player_buys_a_crate_with_his_first_gold_and_rides_with_it_after_closing_the_garage()
    {
        var view = OpenGarage();
        var phone = Form<PhoneView>(Constant.View.PHONE_VIEW);
        Assert.False(phone._objOrder.SelfActive);
        Assert.Equal("100", view._txtGold.Value);
        Assert.Equal(["Face_Beard_Long", "Helmet_BIKE-black"], Worn());

        // too dear: said why, nothing spent
        Tap(Card(view, "paint.night").btnBuy);
        Assert.Equal(GarageView.MSG_POOR, view.Status);
        Assert.Equal(100, GameEntry.Property.Garage.Gold);

        // Tabs are found by the position of their kind in the catalogue, so both have to keep the
        // same order.
        Tap(view._tabs[Array.IndexOf(GarageCatalog.Kinds, GarageKind.Bag)]);
        Assert.Equal(GarageKind.Bag, view.Kind);
        var crate = Card(view, "bag.crate");
        Tap(crate.btnBuy);
        Assert.Equal(GarageView.MSG_BOUGHT, view.Status);
        // The crate costs 50 of the 100 gold; the refused paint before it took nothing.
        Assert.Equal("50", view._txtGold.Value);
        Assert.True(crate.objWorn.SelfActive);
        Assert.False(crate.objBuy.SelfActive);
        // the HUD follows the spend
        Assert.Equal("50", Form<GamingView>(Constant.View.GAMING_VIEW)._txtGold.Value);

        // Copied now, because the bicycle's ids are replaced once the garage closes.
        var before = GameEntry.Character.Bicycle!.StyleEntityIDs.ToArray();
        Tap(view._btnClose);
        Assert.False(IsOpen(Constant.View.GARAGE_VIEW));
        Assert.True(phone._objOrder.SelfActive);
        _h.StepUntil(() => Worn().Contains("Bag_Crate"), 120, "the crate on the bicycle");
        Assert.Equal(["Face_Beard_Long", "Helmet_BIKE-black", "Bag_Crate"], Worn());
        // the crate rides on the frame, the old accessories that were replaced are gone
        var nodes = GameEntry.Character.Bicycle!.Node.GetComponent<BicycleEntityNode>()!;
        // Index 2 is the crate, third in the list checked above.
        var crateNode = GameEntry.Entity.GetEntity(GameEntry.Character.Bicycle!.StyleEntityIDs[2])!.Node;
        Assert.Same(nodes.tranFrame, crateNode.Parent);
        // The beard and helmet keep their names but not their entities: closing the garage dresses
        // the bicycle anew, and the whole old set must be gone.
        Assert.All(before, id => Assert.False(GameEntry.Entity.HasEntity(id)));
    }

    [Fact]
    public void A_paint_job_takes_the_place_of_the_built_in_frame_and_the_old_one_comes_back_when_it_is_put_away()
    {
        // Enough gold for the blue paint, so that price plays no part in this test.
        GameEntry.Property.GetGoodsProperty(GoodsType.Gold).Set(500);
        var view = OpenGarage();
        Tap(Card(view, "paint.blue").btnBuy);
        Tap(view._btnClose);
        var nodes = GameEntry.Character.Bicycle!.Node.GetComponent<BicycleEntityNode>()!;
        _h.StepUntil(() => Worn().Contains("Paint_Blue"), 120, "the blue frame");
        // The painted frame is an entity of its own; with the built-in one still active, two
        // frames would be drawn in one place.
        Assert.False(nodes.objFrame!.SelfActive);

        view = OpenGarage();
        // Red is worn without being bought: the player has it from the start.
        Tap(Card(view, "paint.red").btnWear);
        Assert.Equal(GarageView.MSG_WORN, view.Status);
        Tap(view._btnClose);
        _h.StepUntil(() => !Worn().Contains("Paint_Blue"), 120, "the red frame again");
        Assert.True(nodes.objFrame!.SelfActive);
        // Red adds no entity to the list, because it is the built-in frame switched on again.
        Assert.Equal(["Face_Beard_Long", "Helmet_BIKE-black"], Worn());
    }

    [Fact]
    public void Remove_ads_ends_interstitials_for_good_while_rewarded_videos_stay()
    {
        // Shows that the request reaches the counter before the purchase, so that an unchanged
        // count afterwards means something.
        GameEntry.Ad.ShowFullScreenVideo();
        Assert.Equal(1, _ads.Interstitials);

        var view = OpenGarage();
        // the store asks first, with the price; no buys nothing
        Tap(view._btnNoAds);
        _h.StepUntil(() => IsOpen(Constant.View.CONFIRM_VIEW), 60, "the question");
        var ask = Form<Brivane.UI.Common.ConfirmView>(Constant.View.CONFIRM_VIEW);
        Assert.Equal(GarageView.NoAdsTitle, ask._txtTitle.Value);
        Assert.Equal(GarageView.NoAdsQuestion(GameEntry.IAP.GetPrice(ShopProductNames.Noads)), ask._txtMessage.Value);
        Assert.Contains("$", ask._txtMessage.Value);
        Tap(ask._btnNo);
        // Gives a purchase started by mistake the time to finish before its absence is checked.
        _h.Step(120);
        Assert.False(IsOpen(Constant.View.CONFIRM_VIEW));
        Assert.False(GameEntry.Ad.AdsRemoved);
        Assert.False(GameEntry.IAP.BuyInProgress);

        Tap(view._btnNoAds);
        _h.StepUntil(() => IsOpen(Constant.View.CONFIRM_VIEW), 60, "the question again");
        Tap(Form<Brivane.UI.Common.ConfirmView>(Constant.View.CONFIRM_VIEW)._btnYes);
        // The store answers some frames after the yes, so the flag is waited for, not read at
        // once.
        _h.StepUntil(() => GameEntry.Ad.AdsRemoved, 120, "the store's answer");
        _h.Step(2);
        Assert.Equal(GarageView.MSG_ADS_REMOVED, view.Status);
        Assert.False(view._btnNoAds!.Interactable);

        GameEntry.Ad.ShowFullScreenVideo();
        var closed = false;
        // With ads removed nothing is shown, yet the callback must still run, or a caller waiting
        // for the ad to close would hang.
        GameEntry.Ad.ShowFullScreenVideo(() => closed = true);
        Assert.Equal(1, _ads.Interstitials);
        Assert.True(closed);
        Assert.True(GameEntry.Ad.ShowRewardVideo(() => { }));
        Assert.Equal(1, _ads.Rewarded);
        // The purchase is also written to the settings, not only held in memory.
        Assert.True(GameEntry.Setting.GetBool(AdComponent.KEY_ADS_REMOVED));
    }

    [Fact]
    public void The_complete_screen_shows_the_days_bonus_only_when_there_is_one_and_the_claim_pays_it_with_the_pay()
    {
        CompleteView Open(Game.Property.DailyBonus? bonus)
        {
            // Pay is 96. The gold and the bonus have to be set before the view opens with this
            // object.
            var vo = CompleteViewVO.Create("Hot Pizza", "Assets/Project/UI/Icons/Icon_Parcel_Pizza.png", 412.6f, 60, 10, 96, 4);
            vo.CurGold = GameEntry.Property.Garage.Gold;
            vo.Bonus = bonus;
            GameEntry.UI.OpenUIByAssetName(Constant.View.COMPLETE_VIEW, UIGroups.Default, false, false, vo);
            _h.StepUntil(() => IsOpen(Constant.View.COMPLETE_VIEW), 120, "the complete screen");
            _h.Step(2);
            return Form<CompleteView>(Constant.View.COMPLETE_VIEW);
        }

        var before = GameEntry.Property.Garage.Gold;
        var offered = GameEntry.Property.Daily.Offer()!;
        var view = Open(offered);
        Assert.True(view._objBonus!.SelfActive);
        Assert.Equal("Daily bonus +20", view._txtBonus!.Value);
        Assert.Equal("+96", view._txtGoldCount.Value);
        // Starts the payout directly, without the claim button. The gold is in the account three
        // frames later, long before the screen closes.
        view.DoGoldTween();
        _h.Step(3);
        // Pay and bonus arrive together: 96 + 20 = 116 more than before.
        Assert.Equal(before + 96 + 20, GameEntry.Property.Garage.Gold);
        Assert.Contains("daily_reward level_id=L_0 streak=S_1 reward=G_20", _h.TraceOf("analytics"));
        Assert.Null(GameEntry.Property.Daily.Offer());
        // Without this wait, Open would find the first screen still there and return it.
        _h.StepUntil(() => !IsOpen(Constant.View.COMPLETE_VIEW), 600, "the screen handing over");

        view = Open(null);
        Assert.False(view._objBonus!.SelfActive);
        // The streak wording is checked on the text function alone, as a new player has no
        // three-day streak.
        Assert.Equal("Daily bonus +40  ·  3 days in a row", CompleteView.BonusText(new Game.Property.DailyBonus(40, 3, "2026-3-12")));
    }
}
