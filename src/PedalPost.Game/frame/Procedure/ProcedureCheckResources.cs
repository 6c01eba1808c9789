/*
 * Compares the local resources with the version list and picks the next step from the result. The
 * check reports through callbacks, which only fill fields; OnUpdate reads those fields on a later
 * frame and changes state, since it is the method that is handed the procedure owner.
 */
using PedalPost.Framework.Procedure;
using ProcedureOwner = PedalPost.Framework.Procedure.Fsm<PedalPost.Framework.Procedure.IProcedureManager>;

namespace Brivane.Procedure;

/// <summary>Finds which resources of the version list are missing or out of date.</summary>
public class ProcedureCheckResources : ProcedureBase
{
    private bool m_CheckResourcesComplete;
    private bool m_NeedUpdateResources;
    private int m_UpdateResourceCount;
    private long m_UpdateResourceTotalZipLength;

    protected override void OnEnter(ProcedureOwner procedureOwner)
    {
        base.OnEnter(procedureOwner);
        // The same instance can be entered again, so the old results are wiped, and this happens
        // before Check so that an immediate callback is not overwritten.
        m_CheckResourcesComplete = false;
        m_NeedUpdateResources = false;
        m_UpdateResourceCount = 0;
        m_UpdateResourceTotalZipLength = 0L;
        Check();
    }

    private void Check() => GameEntry.Resource.CheckResources(OnCheckResourcesComplete, OnCheckResourcesFailure);

    protected override void OnUpdate(ProcedureOwner procedureOwner, float elapseSeconds, float realElapseSeconds)
    {
        base.OnUpdate(procedureOwner, elapseSeconds, realElapseSeconds);
        if (!m_CheckResourcesComplete) return;
        if (m_NeedUpdateResources)
        {
            // Both values are stored before the state change so that they are on the owner when
            // ProcedureUpdateResources is entered.
            procedureOwner.SetData(UpdateProcedureData.UpdateResourceCount, m_UpdateResourceCount);
            procedureOwner.SetData(UpdateProcedureData.UpdateResourceTotalZipLength, m_UpdateResourceTotalZipLength);
            ChangeState<ProcedureUpdateResources>(procedureOwner);
        }
        else
        {
            ChangeState<ProcedurePreload>(procedureOwner);
        }
    }

    private void OnCheckResourcesComplete(int movedCount, int removedCount, int updateCount, long updateTotalLength, long updateTotalZipLength)
    {
        m_CheckResourcesComplete = true;
        m_NeedUpdateResources = updateCount > 0;
        m_UpdateResourceCount = updateCount;
        m_UpdateResourceTotalZipLength = updateTotalZipLength;
    }

    /// <summary>
    /// A failure leaves m_CheckResourcesComplete false, so OnUpdate keeps waiting while the page is
    /// up; Check is handed over as the retry action.
    /// </summary>
    private void OnCheckResourcesFailure(string errorMessage) => UpdateFailure.Show("The resource check", errorMessage, Check, null);
}
