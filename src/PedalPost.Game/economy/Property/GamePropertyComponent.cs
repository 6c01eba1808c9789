using Brivane;
using Brv;
using PedalPost.Framework;
using PedalPost.Framework.Event;

namespace Game.Property;

/// <summary>Gold, the day counter and the run-time flags the riding code shares.</summary>
public sealed class GamePropertyComponent : FrameworkComponent
{
    public const string KEY_GOLD = "GameProperty_Gold";
    public const string KEY_DAY = "GameProperty_Day";
    /// <summary>The once-a-day marker of the day counter: the last local date the game was played on.</summary>
    public const string KEY_DAY_MARKER = "GameProperty_DayPlayed";
    public const string KEY_PENDING_PAY = "GameProperty_PendingPay";

    /// <summary>
    /// The user data of a claim's <see cref="AddGoldEventArgs"/>: that gold settles the pending pay, and
    /// holds the day's bonus when the delivery was the day's first.
    /// </summary>
    public sealed record PayClaim(DailyBonus? Bonus);

    /// <summary>A claim without a bonus.</summary>
    public static readonly PayClaim PendingPayClaim = new((DailyBonus?)null);

    private int _day = 1;
    public bool isGamingPause;
    public bool isFinishingTask;
    public bool isDie;
    private Dictionary<int, GamePropertyInt> _goodsCountDic = new();
    private Queue<GameEventArgs> _delayEventArgsQueue = new();
    private TimePointProperty? _dayMarker;

    /// <summary>What gold buys; built at init.</summary>
    public Garage Garage { get; private set; } = null!;

    /// <summary>The bonus of each day's first delivery; built at init.</summary>
    public DailyReward Daily { get; private set; } = null!;

    public void OnInit()
    {
        var ev = GameEntry.Event;
        ev.Subscribe(AddGoodsEventArgs.EventId, OnEventAddGoods);
        ev.Subscribe(AddAllGoodsEventArgs.EventId, OnEventAddAllGoods);
        ev.Subscribe(AddGoldEventArgs.EventId, OnEventAddGold);
        ev.Subscribe(AddGemEventArgs.EventId, OnEventAddGem);
        ev.Subscribe(DequeueDelayQueueEventArgs.EventId, OnEventDequeueDelayQueue);
        ev.Subscribe(UpdateNickNameEventArgs.EventId, OnEventUpdateNickName);
        _delayEventArgsQueue = new Queue<GameEventArgs>();
        _day = GameEntry.Setting.GetInt(KEY_DAY, 1);
        OnInitGoods();
        PayPendingAtStartUp();
        Garage = new Garage(GetGoodsProperty(GoodsType.Gold));
        Daily = new DailyReward();
        _dayMarker = new TimePointProperty(KEY_DAY_MARKER);
        CheckNewDay();
    }

    /// <summary>
    /// What a new player starts without: the keys a reset of progress removes (gold, days, the pay not yet
    /// claimed, the garage, the daily streak). The last day played stays, so a reset does not count a day.
    /// </summary>
    public static readonly string[] ProgressKeys = [KEY_GOLD, KEY_DAY, KEY_PENDING_PAY, Garage.KEY_GARAGE, DailyReward.KEY_DAILY];

    /// <summary>The progress keys are gone from the store: memory follows, as at a new player's start.</summary>
    public void ReloadProgress()
    {
        _day = GameEntry.Setting.GetInt(KEY_DAY, 1);
        OnInitGoods();
        Garage = new Garage(GetGoodsProperty(GoodsType.Gold));
        Daily = new DailyReward();
        isDie = false;
        isFinishingTask = false;
    }

    /// <summary>
    /// Counts a new calendar day on which the game is played: at start and again at each delivery, so
    /// a ride past midnight counts too. A clock set back counts nothing until it passes the last day.
    /// </summary>
    public bool CheckNewDay()
    {
        if (_dayMarker == null || !_dayMarker.CheckOverDay()) return false;
        AddDay();
        return true;
    }

    public void OnInitGoods()
    {
        _goodsCountDic = new Dictionary<int, GamePropertyInt>
        {
            [(int)GoodsType.Gold] = new GamePropertyInt(KEY_GOLD, 100),
        };
    }

    public GamePropertyInt GetGoodsProperty(GoodsType type) => GetGoodsProperty((int)type);

