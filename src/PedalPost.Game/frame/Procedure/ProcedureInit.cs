using Brivane.Definition;
using Brivane.UI;
using Brv;
using Game;
using Game.Property;
using PedalPost.Engine.UI;
using PedalPost.Framework.Event;
using PedalPost.Framework.Procedure;
using static Brivane.Procedure.GamePhaseHelpers;

namespace Brivane.Procedure;

/// <summary>
/// Every table is loaded: bring up the game components in their fixed order and open the permanent
/// screens; the third screen to report loaded moves on to the first play.
/// </summary>
public class ProcedureInit : ProcedureBase
{
    private Fsm<IProcedureManager>? _procedureOwner;
    private int _progress;

    protected override void OnEnter(Fsm<IProcedureManager> procedureOwner)
    {
        base.OnEnter(procedureOwner);
        _procedureOwner = procedureOwner;
        GameEntry.Event.Subscribe(LoadUISuccessEventArgs.EventId, OnLoadUISuccess);
        // --ride (development): only the steering overlay, no orders
        var ride = LaunchOptions.Current.Ride;
        if (!ride) OpenScreen(Constant.View.BUBBLETIP_VIEW, UIGroups.Long);
        OpenScreen(Constant.View.CONTROL_VIEW, UIGroups.Default);
        _progress = ride ? 1 : 3;
        GameEntry.Camera.OnInit();
        GameEntry.GooglePlay.OnInit();
        GameEntry.Property.OnInit();
        GameEntry.Test.OnInit();
        GameEntry.IAP.OnInit();
        GameEntry.Task.OnInit();
        GameEntry.Map.OnInit();
        GameEntry.AIVehicle.OnInit();
        GameEntry.Character.OnInit();
        if (ride) return;
        var gold = GameEntry.Property.GetGoodsProperty(GoodsType.Gold).Get();
        OpenScreen(Constant.View.GAMING_VIEW, UIGroups.Default, GamingViewVO.Create(gold, GameEntry.Property.GetDay()));
    }

    protected override void OnLeave(Fsm<IProcedureManager> procedureOwner, bool isShutdown)
    {
        GameEntry.Event.Unsubscribe(LoadUISuccessEventArgs.EventId, OnLoadUISuccess);
        base.OnLeave(procedureOwner, isShutdown);
    }

    private void OnLoadUISuccess(object? sender, GameEventArgs e)
    {
        var isGaming = IsScreen(sender, Constant.View.GAMING_VIEW);
        if (!isGaming && !IsScreen(sender, Constant.View.BUBBLETIP_VIEW) && !IsScreen(sender, Constant.View.CONTROL_VIEW)) return;
        if (isGaming) PlaceArrow((Game.GamingView)sender!);
        var was = _progress--;
        if (was == 1) ChangeState<ProcedureFirstPlay>(_procedureOwner!);
    }

    /// <summary>The arrow is seen where the HUD's anchor is: its screen point carried into the arrow camera.</summary>
    private static void PlaceArrow(Game.GamingView view)
    {
        var cameras = GameEntry.Camera;
        var arrowCamera = cameras.ArrowCamera;
        var anchor = view.GetTranPoint()?.GetComponent<UIBox>();
        if (arrowCamera == null || anchor == null) return;
        // farther on a tall screen, so the arrow keeps its size in pixels in portrait and landscape
        var distance = ArrowDistance * PedalPost.Engine.Hosting.Screen.Height / (float)Math.Max(1, Math.Min(PedalPost.Engine.Hosting.Screen.Width, PedalPost.Engine.Hosting.Screen.Height));
        var world = arrowCamera.ScreenToWorldPoint(new System.Numerics.Vector3(anchor.ScreenCenter, distance));
        cameras.arrowPosition = arrowCamera.Node.WorldToLocal(world);
    }

    /// <summary>How far in front of the arrow camera the arrow floats.</summary>
    public const float ArrowDistance = 14f;
}
