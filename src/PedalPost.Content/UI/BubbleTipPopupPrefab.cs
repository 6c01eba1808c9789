using System.Numerics;
using Brivane.Definition;
using Brivane.UI;
using PedalPost.Engine.Scene;
using PedalPost.Engine.UI;
using PedalPost.Framework.Resource;
using static PedalPost.Content.UI.UIPrefabKit;

namespace PedalPost.Content.UI;

/// <summary>The layer of floating tips: a dark pill with a coin and a line of text, in mid-screen.</summary>
public static class BubbleTipPopupPrefab
{
    public const string CoinAsset = "Assets/Project/UI/Popup/Coin.png";

    public static Node Build(GameScene scene)
    {
        var root = Root(scene, "BubbleTipPopup");
        root.AddComponent(new Canvas { SortingOrder = 0 });
        var template = BuildTip(root);
        template.Node.SetActive(false);
        root.AddComponent(new BubbleTipPopup
        {
            _objBubbleTip = template.Node,
            _tipFactory = parent => BuildTip(parent),
        });
        return root;
    }

    /// <summary>One tip, inactive until shown.</summary>
    public static BubbleTip BuildTip(Node parent)
    {
        var rect = Child(parent, "BubbleTip").Place(V(0.5f, 0.5f), Vector2.Zero, V(760f, 112f));
        rect.Pivot = V(0.5f, 0.5f);
        var group = rect.Node.AddComponent<FadeGroup>();
        // tips never take touches from the screens below
        group.TakesPointer = false;
        rect.Node.AddComponent(new Image { Color = Ink.WithAlpha(0.88f), CornerRadius = 56f, RaycastTarget = false });
        // the counted line leaves a gap between its word and its count for the icon
        var icon = Child(rect.Node, "Icon").Place(V(0.5f, 0.5f), V(-8f, 0f), V(72f, 72f));
        var iconImg = Picture(icon.Node, CoinAsset, Gold, 38f);
        var text = Child(rect.Node, "Content").Stretch(60f, 0f, 60f, 0f);
        var label = text.Node.AddComponent(new Text
        {
            FontSize = 42f,
            Color = UIColor.White,
            Alignment = TextAlign.MiddleCenter,
            Wrap = false,
            RaycastTarget = false,
        });
        var tip = rect.Node.AddComponent(new BubbleTip { _txtContent = label, _imgIcon = iconImg, group = group, tran = rect });
        rect.Node.SetActive(false);
        return tip;
    }

    public static void Register() => ResourceComponent.RegisterPrefab(Constant.View.BUBBLETIP_VIEW, Build);
}
