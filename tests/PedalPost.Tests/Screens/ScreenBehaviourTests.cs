/*
 * Exercises the complete, order, phone, crash and HUD screens, the flying coins and a registered
 * pop-up inside a game that has reached the ride. Tests open a screen by its path or take one the
 * ride has opened, call its click handlers or fire game events, step time with Seconds, and read
 * labels, active flags, gold and recorded events. Advertising is replaced by FakeAds, so a test
 * decides when a reward arrives and when a video leaves the screen. Many checks sit just before
 * and just after a delay, so the lengths passed to Seconds matter. State is shared through the
 * static GameEntry, which the harness created for each test sets up.
 */
using System.Reflection;
using Brivane;
using Brivane.Ad;
using Brivane.Definition;
using Brivane.UI;
using Brv;
using Game;
using Game.Component;
using Game.Property;
using PedalPost.Engine.Time;
using PedalPost.Framework;
using PedalPost.Framework.Event;
using PedalPost.Tests.Support;
using Xunit;

namespace PedalPost.Tests.Screens;

/// <summary>The screens in the real scene, headless, once the game has reached the ride.</summary>
[Collection(GameCollection.Name)]
public sealed class ScreenBehaviourTests : IDisposable
{
    private readonly GameHarness _h = new(play: true);
    private readonly FakeAds _ads;

    /// <summary>
    /// Stands in for the advertising manager: it records what was asked for and shows nothing. The
    /// overrides that only the base class's own loading and showing would need are left empty.
    /// </summary>
    private sealed class FakeAds() : BaseAdManager(new AdConfig(), new DefaultAdListener())
    {
        /// <summary>
        /// The callbacks are kept and not called, so that a test can check the time before the
        /// reward and then invoke one itself.
        /// </summary>
        public readonly List<Action?> Rewarded = new();
        public int Interstitials;
        /// <summary>
        /// Set by a test to make a video seem to cover the game, which holds back the doubled pay.
        /// </summary>
        public bool OnScreen;

        public override bool IsAdOnScreen => OnScreen;

        public override bool ShowRewardVideo(Action? onAdRewarded)
        {
            // Reports the video as shown, though the reward is still outstanding.
            Rewarded.Add(onAdRewarded);
            return true;
        }

        public override bool ShowFullScreenVideo()
        {
            Interstitials++;
            return true;
        }

        protected override void InitAd() { }
        public override bool IsFullscreenLoaded() => true;
        public override bool IsRewardLoaded() => true;
        protected override void DoShowSplash() { }
        protected override void DoShowFullScreenVideoAd() { }
        protected override void DoShowRewardAd() { }
    }

    public ScreenBehaviourTests()
    {
        // the guard is process-wide; a cool-down left by an earlier scene would never end
        BtnClickCD.Reset();
        _h.StepUntil(() => _h.TraceOf("procedure").Contains("ProcedureGaming"), 6000, "the ride");
        _ads = new FakeAds();
        // The field is private, so it is set by reflection and found by its name; renaming it in
        // AdComponent would make GetField return null and every test here fail. It is replaced
        // after the start-up has run and before any screen asks for a video.
        typeof(AdComponent).GetField("adManager", BindingFlags.NonPublic | BindingFlags.Instance)!.SetValue(GameEntry.Ad, _ads);
    }

    public void Dispose() => _h.Dispose();

    /// <summary>
    /// Turns seconds into frames, rounding up. The divisor is a hair above 1/60, so whole frame
    /// counts are not pushed up by one: 0.5 gives 29.99997, rounded up to 30 frames.
    /// </summary>
    private void Seconds(double s) => _h.Step((int)Math.Ceiling(s / 0.0166667));

    /// <summary>
    /// Read from the store at each use, so a test must keep a copy to compare with before it
    /// triggers a payment.
    /// </summary>
    private static int Gold => GameEntry.Property.GetGoodsProperty(GoodsType.Gold).Get();

    private T Form<T>(string path) where T : UGuiForm => (T)GameEntry.UI.GetUIFormByAssetName(path, null)!;

