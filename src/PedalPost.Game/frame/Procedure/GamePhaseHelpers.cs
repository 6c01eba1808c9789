using Brivane.Definition;
using Brivane.UI;
using Game;
using PedalPost.Framework.UI;

namespace Brivane.Procedure;

/// <summary>What several game phases do alike: tell screens apart and show the order list.</summary>
internal static class GamePhaseHelpers
{
    /// <summary>Whether the sender of a screen event is the screen opened from that asset.</summary>
    public static bool IsScreen(object? sender, string assetPath) =>
        sender is UIFormLogic form && form.UIForm != null && form.UIForm.UIFormAssetName == assetPath;

    /// <summary>Rebuilds the offered orders around the rider's cell, leaving out filterId.</summary>
    public static void RefreshOrders(int filterId)
    {
        GameEntry.Map.GetTargetCellIndex(out var x, out var z);
        // the card's distance from the rider himself, so it agrees with the arrow (his cell's point is up to a
        // cell off: the cell index truncates, while cells are centred on their points)
        GameEntry.Task.RefreshTaskList(x, z, filterId, GameEntry.Map.GetCellEntityPoint, GameEntry.Map.GetTargetPosition());
    }

    public static OrderViewVO OrderList() => OrderViewVO.Create(GameEntry.Task.TaskList, GameEntry.Task.showTaskCount);

    public static void OpenOrderView(OrderViewVO vo, string group) =>
        GameEntry.UI.OpenUIByAssetName(Constant.View.ORDER_VIEW, group, false, false, vo);

    public static void OpenScreen(string path, string group, object? userData = null) =>
        GameEntry.UI.OpenUIByAssetName(path, group, false, false, userData);
}
