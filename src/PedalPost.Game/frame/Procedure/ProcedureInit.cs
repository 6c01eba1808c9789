/*
 * Starts the game's components and opens the lasting screens, then waits for those screens.
 * OnEnter does the work in one pass, and OnLoadUISuccess counts _progress down as screens report
 * loaded, switching to ProcedureFirstPlay at the last one. The gaming screen is requested only
 * after the components' OnInit calls, so in a normal start the count cannot run out before they
 * are done.
 */
using Brivane.Definition;
using Brivane.UI;
using Brv;
using Game;
using Game.Property;
using PedalPost.Engine.UI;
using PedalPost.Framework.Event;
using PedalPost.Framework.Procedure;
using static Brivane.Procedure.GamePhaseHelpers;

namespace Brivane.Procedure;

/// <summary>
/// Every table is loaded: bring up the game components in their fixed order and open the permanent
/// screens; the third screen to report loaded moves on to the first play.
/// </summary>
public class ProcedureInit : ProcedureBase
{
    private Fsm<IProcedureManager>? _procedureOwner;
    private int _progress;

    protected override void OnEnter(Fsm<IProcedureManager> procedureOwner)
    {
        base.OnEnter(procedureOwner);
        _procedureOwner = procedureOwner;
        GameEntry.Event.Subscribe(LoadUISuccessEventArgs.EventId, OnLoadUISuccess);
        // --ride (development): only the steering overlay, no orders
        var ride = LaunchOptions.Current.Ride;
        if (!ride) OpenScreen(Constant.View.BUBBLETIP_VIEW, UIGroups.Long);
        OpenScreen(Constant.View.CONTROL_VIEW, UIGroups.Default);
        // Matches the number of screens opened here: bubble tip, control and gaming make 3, while
        // a ride start opens only control. Adding or removing a screen means changing this number
        // and the filter in OnLoadUISuccess.
        _progress = ride ? 1 : 3;
        GameEntry.Camera.OnInit();
        GameEntry.GooglePlay.OnInit();
        GameEntry.Property.OnInit();
        GameEntry.Test.OnInit();
        GameEntry.IAP.OnInit();
        GameEntry.Task.OnInit();
        GameEntry.Map.OnInit();
        GameEntry.AIVehicle.OnInit();
        GameEntry.Character.OnInit();
        if (ride) return;
        // Gold and day are read from Property, so this has to follow Property.OnInit.
        var gold = GameEntry.Property.GetGoodsProperty(GoodsType.Gold).Get();
        OpenScreen(Constant.View.GAMING_VIEW, UIGroups.Default, GamingViewVO.Create(gold, GameEntry.Property.GetDay()));
    }

    protected override void OnLeave(Fsm<IProcedureManager> procedureOwner, bool isShutdown)
    {
        GameEntry.Event.Unsubscribe(LoadUISuccessEventArgs.EventId, OnLoadUISuccess);
        base.OnLeave(procedureOwner, isShutdown);
    }

    private void OnLoadUISuccess(object? sender, GameEventArgs e)
    {
        var isGaming = IsScreen(sender, Constant.View.GAMING_VIEW);
        if (!isGaming && !IsScreen(sender, Constant.View.BUBBLETIP_VIEW) && !IsScreen(sender, Constant.View.CONTROL_VIEW)) return;
        // The cast holds because IsScreen has just matched the sender to the gaming view. Relayout
        // runs before the countdown, so it is done even when this screen is the last.
        if (isGaming) ((Game.GamingView)sender!).Relayout();
        var was = _progress--;
        // Tests the count before the decrement: from 3 the events see 3, 2 and 1, and only the one
        // that sees 1 changes state.
        if (was == 1) ChangeState<ProcedureFirstPlay>(_procedureOwner!);
    }


}