    /// <summary>
    /// Opens the screen for an order with a limit of 60 s, 10 s left and four stars, paying the
    /// given sum. Nothing is paid by opening it; the gold changes only after a claim or a rewarded
    /// video.
    /// </summary>
    private CompleteView OpenComplete(int pay)
    {
        var vo = CompleteViewVO.Create("Hot Pizza", "Assets/Project/UI/Icons/Icon_Parcel_Pizza.png", 412.6f, 60, 10, pay, 4);
        // The counter on the screen starts from this value, so it is set to the real balance for
        // the final total to agree with the store.
        vo.CurGold = Gold;
        GameEntry.UI.OpenUIByAssetName(Constant.View.COMPLETE_VIEW, UIGroups.Default, false, false, vo);
        _h.StepUntil(() => GameEntry.UI.HasUIFormByAssetName(Constant.View.COMPLETE_VIEW, null), 120, "the complete screen");
        return Form<CompleteView>(Constant.View.COMPLETE_VIEW);
    }

    [Fact]
    public void Complete_screen_shows_the_order_and_offers_the_claim_after_two_seconds()
    {
        var view = OpenComplete(96);
        _h.Step(3);
        Assert.Equal("+96", view._txtGoldCount.Value);
        Assert.Equal("412m", view._txtDistance.Value);
        Assert.Equal("Time left:00:10", view._txtCurTime.Value);
        Assert.Equal("Limit:01:00", view._txtTimeLimit.Value);
        Assert.Equal(Gold.ToString(), view._txtCurGold.Value);
        // Four stars lit and the fifth unlit, told apart by the file name of the texture.
        Assert.Equal(["xingx.png", "xingx.png", "xingx.png", "xingx.png", "xingx2.png"], view._imgStar.Select(s => Path.GetFileName(s.Sprite?.Texture.Name)));
        Assert.False(view._objClose.SelfActive);
        // With the 3 frames above, 108 more make 1.85 s, and the next 18 make 2.15 s, so the claim
        // must appear between the two checks.
        Seconds(1.8);
        Assert.False(view._objClose.SelfActive);
        Seconds(0.3);
        Assert.True(view._objClose.SelfActive);
    }

    [Fact]
    public void Untimed_order_shows_no_time_labels()
    {
        // A limit of -1 means an untimed order, which leaves both time labels empty. The distance
        // is cut, not rounded: 99.9 shows as 99m.
        var vo = CompleteViewVO.Create("Small Parcel", "", 99.9f, -1, 0, 45, 5);
        GameEntry.UI.OpenUIByAssetName(Constant.View.COMPLETE_VIEW, UIGroups.Default, false, false, vo);
        _h.Step(3);
        var view = Form<CompleteView>(Constant.View.COMPLETE_VIEW);
        Assert.Equal(("", "", "99m"), (view._txtCurTime.Value, view._txtTimeLimit.Value, view._txtDistance.Value));
    }

    [Fact]
    public void Double_by_video_doubles_the_pay_only_when_rewarded_then_claims_without_an_interstitial()
    {
        var view = OpenComplete(96);
        var before = Gold;
        var states = new List<int>();
        // Collects the states the game is told to enter, so that the end of the test can see the
        // hand-over to Refresh.
        GameEntry.Event.Subscribe(UpdateGameStateEventArgs.EventId, (_, e) => states.Add(((UpdateGameStateEventArgs)e).GameState));
        Seconds(0.5);

        view.OnAdsClick();
        Assert.Single(_ads.Rewarded);
        // the video has not paid yet: nothing changes
        Seconds(1.5);
        Assert.Equal("+96", view._txtGoldCount.Value);
        Assert.Equal(before, Gold);

        // Calling the stored callback is the moment the video pays. The label doubles at once,
        // while the gold follows only about a second later, between the checks at 0.9 s and 1.1 s.
        _ads.Rewarded[0]!();
        Assert.Equal("+192", view._txtGoldCount.Value);
        Assert.Equal(192, view.GoldCount);
        Seconds(0.9);
        Assert.Equal(before, Gold);
        Seconds(0.2);
        Assert.Equal(before + 192, Gold);

        // a second video is refused once doubled
        Seconds(0.6);
        view.OnAdsClick();
        Assert.Single(_ads.Rewarded);

        // 192 flies 3 coins; the last lands about 1.2 s after the burst, then the screen hands over
        Seconds(2.0);
        Assert.Equal((before + 192).ToString(), view._txtCurGold.Value);
        Assert.False(GameEntry.UI.HasUIFormByAssetName(Constant.View.COMPLETE_VIEW, null));
        Assert.Contains((int)GameState.Refresh, states);
        // A player who has watched a video for the double is not shown another advertisement on
        // leaving.
        Assert.Equal(0, _ads.Interstitials);
    }

