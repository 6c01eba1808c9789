/*
 * Runs the riding phase through events: OnEnter subscribes five handlers and OnLeave removes the
 * same five. OnUpdateGameState decides how a ride ends, either with ProcedureResult or, through
 * OnRideFailed, with a delayed change to ProcedureUnFirstPlay. The timer in _retry ties both
 * endings together, because a result is ignored while it is pending. The remaining handlers serve
 * the phone and its screens: they accept orders, open views and keep the pause and finishing flags
 * in GameEntry.Property.
 */
using Brivane.Audio;
using Brivane.Definition;
using Brivane.UI;
using Brv;
using Game;
using PedalPost.Engine.Tweening;
using PedalPost.Framework.Event;
using PedalPost.Framework.Procedure;
using static Brivane.Procedure.GamePhaseHelpers;

namespace Brivane.Procedure;

/// <summary>Riding: accept orders, open the phone and its screens, and react to a delivery or a crash.</summary>
public class ProcedureGaming : ProcedureBase
{
    /// <summary>Real seconds between a failed ride and its retry.</summary>
    public const float RetryDelay = 4f;

    private Fsm<IProcedureManager>? _procedureOwner;
    /// <summary>
    /// OnLeave does not clear this, which is what lets the ??= in OnEnter skip PlayMusic on later
    /// entries.
    /// </summary>
    private int? _gamePlayLoopMusic;
    private RealTimer? _retry;

    protected override void OnEnter(Fsm<IProcedureManager> procedureOwner)
    {
        base.OnEnter(procedureOwner);
        _procedureOwner = procedureOwner;
        var ev = GameEntry.Event;
        ev.Subscribe(UpdateGameStateEventArgs.EventId, OnUpdateGameState);
        ev.Subscribe(AcceptOrderEventArgs.EventId, OnAcceptOrder);
        ev.Subscribe(ShowViewEventArgs.EventId, OnShowView);
        ev.Subscribe(GamingPauseEventArgs.EventId, OnGamingPause);
        ev.Subscribe(CloseViewEventArgs.EventId, OnCloseView);
        // the riding music starts once per run and keeps playing through every later ride
        _gamePlayLoopMusic ??= GameEntry.Sound.PlayMusic("loop");
    }

    protected override void OnLeave(Fsm<IProcedureManager> procedureOwner, bool isShutdown)
    {
        var ev = GameEntry.Event;
        ev.Unsubscribe(UpdateGameStateEventArgs.EventId, OnUpdateGameState);
        ev.Unsubscribe(AcceptOrderEventArgs.EventId, OnAcceptOrder);
        ev.Unsubscribe(ShowViewEventArgs.EventId, OnShowView);
        ev.Unsubscribe(GamingPauseEventArgs.EventId, OnGamingPause);
        ev.Unsubscribe(CloseViewEventArgs.EventId, OnCloseView);
        // the retry belongs to this stay in the riding phase and to no later one
        _retry?.Cancel();
        // Clearing the field also disarms a callback that still arrives, since its timer no longer
        // matches _retry.
        _retry = null;
        base.OnLeave(procedureOwner, isShutdown);
    }

    /// <summary>
    /// States other than these two are ignored.
    /// </summary>
    private void OnUpdateGameState(object? sender, GameEventArgs e)
    {
        switch (((UpdateGameStateEventArgs)e).GameState)
        {
            case (int)GameState.Result:
                // a failed attempt waits for its retry; it is not won as well
                if (RetryPending) return;
                ChangeState<ProcedureResult>(_procedureOwner!);
                break;
            case (int)GameState.GameDieFinish:
                OnRideFailed();
                break;
        }
    }

    /// <summary>
    /// False when no timer exists or the timer is done; true only between a crash and the end of
    /// its wait.
    /// </summary>
    public bool RetryPending => _retry is { IsDone: false };

