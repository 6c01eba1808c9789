using Brivane.Definition;
using Brivane.UI;
using Brivane.Utils;
using Brv;
using Game.Component;
using PedalPost.Framework.Event;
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
        GameEntry.Character.OnInit();
        if (LaunchOptions.Current.Ride)
        {
            GameEntry.UI.OpenUIByAssetName(Constant.View.CONTROL_VIEW, UIGroups.Default, false, false, null);
            GameEntry.Event.Subscribe(LoadEntitySuccessEventArgs.EventId, OnRideBicycleShown);
            var input = GameEntry.Character.Node.AddComponent<DevRideInput>();
            input.scripted = LaunchOptions.Current.Autopilot;
            GameEntry.Map.ResetMapCell();
        }
    }

    protected override void OnUpdate(Fsm<IProcedureManager> procedureOwner, float elapseSeconds, float realElapseSeconds)
    {
        base.OnUpdate(procedureOwner, elapseSeconds, realElapseSeconds);
        if (LaunchOptions.Current.Ride && GameEntry.Map.IsLoaded) GameEntry.BuiltinData.CloseLoading();
    }

    protected override void OnLeave(Fsm<IProcedureManager> procedureOwner, bool isShutdown)
    {
        if (LaunchOptions.Current.Ride) GameEntry.Event.Unsubscribe(LoadEntitySuccessEventArgs.EventId, OnRideBicycleShown);
        base.OnLeave(procedureOwner, isShutdown);
    }

    /// <summary>--ride: the follow camera takes the bicycle once it has shown.</summary>
    private void OnRideBicycleShown(object? sender, GameEventArgs e)
    {
        if (((LoadEntitySuccessEventArgs)e).Type != Constant.Game.CREATE_BICYCLE) return;
        var bicycle = GameEntry.Character.Bicycle;
        var rig = GameEntry.Camera.VirtualCamera;
        if (bicycle == null || rig == null) return;
        rig.Follow = bicycle.Node;
        rig.LookAt = bicycle.GetLookAtTransform();
        rig.Snap();
    }
}
