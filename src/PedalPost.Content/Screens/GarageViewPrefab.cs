/*
 * Builds the garage screen's node tree and hands its controls to a GarageView component. Build
 * gives PopupCard a callback that fills the panel and returns the controls as a tuple, and
 * BuildCard makes the item rows inside it. GarageView is added last, since its fields need those
 * finished controls as well as the root, panel and close button from PopupCard. Titles, prices and
 * the status start empty, so the tree carries layout but no item data.
 */
using System.Numerics;
using Game;
using PedalPost.Engine.Scene;
using PedalPost.Engine.UI;
using static PedalPost.Content.Screens.ScreenKit;
using static PedalPost.Content.UI.UIPrefabKit;

namespace PedalPost.Content.Screens;

/// <summary>
/// The garage on the pop-up card: the gold on the header, four tabs (bike, helmet, outfit, bag), up
/// to five item cards, a status line and the store's "remove ads" button.
/// </summary>
public static class GarageViewPrefab
{
    public const float PanelWidth = 960f;
    public const float PanelHeight = 950f;
    public const float CardWidth = 880f;
    public const float CardHeight = 96f;
    public const float CardGap = 10f;
    /// <summary>
    /// Five cards take 5 * 96 + 4 * 10 = 520 units of a list 530 high, so a sixth card or taller
    /// ones would run into the status line.
    /// </summary>
    public const int CardCount = 5;

    private static readonly UIColor TabOn = UIColor.FromHex("#2BB673");
    private static readonly UIColor TabOff = UIColor.FromHex("#C3C7D1");

    public static Node Build(GameScene scene)
    {
        var (card, c) = PopupCard(scene, "GarageView", "Garage", V(PanelWidth, PanelHeight), panel =>
        {
            // the gold to spend, on the header's left
            var (_, gold, _) = CounterPill(panel, "Gold", V(40f, -32f), V(240f, 86f), CoinAsset, "0", 46f);

            // the tabs, one per kind
            string[] names = ["Bike", "Helmet", "Outfit", "Bag"];
            var tabs = new Button[names.Length];
            var faces = new Image[names.Length];
            const float tabWidth = 206f;
            for (var i = 0; i < names.Length; i++)
            {
                // Centres the row of tabs on the panel: for four tabs the factors are -1.5, -0.5,
                // 0.5 and 1.5, and times 218 they give -327, -109, 109 and 327.
                var x = (i - (names.Length - 1) / 2f) * (tabWidth + 12f);
                var tab = At(panel, "Tab" + names[i], V(0.5f, 1f), V(x, -203f), V(tabWidth, 76f));
                // Each tab starts in the off colour; GarageView receives the faces under the same
                // index as the tabs, with both colours, to light the chosen one.
                faces[i] = Panel(tab.Node, TabOff, 30f, blocks: true);
                var label = Label(tab.Node, "Text", names[i], 40f, UIColor.White, TextAlign.MiddleCenter);
                label.ShadowOffset = V(0f, -2f);
                label.ShadowColor = Ink.WithAlpha(0.35f);
                tabs[i] = tab.Node.AddComponent(new Button { TargetGraphic = faces[i], PressedColor = new UIColor(0.88f, 0.88f, 0.88f) });
            }

            // The insets run left, bottom, right, top. Bottom 170 and top 250 leave 530 units, and
            // because the bottom inset follows PanelHeight, the list keeps that height when the
            // panel changes. The sides leave 880, exactly CardWidth.
            var list = Child(panel, "List").Stretch(40f, PanelHeight - 780f, 40f, 250f);
            var cards = new GarageItemCard[CardCount];
            for (var i = 0; i < cards.Length; i++) cards[i] = BuildCard(list.Node, $"Item{i}", V(0f, -i * (CardHeight + CardGap)));

            // Bottom 115 and top 785 leave a strip 50 high that ends 5 units below the list.
            var status = Label(panel, "Status", "", 32f, Muted, TextAlign.MiddleCenter, 40f, PanelHeight - 835f, 40f, 785f);
            var (_, noAdsBtn, noAdsText) = ChunkyButton(panel, "BtnNoAds", V(0.5f, 0f), V(0f, 62f), V(560f, 90f), Blue, BlueLip, "Remove ads", 38f, BagAsset);
            return (gold, tabs, faces, cards, status, noAdsBtn, noAdsText);
        });

        card.Root.AddComponent(new GarageView
        {
            _tabs = c.tabs,
            _tabFaces = c.faces,
            _cards = c.cards,
            _txtGold = c.gold,
            _txtStatus = c.status,
            _btnClose = card.Close,
            _btnNoAds = c.noAdsBtn,
            _txtNoAds = c.noAdsText,
            _tabOn = TabOn,
            _tabOff = TabOff,
            _tranRootArea = card.Panel,
        });
        return card.Root;
    }

