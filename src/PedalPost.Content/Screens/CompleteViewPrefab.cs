using Game;
using PedalPost.Engine.Scene;
using PedalPost.Engine.UI;
using static PedalPost.Content.Screens.ScreenKit;
using static PedalPost.Content.UI.UIPrefabKit;

namespace PedalPost.Content.Screens;

/// <summary>
/// The delivery-complete screen: a "Delivered!" ribbon over five stars, the order's picture, name,
/// distance and times, the pay in big gold figures, and the double-by-video and claim buttons. Its
/// own gold counter sits where the HUD's does, so the coins land on the familiar spot.
/// </summary>
public static class CompleteViewPrefab
{
    public const float PanelWidth = 920f;
    public const float PanelHeight = 1000f;

    public static Node Build(GameScene scene)
    {
        var root = Root(scene, "CompleteView");
        root.AddComponent(new Canvas { SortingOrder = 0 });
        Backdrop(root, 0.55f);

        var (goldPill, curGold, coinIcon) = CounterPill(root, "CurGold", V(48f, -44f), V(300f, 96f), CoinAsset, "100", 54f);
        _ = goldPill;

        var area = At(root, "RootArea", V(0.5f, 0.5f), V(0f, -10f), V(PanelWidth, PanelHeight));
        var panel = RaisedCard(area.Node, "Panel", V(0.5f, 0.5f), V(0f, -40f), V(PanelWidth, PanelHeight - 80f), Paper, CardEdge, 52f, 14f);
        panel.Node.GetComponent<Image>()!.RaycastTarget = true;

        // ribbon across the top edge
        var ribbon = RaisedCard(area.Node, "Ribbon", V(0.5f, 1f), V(0f, -60f), V(620f, 120f), Orange, OrangeLip, 40f, 10f);
        var title = Label(ribbon.Node, "Title", "Delivered!", 70f, UIColor.White, TextAlign.MiddleCenter);
        title.ShadowOffset = V(0f, -4f);
        title.ShadowColor = OrangeLip;

        // five stars in a gentle arc, the middle one largest
        var stars = new Image[5];
        float[] xs = [-300f, -152f, 0f, 152f, 300f];
        float[] ys = [-210f, -190f, -180f, -190f, -210f];
        float[] sizes = [118f, 138f, 160f, 138f, 118f];
        for (var i = 0; i < stars.Length; i++)
        {
            stars[i] = Icon(area.Node, $"Star{i}", HollowStarAsset, V(0.5f, 1f), V(xs[i], ys[i]), sizes[i], Grey);
        }

        // the order: picture on the left, name and figures on the right
        var info = Child(panel.Node, "Info").Place(V(0.5f, 1f), V(0f, -220f), V(820f, 250f));
        info.Pivot = V(0.5f, 1f);
        Panel(info.Node, UIColor.FromHex("#F4EBDD"), 32f);
        var icon = Icon(info.Node, "Icon", DefaultIconAsset, V(0f, 0.5f), V(125f, 0f), 200f);
        var name = Label(info.Node, "Name", "", 46f, Ink, TextAlign.UpperLeft, 250f, 130f, 24f, 22f, wrap: true);
        name.LineSpacing = 1.05f;
        Icon(info.Node, "Pin", PinAsset, V(0f, 0f), V(272f, 86f), 44f).Color = Muted;
        var distance = Label(info.Node, "Distance", "", 38f, Muted, TextAlign.MiddleLeft, 304f, 62f, 0f, 148f);
        Icon(info.Node, "Clock", ClockAsset, V(0f, 0f), V(272f, 34f), 44f).Color = Muted;
        var curTime = Label(info.Node, "CurTime", "", 34f, Muted, TextAlign.MiddleLeft, 304f, 12f, 250f, 200f);
        var limit = Label(info.Node, "TimeLimit", "", 34f, Muted, TextAlign.MiddleLeft, 560f, 12f, 10f, 200f);

        // the pay: where the coins burst from
        var reward = At(panel.Node, "Gold", V(0.5f, 1f), V(0f, -580f), V(520f, 150f));
        Icon(reward.Node, "Coin", CoinAsset, V(0f, 0.5f), V(80f, 0f), 132f);
        var goldCount = Label(reward.Node, "Count", "+0", 104f, GoldText, TextAlign.MiddleLeft, 170f, 0f, 0f, 0f);
        Outlined(goldCount, UIColor.White, 5f);
        goldCount.ShadowOffset = V(0f, -6f);
        goldCount.ShadowColor = UIColor.FromHex("#B36B00").WithAlpha(0.5f);

        // the day's first delivery: a bonus on top of the pay
        var bonus = At(panel.Node, "Bonus", V(0.5f, 0f), V(0f, 232f), V(640f, 64f));
        Panel(bonus.Node, UIColor.FromHex("#FFF1C7"), 32f);
        Icon(bonus.Node, "Calendar", CalendarAsset, V(0f, 0.5f), V(40f, 0f), 52f, GoldText);
        var bonusText = Label(bonus.Node, "Text", "", 34f, UIColor.FromHex("#9A6200"), TextAlign.MiddleCenter, 72f, 0f, 16f, 0f);
        bonus.Node.SetActive(false);

        var (ads, adsBtn, _) = ChunkyButton(panel.Node, "BtnAds", V(0.5f, 0f), V(-190f, 110f), V(400f, 136f), Green, GreenLip, "Pay x2", 50f, VideoAsset);
        var (claim, claimBtn, _) = ChunkyButton(panel.Node, "BtnClaim", V(0.5f, 0f), V(230f, 110f), V(320f, 136f), Orange, OrangeLip, "Claim", 54f);

        root.AddComponent(new CompleteView
        {
            _imgIcon = icon,
            _txtName = name,
            _txtDistance = distance,
            _txtTimeLimit = limit,
            _txtCurTime = curTime,
            _txtGoldCount = goldCount,
            _txtCurGold = curGold,
            _transGold = reward.Node,
            _tranCurGold = coinIcon.Node,
            _objClose = claim,
            _imgStar = stars,
            _btnClose = claimBtn,
            _btnAds = adsBtn,
            _objBonus = bonus.Node,
            _txtBonus = bonusText,
            _tranRootArea = area.Node,
        });
        _ = ads;
        return root;
    }
}