    [Fact]
    public void The_doubled_pay_lands_a_second_after_the_video_has_closed_not_while_it_is_up()
    {
        var view = OpenComplete(96);
        var before = Gold;
        Seconds(0.6);
        view.OnAdsClick();
        _ads.OnScreen = true;
        // the reward comes at the end of the countdown, the player closes the video later
        _ads.Rewarded[0]!();
        // Four seconds are well beyond the one-second delay, so an unchanged balance shows that
        // the delay does not run while the video is on screen. It starts counting when OnScreen
        // goes false.
        Seconds(4);
        Assert.Equal(before, Gold);
        Assert.True(GameEntry.UI.HasUIFormByAssetName(Constant.View.COMPLETE_VIEW, null));
        _ads.OnScreen = false;
        Seconds(0.9);
        Assert.Equal(before, Gold);
        Seconds(0.2);
        Assert.Equal(before + 192, Gold);
    }

    [Fact]
    public void Claiming_pays_once_rolls_the_counter_and_asks_for_an_interstitial()
    {
        var view = OpenComplete(120);
        var before = Gold;
        var steps = new List<(int, int)>();
        // The claim is offered after two seconds, so this waits until just past that.
        Seconds(2.1);
        view.OnCloseBtnClick();
        // a second tap after the guard's half second pays nothing more
        Seconds(0.6);
        view.OnCloseBtnClick();
        Assert.Equal(before + 120, Gold);
        // an unrewarded video after the claim changes nothing either
        view.OnAdsClick();
        // The claim has settled the order, so asking for a video now must not even reach the
        // advertising manager.
        Assert.Empty(_ads.Rewarded);
        Seconds(2.5);
        Assert.Equal((before + 120).ToString(), view._txtCurGold.Value);
        // Two claim clicks, yet one interstitial: it belongs to the single claim that paid.
        Assert.Equal(1, _ads.Interstitials);
        Assert.False(GameEntry.UI.HasUIFormByAssetName(Constant.View.COMPLETE_VIEW, null));
        _ = steps;
    }

    [Fact]
    public void The_HUD_shows_the_new_total_at_once()
    {
        var hud = Form<GamingView>(Constant.View.GAMING_VIEW);
        Assert.Equal("Day 1", hud._txtDay.Value);
        Assert.Equal(Gold.ToString(), hud._txtGold.Value);
        var before = Gold;
        // Goes through the event the game itself uses to pay, so that store and label are tested
        // together.
        GameEntry.Event.Fire(this, AddGoldEventArgs.Create(55, true, null));
        _h.Step(2);
        Assert.Equal((before + 55).ToString(), hud._txtGold.Value);
        // an update without gold added leaves the label
        GameEntry.Event.Fire(this, GoldUpdateEventArgs.Create(5, 0, null, null));
        _h.Step(2);
        Assert.Equal((before + 55).ToString(), hud._txtGold.Value);
    }

