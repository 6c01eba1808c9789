/*
 * Helpers that add nodes and UI components under a parent the caller supplies, then hand back the
 * parts the caller goes on to wire up. At, Panel, Label and Icon do the basic placing and
 * painting; RaisedCard, ChunkyButton and CounterPill combine them into larger pieces. Panels and
 * labels ignore touches by default, so a piece that must catch them, such as Backdrop or
 * ChunkyButton, adds an image with RaycastTarget on. Screen and pop-up builders import the class
 * with using static, next to UIPrefabKit.
 */
using System.Numerics;
using PedalPost.Engine.Scene;
using PedalPost.Engine.UI;
using static PedalPost.Content.UI.UIPrefabKit;

namespace PedalPost.Content.Screens;

/// <summary>The building blocks of the order, HUD and result screens, and their palette.</summary>
internal static class ScreenKit
{
    /// <summary>
    /// Not the same picture as CoinAsset in BubbleTipPopupPrefab, which has its own path under the
    /// Popup folder.
    /// </summary>
    public const string CoinAsset = "Assets/Project/UI/Screens/Coin.png";
    public const string PhoneAsset = "Assets/Project/UI/Screens/Phone.png";
    public const string AppOrdersAsset = "Assets/Project/UI/Screens/AppOrders.png";
    public const string AppSettingsAsset = "Assets/Project/UI/Screens/AppSettings.png";
    public const string AppGarageAsset = "Assets/Project/UI/Screens/AppGarage.png";
    public const string AppMapAsset = "Assets/Project/UI/Screens/AppMap.png";
    public const string CloseAsset = "Assets/Project/UI/Screens/Close.png";
    public const string CheckAsset = "Assets/Project/UI/Screens/Check.png";
    public const string VideoAsset = "Assets/Project/UI/Screens/Video.png";
    public const string BagAsset = "Assets/Project/UI/Screens/Bag.png";
    public const string ClockAsset = "Assets/Project/UI/Screens/Clock.png";
    public const string PinAsset = "Assets/Project/UI/Screens/Pin.png";
    public const string CalendarAsset = "Assets/Project/UI/Screens/Calendar.png";
    public const string CrashAsset = "Assets/Project/UI/Screens/Crash.png";
    public const string StarAsset = "Assets/Project/Textures/CompleteView/xingx.png";
    public const string HollowStarAsset = "Assets/Project/Textures/CompleteView/xingx2.png";
    public const string DefaultIconAsset = "Assets/Project/UI/Icons/Icon_Parcel_Box_Small.png";

    /// <summary>
    /// FromHex runs at run time, so the colours are static readonly and not const. They therefore
    /// cannot be default parameter values, which is why Icon takes null to mean Grey.
    /// </summary>
    public static readonly UIColor Paper = UIColor.FromHex("#FFFBF2");
    public static readonly UIColor Card = UIColor.FromHex("#FFFFFF");
    public static readonly UIColor CardEdge = UIColor.FromHex("#E6DCCB");
    public static readonly UIColor Muted = UIColor.FromHex("#6B7088");
    public static readonly UIColor Green = UIColor.FromHex("#2BB673");
    /// <summary>
    /// Each Lip colour is the darker partner of the face colour before it. ChunkyButton uses it for
    /// the button's lower edge and for the label's shadow.
    /// </summary>
    public static readonly UIColor GreenLip = UIColor.FromHex("#1E8A56");
    public static readonly UIColor Orange = UIColor.FromHex("#F3722C");
    public static readonly UIColor OrangeLip = UIColor.FromHex("#C4531A");
    public static readonly UIColor Blue = UIColor.FromHex("#3B82F6");
    public static readonly UIColor BlueLip = UIColor.FromHex("#2557B0");
    public static readonly UIColor Grey = UIColor.FromHex("#C3C7D1");
    public static readonly UIColor GreyLip = UIColor.FromHex("#9EA3B0");
    public static readonly UIColor Red = UIColor.FromHex("#E63946");
    public static readonly UIColor GoldText = UIColor.FromHex("#E89B00");

