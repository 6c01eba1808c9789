using Brivane.Definition;
using Brivane.UI;
using Game;
using Game.Property;
using PedalPost.Framework.Procedure;
using PedalPost.Framework.UI;
using static Brivane.Procedure.GamePhaseHelpers;

namespace Brivane.Procedure;

/// <summary>
/// After a reset of progress: the game's screens and the traffic go, the city is rebuilt at the start
/// cell with the rider on it, and the first orders come up as at a new player's first start.
/// </summary>
public class ProcedureStartOver : ProcedureBase
{
    private bool _waiting;

    /// <summary>The screens that stay: the HUD, the steering overlay and the tips.</summary>
    private static readonly HashSet<string> s_kept = new(StringComparer.Ordinal)
    {
        Constant.View.GAMING_VIEW,
        Constant.View.CONTROL_VIEW,
        Constant.View.BUBBLETIP_VIEW,
    };

    protected override void OnEnter(Fsm<IProcedureManager> procedureOwner)
    {
        base.OnEnter(procedureOwner);
        CloseGameScreens();
        GameEntry.AIVehicle.ClearAllAiEntity();
        GameEntry.Map.ClearAllGoalData();
        GameEntry.Map.ResetMapCell();
        _waiting = true;
    }

    private static void CloseGameScreens()
    {
        var open = new List<UIForm>();
        foreach (var form in GameEntry.UI.GetAllLoadedUIForms())
        {
            var path = form.UIFormAssetName;
            if (s_kept.Contains(path)) continue;
            if (PopupCatalog.Contains(path) || path is Constant.View.PHONE_VIEW or Constant.View.COMPLETE_VIEW or Constant.View.GAME_FAIL_VIEW) open.Add(form);
        }
        foreach (var form in open) GameEntry.UI.CloseUIForm(form);
    }

    protected override void OnUpdate(Fsm<IProcedureManager> procedureOwner, float elapseSeconds, float realElapseSeconds)
    {
        base.OnUpdate(procedureOwner, elapseSeconds, realElapseSeconds);
        if (!_waiting || !GameEntry.Map.IsLoaded) return;
        _waiting = false;
        GameEntry.Camera.VirtualCamera?.Snap();
        var property = GameEntry.Property;
        if (GameEntry.UI.GetUIFormByAssetName(Constant.View.GAMING_VIEW, null) is GamingView hud)
            hud.ShowCounters(property.GetGoodsProperty(GoodsType.Gold).Get(), property.GetDay());
        GameEntry.Character.DressRider(property.Garage.RiderStyles());
        OpenScreen(Constant.View.PHONE_VIEW, UIGroups.Default);
        RefreshOrders(GameEntry.Task.cacheTaskID);
        OpenOrderView(OrderList(), UIGroups.Short);
        ChangeState<ProcedureGaming>(procedureOwner);
    }
}
