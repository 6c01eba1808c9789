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

    private int _day = 1;
    public bool isGamingPause;
    public bool isFinishingTask;
    public bool isDie;
    private Dictionary<int, GamePropertyInt> _goodsCountDic = new();
    private Queue<GameEventArgs> _delayEventArgsQueue = new();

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
    }

    private void OnEventAddGold(object? sender, GameEventArgs e)
    {
        var args = (AddGoldEventArgs)e;
        var gold = GetGoodsProperty(GoodsType.Gold);
        var cur = gold.Get();
        gold.Add(args.Count);
        if (PedalPost.Engine.Diagnostics.TraceLines.Active) PedalPost.Engine.Diagnostics.TraceLines.Write("gold", $"{gold.Get()} +{args.Count}");
        // the same sender, so the screen that asked can tell its own update apart
        if (args.FireUpdate) GameEntry.Event.Fire(sender, GoldUpdateEventArgs.Create(cur, args.Count, null, null));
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