    /// <summary>A rectangle at an anchor with its pivot in the middle.</summary>
    public static UIBox At(Node parent, string name, Vector2 anchor, Vector2 position, Vector2 size)
    {
        var r = Child(parent, name).Place(anchor, position, size);
        // With the pivot in the middle, position gives the centre: size (340, 120) at (-200, 110)
        // from a bottom-centre anchor spans x -370 to -30 and y 50 to 170.
        r.Pivot = V(0.5f, 0.5f);
        return r;
    }

    /// <summary>
    /// Touches fall through to whatever lies behind unless the caller passes blocks: true, so
    /// decoration laid over a button does not steal its presses.
    /// </summary>
    public static Image Panel(Node node, UIColor color, float radius, bool blocks = false) =>
        node.AddComponent(new Image { Color = color, CornerRadius = radius, RaycastTarget = blocks });

    /// <summary>A full-screen dimmer that takes the touches meant for what lies below.</summary>
    public static Image Backdrop(Node parent, float alpha)
    {
        // Add it before the screen's own content, as PhoneViewPrefab does, so that the content
        // lies over the dimmer.
        var r = Child(parent, "Backdrop").Stretch();
        return r.Node.AddComponent(new Image { Color = Ink.WithAlpha(alpha), RaycastTarget = true });
    }

    /// <summary>A card with a soft darker edge under it, so it reads as raised.</summary>
    public static UIBox RaisedCard(Node parent, string name, Vector2 anchor, Vector2 position, Vector2 size, UIColor face, UIColor edge, float radius, float lip = 10f)
    {
        // The edge is a sibling of the card, added first so the face covers all but its lowest
        // strip, lip units high. Only the card is returned, so hiding or moving that node leaves
        // the edge where it was.
        var shadow = At(parent, name + "Shadow", anchor, position + V(0f, -lip), size);
        Panel(shadow.Node, edge, radius);
        var card = At(parent, name, anchor, position, size);
        Panel(card.Node, face, radius);
        return card;
    }

    /// <summary>
    /// The text box is the parent's rectangle less four insets, given in the order left, bottom,
    /// right, top. On the phone's 948-high screen, the clock's bottom inset of 888 and top inset of
    /// 6 leave a box 54 high.
    /// </summary>
    public static Text Label(Node parent, string name, string value, float size, UIColor color, TextAlign align,
        float left = 0f, float bottom = 0f, float right = 0f, float top = 0f, bool wrap = false)
    {
        var r = Child(parent, name).Stretch(left, bottom, right, top);
        return r.Node.AddComponent(new Text
        {
            Value = value,
            FontSize = size,
            Color = color,
            Alignment = align,
            Wrap = wrap,
            RaycastTarget = false,
        });
    }

    /// <summary>
    /// Changes the text it is given and returns that same object, so the call can be chained or its
    /// result ignored.
    /// </summary>
    public static Text Outlined(Text t, UIColor outline, float width)
    {
        t.OutlineColor = outline;
        t.OutlineWidth = width;
        return t;
    }

    /// <summary>
    /// The picture is a square of side size, centred on position. Half the side goes to Picture as
    /// its last argument, the same value Panel would need to make a circle.
    /// </summary>
    public static Image Icon(Node parent, string name, string asset, Vector2 anchor, Vector2 position, float size, UIColor? fallback = null)
    {
        var r = At(parent, name, anchor, position, V(size, size));
        return Picture(r.Node, asset, fallback ?? Grey, size / 2f);
    }

