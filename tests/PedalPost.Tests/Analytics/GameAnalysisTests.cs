/*
 * Checks the event ids and parameter texts that GameAnalysis builds from the state of the ride.
 * Each test sets fields on a fake source, calls one of the event methods, and looks at what came
 * out of a real AnalysisComponent whose only manager is a capturing one. The parameter order is
 * part of each expectation, because the captured pairs are joined in the order they were added.
 * The last test checks the naming of ad kinds and uses none of this set-up.
 */
using System.Numerics;
using Brivane.Ad;
using Brivane.Analysis;
using Brivane.Definition;
using Game.Component;
using Xunit;

namespace PedalPost.Tests.Analytics;

public class GameAnalysisTests
{
    private sealed class Capture : BaseAnalysisManager
    {
        public readonly List<(string id, List<KeyValuePair<string, string>> param)> Events = new();
        /// <summary>
        /// ToList copies the pairs at the time of the call, so later changes to the dictionary do
        /// not reach the captured event.
        /// </summary>
        public override void OnEvent(string eventId, Dictionary<string, string> param) => Events.Add((eventId, param.ToList()));
    }

    /// <summary>
    /// Stands in for the game's order state. Without a rider position it reports the cell of the
    /// origin, "0,0".
    /// </summary>
    private sealed class Ride : IGameAnalysisSource
    {
        public int Delivered;
        public int TaskId;
        public Vector3? Rider;
        public int FinishTaskCount => Delivered;
        public int GetCurTaskId() => TaskId;
        public string GetCurTargetCellString() => GameAnalysis.CellString(Rider ?? Vector3.Zero);
    }

    private readonly Capture _capture = new();
    private readonly Ride _ride = new();
    private readonly GameAnalysis _game;

    public GameAnalysisTests()
    {
        var analysis = new AnalysisComponent();
        analysis.SetManagers([_capture]);
        _game = new GameAnalysis { Source = _ride, Sink = () => analysis };
    }

    private (string id, string text) Single()
    {
        // Fails unless exactly one event was captured, so it also proves that nothing extra was
        // sent.
        var e = Assert.Single(_capture.Events);
        return (e.id, string.Join(" ", e.param.Select(p => p.Key + "=" + p.Value)));
    }

    /// <summary>
    /// A cell is 20 units wide. 30 / 20 = 1.5 and -50 / 20 = -2.5 both go to the even neighbour,
    /// giving "2,-2", while 70 / 20 = 3.5 gives 4. -10.1 / 20 = -0.505 is past the half and gives
    /// -1. The height, 7 here, plays no part.
    /// </summary>
    [Theory]
    [InlineData(30, -50, "2,-2")]
    [InlineData(50, 70, "2,4")]
    [InlineData(-30, 10, "-2,0")]
    [InlineData(9.9, -10.1, "0,-1")]
    [InlineData(0, 0, "0,0")]
    public void Position_is_the_cell_rounded_half_to_even(float x, float z, string expected)
    {
        Assert.Equal(expected, GameAnalysis.CellString(new Vector3(x, 7, z)));
    }

    [Fact]
    public void Start_of_an_order_carries_level_cell_and_order()
    {
        _ride.Delivered = 3;
        _ride.TaskId = 12;
        _ride.Rider = new Vector3(30, 1, -50);
        _game.OnGameTapEvent(Constant.Analysis.LEVEL_STARTORDER);
        Assert.Equal(("level_startorder", "level_id=L_3 position=2,-2 click_num=C_12"), Single());
    }

    [Fact]
    public void Order_list_shown_carries_its_entry_type()
    {
        _game.OnGameTapEvent(Constant.Analysis.LEVEL_ORDERSHOW, 2);
        Assert.Equal(("level_ordershow", "level_id=L_0 enter_type=E_2"), Single());
    }