    [Fact]
    public void Coins_fly_while_the_game_is_paused_and_report_every_arrival()
    {
        var arrivals = new List<(int, int)>();
        var done = 0;
        // With a time scale of 0, scaled time stands still, so the coins can only arrive if their
        // flight runs on unscaled time.
        GameEntry.GameScene.Clock.TimeScale = 0f;
        try
        {
            GameEntry.FlyItem.FlyModel<Brivane.Item.FlyRandomLogic>(FlyItemData.Create(3, 100, 196), Constant.ViewResource.FLY_GOLD, 0.1f,
                (c, n) => arrivals.Add((c, n)), () => done++, [new(500, 900, 0), new(100, 1800, 0)]);
            Seconds(0.9);
            // The first coin is still under way at 0.9 s and the last has landed by 1.5 s. The 96
            // between 100 and 196 is shared as 32 a coin, each arrival starting where the one
            // before it ended.
            Assert.Empty(arrivals);
            Seconds(0.6);
            Assert.Equal([(100, 132), (132, 164), (164, 196)], arrivals);
            Assert.Equal(1, done);
            // The coins must also have left their entity group, not merely have reported.
            Assert.Equal(0, GameEntry.Entity.GetEntityGroup("Effect")!.EntityCount);
        }
        finally
        {
        }
    }

    [Fact]
    public void A_burst_cleared_on_the_way_still_counts_to_the_end()
    {
        var arrivals = new List<(int, int)>();
        var done = 0;
        GameEntry.FlyItem.FlyModel<Brivane.Item.FlyRandomLogic>(FlyItemData.Create(3, 0, 100), Constant.ViewResource.FLY_GOLD, 0.1f,
            (c, n) => arrivals.Add((c, n)), () => done++, [new(500, 900, 0), new(100, 1800, 0)]);
        _h.Step(5);
        // Hides the coins after 5 frames, long before they could land. The checks follow without a
        // step, so the hiding itself must report the outstanding arrivals and the final callback;
        // otherwise the counter would stop short of its target.
        GameEntry.Entity.HideAllEntity("Effect");
        // Shares are cut to whole numbers and the last one takes the rest: 33, 66, then exactly
        // 100.
        Assert.Equal([(0, 33), (33, 66), (66, 100)], arrivals);
        Assert.Equal(1, done);
    }

    [Fact]
    public void The_first_order_list_shows_one_slot_and_a_double_tap_accepts_once()
    {
        // the first ride opens the phone and the list with one slot on a fresh store
        var view = Form<OrderView>(Constant.View.ORDER_VIEW);
        Assert.Equal([true, false, false], view._items.Select(i => i.Node.SelfActive));
        Assert.True(view._items[0].objAccept.SelfActive);
        // The extra card is used only for the slide after a delivery, so it stays hidden in an
        // ordinary opening.
        Assert.False(view._animItem.Node.SelfActive);
        var first = GameEntry.Task.TaskList[0];
        Assert.Equal(first.name, view._items[0].txtName.Value);
        Assert.Equal($"x{first.reward}", view._items[0].txtGold.Value);
        Assert.Equal(OrderItem.FormatContent(first.distance, first.time), view._items[0].txtContent.Value);

        var accepts = new List<int>();
        GameEntry.Event.Subscribe(AcceptOrderEventArgs.EventId, (_, e) => accepts.Add(((AcceptOrderEventArgs)e).TaskID));
        // Lets the click guard run out. The second tap then comes 0.2 s after the first, inside
        // the half second, and must be dropped.
        Seconds(0.6);
        view._items[0].OnClickAccept();
        Seconds(0.2);
        view._items[0].OnClickAccept();
        _h.Step(3);
        Assert.Equal([first.taskID], accepts);
        // the riding phase accepted it and closed the phone; the list went with it
        Assert.False(GameEntry.UI.HasUIFormByAssetName(Constant.View.PHONE_VIEW, null));
        Assert.False(GameEntry.UI.HasUIFormByAssetName(Constant.View.ORDER_VIEW, null));
    }

