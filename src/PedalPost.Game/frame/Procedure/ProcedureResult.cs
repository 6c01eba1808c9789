/*
 * Waits out the time between a finished order and the next ride. OnEnter opens the complete view,
 * and once that view has loaded the order is kept here and cleaned off the task component. A
 * Refresh game state then opens the phone and the order list and hands over to ProcedureGaming.
 */
using Brivane.Audio;
using Brivane.Definition;
using Brivane.UI;
using Brv;
using Game;
using Game.Property;
using PedalPost.Framework.Event;
using PedalPost.Framework.Procedure;
using static Brivane.Procedure.GamePhaseHelpers;

namespace Brivane.Procedure;

/// <summary>After a delivery: rate and pay it, and once the pay is collected show the next orders.</summary>
public class ProcedureResult : ProcedureBase
{
    private Fsm<IProcedureManager>? _procedureOwner;
    /// <summary>
    /// Set when the complete view has loaded and dropped in OnLeave; while it is null the order
    /// list comes up without a completed order.
    /// </summary>
    private TaskData? _cacheTaskData;

    protected override void OnEnter(Fsm<IProcedureManager> procedureOwner)
    {
        base.OnEnter(procedureOwner);
        _procedureOwner = procedureOwner;
        var ev = GameEntry.Event;
        // Subscribed before OpenScreen below, so the load event of the complete view finds its
        // handler in place.
        ev.Subscribe(LoadUISuccessEventArgs.EventId, OnLoadUISuccess);
        ev.Subscribe(ClaimResultRewardEventArgs.EventId, OnClaimResultReward);
        ev.Subscribe(UpdateGameStateEventArgs.EventId, OnUpdateGameState);
        GameEntry.Sound.PlaySound("Victory");
        GameEntry.Character.StopCharacter();
        var task = GameEntry.Task;
        var order = task.GetTaskData();
        if (order == null) return;
        var property = GameEntry.Property;
        // Runs before the gold and the daily offer are read, so both include whatever the day
        // check changes.
        property.CheckNewDay();
        var gold = property.GetGoodsProperty(GoodsType.Gold).Get();
        var vo = CompleteViewVO.Create(order, task.TaskLimitTime, task.Died, gold);
        vo.Bonus = property.Daily.Offer();
        OpenScreen(Constant.View.COMPLETE_VIEW, UIGroups.Default, vo);
    }

    protected override void OnLeave(Fsm<IProcedureManager> procedureOwner, bool isShutdown)
    {
        var ev = GameEntry.Event;
        ev.Unsubscribe(LoadUISuccessEventArgs.EventId, OnLoadUISuccess);
        ev.Unsubscribe(ClaimResultRewardEventArgs.EventId, OnClaimResultReward);
        ev.Unsubscribe(UpdateGameStateEventArgs.EventId, OnUpdateGameState);
        _cacheTaskData = null;
        base.OnLeave(procedureOwner, isShutdown);
    }

    private void OnLoadUISuccess(object? sender, GameEventArgs e)
    {
        // Other screens raise this event too, and cleaning the task must wait for the complete
        // view.
        if (!IsScreen(sender, Constant.View.COMPLETE_VIEW)) return;
        var task = GameEntry.Task;
        // Taken before OnClean, because the Refresh handler still needs the order.
        _cacheTaskData = task.GetTaskData();
        task.OnClean();
        GameEntry.Character.DetachOrderStyle();
        RefreshOrders(_cacheTaskData?.taskID ?? task.cacheTaskID);
    }

    private void OnClaimResultReward(object? sender, GameEventArgs e) { }

    private void OnUpdateGameState(object? sender, GameEventArgs e)
    {
        if (((UpdateGameStateEventArgs)e).GameState != (int)GameState.Refresh) return;
        OpenScreen(Constant.View.PHONE_VIEW, UIGroups.Default);
        var vo = OrderList();
        if (_cacheTaskData != null) vo.SetComplete(_cacheTaskData);
        GameEntry.GameAnalysis.OnGameTapEvent(Constant.Analysis.LEVEL_ORDERSHOW, 2);
        OpenOrderView(vo, UIGroups.Short);
        // Comes last, since OnLeave clears the cached order that SetComplete uses.
        ChangeState<ProcedureGaming>(_procedureOwner!);
    }
}
