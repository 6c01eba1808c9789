using System.Globalization;
using System.Numerics;
using Brivane;
using Brivane.Definition;
using PedalPost.Framework;
using Brivane.Utils;

namespace Game.Component;

/// <summary>Start-up milestones reported once per run.</summary>
public enum ModuleConversionType
{
    Launch = 1,
    SKDInitFinish = 2,
    ConfingFinish = 3,
    ResFinish = 4,
    MainLoaded = 5,
    VideoLoaded = 6,
    LoadingClose = 7,
}

public enum AnalysisResult
{
    Success = 0,
    Fail = 1,
}

public enum AdsPositionType
{
    Revive = 1,
    AddGem = 2,
    AddPower = 3,
}

public enum FirstLevel
{
    GameLoadingstart = 0,
    GameLoadingend = 1,
    GameCountdownstart = 2,
    GameCountdownend = 3,
    GameTimeout = 4,
    GameQuit = 5,
}

/// <summary>What the game's events read about the ride: deliveries so far, the current order, the rider's cell.</summary>
public interface IGameAnalysisSource
{
    /// <summary>Orders delivered on this installation.</summary>
    int FinishTaskCount { get; }

    /// <summary>Id of the accepted order, 0 without one.</summary>
    int GetCurTaskId();

    /// <summary>The rider's cell as "x,z" (see <see cref="GameAnalysis.CellString"/>).</summary>
    string GetCurTargetCellString();
}

/// <summary>The game's own source: the order component and the map.</summary>
public sealed class GameEntryAnalysisSource : IGameAnalysisSource
{
    public int FinishTaskCount => GameEntry.Task?.FinishTaskCount ?? 0;
    public int GetCurTaskId() => GameEntry.Task?.GetCurTaskId() ?? 0;
    public string GetCurTargetCellString() => GameEntry.Map?.GetCurTargetCellString() ?? "0,0";
}

/// <summary>
/// Builds the game's analytics events, with their exact value formats, and hands them to
/// <c>GameEntry.Analysis</c>.
/// </summary>
public sealed class GameAnalysis : FrameworkComponent
{
    public const string KEY_MODULE_TYPE = "module_type";
    public const string KEY_LEVEL_ID = "level_id";
    public const string KEY_POSITION = "position";
    public const string KEY_CLICK_NUM = "click_num";
    public const string KEY_ENTER_TYPE = "enter_type";
    public const string KEY_TIME_WIN = "time_win";
    public const string KEY_DISTANCE = "distance";
    public const string KEY_FAIL_REASON = "fail_reason";
    public const string KEY_AD_ENTER_TYPE = "Enter_Type";
    public const string KEY_ITEM_ID = "item_id";
    public const string KEY_PRICE = "price";
    public const string KEY_STREAK = "streak";
    public const string KEY_REWARD = "reward";

    /// <summary>Part of the event filter's shape; this game never sets it.</summary>
    public AdsPositionType adsPositionType;

    /// <summary>Where the ride's values come from: the order and map components unless told otherwise.</summary>
    public IGameAnalysisSource Source { get; set; } = new GameEntryAnalysisSource();

    /// <summary>Where events go; the registry's analysis component unless told otherwise.</summary>
    public Func<Brivane.Analysis.AnalysisComponent?> Sink { get; set; } = () => GameEntry.Analysis;


    public static string GetModuleConversion(ModuleConversionType type) => type switch
    {
        ModuleConversionType.Launch => "gt_1_startup",
        ModuleConversionType.SKDInitFinish => "gt_2_sdkfinish",
        ModuleConversionType.ConfingFinish => "gt_3_configfinish",
        ModuleConversionType.ResFinish => "gt_4_texturesfinish",
        ModuleConversionType.LoadingClose => "gt_5_loadingclose",
        _ => "",
    };

    /// <summary>A start-up milestone; the result is accepted and not sent.</summary>
    public void OnEventModuleConversion(ModuleConversionType type, AnalysisResult resultType)
    {
        var id = GetModuleConversion(type);
        if (id.Length == 0)
        {
            // an event without a name would reach the services as garbage
            BrivaneLogger.LogWarning(Brivane.Analysis.AnalysisComponent.TAG, $"milestone {(int)type} has no event id; not sent");
            return;
        }
        Send(id, new Dictionary<string, string> { [KEY_MODULE_TYPE] = ((int)type).ToString(CultureInfo.InvariantCulture) });
    }

    public void OnEventMain_Show() => Send(Constant.Analysis.MAIN_SHOW, new Dictionary<string, string>());

    /// <summary>A tap of the ride: level, the rider's cell and the order.</summary>
    public void OnGameTapEvent(string eventID) => Send(eventID, new Dictionary<string, string>
    {
        [KEY_LEVEL_ID] = LevelId(),
        [KEY_POSITION] = Position(),
        [KEY_CLICK_NUM] = ClickNum(),
    });

