/*
 * Starts the resource manager's initialisation on entry and waits for its callback, which only
 * sets a flag; OnUpdate sees the flag and changes to ProcedurePreload.
 */
using PedalPost.Framework.Procedure;
using ProcedureOwner = PedalPost.Framework.Procedure.Fsm<PedalPost.Framework.Procedure.IProcedureManager>;

namespace Brivane.Procedure;

/// <summary>Lets the resource manager get the packaged resources ready, then preloads.</summary>
public class ProcedureInitResources : ProcedureBase
{
    private bool m_InitResourcesComplete;

    protected override void OnEnter(ProcedureOwner procedureOwner)
    {
        base.OnEnter(procedureOwner);
        // Reset before the call, so that a callback arriving during InitResources is not erased.
        m_InitResourcesComplete = false;
        GameEntry.Resource.InitResources(OnInitResourcesComplete);
    }

    protected override void OnUpdate(ProcedureOwner procedureOwner, float elapseSeconds, float realElapseSeconds)
    {
        base.OnUpdate(procedureOwner, elapseSeconds, realElapseSeconds);
        if (m_InitResourcesComplete) ChangeState<ProcedurePreload>(procedureOwner);
    }

    private void OnInitResourcesComplete() => m_InitResourcesComplete = true;
}
