/*
 * Builds the blocking pop-up that asks the player to update or quit. Register hands Build to the
 * resource component under the form's asset path, so nodes are made only when that prefab is asked
 * for. Build stacks a canvas, a backdrop and a card, has ButtonAt make the two buttons, and
 * finally puts the ForceUpdatePopup form on the root with both buttons assigned. What a press does
 * is left to that form.
 */
using Brivane.UI.Common;
using PedalPost.Engine.Scene;
using PedalPost.Engine.UI;
using PedalPost.Framework.Resource;
using static PedalPost.Content.UI.UIPrefabKit;

namespace PedalPost.Content.Update;

/// <summary>The force-update pop-up: a card over a dark backdrop with "Update" and "Quit".</summary>
public static class ForceUpdatePopupPrefab
{
    /// <summary>
    /// Holds the same colour as UIPrefabKit.PopupPaper but as a separate copy, so a change to one
    /// does not reach the other.
    /// </summary>
    private static readonly UIColor Card = UIColor.FromHex("#FFF8EC");
    private static readonly UIColor Green = UIColor.FromHex("#06D6A0");
    private static readonly UIColor Grey = UIColor.FromHex("#8D99AE");

    /// <summary>Above the loading page, which is up the whole time the version check runs.</summary>
    public const int SortingOrder = LoadingPage.SortingOrder + 100;

    public static Node Build(GameScene scene)
    {
        var root = Root(scene, "ForceUpdatePopup");
        root.AddComponent(new Canvas { SortingOrder = SortingOrder });
        // the backdrop takes every touch: the loading page below must not react
        Child(root, "Backdrop").Stretch().Node.AddComponent(new Image { Color = new UIColor(0.08f, 0.08f, 0.14f, 0.7f) });

        var panel = Child(root, "RootArea").Place(V(0.5f, 0.5f), V(0f, 0f), V(860f, 620f));
        panel.Pivot = V(0.5f, 0.5f);
        Child(panel.Node, "Card").Stretch().Node.AddComponent(new Image { Color = Card, CornerRadius = 52f });
        Child(panel.Node, "Title").Place(V(0.5f, 1f), V(0f, -60f), V(760f, 110f)).Node.AddComponent(new Text
        {
            Value = "New version",
            FontSize = 76f,
            Color = Accent,
            RaycastTarget = false,
        });
        Child(panel.Node, "Message").Place(V(0.5f, 1f), V(0f, -200f), V(740f, 200f)).Node.AddComponent(new Text
        {
            Value = "A new version of Pedal Post is out. Please update the game to keep riding.",
            FontSize = 44f,
            Color = Ink,
            RaycastTarget = false,
        });

        // The offsets are measured from the card's middle: with buttons 330 wide, Update spans 25
        // to 355 and Quit -355 to -25, leaving a gap of 50 between them.
        var accept = ButtonAt(panel.Node, "BtnAccept", "Update", Green, 190f);
        var cancel = ButtonAt(panel.Node, "BtnCancel", "Quit", Grey, -190f);
        // No close button is built on this card, so these two are the only controls the form
        // receives.
        root.AddComponent(new ForceUpdatePopup { _btnAccept = accept, _btnCancel = cancel });
        return root;
    }

    private static Button ButtonAt(Node panel, string name, string caption, UIColor color, float x)
    {
        // Anchor and pivot both sit at the bottom middle, so the button stands 60 above the card's
        // lower edge and reaches up to 190.
        var rect = Child(panel, name).Place(V(0.5f, 0f), V(x, 60f), V(330f, 130f));
        rect.Pivot = V(0.5f, 0f);
        rect.Node.AddComponent(new Image { Color = color, CornerRadius = 60f });
        Child(rect.Node, "Caption").Stretch().Node.AddComponent(new Text
        {
            Value = caption,
            FontSize = 56f,
            Color = UIColor.White,
            OutlineColor = Ink.WithAlpha(0.4f),
            OutlineWidth = 2.5f,
            RaycastTarget = false,
        });
        return rect.Node.AddComponent<Button>();
    }

    public static void Register() => ResourceComponent.RegisterPrefab(ForceUpdatePopup.AssetPath, Build);
}