    /// <summary>
    /// A chunky button: a coloured face on a darker lip, an optional glyph and a label. Returns the
    /// button's own node (holding the button) so a screen can show and hide it as one.
    /// </summary>
    public static (Node node, Button button, Text label) ChunkyButton(Node parent, string name, Vector2 anchor, Vector2 position, Vector2 size,
        UIColor face, UIColor lip, string text, float fontSize, string? glyph = null)
    {
        var root = At(parent, name, anchor, position, size);
        // The clear image covers the full size, lip included, and is what catches the press, since
        // the lip, face, shine and label all have RaycastTarget off.
        var hit = root.Node.AddComponent(new Image { Color = UIColor.Clear, RaycastTarget = true });
        // Half the height gives fully round ends up to a height of 72; taller buttons stay at 36.
        var radius = MathF.Min(size.Y / 2f, 36f);
        // The lip is inset 10 at the top and the face 10 at the bottom, so 10 units of lip show
        // below the face.
        var lipRect = Child(root.Node, "Lip").Stretch(0f, 0f, 0f, 10f);
        Panel(lipRect.Node, lip, radius);
        var faceRect = Child(root.Node, "Face").Stretch(0f, 10f, 0f, 0f);
        var faceImg = Panel(faceRect.Node, face, radius);
        // On a button 120 high the face is 110, and insets of 54 below and 8 above leave a
        // highlight 48 high in its upper half.
        Panel(Child(faceRect.Node, "Shine").Stretch(16f, size.Y * 0.45f, 16f, 8f).Node, new UIColor(1f, 1f, 1f, 0.16f), radius * 0.7f);
        var textLeft = 0f;
        if (glyph != null)
        {
            // The glyph scales with the button: at height 120 it is 62.4 wide, starts 28 from the
            // left, and pushes the label's left inset to 90.4 so the two do not overlap.
            var g = size.Y * 0.52f;
            var gl = Child(faceRect.Node, "Glyph").Place(V(0f, 0.5f), V(28f, 0f), V(g, g));
            gl.Pivot = V(0f, 0.5f);
            Picture(gl.Node, glyph, UIColor.White, g / 2f);
            textLeft = 28f + g;
        }
        var label = Label(faceRect.Node, "Text", text, fontSize, UIColor.White, TextAlign.MiddleCenter, textLeft, 0f, 8f, 0f);
        label.ShadowOffset = V(0f, -3f);
        label.ShadowColor = lip.WithAlpha(0.9f);
        // The press tint goes to the face alone, because the root's own image is transparent and
        // would show no change.
        var button = root.Node.AddComponent(new Button { TargetGraphic = faceImg, PressedColor = new UIColor(0.88f, 0.88f, 0.88f) });
        _ = hit;
        return (root.Node, button, label);
    }

    /// <summary>A dark rounded pill with a picture on the left and a number, as on the HUD.</summary>
    public static (UIBox rect, Text text, UIBox icon) CounterPill(Node parent, string name, Vector2 position, Vector2 size, string asset, string value, float fontSize)
    {
        // Anchor and pivot are both the top-left corner, so position is the pill's own top-left
        // corner and a negative y moves it down.
        var rect = Child(parent, name).Place(V(0f, 1f), position, size);
        rect.Pivot = V(0f, 1f);
        Panel(rect.Node, Ink.WithAlpha(0.72f), size.Y / 2f);
        // The icon is 12 taller than the pill, so it sticks out 6 above and below, and the -10
        // offset makes it overhang the left end.
        var iconSize = size.Y + 12f;
        var icon = Child(rect.Node, "Icon").Place(V(0f, 0.5f), V(-10f, 0f), V(iconSize, iconSize));
        icon.Pivot = V(0f, 0.5f);
        Picture(icon.Node, asset, Gold, iconSize / 2f);
        // Leaves 4 units after the icon: for a pill 80 high the icon is 92 wide, ends at 82, and
        // the text box starts at 86.
        var text = Label(rect.Node, "Value", value, fontSize, UIColor.White, TextAlign.MiddleCenter, iconSize - 6f, 0f, 18f, 0f);
        text.ShadowOffset = V(0f, -3f);
        return (rect, text, icon);
    }
}
