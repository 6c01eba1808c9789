using Brivane.Definition;
using Brivane.UI;
using Brivane.Utils;
using PedalPost.Framework.Procedure;

namespace Brivane.Procedure;

/// <summary>
/// Every data table is loaded: bring up the game components in their fixed order. Until the game
/// phases and their screens exist, the development option --ride starts streaming at the start cell.
/// </summary>
public class ProcedureInit : ProcedureBase
{
    private Fsm<IProcedureManager>? _procedureOwner;

    protected override void OnEnter(Fsm<IProcedureManager> procedureOwner)
    {
        base.OnEnter(procedureOwner);
        _procedureOwner = procedureOwner;
        GameEntry.Camera.OnInit();
        GameEntry.Property.OnInit();
        GameEntry.Task.OnInit();
        GameEntry.Map.OnInit();
        GameEntry.AIVehicle.OnInit();
        if (LaunchOptions.Current.Ride)
        {
            GameEntry.UI.OpenUIByAssetName(Constant.View.CONTROL_VIEW, UIGroups.Default, false, false, null);
            GameEntry.Map.ResetMapCell();
        }
    }

    protected override void OnUpdate(Fsm<IProcedureManager> procedureOwner, float elapseSeconds, float realElapseSeconds)
    {
        base.OnUpdate(procedureOwner, elapseSeconds, realElapseSeconds);
        if (LaunchOptions.Current.Ride && GameEntry.Map.IsLoaded) GameEntry.BuiltinData.CloseLoading();
    }
}
