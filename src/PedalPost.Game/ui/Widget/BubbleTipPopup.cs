using Brv;
using PedalPost.Engine.Scene;
using PedalPost.Engine.Tweening;
using PedalPost.Framework.Event;

namespace Brivane.UI;

/// <summary>
/// The layer of floating tips ("Purchase unavailable…", "Get x3"). It stays open for the whole run;
/// tips are reused once they have faded.
/// </summary>
public class BubbleTipPopup : UGuiForm
{
    public const float QueueInterval = 0.5f;
    public const string CountFormat = "Get        x{0}";

    /// <summary>The tip template (wired in the asset, kept inactive).</summary>
    public Node _objBubbleTip = null!;

    /// <summary>Builds a fresh tip like the template under a parent.</summary>
    public Func<Node, BubbleTip> _tipFactory = null!;

    private List<BubbleTip> _tipList = null!;
    private Node _tranParent = null!;
    private Queue<Action> _showQueue = null!;
    private Tween? _queueTimer;
    private long _queueTimerId;

    public IReadOnlyList<BubbleTip> TipList => _tipList;
    public int QueuedCount => _showQueue.Count;

    protected override void OnInit(object? userData)
    {
        base.OnInit(userData);
        _tranParent = Node;
        _tipList = new List<BubbleTip>();
        _showQueue = new Queue<Action>();
        // for the life of the instance, not of one open
        GameEntry.Event.Subscribe(BubbleTipEventArgs.EventId, OnBubbleTip);
        GameEntry.Event.Subscribe(BubbleTipsEventArgs.EventId, OnBubbleTips);
    }

    protected override void OnOpen(object? userData)
    {
        base.OnOpen(userData);
        GameEntry.Event.Fire(this, LoadUISuccessEventArgs.Create(null));
    }

    protected override void OnRemoved()
    {
        GameEntry.Event?.UnsubscribeSafe(BubbleTipEventArgs.EventId, OnBubbleTip);
        GameEntry.Event?.UnsubscribeSafe(BubbleTipsEventArgs.EventId, OnBubbleTips);
        base.OnRemoved();
    }

    private void OnBubbleTip(object? sender, GameEventArgs e)
    {
        if (e is not BubbleTipEventArgs args) return;
        var tip = GetBubbleTip();
        tip.SetText(args.Content ?? "");
        if (args.GoodsType < 0) tip.SetIcon(null);
        tip.OnShow();
    }

    private void OnBubbleTips(object? sender, GameEventArgs e)
    {
        if (e is not BubbleTipsEventArgs { Counts: { Length: > 0 } counts }) return;
        foreach (var count in counts)
        {
            var tip = GetBubbleTip();
            tip.SetText(string.Format(CountFormat, count));
            _showQueue.Enqueue(tip.OnShow);
        }
        ShowNext();
        if (_queueTimer == null || !_queueTimer.IsActive || _queueTimer.Id != _queueTimerId) ScheduleNext();
    }

    private void ScheduleNext()
    {
        if (_showQueue.Count == 0)
        {
            _queueTimer = null;
            return;
        }
        _queueTimer = Tweens.Delay(QueueInterval, () =>
        {
            _queueTimer = null;
            ShowNext();
            ScheduleNext();
        });
        _queueTimerId = _queueTimer.Id;
    }

    private void ShowNext()
    {
        if (_showQueue.Count > 0) _showQueue.Dequeue()();
    }

    /// <summary>A free tip, marked in use; a new copy of the template when all are busy.</summary>
    public BubbleTip GetBubbleTip()
    {
        foreach (var t in _tipList)
        {
            if (t.isDirty) continue;
            t.isDirty = true;
            return t;
        }
        var tip = _tipFactory(_tranParent);
        tip.isDirty = true;
        tip.popup = this;
        _tipList.Add(tip);
        return tip;
    }
}