    [Fact]
    public void Time_out_is_E_5_with_distance_and_no_order_is_C_0()
    {
        // 41 / 20 = 2.05 and 19 / 20 = 0.95 give the cell "2,1". TaskId is left at 0, which is
        // where C_0 comes from.
        _ride.Rider = new Vector3(41, 0, 19);
        _game.OnLevelFailEvent(Constant.Analysis.LEVEL_FAIL, 5, "17");
        Assert.Equal(("level_fail", "level_id=L_0 enter_type=E_5 click_num=C_0 distance=D_17 position=2,1"), Single());
    }

    [Fact]
    public void Delivery_carries_the_seconds_left()
    {
        _ride.Delivered = 1;
        _ride.TaskId = 4;
        // The rider is not set, so the position is the origin's cell. The 42 is passed by the
        // caller and sent as T_42.
        _game.OnLevelWinEvent(Constant.Analysis.LEVEL_WIN, 42);
        Assert.Equal(("level_win", "level_id=L_1 time_win=T_42 click_num=C_4 position=0,0"), Single());
    }

    /// <summary>
    /// The number sent is the enumeration value, not the digit in the id: LoadingClose has a 5 in
    /// its id but sends 7. The result passed along, Fail, does not show up in the parameters.
    /// </summary>
    [Theory]
    [InlineData(ModuleConversionType.Launch, "gt_1_startup", "1")]
    [InlineData(ModuleConversionType.SKDInitFinish, "gt_2_sdkfinish", "2")]
    [InlineData(ModuleConversionType.ConfingFinish, "gt_3_configfinish", "3")]
    [InlineData(ModuleConversionType.ResFinish, "gt_4_texturesfinish", "4")]
    [InlineData(ModuleConversionType.LoadingClose, "gt_5_loadingclose", "7")]
    public void Milestones_carry_their_enumeration_number(ModuleConversionType type, string id, string number)
    {
        _game.OnEventModuleConversion(type, AnalysisResult.Fail);
        Assert.Equal((id, "module_type=" + number), Single());
    }

    [Theory]
    [InlineData(ModuleConversionType.MainLoaded)]
    [InlineData(ModuleConversionType.VideoLoaded)]
    public void Milestones_without_an_id_are_not_sent(ModuleConversionType type)
    {
        // Success is passed, so the missing event is due to the milestone type and not to a failed
        // result.
        _game.OnEventModuleConversion(type, AnalysisResult.Success);
        Assert.Empty(_capture.Events);
    }

    [Fact]
    public void Ad_and_store_events_have_their_keys()
    {
        _ride.Delivered = 2;
        _game.OnAdIntEvent(Constant.Analysis.AD_INT, Constant.Analysis.AD_INT_FAIL);
        _game.OnAdRewardEvent(Constant.Analysis.AD_REWARD);
        // A null reason leaves the event without parameters, whereas the text in the next call is
        // sent unchanged.
        _game.OnInitIAP(Constant.Analysis.IAP_INITIALIZE_SUCCESS, null);
        _game.OnInitIAP(Constant.Analysis.IAP_INITIALIZE_FAIL, "billing unavailable");
        // True is written as E_0.
        _game.OnEventAd_show(true);
        Assert.Equal(
        [
            "ad_int level_id=L_2 enter_type=fail",
            "ad_reward level_id=L_1", // the video pays for the delivery just counted
            "IAP_Initialize_Success ",
            "IAP_Initialize_Fail fail_reason=billing unavailable",
            "Ad_show Enter_Type=E_0",
        ], _capture.Events.Select(e => e.id + " " + string.Join(" ", e.param.Select(p => p.Key + "=" + p.Value))));
    }

    /// <summary>
    /// Only the kind called "fullScreenVideo" counts as "int". The word "interstitial" is not known
    /// to the mapping and lands in "other".
    /// </summary>
    [Theory]
    [InlineData("fullScreenVideo", "int")]
    [InlineData("rewardVideo", "rv")]
    [InlineData("banner", "banner")]
    [InlineData("splash", "splash")]
    [InlineData("interstitial", "other")]
    public void Ad_kinds_for_analytics(string adType, string expected)
    {
        Assert.Equal(expected, TradPlusAdListener.GetAnalyticsAdType(adType));
    }
}
