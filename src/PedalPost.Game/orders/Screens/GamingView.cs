using Brivane;
using Brivane.Definition;
using Brivane.UI;
using Brv;
using PedalPost.Engine.Scene;
using PedalPost.Engine.UI;
using PedalPost.Framework;
using PedalPost.Framework.Event;

namespace Game;

/// <summary>
/// The ride HUD: gold, the day, the order being ridden (its parcel and name), the phone button and the
/// anchor the direction arrow is seen under.
/// </summary>
public class GamingView : UGuiForm
{
    public Text _txtGold = null!;
    public Text _txtDay = null!;
    public Node _tranPoint = null!;
    public Button? _btnPhone;

    public Node? _objOrder;
    public Image? _imgOrderIcon;
    public Text? _txtOrderName;

    // the order the pill shows; null for none
    private int? _shownTaskID;

    /// <summary>Where the arrow's anchor sits under the top edge: in landscape beside the counters, in portrait below them.</summary>
    public System.Numerics.Vector2 ArrowAnchorWide = new(0f, -200f);
    public System.Numerics.Vector2 ArrowAnchorTall = new(0f, -450f);
    private (int w, int h) _laidFor;
    private Action<Sprite>? _setOrderIcon;

    public Node GetTranPoint() => _tranPoint;

    /// <summary>The day counter as the HUD shows it, "Day 3".</summary>
    public static string DayText(int day) => "Day " + day.ToString(System.Globalization.CultureInfo.InvariantCulture);

    protected override void OnInit(object? userData)
    {
        base.OnInit(userData);
        _btnPhone?.OnClick.AddListener(OnClickPhone);
        _setOrderIcon = s => { if (_imgOrderIcon != null) _imgOrderIcon.Sprite = s; };
        _objOrder?.SetActive(false);
    }

    protected override void OnUpdate(float elapseSeconds, float realElapseSeconds)
    {
        base.OnUpdate(elapseSeconds, realElapseSeconds);
        ShowCurrentOrder(GameEntry.Task?.GetTaskData());
        if (_laidFor != (Screen.Width, Screen.Height)) Relayout();
    }

    /// <summary>On every size change: the arrow's anchor for the orientation, and the arrow moved under it.</summary>
    public void Relayout()
    {
        _laidFor = (Screen.Width, Screen.Height);
        var anchor = _tranPoint.GetComponent<UIBox>();
        if (anchor == null) return;
        anchor.AnchorOffset = _laidFor.h > _laidFor.w ? ArrowAnchorTall : ArrowAnchorWide;
        GameEntry.Camera?.PlaceArrowAt(anchor);
    }

    /// <summary>Only a change of order touches the pill, so riding costs nothing here.</summary>
    private void ShowCurrentOrder(TaskData? order)
    {
        var id = order?.taskID;
        if (id == _shownTaskID) return;
        _shownTaskID = id;
        _objOrder?.SetActive(order != null);
        if (order == null) return;
        if (_txtOrderName != null) _txtOrderName.Value = order.name;
        if (!string.IsNullOrEmpty(order.targetIcon) && _setOrderIcon != null) GameEntry.UI.LoadSprite(order.targetIcon, _setOrderIcon);
    }

    protected override void OnOpen(object? userData)
    {
        base.OnOpen(userData);
        GameEntry.Event.Subscribe(GoldUpdateEventArgs.EventId, OnEventGoldUpdate);
        GameEntry.Event.Fire(this, LoadUISuccessEventArgs.Create(null));
        if (userData is GamingViewVO vo)
        {
            _txtGold.Value = vo.Gold.ToString();
            _txtDay.Value = DayText(vo.Day);
            ReferencePool.Release(vo);
        }
    }

    protected override void OnClose(bool isShutdown, object? userData)
    {
        GameEntry.Event.UnsubscribeSafe(GoldUpdateEventArgs.EventId, OnEventGoldUpdate);
        base.OnClose(isShutdown, userData);
    }

    /// <summary>Shows these counters as they are (a reset of progress moves them by no pay).</summary>
    public void ShowCounters(int gold, int day)
    {
        _txtGold.Value = gold.ToString();
        _txtDay.Value = DayText(day);
    }

    private void OnEventGoldUpdate(object? sender, GameEventArgs e)
    {
        // pays and garage spends alike; a delivery past midnight has just counted a new day too
        if (e is not GoldUpdateEventArgs { AddCount: not 0 } args) return;
        _txtGold.Value = (args.CurCount + args.AddCount).ToString();
        _txtDay.Value = DayText(GameEntry.Property.GetDay());
    }

    public void OnClickPhone()
    {
        if (!BtnClickCD.IsClick()) return;
        GameEntry.Event.Fire(this, ShowViewEventArgs.Create(Constant.View.PHONE_VIEW));
    }
}
