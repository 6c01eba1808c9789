/*
 * Fetches the version list described by four numbers from the state machine's data, then moves on
 * to the resource check. Download starts the request, its callbacks or the player's choice after a
 * failure set a flag, and OnUpdate changes the phase when either flag is up.
 */
using PedalPost.Framework.Procedure;
using PedalPost.Framework.Resource;
using ProcedureOwner = PedalPost.Framework.Procedure.Fsm<PedalPost.Framework.Procedure.IProcedureManager>;

namespace Brivane.Procedure;

/// <summary>Downloads the resource version list the version record names.</summary>
public class ProcedureUpdateVersion : ProcedureBase
{
    private bool m_UpdateVersionComplete;
    /// <summary>
    /// Set when the player picks Play after a failed download; the resource check then follows
    /// without a newly fetched list.
    /// </summary>
    private bool m_PlayWithLocalCopy;
    /// <summary>
    /// Kept in fields because Take removes the values from the state machine, while a retry needs
    /// them again.
    /// </summary>
    private int m_Length, m_HashCode, m_ZipLength, m_ZipHashCode;
    private UpdateVersionListCallbacks m_UpdateVersionListCallbacks = null!;

    protected override void OnInit(ProcedureOwner procedureOwner)
    {
        base.OnInit(procedureOwner);
        // Built once per procedure object and passed to every download, retries included.
        m_UpdateVersionListCallbacks = new UpdateVersionListCallbacks(OnUpdateVersionListSuccess, OnUpdateVersionListFailure);
    }

    protected override void OnEnter(ProcedureOwner procedureOwner)
    {
        base.OnEnter(procedureOwner);
        // Cleared on entry, or a flag left from an earlier visit would end the phase before the
        // new download finished.
        m_UpdateVersionComplete = false;
        m_PlayWithLocalCopy = false;
        m_Length = UpdateProcedureData.Take<int>(procedureOwner, UpdateProcedureData.VersionListLength);
        m_HashCode = UpdateProcedureData.Take<int>(procedureOwner, UpdateProcedureData.VersionListHashCode);
        m_ZipLength = UpdateProcedureData.Take<int>(procedureOwner, UpdateProcedureData.VersionListZipLength);
        m_ZipHashCode = UpdateProcedureData.Take<int>(procedureOwner, UpdateProcedureData.VersionListZipHashCode);
        Download();
    }

    private void Download() =>
        GameEntry.Resource.UpdateVersionList(m_Length, m_HashCode, m_ZipLength, m_ZipHashCode, m_UpdateVersionListCallbacks);

    protected override void OnUpdate(ProcedureOwner procedureOwner, float elapseSeconds, float realElapseSeconds)
    {
        base.OnUpdate(procedureOwner, elapseSeconds, realElapseSeconds);
        if (m_UpdateVersionComplete || m_PlayWithLocalCopy) ChangeState<ProcedureCheckResources>(procedureOwner);
    }

    private void OnUpdateVersionListSuccess(string downloadPath, string downloadUri) => m_UpdateVersionComplete = true;

    /// <summary>
    /// Retry runs Download again with the same four numbers. Play is offered only if PlayIfComplete
    /// finds a verified local copy; otherwise it returns null and the choice is left out.
    /// </summary>
    private void OnUpdateVersionListFailure(string downloadUri, string errorMessage) =>
        UpdateFailure.Show("The version list download", errorMessage, Download, UpdateFailure.PlayIfComplete(() => m_PlayWithLocalCopy = true));
}