    [Fact]
    public void Reopening_the_list_with_an_order_accepted_shows_it_accepted_and_the_others_grey()
    {
        // Closing the phone takes the list with it, which clears the way to open the list again
        // with data made by hand.
        GameEntry.Event.Fire(this, CloseViewEventArgs.Create(Constant.View.PHONE_VIEW, null));
        _h.Step(3);
        Assert.False(GameEntry.UI.HasUIFormByAssetName(Constant.View.ORDER_VIEW, null));
        var vo = OrderViewVO.Create(3);
        for (var i = 0; i < 3; i++)
        {
            vo.names[i] = $"Order {i}";
            vo.targetIcon[i] = "";
            vo.taskIDs[i] = 100 + i;
            vo.times[i] = -1;
            vo.distances[i] = 50f * (i + 1);
            // Only the middle slot is the accepted one, while the flag for the whole list below is
            // what turns the other two grey.
            vo.isAccepteds[i] = i == 1;
        }
        vo.isAccepted = true;
        vo.showTaskCount = 3;
        GameEntry.UI.OpenUIByAssetName(Constant.View.ORDER_VIEW, UIGroups.Default, false, false, vo);
        _h.Step(3);
        var view = Form<OrderView>(Constant.View.ORDER_VIEW);
        Assert.Equal([false, true, false], view._items.Select(i => i.objAccepted.SelfActive));
        Assert.Equal([true, false, true], view._items.Select(i => i.objAcceptGrey.SelfActive));
        Assert.All(view._items, i => Assert.False(i.objAccept.SelfActive));
        // The middle distance is 50 * (1 + 1) = 100, and an untimed order adds no limit to the
        // text.
        Assert.Equal("100m", view._items[1].txtContent.Value);
    }

    [Fact]
    public void After_a_delivery_the_delivered_card_slides_out_and_the_new_order_slides_into_its_slot()
    {
        GameEntry.Event.Fire(this, CloseViewEventArgs.Create(Constant.View.PHONE_VIEW, null));
        _h.Step(3);
        var vo = OrderViewVO.Create(GameEntry.Task.TaskList, 3);
        // Index 0 names the slot the delivered order leaves, which is the one the new card slides
        // into. SetComplete must come before the opening, since the screen plays the slide from
        // this data.
        vo.SetComplete(new TaskData { name = "Delivered", targetIcon = "Assets/Project/UI/Icons/Icon_Parcel_Cake.png", taskID = 999, time = -1, distance = 10f, index = 0, reward = 50, isAccepted = true });
        GameEntry.UI.OpenUIByAssetName(Constant.View.ORDER_VIEW, UIGroups.Short, false, false, vo);
        // Only two frames, so that the checks catch the animation at its start: the delivered card
        // in its place, the mask up and the new card waiting at the side.
        _h.Step(2);
        var view = Form<OrderView>(Constant.View.ORDER_VIEW);
        Assert.True(view._animItem.Node.SelfActive);
        Assert.True(view._objMask.SelfActive);
        Assert.True(view._animItem.objAccepted.SelfActive);
        Assert.Equal("Delivered", view._animItem.txtName.Value);
        Assert.Equal(view._animItem.initPosition.X, view._items[0].tran.AnchorOffset.X, 1);
        // scale-in (0.3 s) then the 0.5 s slide
        Seconds(1.0);
        Assert.Equal(0f, view._items[0].tran.AnchorOffset.X, 1);
        Assert.Equal(OrderView.AnimOutX, view._animItem.tran.AnchorOffset.X, 1);
        Assert.False(view._animItem.Node.SelfActive);
        Assert.False(view._objMask.SelfActive);
    }

    [Fact]
    public void The_HUD_shows_the_order_being_ridden_and_nothing_without_one()
    {
        var hud = Form<GamingView>(Constant.View.GAMING_VIEW);
        Assert.False(hud._objOrder!.SelfActive);
        var order = GameEntry.Task.TaskList[0];
        // Accepting goes through the event, as from the list, so the riding phase sets the current
        // order and the HUD reads it from there.
        GameEntry.Event.Fire(this, AcceptOrderEventArgs.Create(order.taskID));
        _h.Step(3);
        Assert.True(hud._objOrder.SelfActive);
        Assert.Equal(order.name, hud._txtOrderName!.Value);
        // Without a current order the panel has to vanish by itself; no event is fired here.
        GameEntry.Task.SetTaskData(null);
        _h.Step(2);
        Assert.False(hud._objOrder.SelfActive);
    }

