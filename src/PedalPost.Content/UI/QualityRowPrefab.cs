/*
 * Builds the graphics quality row inside a panel the caller owns and returns its QualityChoice,
 * with a button and an image for each level.
 */
using Brivane.UI;
using PedalPost.Engine.Scene;
using PedalPost.Engine.UI;
using static PedalPost.Content.UI.UIPrefabKit;

namespace PedalPost.Content.UI;

/// <summary>The settings card's graphics row: a label and three buttons, Low, Medium and High.</summary>
public static class QualityRowPrefab
{
    public static QualityChoice Build(Node panel, float y, float height)
    {
        // y is measured from the panel's top edge to the row's centre, so it is negative going
        // down. The option buttons stay 92 high whatever height is passed.
        var row = Child(panel, "GraphicsRow").Place(V(0.5f, 1f), V(0f, y), V(700f, height));
        row.Pivot = V(0.5f, 0.5f);
        row.Node.AddComponent(new Image { Color = new UIColor(0.17f, 0.18f, 0.26f, 0.06f), CornerRadius = 40f, RaycastTarget = false });
        Child(row.Node, "Label").Stretch(48f, 0f, 380f, 0f).Node.AddComponent(new Text
        {
            Value = "Graphics",
            FontSize = 52f,
            Color = Ink,
            Alignment = TextAlign.MiddleLeft,
            RaycastTarget = false,
        });
        // Added before the options because Unlit, their starting colour, is read from this
        // instance. Its button and image fields are therefore filled only after AddComponent has
        // returned.
        var choice = row.Node.AddComponent<QualityChoice>();
        (choice._btnLow, choice._imgLow) = Option(row.Node, "Low", -272f, choice.Unlit);
        (choice._btnMedium, choice._imgMedium) = Option(row.Node, "Medium", -154f, choice.Unlit);
        (choice._btnHigh, choice._imgHigh) = Option(row.Node, "High", -36f, choice.Unlit);
        return choice;
    }

    private static (Button, Image) Option(Node row, string caption, float right, UIColor color)
    {
        // right is the offset of the button's right edge from the row's right edge. Offsets 118
        // apart and a width of 112 leave gaps of 6.
        var b = Child(row, caption).Place(V(1f, 0.5f), V(right, 0f), V(112f, 92f));
        b.Pivot = V(1f, 0.5f);
        var image = b.Node.AddComponent(new Image { Color = color, CornerRadius = 30f });
        Child(b.Node, "Caption").Stretch().Node.AddComponent(new Text
        {
            Value = caption,
            FontSize = 27f,
            Color = UIColor.White,
            RaycastTarget = false,
        });
        return (b.Node.AddComponent<Button>(), image);
    }
}
