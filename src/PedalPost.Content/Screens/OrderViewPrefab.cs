/*
 * Builds the order list screen's node tree and hands its controls to an OrderView component. Build
 * lays out the backdrop, panel, header and clipped list itself, then calls BuildItem for the three
 * visible cards and the spare one, with TopY giving their heights. The order in which nodes are
 * added matters, because later ones cover earlier ones: the unlock hint comes before the cards and
 * the mask comes last. Names, rewards and distances start empty, to be filled through each
 * OrderItem.
 */
using System.Numerics;
using Game;
using PedalPost.Engine.Scene;
using PedalPost.Engine.UI;
using static PedalPost.Content.Screens.ScreenKit;
using static PedalPost.Content.UI.UIPrefabKit;

namespace PedalPost.Content.Screens;

/// <summary>
/// The order list: a paper panel with an orange header and three order cards. A fourth card waits
/// to the right, behind the list's clip, for the delivered order's slide.
/// </summary>
public static class OrderViewPrefab
{
    public const float PanelWidth = 960f;
    public const float PanelHeight = 1000f;
    public const float CardWidth = 880f;
    public const float CardHeight = 236f;
    public const float CardGap = 18f;

    public static Node Build(GameScene scene)
    {
        var root = Root(scene, "OrderView");
        root.AddComponent(new Canvas { SortingOrder = 0 });
        Backdrop(root, 0.3f);

        var area = At(root, "RootArea", V(0.5f, 0.5f), V(0f, 0f), V(PanelWidth, PanelHeight));
        var panel = RaisedCard(area.Node, "Panel", V(0.5f, 0.5f), V(0f, 0f), V(PanelWidth, PanelHeight), Paper, CardEdge, 48f, 14f);
        // Makes the panel itself take the pointer, so a tap between its controls does not fall
        // through to what lies behind. The node must carry an Image, or this line throws.
        panel.Node.GetComponent<Image>()!.RaycastTarget = true;

        var header = Child(panel.Node, "Header").Place(V(0.5f, 1f), V(0f, 0f), V(PanelWidth, 140f));
        header.Pivot = V(0.5f, 1f);
        Panel(header.Node, Orange, 48f);
        // Covers the lower 60 units of the header with a square-cornered block, since the 48 unit
        // rounding would otherwise show at its bottom corners too.
        Panel(Child(header.Node, "Square").Stretch(0f, 0f, 0f, 80f).Node, Orange, 0f);
        Icon(header.Node, "Logo", AppOrdersAsset, V(0f, 0.5f), V(86f, 0f), 104f);
        var title = Label(header.Node, "Title", "New orders", 62f, UIColor.White, TextAlign.MiddleLeft, 156f, 0f, 160f, 0f);
        title.ShadowOffset = V(0f, -3f);
        title.ShadowColor = OrangeLip;

        var (_, closeBtn, _) = ChunkyButton(header.Node, "BtnClose", V(1f, 0.5f), V(-80f, 4f), V(100f, 100f), Red, UIColor.FromHex("#A61E2A"), "", 10f, null);
        // Relies on ChunkyButton naming its front child "Face"; the button's own text is empty, so
        // this icon is its label.
        Icon(closeBtn.Node.Find("Face")!, "X", CloseAsset, V(0.5f, 0.5f), V(0f, 0f), 58f);

        // the cards live in a clipped list so a sliding card disappears at the list's edges
        var list = Child(panel.Node, "List").Stretch(20f, 40f, 20f, 160f);
        list.Node.AddComponent<ClipArea>();

        // seen while fewer than three orders are offered; the third card covers it
        var more = Child(list.Node, "MoreLater").Place(V(0.5f, 1f), V(0f, TopY(2)), V(CardWidth, CardHeight));
        more.Pivot = V(0.5f, 1f);
        Panel(more.Node, UIColor.FromHex("#F4EBDD"), 36f);
        Icon(more.Node, "Lock", DefaultIconAsset, V(0f, 0.5f), V(118f, 0f), 150f).Color = new UIColor(1f, 1f, 1f, 0.55f);
        Label(more.Node, "Text", "Deliver orders to unlock\nmore slots on your phone", 38f, Muted, TextAlign.MiddleLeft, 232f, 0f, 30f, 0f, wrap: true);

        // Starts out of sight: the card's centre is 940 right of the list's centre, so its left
        // edge is at 940 - 440 = 500, while the clip ends at 460.
        var anim = BuildItem(list.Node, "AnimItem", V(CardWidth + 60f, TopY(0)));
        var items = new OrderItem[3];
        for (var i = 0; i < items.Length; i++) items[i] = BuildItem(list.Node, $"Item{i}", V(0f, TopY(i)));

        // blocks the cards while the delivered order slides out
        var mask = Child(root, "Mask").Stretch();
        mask.Node.AddComponent(new Image { Color = UIColor.Clear, RaycastTarget = true });
        mask.Node.SetActive(false);

        root.AddComponent(new OrderView
        {
            _objMoreLater = more.Node,
            _items = items,
            _animItem = anim,
            _objMask = mask.Node,
            _btnClose = closeBtn,
            _tranRootArea = area.Node,
        });
        return root;
    }