    public void OnGameTapEvent(string eventID, int enterType) => Send(eventID, new Dictionary<string, string>
    {
        [KEY_LEVEL_ID] = LevelId(),
        [KEY_ENTER_TYPE] = "E_" + enterType.ToString(CultureInfo.InvariantCulture),
    });

    /// <summary>A delivery, with the seconds left on the order's clock.</summary>
    public void OnLevelWinEvent(string eventID, int time) => Send(eventID, new Dictionary<string, string>
    {
        [KEY_LEVEL_ID] = LevelId(),
        [KEY_TIME_WIN] = "T_" + time.ToString(CultureInfo.InvariantCulture),
        [KEY_CLICK_NUM] = ClickNum(),
        [KEY_POSITION] = Position(),
    });

    /// <summary>A failed ride: the crash cause and the distance still to go.</summary>
    public void OnLevelFailEvent(string eventID, int failType, string distance) => Send(eventID, new Dictionary<string, string>
    {
        [KEY_LEVEL_ID] = LevelId(),
        [KEY_ENTER_TYPE] = "E_" + failType.ToString(CultureInfo.InvariantCulture),
        [KEY_CLICK_NUM] = ClickNum(),
        [KEY_DISTANCE] = "D_" + distance,
        [KEY_POSITION] = Position(),
    });

    /// <summary>An interstitial asked for; enterType is the word "win" or "fail".</summary>
    public void OnAdIntEvent(string eventID, string enterType) => Send(eventID, new Dictionary<string, string>
    {
        [KEY_LEVEL_ID] = LevelId(),
        [KEY_ENTER_TYPE] = enterType,
    });

    /// <summary>The delivery-complete card's video paid out: for the delivery just counted.</summary>
    public void OnAdRewardEvent(string eventID) => Send(eventID, new Dictionary<string, string> { [KEY_LEVEL_ID] = DeliveredLevelId() });

    /// <summary>An item bought in the garage, with its price in gold.</summary>
    public void OnGarageBuyEvent(string itemId, int price) => Send(Constant.Analysis.GARAGE_BUY, new Dictionary<string, string>
    {
        [KEY_LEVEL_ID] = LevelId(),
        [KEY_ITEM_ID] = itemId,
        [KEY_PRICE] = "G_" + price.ToString(CultureInfo.InvariantCulture),
    });

    /// <summary>A day's first delivery paid its bonus: the streak of days and the gold.</summary>
    public void OnDailyRewardEvent(int streak, int gold) => Send(Constant.Analysis.DAILY_REWARD, new Dictionary<string, string>
    {
        [KEY_LEVEL_ID] = DeliveredLevelId(),
        [KEY_STREAK] = "S_" + streak.ToString(CultureInfo.InvariantCulture),
        [KEY_REWARD] = "G_" + gold.ToString(CultureInfo.InvariantCulture),
    });

    public void OnInitIAP(string eventID, string? message)
    {
        var param = new Dictionary<string, string>();
        if (!string.IsNullOrEmpty(message)) param[KEY_FAIL_REASON] = message;
        Send(eventID, param);
    }

    public void OnEventAd_in() => Send(Constant.Analysis.AD_IN, new Dictionary<string, string>());

    public void OnEventAd_show(bool isSkin) => Send(Constant.Analysis.AD_SHOW, new Dictionary<string, string> { [KEY_AD_ENTER_TYPE] = isSkin ? "E_0" : "E_1" });

    public void OnEventAd_close(bool isSkin) => Send(Constant.Analysis.AD_CLOSE, new Dictionary<string, string> { [KEY_AD_ENTER_TYPE] = isSkin ? "E_0" : "E_1" });

    /// <summary>"L_" and the number of deliveries so far.</summary>
    public string LevelId() => "L_" + Source.FinishTaskCount.ToString(CultureInfo.InvariantCulture);

    /// <summary>
    /// The level of the delivery a pay belongs to: the count rises at the delivery, before its card pays
    /// (video, claim, the day's bonus), so the pay's level is the one before the count.
    /// </summary>
    public string DeliveredLevelId() => "L_" + Math.Max(0, Source.FinishTaskCount - 1).ToString(CultureInfo.InvariantCulture);

    /// <summary>"C_" and the current order's id, C_0 without one.</summary>
    public string ClickNum() => "C_" + Source.GetCurTaskId().ToString(CultureInfo.InvariantCulture);

    /// <summary>The rider's cell as "x,z".</summary>
    public string Position() => Source.GetCurTargetCellString();

    /// <summary>World X and Z over the cell size, rounded half to even: (30, y, −50) is "2,-2".</summary>
    public static string CellString(Vector3 worldPosition)
    {
        var x = (int)Math.Round(worldPosition.X / (double)MapComponent.SizeOff, MidpointRounding.ToEven);
        var z = (int)Math.Round(worldPosition.Z / (double)MapComponent.SizeOff, MidpointRounding.ToEven);
        return x.ToString(CultureInfo.InvariantCulture) + "," + z.ToString(CultureInfo.InvariantCulture);
    }

    private void Send(string eventId, Dictionary<string, string> param) => Sink()?.OnEvent(eventId, param);
}