    public GamePropertyInt GetGoodsProperty(int type) => _goodsCountDic[type];

    public int GetDay() => _day;

    public void AddDay()
    {
        _day++;
        GameEntry.Setting.SetInt(KEY_DAY, _day);
        if (Trace.Active) Trace.Write("day", _day.ToString(System.Globalization.CultureInfo.InvariantCulture));
    }

    private void OnEventAddGold(object? sender, GameEventArgs e)
    {
        var args = (AddGoldEventArgs)e;
        var gold = GetGoodsProperty(GoodsType.Gold);
        var cur = gold.Get();
        var count = args.Count;
        var claim = args.UserData as PayClaim;
        var bonus = claim?.Bonus;
        // the pay, its pending record and the day's bonus reach the disk in one write, or none of them
        using (GameEntry.Setting.BeginBatch())
        {
            if (bonus != null && !Daily.Settle(bonus))
            {
                count -= bonus.Gold;
                bonus = null;
            }
            gold.Add(count);
            if (claim != null) ClearPendingPay();
        }
        if (GameEntry.Setting.UnsavedReason is { } unsaved) Trace.Error($"progress could not be saved: gold {gold.Get()} +{count}: {unsaved}");
        else if (Trace.Active) Trace.Write("gold", $"{gold.Get()} +{count}");
        if (bonus != null) GameEntry.GameAnalysis?.OnDailyRewardEvent(bonus.Streak, bonus.Gold);
        // the same sender, so the screen that asked can tell its own update apart
        if (args.FireUpdate) GameEntry.Event.Fire(sender, GoldUpdateEventArgs.Create(cur, count, null, null));
    }

    // ---- the pay between delivery and claim ------------------------------------------------------

    /// <summary>
    /// A rated pay is on disk from the delivery until the claim adds it, so a run that ends on the
    /// complete screen pays it at the next start. The gold it was rated against tells a pay that was
    /// added just before the run ended (gold moved on) from one that was not.
    /// </summary>
    public sealed class PendingPay
    {
        public int Pay { get; set; }
        public int GoldBefore { get; set; }
    }

    public PendingPay? GetPendingPay() => GameEntry.Setting.GetObject<PendingPay>(KEY_PENDING_PAY);

    public void SavePendingPay(int pay)
    {
        if (pay <= 0)
        {
            ClearPendingPay();
            return;
        }
        GameEntry.Setting.SetObject(KEY_PENDING_PAY, new PendingPay { Pay = pay, GoldBefore = GoldOnDisk() });
    }

    /// <summary>The video doubled the pay: the pending one grows with it.</summary>
    public void RaisePendingPay(int pay)
    {
        var pending = GetPendingPay();
        if (pending == null || pay <= pending.Pay) return;
        pending.Pay = pay;
        GameEntry.Setting.SetObject(KEY_PENDING_PAY, pending);
    }

    private int GoldOnDisk() =>
        _goodsCountDic.TryGetValue((int)GoodsType.Gold, out var gold) ? gold.Get() : GameEntry.Setting.GetInt(KEY_GOLD, 100);

    public void ClearPendingPay()
    {
        if (GameEntry.Setting.HasSetting(KEY_PENDING_PAY)) GameEntry.Setting.RemoveSetting(KEY_PENDING_PAY);
    }

    private void PayPendingAtStartUp()
    {
        var pending = GetPendingPay();
        if (pending == null)
        {
            ClearPendingPay();
            return;
        }
        var gold = GetGoodsProperty(GoodsType.Gold);
        if (pending.Pay > 0 && gold.Get() == pending.GoldBefore)
        {
            gold.Add(pending.Pay);
            if (Trace.Active) Trace.Write("gold", $"{gold.Get()} +{pending.Pay}");
        }
        ClearPendingPay();
    }

    private void OnEventDequeueDelayQueue(object? sender, GameEventArgs e)
    {
        while (_delayEventArgsQueue.Count > 0) GameEntry.Event.Fire(sender, _delayEventArgsQueue.Dequeue());
    }

    private void OnEventAddGoods(object? sender, GameEventArgs e) { }
    private void OnEventAddAllGoods(object? sender, GameEventArgs e) { }
    private void OnEventAddGem(object? sender, GameEventArgs e) { }
    private void OnEventUpdateNickName(object? sender, GameEventArgs e) { }
}
