using Brivane;
using Brivane.Definition;
using Brivane.UI;
using Game;
using PedalPost.Engine.Diagnostics;
using PedalPost.Engine.Scene;
using PedalPost.Engine.UI;

namespace PedalPost;

/// <summary>
/// Writes the trace line "&lt;frame&gt; playable orders" once, after the first frame whose picture shows an
/// order list that takes a tap on Accept: at the frame's end the list has finished its entrance, the
/// topmost target at the button's centre is that button (the loading page no longer covers it), the
/// button is interactable and the click guard lets a click through. Start-up is measured to this line.
/// </summary>
public sealed class FirstPlayable(GameScene scene)
{
    private bool _written;

    /// <summary>The host's after-frame check; it never asks the host to stop.</summary>
    public bool AfterFrame()
    {
        // only traced runs pay for the look, and only until the line is out
        if (_written || !scene.Trace.Active) return false;
        if (!OrderListTakesTaps(scene)) return false;
        _written = true;
        scene.Trace.Write("playable", "orders");
        return false;
    }

    public static bool OrderListTakesTaps(GameScene scene)
    {
        var ui = GameEntry.UI;
        if (ui == null || !ui.HasUIFormByAssetName(Constant.View.ORDER_VIEW, null)) return false;
        if (ui.GetUIFormByAssetName(Constant.View.ORDER_VIEW, null) is not OrderView { IsShow: true } view) return false;
        if (!BtnClickCD.IsClickAllowed || scene.GetSystem<UISystem>() is not { } system) return false;
        foreach (var item in view._items)
        {
            if (!item.Node.ActiveInTree || !item.objAccept.ActiveInTree) continue;
            if (item.btnAccept is not { } button || !button.IsInteractable()) continue;
            var rect = button.Node.GetComponent<UIBox>();
            if (rect == null) continue;
            return ClickGoesTo(system.CastRay(rect.ScreenCenter)?.Node, button.Node);
        }
        return false;
    }

    // the click goes to the first node from the hit one upwards that handles clicks
    private static bool ClickGoesTo(Node? hit, Node button)
    {
        for (var n = hit; n != null; n = n.Parent)
        {
            foreach (var c in n.Components)
            {
                if (c is ITapReceiver && c.IsLive) return n == button;
            }
        }
        return false;
    }
}
