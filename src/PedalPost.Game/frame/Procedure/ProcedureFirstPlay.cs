/*
 * Prepares the opening of the first ride in two event-driven stages. OnEnter resets the map cells
 * and waits; when the bicycle entity has loaded, the camera is aimed at it and the phone and order
 * screens are opened. When both screens have reported loaded, the loading page closes and
 * ProcedureGaming takes over. With the ride option the second stage is skipped.
 */
using Brivane.Definition;
using Brivane.UI;
using Brv;
using Game;
using PedalPost.Framework.Event;
using PedalPost.Framework.Procedure;
using static Brivane.Procedure.GamePhaseHelpers;

namespace Brivane.Procedure;

/// <summary>The first ride: wait for the city and the bicycle, show the first orders, then ride.</summary>
public class ProcedureFirstPlay : ProcedureBase
{
    /// <summary>
    /// Screens still to load, set to 2 once the bicycle is there.
    /// </summary>
    private int _uiLoadedProgress;
    /// <summary>
    /// Kept from OnEnter because the event handlers receive no owner, yet ChangeState needs one.
    /// </summary>
    private Fsm<IProcedureManager>? _procedureOwner;

    protected override void OnEnter(Fsm<IProcedureManager> procedureOwner)
    {
        base.OnEnter(procedureOwner);
        _procedureOwner = procedureOwner;
        GameEntry.Event.Subscribe(LoadUISuccessEventArgs.EventId, OnLoadUISuccess);
        GameEntry.Event.Subscribe(LoadEntitySuccessEventArgs.EventId, OnLoadEntitySuccess);
        GameEntry.Map.ResetMapCell();
    }

    protected override void OnLeave(Fsm<IProcedureManager> procedureOwner, bool isShutdown)
    {
        GameEntry.Event.Unsubscribe(LoadUISuccessEventArgs.EventId, OnLoadUISuccess);
        GameEntry.Event.Unsubscribe(LoadEntitySuccessEventArgs.EventId, OnLoadEntitySuccess);
        base.OnLeave(procedureOwner, isShutdown);
    }

    private void OnLoadEntitySuccess(object? sender, GameEventArgs e)
    {
        if (((LoadEntitySuccessEventArgs)e).Type != Constant.Game.CREATE_BICYCLE) return;
        var bicycle = GameEntry.Character.Bicycle;
        var rig = GameEntry.Camera.VirtualCamera;
        // Without a bicycle or a camera rig the aiming is skipped and the start goes on. Snap
        // comes last, after both targets have been set.
        if (bicycle != null && rig != null)
        {
            rig.Follow = bicycle.Node;
            rig.LookAt = bicycle.GetLookAtTransform();
            rig.Snap();
        }
        if (LaunchOptions.Current.Ride)
        {
            // --ride (development): straight onto the street, no phone and no orders
            GameEntry.Character.DressRider(GameEntry.Property.Garage.RiderStyles());
            GameEntry.BuiltinData.CloseLoading();
            ChangeState<ProcedureGaming>(_procedureOwner!);
            return;
        }
        // Set before the screens are opened, so that a load event raised during opening would
        // already be counted down from 2.
        _uiLoadedProgress = 2;
        OpenScreen(Constant.View.PHONE_VIEW, UIGroups.Default);
        // The orders are refreshed before OrderList() is called for the order screen.
        RefreshOrders(GameEntry.Task.cacheTaskID);
        OpenOrderView(OrderList(), UIGroups.Short);
        GameEntry.GameAnalysis.OnGameTapEvent(Constant.Analysis.LEVEL_ORDERSHOW, 1);
        GameEntry.Character.DressRider(GameEntry.Property.Garage.RiderStyles());
    }

    private void OnLoadUISuccess(object? sender, GameEventArgs e)
    {
        if (!IsScreen(sender, Constant.View.PHONE_VIEW) && !IsScreen(sender, Constant.View.ORDER_VIEW)) return;
        // The value before the decrement is tested: the first screen sees 2 and leaves 1, the
        // second sees 1 and starts the ride. Later events see 0 or less and do nothing.
        var was = _uiLoadedProgress--;
        if (was != 1) return;
        GameEntry.BuiltinData.CloseLoading();
        ChangeState<ProcedureGaming>(_procedureOwner!);
        // --garage (development): the phone's garage button, pressed for a picture of it
        if (LaunchOptions.Current.Garage && GameEntry.UI.GetUIForm(Constant.View.PHONE_VIEW)?.Logic is PhoneView phone)
        {
            // The order screen may be absent, so it is closed only if found, before the garage
            // opens.
            if (GameEntry.UI.GetUIForm(Constant.View.ORDER_VIEW) is { } orders) GameEntry.UI.CloseUIForm(orders);
            phone.OpenGarage();
        }
    }
}