    /// <summary>
    /// The kind of crash picks the title. The parked flag makes a difference for kind 4, which has
    /// two titles; kind 5 is the time-out, the one case that shows the clock instead of the crash
    /// icon.
    /// </summary>
    [Theory]
    [InlineData(1, false, "Ouch! You hit a car", false)]
    [InlineData(2, false, "Ouch! You hit a cyclist", false)]
    [InlineData(3, false, "Ouch! You hit someone on foot", false)]
    [InlineData(4, true, "Ouch! You hit a parked car", false)]
    [InlineData(4, false, "Ouch! You hit an obstacle", false)]
    [InlineData(5, false, "Time's up!", true)]
    public void The_crash_card_says_what_was_hit_and_a_time_out_has_its_own(int dieType, bool parked, string title, bool clock)
    {
        // Both values are put in place before the screen opens, since its title and icon are
        // chosen from them.
        GameEntry.Map.DieType = dieType;
        GameEntry.Map.CrashedIntoParkedCar = parked;
        GameEntry.UI.OpenUIByAssetName(Constant.View.GAME_FAIL_VIEW, UIGroups.Default, false, false, null);
        _h.Step(2);
        var view = Form<GameFailView>(Constant.View.GAME_FAIL_VIEW);
        Assert.Equal(title, view._txtTitle!.Value);
        Assert.Equal(clock, view._objClockIcon!.SelfActive);
        Assert.Equal(!clock, view._objCrashIcon!.SelfActive);
    }

    [Fact]
    public void Crash_screen_fades_in_after_three_seconds_and_closes_on_its_name()
    {
        GameEntry.UI.OpenUIByAssetName(Constant.View.GAME_FAIL_VIEW, UIGroups.Default, false, false, null);
        _h.Step(2);
        var view = Form<GameFailView>(Constant.View.GAME_FAIL_VIEW);
        Assert.Equal(0f, view._imgBg.Alpha);
        // With the 2 frames above this is just short of three seconds, so the background must
        // still be clear; 0.7 s later the fade must have finished.
        Seconds(2.9);
        Assert.Equal(0f, view._imgBg.Alpha);
        Seconds(0.7);
        Assert.Equal(1f, view._imgBg.Alpha, 3);
        // A close event for another screen must be ignored: the event reaches all its listeners
        // and the name decides which one closes.
        GameEntry.Event.Fire(this, CloseViewEventArgs.Create(Constant.View.PHONE_VIEW, null));
        _h.Step(2);
        Assert.True(GameEntry.UI.HasUIFormByAssetName(Constant.View.GAME_FAIL_VIEW, null));
        GameEntry.Event.Fire(this, CloseViewEventArgs.Create(Constant.View.GAME_FAIL_VIEW, null));
        _h.Step(2);
        Assert.False(GameEntry.UI.HasUIFormByAssetName(Constant.View.GAME_FAIL_VIEW, null));
    }

