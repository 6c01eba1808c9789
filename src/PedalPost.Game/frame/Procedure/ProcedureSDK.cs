using PedalPost.Framework.Procedure;
using ProcedureOwner = PedalPost.Framework.Procedure.Fsm<PedalPost.Framework.Procedure.IProcedureManager>;

namespace Brivane.Procedure;

/// <summary>Sets up the outside services' front ends, then goes on to the splash at once.</summary>
public class ProcedureSDK : ProcedureBase
{
    protected override void OnEnter(ProcedureOwner procedureOwner)
    {
        base.OnEnter(procedureOwner);
        InitAds();
    }

    protected override void OnUpdate(ProcedureOwner procedureOwner, float elapseSeconds, float realElapseSeconds)
    {
        base.OnUpdate(procedureOwner, elapseSeconds, realElapseSeconds);
        ChangeState<ProcedureSplash>(procedureOwner);
    }

    // Hook: GameEntry.Ad.RegisterAdListener(new TradPlusAdListener()) then GameEntry.Ad.Init(60, 60, 2, 10):
    // 60 s before the first interstitial, 60 s between interstitials, at most 2 games between them,
    // 10 s between splash ads. Switched over when the ads room is on main.
    private static void InitAds()
    {
    }
}
