using Brivane.Definition;
using Brv;
using PedalPost.Framework.Procedure;

namespace Brivane.Procedure;

/// <summary>The retry after a crash or a time-out: rebuild the city at the order's start, then ride again.</summary>
public class ProcedureUnFirstPlay : ProcedureBase
{
    private Fsm<IProcedureManager>? _procedureOwner;
    private bool _isUpdate;

    protected override void OnEnter(Fsm<IProcedureManager> procedureOwner)
    {
        base.OnEnter(procedureOwner);
        _procedureOwner = procedureOwner;
        GameEntry.Map.ResetMapCell();
        _isUpdate = true;
    }

    protected override void OnUpdate(Fsm<IProcedureManager> procedureOwner, float elapseSeconds, float realElapseSeconds)
    {
        base.OnUpdate(procedureOwner, elapseSeconds, realElapseSeconds);
        if (!_isUpdate || !GameEntry.Map.IsLoaded) return;
        _isUpdate = false;
        // the bicycle is back at the start: the camera cuts there instead of gliding through the city
        GameEntry.Camera.VirtualCamera?.Snap();
        GameEntry.Property.isDie = false;
        GameEntry.Event.Fire(this, CloseViewEventArgs.Create(Constant.View.GAME_FAIL_VIEW, null));
        GameEntry.Task.OnRefresh();
        ChangeState<ProcedureGaming>(procedureOwner);
    }
}

/// <summary>Registered so the phase table is complete; this game never enters it.</summary>
public class ProcedureMain : ProcedureBase
{
    protected override void OnEnter(Fsm<IProcedureManager> procedureOwner)
    {
        base.OnEnter(procedureOwner);
        GameEntry.Event.Subscribe(UpdateGameStateEventArgs.EventId, OnUpdateGameState);
        GameEntry.GameAnalysis.OnEventMain_Show();
    }

    protected override void OnLeave(Fsm<IProcedureManager> procedureOwner, bool isShutdown)
    {
        GameEntry.Event.UnsubscribeSafe(UpdateGameStateEventArgs.EventId, OnUpdateGameState);
        base.OnLeave(procedureOwner, isShutdown);
    }

    private void OnUpdateGameState(object? sender, PedalPost.Framework.Event.GameEventArgs e) { }
}

/// <summary>Registered and never entered: waits for a result state.</summary>
public class ProcedureResultReady : ProcedureBase
{
    private Fsm<IProcedureManager>? _procedureOwner;

    protected override void OnEnter(Fsm<IProcedureManager> procedureOwner)
    {
        base.OnEnter(procedureOwner);
        _procedureOwner = procedureOwner;
        GameEntry.Event.Subscribe(LoadUISuccessEventArgs.EventId, OnLoadUISuccess);
        GameEntry.Event.Subscribe(UpdateGameStateEventArgs.EventId, OnUpdateGameState);
    }

    protected override void OnLeave(Fsm<IProcedureManager> procedureOwner, bool isShutdown)
    {
        GameEntry.Event.Unsubscribe(LoadUISuccessEventArgs.EventId, OnLoadUISuccess);
        GameEntry.Event.Unsubscribe(UpdateGameStateEventArgs.EventId, OnUpdateGameState);
        base.OnLeave(procedureOwner, isShutdown);
    }

    private void OnLoadUISuccess(object? sender, PedalPost.Framework.Event.GameEventArgs e) { }

    private void OnUpdateGameState(object? sender, PedalPost.Framework.Event.GameEventArgs e)
    {
        if (((UpdateGameStateEventArgs)e).GameState == (int)Game.GameState.Result) ChangeState<ProcedureResult>(_procedureOwner!);
    }
}

/// <summary>Registered and never entered; does nothing.</summary>
public class ProcedureResultMain : ProcedureBase
{
}
