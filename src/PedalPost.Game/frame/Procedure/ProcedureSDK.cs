using Brivane.Ad;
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

    // pacing: 60 s before the first interstitial, 60 s between interstitials, at most 2 games between
    // them, 10 s between splash ads
    private static void InitAds()
    {
        GameEntry.Ad.RegisterAdListener(new TradPlusAdListener());
        GameEntry.Ad.Init(60, 60, 2, 10);
    }
}
