using Game.Component;
using PedalPost.Framework.Procedure;
using PedalPost.Framework.Resource;
using ProcedureOwner = PedalPost.Framework.Procedure.Fsm<PedalPost.Framework.Procedure.IProcedureManager>;

namespace Brivane.Procedure;

/// <summary>Reports the first funnel steps and picks the resource road: packaged or updatable.</summary>
public class ProcedureSplash : ProcedureBase
{
    protected override void OnEnter(ProcedureOwner procedureOwner)
    {
        base.OnEnter(procedureOwner);
        GameEntry.GameAnalysis.OnEventModuleConversion(ModuleConversionType.Launch, AnalysisResult.Success);
        GameEntry.GameAnalysis.OnEventModuleConversion(ModuleConversionType.SKDInitFinish, AnalysisResult.Success);
        ResourceModeSetting.Apply(GameEntry.BuiltinData, GameEntry.Resource);
    }

    protected override void OnUpdate(ProcedureOwner procedureOwner, float elapseSeconds, float realElapseSeconds)
    {
        base.OnUpdate(procedureOwner, elapseSeconds, realElapseSeconds);
        if (EditorResourceMode())
        {
            ChangeState<ProcedurePreload>(procedureOwner);
        }
        else if (GameEntry.Resource.ResourceMode == ResourceMode.Package)
        {
            ChangeState<ProcedureInitResources>(procedureOwner);
        }
        else
        {
            // the version check needs the version address and store pages
            GameEntry.BuiltinData.InitBuildInfo();
            ChangeState<ProcedureCheckVersion>(procedureOwner);
        }
    }

    // The desktop build has no editor resource mode: resources always come through the resource manager.
    private static bool EditorResourceMode() => false;
}