    /// <summary>
    /// The top edge of slot i, measured down from the list's top: a gap of 18, then steps of 254,
    /// giving -18, -272 and -526.
    /// </summary>
    private static float TopY(int i) => -CardGap - i * (CardHeight + CardGap);

    /// <summary>One order card: icon, name, reward, distance and limit, and the three button faces.</summary>
    public static OrderItem BuildItem(Node parent, string name, Vector2 position)
    {
        var rect = Child(parent, name).Place(V(0.5f, 1f), position, V(CardWidth, CardHeight));
        // The pivot sits on the top edge so that TopY's values can be used directly as the card's
        // position.
        rect.Pivot = V(0.5f, 1f);
        // lets the delivered card fade as it slides away
        rect.Node.AddComponent<FadeGroup>();
        var shadow = Child(rect.Node, "Edge").Stretch(0f, -8f, 0f, 8f);
        Panel(shadow.Node, CardEdge, 36f);
        var face = Child(rect.Node, "Face").Stretch();
        Panel(face.Node, Card, 36f);

        var icon = At(face.Node, "Icon", V(0f, 0.5f), V(118f, 0f), V(196f, 196f));
        var iconImg = Picture(icon.Node, DefaultIconAsset, Grey, 98f);
        iconImg.PreserveAspect = true;

        // The text column runs from 232, just past the picture's edge at 216, to 612, short of the
        // buttons that begin at 880 - 24 - 236 = 620.
        var text = Child(face.Node, "Texts").Stretch(232f, 18f, 268f, 18f);
        var nameText = Label(text.Node, "Name", "", 42f, Ink, TextAlign.UpperLeft, 0f, 104f, 0f, 0f, wrap: true);
        nameText.LineSpacing = 1.05f;
        Icon(text.Node, "Coin", CoinAsset, V(0f, 0f), V(26f, 86f), 54f);
        // Bottom 60 and top 92 leave 48 of the column's 200 units, centred at 84, which lines the
        // figure up with the coin at 86.
        var gold = Label(text.Node, "Gold", "", 44f, GoldText, TextAlign.MiddleLeft, 62f, 60f, 0f, 92f);
        Icon(text.Node, "Pin", PinAsset, V(0f, 0f), V(26f, 28f), 44f, Muted).Color = Muted;
        var content = Label(text.Node, "Content", "", 36f, Muted, TextAlign.MiddleLeft, 62f, 0f, 0f, 150f);

        var buttons = Child(face.Node, "Buttons").Place(V(1f, 0.5f), V(-24f, 0f), V(236f, 116f));
        buttons.Pivot = V(1f, 0.5f);
        var (accept, acceptBtn, _) = ChunkyButton(buttons.Node, "Accept", V(0.5f, 0.5f), Vector2.Zero, V(236f, 116f), Green, GreenLip, "Accept", 44f);
        var (accepted, _, _) = ChunkyButton(buttons.Node, "Accepted", V(0.5f, 0.5f), Vector2.Zero, V(236f, 116f), Blue, BlueLip, "On it", 42f, CheckAsset);
        var (grey, _, _) = ChunkyButton(buttons.Node, "AcceptGrey", V(0.5f, 0.5f), Vector2.Zero, V(236f, 116f), Grey, GreyLip, "Busy", 42f);
        // The three faces lie on top of each other, so a new card shows just Accept. The other two
        // act as state signs here: their buttons are dropped and OrderItem gets their nodes.
        accepted.SetActive(false);
        grey.SetActive(false);

        return rect.Node.AddComponent(new OrderItem
        {
            imgIcon = iconImg,
            txtName = nameText,
            txtGold = gold,
            txtContent = content,
            objAccept = accept,
            objAccepted = accepted,
            objAcceptGrey = grey,
            btnAccept = acceptBtn,
            tran = rect,
        });
    }
}
