/*
 * Builds the developer panel as a node tree and registers that builder under the path GMComponent
 * supplies. Build makes the canvas root, then a card filled from the top down with a title, one
 * label and input per tuning value, and a row of buttons. The row count and captions come from
 * GMView, so the card grows with them. GMView is attached near the end, once the nodes it refers
 * to exist, and the private Button helper makes each clickable box.
 */
using System.Numerics;
using Game.Component;
using PedalPost.Engine.Scene;
using PedalPost.Engine.UI;
using PedalPost.Framework.Resource;
using static PedalPost.Content.UI.UIPrefabKit;

namespace PedalPost.Content.DevPanel;

/// <summary>
/// The developer panel: a small "GM" button in the top left corner that shows or hides a dark card with
/// the bicycle's nine tuning values and the panel's buttons. Drawn above every screen.
/// </summary>
public static class GMViewPrefab
{
    public const int SortingOrder = 9000;

    private static readonly UIColor CardColor = new(0.08f, 0.09f, 0.13f, 0.9f);
    private static readonly UIColor FieldColor = UIColor.FromHex("#F1F2F6");
    private static readonly UIColor ButtonColor = UIColor.FromHex("#3A86FF");
    private const float RowHeight = 72f;
    private const float CardWidth = 640f;

    public static Node Build(GameScene scene)
    {
        var root = scene.CreateNode("GMView");
        root.AddComponent(new Canvas { SortingOrder = SortingOrder });
        root.AddComponent(new CanvasScaling { DesignResolution = V(1080f, 1920f), WidthHeightBlend = 0.5f });
        root.AddComponent<PointerHitTester>();
        root.AddComponent<UIBox>().Stretch();

        // Parented to the root rather than the card, so it stays on screen while the card is
        // hidden.
        var show = Button(root, "BtnShow", "GM", V(0f, 1f), V(24f, -150f), V(140f, 84f), UIColor.FromHex("#EF476F"));

        var top = 30f;
        // 90 units for the title, one row per field and 120 for the buttons: nine fields give 90 +
        // 648 + 120 = 858.
        var height = 90f + GMView.FieldCount * RowHeight + 120f;
        var card = Child(root, "Root").Place(V(0f, 1f), V(180f, -top), V(CardWidth, height));
        card.Node.AddComponent(new Image { Color = CardColor, CornerRadius = 24f });
        Child(card.Node, "Title").Place(V(0f, 1f), V(24f, -12f), V(CardWidth - 48f, 70f)).Node.AddComponent(new Text
        {
            Value = "Bicycle tuning",
            FontSize = 44f,
            Color = UIColor.White,
            Alignment = TextAlign.MiddleLeft,
            RaycastTarget = false,
        });

        // Slot i must match GMView.FieldNames[i], since the loop uses one index for both.
        var fields = new GMInputField?[GMView.FieldCount];
        for (var i = 0; i < GMView.FieldCount; i++)
        {
            // Offsets are negative because y runs down from the card's top edge: row 0 sits at
            // -90, row 2 at -234.
            var y = -90f - i * RowHeight;
            Child(card.Node, "Label" + i).Place(V(0f, 1f), V(24f, y), V(330f, RowHeight - 10f)).Node.AddComponent(new Text
            {
                Value = GMView.FieldNames[i],
                FontSize = 34f,
                Color = UIColor.FromHex("#CED4DA"),
                Alignment = TextAlign.MiddleLeft,
                RaycastTarget = false,
            });
            // Starts at 370 and is 246 wide, ending at 616, which leaves the same 24 unit margin
            // as the labels have on the left.
            var box = Child(card.Node, "Input" + i).Place(V(0f, 1f), V(370f, y), V(CardWidth - 394f, RowHeight - 12f));
            var bg = box.Node.AddComponent(new Image { Color = FieldColor, CornerRadius = 10f });
            var label = Child(box.Node, "Text").Stretch(14f, 0f, 14f, 0f).Node.AddComponent(new Text
            {
                Value = "",
                FontSize = 34f,
                Color = Ink,
                Alignment = TextAlign.MiddleLeft,
                Wrap = false,
                RaycastTarget = false,
            });
            var field = box.Node.AddComponent<GMInputField>();
            field.TargetGraphic = bg;
            field.textComponent = label;
            fields[i] = field;
        }

        var by = -90f - GMView.FieldCount * RowHeight - 20f;
        // Four buttons share the width left after two 24 unit margins and three 12 unit gaps: (640
        // - 48 - 36) / 4 = 139, so they start at 24, 175, 326 and 477.
        var bw = (CardWidth - 48f - 3 * 12f) / 4f;
        var gem = Button(card.Node, "BtnAddGem", "Gem", V(0f, 1f), V(24f, by), V(bw, 84f), ButtonColor);
        var end = Button(card.Node, "BtnLevelEnd", "End", V(0f, 1f), V(24f + (bw + 12f), by), V(bw, 84f), ButtonColor);
        var unlock = Button(card.Node, "BtnUnlock", "Unlock", V(0f, 1f), V(24f + 2 * (bw + 12f), by), V(bw, 84f), ButtonColor);
        var close = Button(card.Node, "BtnClose", "Close", V(0f, 1f), V(24f + 3 * (bw + 12f), by), V(bw, 84f), UIColor.FromHex("#06D6A0"));

        // starts hidden; the GM button or F1 brings it up
        card.Node.SetActive(false);

        // The initializer fills these references before AddComponent receives the object, so
        // GMView is not attached without them.
        root.AddComponent(new GMView
        {
            _objRoot = card.Node,
            _inputFields = fields,
            _btnShow = show,
            _btnAddGem = gem,
            _btnLevelEnd = end,
            _btnUnlock = unlock,
            _btnClose = close,
        });
        root.AddComponent<GrayTest>();
        return root;
    }

    /// <summary>
    /// The caption ignores raycasts so that the background image, which is also the button's target
    /// graphic, takes the pointer.
    /// </summary>
    private static Button Button(Node parent, string name, string caption, Vector2 anchor, Vector2 position, Vector2 size, UIColor color)
    {
        var rect = Child(parent, name).Place(anchor, position, size);
        var bg = rect.Node.AddComponent(new Image { Color = color, CornerRadius = 16f });
        Child(rect.Node, "Caption").Stretch().Node.AddComponent(new Text
        {
            Value = caption,
            FontSize = 36f,
            Color = UIColor.White,
            RaycastTarget = false,
        });
        var button = rect.Node.AddComponent<Button>();
        button.TargetGraphic = bg;
        return button;
    }

    public static void Register() => ResourceComponent.RegisterPrefab(GMComponent.GM_VIEW_PATH, Build);
}
