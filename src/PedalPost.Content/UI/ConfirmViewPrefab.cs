/*
 * Builds the confirm pop-up: PopupCard makes the card, the callback fills its panel, and the tuple
 * it returns comes back as c for wiring into ConfirmView. Title and message start empty, and
 * ConfirmView holds both along with the button labels.
 */
using Brivane.Definition;
using Brivane.UI;
using Brivane.UI.Common;
using PedalPost.Engine.Scene;
using PedalPost.Engine.UI;
using static PedalPost.Content.Screens.ScreenKit;
using static PedalPost.Content.UI.UIPrefabKit;

namespace PedalPost.Content.UI;

/// <summary>A question on the pop-up card with a safe answer on the left and the one that acts on the right.</summary>
public static class ConfirmViewPrefab
{
    public static Node Build(GameScene scene)
    {
        var (card, c) = PopupCard(scene, "ConfirmView", "", V(900f, 560f), panel =>
        {
            // The bottom inset of 190 keeps wrapped text 20 above the buttons, whose tops are at
            // 170.
            var message = Label(panel, "Message", "", 50f, Ink, TextAlign.MiddleCenter, 60f, 190f, 60f, 170f, wrap: true);
            var no = ChunkyButton(panel, "No", V(0.5f, 0f), V(-200f, 110f), V(340f, 120f), Green, GreenLip, "No", 48f);
            var yes = ChunkyButton(panel, "Yes", V(0.5f, 0f), V(200f, 110f), V(340f, 120f), Red, OrangeLip, "Yes", 48f);
            return (message, no, yes);
        });
        // The initializer fills every reference before AddComponent receives the view.
        card.Root.AddComponent(new ConfirmView
        {
            _tranRootArea = card.Panel,
            _btnClose = card.Close,
            _txtTitle = card.Title,
            _txtMessage = c.message,
            _btnNo = c.no.button,
            _txtNo = c.no.label,
            _btnYes = c.yes.button,
            _txtYes = c.yes.label,
        });
        return card.Root;
    }

    public static void Register() => PopupCatalog.Register(Constant.View.CONFIRM_VIEW, Build);
}