    [Fact]
    public void The_phone_hides_its_buttons_for_the_list_shows_them_again_and_resumes_traffic_when_closed()
    {
        var phone = Form<PhoneView>(Constant.View.PHONE_VIEW);
        var list = Form<OrderView>(Constant.View.ORDER_VIEW);
        var pauses = new List<bool>();
        var shows = new List<string?>();
        GameEntry.Event.Subscribe(GamingPauseEventArgs.EventId, (_, e) => pauses.Add(((GamingPauseEventArgs)e).IsPause));
        GameEntry.Event.Subscribe(ShowViewEventArgs.EventId, (_, e) => shows.Add(((ShowViewEventArgs)e).ViewName));
        Seconds(0.6);

        // The button only asks for the list through an event; the phone then hides its buttons to
        // make room for it.
        phone.OnClickOrder();
        _h.Step(2);
        Assert.Equal([Constant.View.ORDER_VIEW], shows);
        Assert.False(phone._objOrder.SelfActive);
        Assert.False(phone._objSet.SelfActive);

        // the list's close needs no cool-down
        list.OnClickClose();
        _h.Step(2);
        Assert.False(GameEntry.UI.HasUIFormByAssetName(Constant.View.ORDER_VIEW, null));
        Assert.True(phone._objOrder.SelfActive);
        Assert.True(phone._objSet.SelfActive);

        // The phone's own close, unlike the list's, is subject to the click guard, so the half
        // second has to pass first.
        Seconds(0.6);
        phone.OnClickClose();
        _h.Step(3);
        Assert.False(GameEntry.UI.HasUIFormByAssetName(Constant.View.PHONE_VIEW, null));
        // Closing the phone ends the traffic's pause with false, and opening it again below adds
        // true, so the list of pauses shows the order of the two.
        Assert.Equal([false], pauses);

        // the HUD's phone button asks for the phone; the riding phase opens it and traffic pauses
        Seconds(0.6);
        Form<GamingView>(Constant.View.GAMING_VIEW).OnClickPhone();
        _h.Step(3);
        Assert.True(GameEntry.UI.HasUIFormByAssetName(Constant.View.PHONE_VIEW, null));
        Assert.Equal([false, true], pauses);
    }

    [Fact]
    public void Coins_home_before_the_screen_has_opened_leave_it_up_and_the_claim_moves_on_without_paying_again()
    {
        // Opened once just to get hold of the form. The setting below is made on this instance
        // while it is closed and has to carry over to the next opening, so the test relies on the
        // form being used again.
        var view = OpenComplete(100);
        // the first entrance runs to its end before the screen goes
        Seconds(0.5);
        view.Close();
        _h.Step(2);
        // an entrance that never reports its end: the screen is never "shown"
        view.SetOpenFadeActive(true);
        var before = Gold;
        var states = new List<int>();
        GameEntry.Event.Subscribe(UpdateGameStateEventArgs.EventId, (_, e) => states.Add(((UpdateGameStateEventArgs)e).GameState));
        view = OpenComplete(100);
        Assert.False(view.IsShow);
        Seconds(2.1);
        view.OnCloseBtnClick();
        // Time enough for the coins to land. The gold is paid, but since the screen never counted
        // as shown it stays up, and no Refresh is asked for.
        Seconds(2.5);
        Assert.Equal(before + 100, Gold);
        Assert.True(GameEntry.UI.HasUIFormByAssetName(Constant.View.COMPLETE_VIEW, null));
        Assert.True(view._objClose.SelfActive);
        Assert.DoesNotContain((int)GameState.Refresh, states);

        // The second click finds the pay already settled, so it closes the screen and moves the
        // game on without adding to the gold.
        view.OnCloseBtnClick();
        _h.Step(2);
        Assert.Equal(before + 100, Gold);
        Assert.False(GameEntry.UI.HasUIFormByAssetName(Constant.View.COMPLETE_VIEW, null));
        Assert.Contains((int)GameState.Refresh, states);
    }

    [Fact]
    public void A_floating_number_shows_its_share_drifts_and_counts_when_it_is_done()
    {
        var arrivals = new List<(int, int)>();
        // Two texts share 66, so each shows +33. They are read after 3 frames, while still in
        // flight, and the arrivals are checked only when the drift is over.
        GameEntry.FlyItem.FlyText(FlyItemData.Create(2, 0, 66), 0f, (c, n) => arrivals.Add((c, n)), null, [new(500, 900, 0), new(500, 1200, 0)]);
        _h.Step(3);
        var texts = GameEntry.Entity.GetEntityGroup("Effect")!.Entities.Select(e => e.Node.GetComponentInChildren<PedalPost.Engine.UI.Text>()!.Value).ToList();
        Assert.Equal(["+33", "+33"], texts);
        Seconds(2.7);
        Assert.Equal([(0, 33), (33, 66)], arrivals);
    }

