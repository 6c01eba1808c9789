using Brivane;
using Brivane.Audio;
using Brivane.Definition;
using Brivane.UI;
using Brv;
using PedalPost.Engine.Scene;
using PedalPost.Engine.UI;
using PedalPost.Framework.Event;
using PedalPost.Framework.UI;

namespace Game;

/// <summary>
/// The in-game phone: an orders, a map, a garage and a settings button and, while an order is being ridden, a
/// button that gives the order up. It asks for the other screens with events, pauses the traffic
/// while it is up, and hides its buttons while one of its pop-ups is open.
/// </summary>
public class PhoneView : UGuiForm
{
    public Node _objSet = null!;
    public Node _objOrder = null!;
    public Node? _objGarage;
    public Node? _objMap;

    // the badge is part of the picture; nothing drives it
    public Node? _objRedPoint;
    public Text? _txtRedPoint;

    public Button? _btnSet;
    public Button? _btnOrder;
    public Button? _btnClose;
    public Node? _objCancel;
    public Button? _btnCancel;
    public Button? _btnGarage;
    public Button? _btnMap;

    public const string OrderShowEvent = "level_ordershow";

    public override Button? DefaultFocus => _btnOrder;

    protected override void OnInit(object? userData)
    {
        base.OnInit(userData);
        _btnSet?.OnClick.AddListener(OnClickSet);
        _btnOrder?.OnClick.AddListener(OnClickOrder);
        _btnClose?.OnClick.AddListener(OnClickClose);
        _btnCancel?.OnClick.AddListener(OnClickCancel);
        _btnGarage?.OnClick.AddListener(OnClickGarage);
        _btnMap?.OnClick.AddListener(OnClickMap);
    }

    protected override void OnOpen(object? userData)
    {
        base.OnOpen(userData);
        ShowButtons(true);
        GameEntry.Event.Subscribe(CloseViewEventArgs.EventId, OnEventCloseView);
        GameEntry.Event.Subscribe(OpenUIFormSuccessEventArgs.EventId, OnFormOpened);
        GameEntry.Event.Subscribe(CloseUIFormCompleteEventArgs.EventId, OnFormClosed);
        GameEntry.Sound.PlayUISound("PopupAppear");
        GameEntry.Event.Fire(this, LoadUISuccessEventArgs.Create(null));
        GameEntry.Event.Fire(this, GamingPauseEventArgs.Create(true, null));
    }

    protected override void OnClose(bool isShutdown, object? userData)
    {
        if (!isShutdown) GameEntry.Event.Fire(this, GamingPauseEventArgs.Create(false, null));
        GameEntry.Event.UnsubscribeSafe(CloseViewEventArgs.EventId, OnEventCloseView);
        GameEntry.Event.UnsubscribeSafe(OpenUIFormSuccessEventArgs.EventId, OnFormOpened);
        GameEntry.Event.UnsubscribeSafe(CloseUIFormCompleteEventArgs.EventId, OnFormClosed);
        base.OnClose(isShutdown, userData);
    }

    private void ShowButtons(bool show)
    {
        _objSet.SetActive(show);
        _objOrder.SetActive(show);
        _objGarage?.SetActive(show);
        _objMap?.SetActive(show);
        _objCancel?.SetActive(show && CanCancel);
        // under a pop-up of its own the phone's close would peek out past the card; Esc and the card's own close do
        _btnClose?.Node.SetActive(show);
    }

    /// <summary>An order is being ridden and its attempt has not failed.</summary>
    public static bool CanCancel =>
        GameEntry.Task.IsAccepted() && !GameEntry.Property.isDie && !GameEntry.Property.isFinishingTask;

    /// <summary>Gives the order up and shows the list in its place.</summary>
    public void OnClickCancel()
    {
        if (!BtnClickCD.IsClick() || !GameEntry.Task.CancelCurTask()) return;
        GameEntry.Event.Fire(this, ShowViewEventArgs.Create(Constant.View.ORDER_VIEW));
        ShowButtons(false);
    }

    private void OnEventCloseView(object? sender, GameEventArgs e)
    {
        if (e is CloseViewEventArgs { ViewName: Constant.View.PHONE_VIEW }) Close();
    }

    private static bool IsMine(string assetName) => PopupCatalog.ParentOf(assetName) == Constant.View.PHONE_VIEW;

    private void OnFormOpened(object? sender, GameEventArgs e)
    {
        if (e is OpenUIFormSuccessEventArgs { UIForm: { } form } && IsMine(form.UIFormAssetName)) ShowButtons(false);
    }

    /// <summary>Whichever way a pop-up of the phone went, the phone shows its buttons again once none is left.</summary>
    private void OnFormClosed(object? sender, GameEventArgs e)
    {
        if (e is not CloseUIFormCompleteEventArgs args || !IsMine(args.UIFormAssetName)) return;
        foreach (var form in GameEntry.UI.GetAllLoadedUIForms())
        {
            if (IsMine(form.UIFormAssetName)) return;
        }
        ShowButtons(true);
    }

    public void OnClickSet()
    {
        if (!BtnClickCD.IsClick()) return;
        GameEntry.Event.Fire(this, ShowViewEventArgs.Create(Constant.View.SETTING_VIEW));
    }

    public void OnClickOrder()
    {
        if (!BtnClickCD.IsClick()) return;
        GameEntry.Event.Fire(this, ShowViewEventArgs.Create(Constant.View.ORDER_VIEW));
        GameEntry.GameAnalysis.OnGameTapEvent(OrderShowEvent, 1);
    }

    public void OnClickGarage()
    {
        if (!BtnClickCD.IsClick()) return;
        OpenGarage();
    }

    public void OnClickMap()
    {
        if (!BtnClickCD.IsClick()) return;
        OpenMap();
    }

    public void OpenMap() => GameEntry.Event.Fire(this, ShowViewEventArgs.Create(Constant.View.MAP_VIEW));

    public void OpenGarage() => GameEntry.Event.Fire(this, ShowViewEventArgs.Create(Constant.View.GARAGE_VIEW));

    public void OnClickClose()
    {
        if (!BtnClickCD.IsClick()) return;
        GameEntry.Event.Fire(this, CloseViewEventArgs.Create(Constant.View.PHONE_VIEW, null));
    }
}