    /// <summary>One item: a colour disc, its name and price, and the buy, wear and worn faces.</summary>
    private static GarageItemCard BuildCard(Node parent, string name, Vector2 position)
    {
        var rect = Child(parent, name).Place(V(0.5f, 1f), position, V(CardWidth, CardHeight));
        // With the pivot on the top edge, position is where the card's top goes, so the caller can
        // stack cards in steps of 106.
        rect.Pivot = V(0.5f, 1f);
        Panel(Child(rect.Node, "Edge").Stretch(0f, -6f, 0f, 6f).Node, CardEdge, 30f);
        var face = Child(rect.Node, "Face").Stretch();
        Panel(face.Node, Card, 30f);

        var disc = At(face.Node, "Swatch", V(0f, 0.5f), V(62f, 0f), V(76f, 76f));
        Panel(disc.Node, CardEdge, 40f);
        var swatch = Panel(At(disc.Node, "Colour", V(0.5f, 0.5f), Vector2.Zero, V(62f, 62f)).Node, UIColor.White, 31f);

        var title = Label(face.Node, "Title", "", 42f, Ink, TextAlign.MiddleLeft, 130f, 0f, 470f, 0f);
        var coin = Icon(face.Node, "Coin", CoinAsset, V(1f, 0.5f), V(-420f, 0f), 48f);
        // Runs from 490 to 630 across the card: just right of the coin centred at 460, and clear
        // of the buttons, which begin at 880 - 16 - 220 = 644.
        var price = Label(face.Node, "Price", "", 40f, GoldText, TextAlign.MiddleLeft, CardWidth - 390f, 0f, 250f, 0f);

        var buttons = Child(face.Node, "Buttons").Place(V(1f, 0.5f), V(-16f, 0f), V(220f, 80f));
        buttons.Pivot = V(1f, 0.5f);
        var (buy, buyBtn, _) = ChunkyButton(buttons.Node, "Buy", V(0.5f, 0.5f), Vector2.Zero, V(220f, 80f), Orange, OrangeLip, "Buy", 40f);
        var (wear, wearBtn, _) = ChunkyButton(buttons.Node, "Wear", V(0.5f, 0.5f), Vector2.Zero, V(220f, 80f), Blue, BlueLip, "Use", 40f);
        var (worn, _, _) = ChunkyButton(buttons.Node, "Worn", V(0.5f, 0.5f), Vector2.Zero, V(220f, 80f), Green, GreenLip, "In use", 36f, CheckAsset);
        // The three faces share one spot, so two must be hidden; a new card shows Buy until its
        // state is set.
        wear.SetActive(false);
        worn.SetActive(false);

        return rect.Node.AddComponent(new GarageItemCard
        {
            imgSwatch = swatch,
            txtTitle = title,
            txtPrice = price,
            objCoin = coin.Node,
            objBuy = buy,
            objWear = wear,
            objWorn = worn,
            btnBuy = buyBtn,
            btnWear = wearBtn,
            buyColour = Orange,
            poorColour = Grey,
        });
    }
}