    /// <summary>
    /// This path identifies the pop-up everywhere: in the catalogue, in the lookup of open forms
    /// and in the show and close events. They must all use the same string.
    /// </summary>
    private const string PhonePopup = "Assets/Project/UI/UIPrefabs/Test/PhonePopup.prefab";

    /// <summary>
    /// Empty on purpose of the test: what is checked below, closing by button and reporting it, has
    /// to come from the base class.
    /// </summary>
    public sealed class PhonePopupForm : UGuiPopupForm { }

    /// <summary>
    /// Builds the pop-up's nodes in code: a root with a centred 600 by 400 panel and a close button
    /// inside it.
    /// </summary>
    private static PedalPost.Engine.Scene.Node BuildPhonePopup(PedalPost.Engine.Scene.GameScene scene)
    {
        var root = scene.CreateNode("PhonePopup");
        root.AddComponent<PedalPost.Engine.UI.UIBox>();
        var panel = root.AddChild("Panel");
        panel.AddComponent<PedalPost.Engine.UI.UIBox>().Place(new System.Numerics.Vector2(0.5f, 0.5f), System.Numerics.Vector2.Zero, new System.Numerics.Vector2(600, 400));
        var close = panel.AddChild("Close");
        close.AddComponent<PedalPost.Engine.UI.UIBox>();
        // The initializer runs before AddComponent receives the form, so the form already has its
        // panel and button when it joins the node.
        root.AddComponent(new PhonePopupForm { _tranRootArea = panel, _btnClose = close.AddComponent<PedalPost.Engine.UI.Button>() });
        return root;
    }

    [Fact]
    public void One_registration_makes_a_phone_pop_up_that_opens_on_request_and_closes_by_its_button_or_with_the_phone()
    {
        // The last argument ties the pop-up to the phone, so that a show event opens it there, the
        // phone hides its buttons for it, and closing the phone closes it too.
        PopupCatalog.Register(PhonePopup, BuildPhonePopup, Constant.View.PHONE_VIEW);
        var phone = Form<PhoneView>(Constant.View.PHONE_VIEW);
        var closes = new List<string?>();
        GameEntry.Event.Subscribe(CloseViewEventArgs.EventId, (_, e) => closes.Add(((CloseViewEventArgs)e).ViewName));
        bool Open() => GameEntry.UI.HasUIFormByAssetName(PhonePopup, null);
        // the first ride opens with the order list on the phone; the phone shows its buttons only when no pop-up of its own is left
        Form<OrderView>(Constant.View.ORDER_VIEW).OnClickClose();
        _h.Step(2);
        Assert.True(phone._objOrder.SelfActive);
        // Closing the order list may have been recorded as well, so the record is emptied to leave
        // only what the pop-up reports.
        closes.Clear();

        GameEntry.Event.Fire(this, ShowViewEventArgs.Create(PhonePopup));
        _h.StepUntil(Open, 60, "the pop-up");
        _h.Step(2);
        Assert.False(phone._objOrder.SelfActive);
        Assert.False(phone._objSet.SelfActive);

        // its own button: it goes, says so by its path, and the phone restores itself
        Form<PhonePopupForm>(PhonePopup)._btnClose!.Press();
        _h.Step(2);
        Assert.False(Open());
        Assert.Equal([PhonePopup], closes);
        Assert.True(phone._objOrder.SelfActive);
        Assert.True(GameEntry.UI.HasUIFormByAssetName(Constant.View.PHONE_VIEW, null));

        // with the phone: both go
        GameEntry.Event.Fire(this, ShowViewEventArgs.Create(PhonePopup));
        _h.StepUntil(Open, 60, "the pop-up again");
        // Only the phone is named in the event; the pop-up has to follow as its dependant.
        GameEntry.Event.Fire(this, CloseViewEventArgs.Create(Constant.View.PHONE_VIEW, null));
        _h.Step(3);
        Assert.False(Open());
        Assert.False(GameEntry.UI.HasUIFormByAssetName(Constant.View.PHONE_VIEW, null));
    }
}