    private void OnRideFailed()
    {
        // A second crash report during the wait is dropped, so one failure is reported once and
        // opens one fail screen.
        if (RetryPending) return;
        var task = GameEntry.Task;
        task.Died = true;
        GameEntry.GameAnalysis.OnLevelFailEvent(Constant.Analysis.LEVEL_FAIL, GameEntry.Map.DieType, task.GetDistance());
        OpenScreen(Constant.View.GAME_FAIL_VIEW, UIGroups.Default);
        // real time: the wait runs even while the game is paused
        RealTimer? timer = null;
        // The lambda needs the timer it belongs to, so the variable is declared as null first,
        // captured, and then assigned. When the callback runs after 4 real seconds, it compares
        // that captured timer with _retry.
        timer = GameEntry.GameScene.Tweens.Once(RetryDelay, () =>
        {
            // a timer that outlived its phase does nothing
            if (!ReferenceEquals(_retry, timer) || GameEntry.Procedure.CurrentProcedure != this) return;
            GameEntry.Ad.ShowFullScreenVideo();
            GameEntry.GameAnalysis.OnAdIntEvent(Constant.Analysis.AD_INT, Constant.Analysis.AD_INT_FAIL);
            // Vehicles and goals of the failed ride are cleared before the state change, so the
            // next attempt does not begin with them.
            GameEntry.AIVehicle.ClearAllAiEntity();
            GameEntry.Map.ClearAllGoalData();
            ChangeState<ProcedureUnFirstPlay>(_procedureOwner!);
        });
        _retry = timer;
    }

    private void OnAcceptOrder(object? sender, GameEventArgs e)
    {
        var task = GameEntry.Task;
        // Accepting comes first because the pointer and the task data fetched below depend on
        // which order has been taken.
        task.AcceptTask(((AcceptOrderEventArgs)e).TaskID);
        task.CreateOrderPointer(GameEntry.Map.GetCellEntityPoint);
        var current = task.GetTaskData();
        // No current task means no order style is created; the rest of the handler still runs.
        if (current != null) GameEntry.Character.CreateOrderStyle(current.targetName);
        GameEntry.Character.ResetPlayerRotate();
        // Flags run parallel to TaskList by index: with three orders and the second accepted, the
        // order screen is sent false, true, false.
        var accepted = new bool[task.TaskList.Count];
        for (var i = 0; i < accepted.Length; i++) accepted[i] = task.TaskList[i].isAccepted;
        GameEntry.Event.Fire(this, RefreshViewEventArgs.Create(Constant.View.ORDER_VIEW, accepted));
        // OnCloseView in this class listens to this event too, so accepting an order also resets
        // isFinishingTask.
        GameEntry.Event.Fire(this, CloseViewEventArgs.Create(Constant.View.PHONE_VIEW, null));
    }

    /// <summary>
    /// A view name that is neither the order screen, the phone nor in PopupCatalog is ignored.
    /// </summary>
    private void OnShowView(object? sender, GameEventArgs e)
    {
        var path = ((ShowViewEventArgs)e).ViewName;
        if (path == Constant.View.ORDER_VIEW)
        {
            // Once an order is accepted the list is left as it is, so reopening the screen does
            // not replace the order being ridden.
            if (!GameEntry.Task.IsAccepted()) RefreshOrders(GameEntry.Task.cacheTaskID);
            var vo = OrderList();
            vo.isAccepted = AnyAccepted();
            OpenOrderView(vo, UIGroups.Default);
        }
        else if (path == Constant.View.PHONE_VIEW || PopupCatalog.Contains(path))
        {
            // the map shows the orders the list would offer from here
            if (path == Constant.View.MAP_VIEW && !GameEntry.Task.IsAccepted()) RefreshOrders(GameEntry.Task.cacheTaskID);
            OpenScreen(path, UIGroups.Default);
        }
    }

    /// <summary>
    /// An empty task list gives false.
    /// </summary>
    private static bool AnyAccepted()
    {
        foreach (var t in GameEntry.Task.TaskList) if (t.isAccepted) return true;
        return false;
    }

    private void OnGamingPause(object? sender, GameEventArgs e) =>
        GameEntry.Property.isGamingPause = ((GamingPauseEventArgs)e).IsPause;

    private void OnCloseView(object? sender, GameEventArgs e)
    {
        // Closing any other view leaves the flag alone.
        if (((CloseViewEventArgs)e).ViewName == Constant.View.PHONE_VIEW) GameEntry.Property.isFinishingTask = false;
    }
}
