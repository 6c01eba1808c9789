using Brivane.Utils;
using PedalPost.Framework.Procedure;
using PedalPost.Framework.Resource;
using ProcedureOwner = PedalPost.Framework.Procedure.Fsm<PedalPost.Framework.Procedure.IProcedureManager>;

namespace Brivane.Procedure;

/// <summary>Downloads the resource version list the version record names.</summary>
public class ProcedureUpdateVersion : ProcedureBase
{
    private bool m_UpdateVersionComplete;
    private UpdateVersionListCallbacks m_UpdateVersionListCallbacks = null!;

    protected override void OnInit(ProcedureOwner procedureOwner)
    {
        base.OnInit(procedureOwner);
        m_UpdateVersionListCallbacks = new UpdateVersionListCallbacks(OnUpdateVersionListSuccess, OnUpdateVersionListFailure);
    }

    protected override void OnEnter(ProcedureOwner procedureOwner)
    {
        base.OnEnter(procedureOwner);
        m_UpdateVersionComplete = false;
        var length = UpdateProcedureData.Take<int>(procedureOwner, UpdateProcedureData.VersionListLength);
        var hashCode = UpdateProcedureData.Take<int>(procedureOwner, UpdateProcedureData.VersionListHashCode);
        var zipLength = UpdateProcedureData.Take<int>(procedureOwner, UpdateProcedureData.VersionListZipLength);
        var zipHashCode = UpdateProcedureData.Take<int>(procedureOwner, UpdateProcedureData.VersionListZipHashCode);
        GameEntry.Resource.UpdateVersionList(length, hashCode, zipLength, zipHashCode, m_UpdateVersionListCallbacks);
    }

    protected override void OnUpdate(ProcedureOwner procedureOwner, float elapseSeconds, float realElapseSeconds)
    {
        base.OnUpdate(procedureOwner, elapseSeconds, realElapseSeconds);
        if (m_UpdateVersionComplete) ChangeState<ProcedureCheckResources>(procedureOwner);
    }

    private void OnUpdateVersionListSuccess(string downloadPath, string downloadUri) => m_UpdateVersionComplete = true;

    private void OnUpdateVersionListFailure(string downloadUri, string errorMessage) =>
        BrivaneLogger.LogWarning($"The version list from '{downloadUri}' failed: {errorMessage}");
}
