using Brivane;
using Brivane.Audio;
using Brivane.Definition;
using Brivane.UI;
using Brv;
using PedalPost.Engine.Scene;
using PedalPost.Engine.UI;
using PedalPost.Framework.Event;

namespace Game;

/// <summary>
/// The in-game phone: an orders, a garage and a settings button. It holds no state; it asks for the
/// other screens with events and pauses the traffic while it is up.
/// </summary>
public class PhoneView : UGuiForm
{
    public Node _objSet = null!;
    public Node _objOrder = null!;
    public Node? _objGarage;

    // the badge is part of the picture; nothing drives it
    public Node? _objRedPoint;
    public Text? _txtRedPoint;

    public Button? _btnSet;
    public Button? _btnOrder;
    public Button? _btnClose;
    public Button? _btnGarage;

    public const string OrderShowEvent = "level_ordershow";

    protected override void OnInit(object? userData)
    {
        base.OnInit(userData);
        _btnSet?.OnClick.AddListener(OnClickSet);
        _btnOrder?.OnClick.AddListener(OnClickOrder);
        _btnClose?.OnClick.AddListener(OnClickClose);
        _btnGarage?.OnClick.AddListener(OnClickGarage);
    }

    protected override void OnOpen(object? userData)
    {
        base.OnOpen(userData);
        ShowButtons(true);
        GameEntry.Event.Subscribe(CloseViewEventArgs.EventId, OnEventCloseView);
        GameEntry.Sound.PlayUISound("PopupAppear");
        GameEntry.Event.Fire(this, LoadUISuccessEventArgs.Create(null));
        GameEntry.Event.Fire(this, GamingPauseEventArgs.Create(true, null));
    }

    protected override void OnClose(bool isShutdown, object? userData)
    {
        if (!isShutdown) GameEntry.Event.Fire(this, GamingPauseEventArgs.Create(false, null));
        GameEntry.Event.UnsubscribeSafe(CloseViewEventArgs.EventId, OnEventCloseView);
        base.OnClose(isShutdown, userData);
    }

    private void ShowButtons(bool show)
    {
        _objSet.SetActive(show);
        _objOrder.SetActive(show);
        _objGarage?.SetActive(show);
    }

    private void OnEventCloseView(object? sender, GameEventArgs e)
    {
        if (e is not CloseViewEventArgs args) return;
        switch (args.ViewName)
        {
            case Constant.View.SETTING_VIEW:
            case Constant.View.ORDER_VIEW:
            case Constant.View.GARAGE_VIEW:
                ShowButtons(true);
                break;
            case Constant.View.PHONE_VIEW:
                Close();
                break;
        }
    }

    public void OnClickSet()
    {
        if (!BtnClickCD.IsClick()) return;
        GameEntry.Event.Fire(this, ShowViewEventArgs.Create(Constant.View.SETTING_VIEW));
        ShowButtons(false);
    }

    public void OnClickOrder()
    {
        if (!BtnClickCD.IsClick()) return;
        GameEntry.Event.Fire(this, ShowViewEventArgs.Create(Constant.View.ORDER_VIEW));
        GameEntry.GameAnalysis.OnGameTapEvent(OrderShowEvent, 1);
        ShowButtons(false);
    }

    public void OnClickGarage()
    {
        if (!BtnClickCD.IsClick()) return;
        OpenGarage();
    }

    public void OpenGarage()
    {
        GameEntry.Event.Fire(this, ShowViewEventArgs.Create(Constant.View.GARAGE_VIEW));
        ShowButtons(false);
    }

    public void OnClickClose()
    {
        if (!BtnClickCD.IsClick()) return;
        GameEntry.Event.Fire(this, CloseViewEventArgs.Create(Constant.View.PHONE_VIEW, null));
    }
}
