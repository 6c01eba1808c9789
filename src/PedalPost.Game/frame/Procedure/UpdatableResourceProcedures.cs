using Brivane.Utils;
using PedalPost.Engine.Diagnostics;
using PedalPost.Framework.Procedure;
using ProcedureOwner = PedalPost.Framework.Procedure.Fsm<PedalPost.Framework.Procedure.IProcedureManager>;

namespace Brivane.Procedure;

/// <summary>
/// A procedure of the updatable-resource road (version check, resource download, scene change). This
/// build ships every resource in the package and has no version server, so entering one is a
/// deployment mistake: it says so and carries on with the packaged resources.
/// </summary>
public abstract class UnavailableProcedure : ProcedureBase
{
    protected override void OnEnter(ProcedureOwner procedureOwner)
    {
        base.OnEnter(procedureOwner);
        var message = $"{GetType().Name} is not available in this build; continuing with the packaged resources";
        BrivaneLogger.LogError(message);
        Trace.Error(message);
    }

    protected override void OnUpdate(ProcedureOwner procedureOwner, float elapseSeconds, float realElapseSeconds)
    {
        base.OnUpdate(procedureOwner, elapseSeconds, realElapseSeconds);
        ChangeState<ProcedureInitResources>(procedureOwner);
    }
}

public class ProcedureCheckVersion : UnavailableProcedure
{
}

public class ProcedureUpdateVersion : UnavailableProcedure
{
}

public class ProcedureCheckResources : UnavailableProcedure
{
}

public class ProcedureUpdateResources : UnavailableProcedure
{
}

public class ProcedureChangeScene : UnavailableProcedure
{
    public const int MenuSceneId = 1;
}
