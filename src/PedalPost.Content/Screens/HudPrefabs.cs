using Brivane.UI;
using Brivane.Definition;
using Game;
using PedalPost.Engine.Scene;
using PedalPost.Engine.UI;
using PedalPost.Framework.Resource;
using static PedalPost.Content.Screens.ScreenKit;
using static PedalPost.Content.UI.UIPrefabKit;

namespace PedalPost.Content.Screens;

/// <summary>The ride HUD: gold and day pills at the top left with the current order under them, the phone button at the top right, the arrow's anchor at the top centre.</summary>
public static class GamingViewPrefab
{
    public static Node Build(GameScene scene)
    {
        var root = Root(scene, "GamingView");
        root.AddComponent(new Canvas { SortingOrder = 0 });

        var (_, gold, _) = CounterPill(root, "Gold", V(48f, -44f), V(300f, 96f), CoinAsset, "100", 54f);
        var (_, day, _) = CounterPill(root, "Day", V(392f, -44f), V(300f, 96f), CalendarAsset, "Day 1", 44f);

        // the phone: a round orange button with a courier's phone, and its name under it
        var phone = At(root, "BtnPhone", V(1f, 1f), V(-130f, -134f), V(176f, 216f));
        phone.Node.AddComponent(new Image { Color = UIColor.Clear, RaycastTarget = true });
        var lip = At(phone.Node, "Lip", V(0.5f, 1f), V(0f, -92f), V(164f, 164f));
        Panel(lip.Node, OrangeLip, 82f);
        var face = At(phone.Node, "Face", V(0.5f, 1f), V(0f, -84f), V(164f, 164f));
        var faceImg = Panel(face.Node, Orange, 82f);
        Panel(At(face.Node, "Ring", V(0.5f, 0.5f), V(0f, 0f), V(140f, 140f)).Node, new UIColor(1f, 1f, 1f, 0.18f), 70f);
        Icon(face.Node, "Glyph", PhoneAsset, V(0.5f, 0.5f), V(0f, 2f), 112f);
        var caption = Label(phone.Node, "Caption", "Orders", 34f, UIColor.White, TextAlign.MiddleCenter, 0f, 0f, 0f, 170f);
        Outlined(caption, Ink.WithAlpha(0.8f), 3f);
        var btn = phone.Node.AddComponent(new Button { TargetGraphic = faceImg, PressedColor = new UIColor(0.85f, 0.85f, 0.85f) });

        // the direction arrow is drawn by its own camera under this point
        var point = At(root, "Point", V(0.5f, 1f), V(0f, -200f), V(16f, 16f));

        // the order being ridden, under the counters
        var (orderPill, orderName, orderIcon) = CounterPill(root, "Order", V(48f, -160f), V(400f, 96f), DefaultIconAsset, "", 40f);
        orderName.Wrap = false;

        root.AddComponent(new GamingView
        {
            _txtGold = gold, _txtDay = day, _tranPoint = point.Node, _btnPhone = btn,
            _objOrder = orderPill.Node, _txtOrderName = orderName, _imgOrderIcon = orderIcon.Node.GetComponent<Image>(),
        });
        return root;
    }
}

/// <summary>The crash screen: the city darkens behind a card with a knocked-over wheel.</summary>
public static class GameFailViewPrefab
{
    public static Node Build(GameScene scene)
    {
        var root = Root(scene, "GameFailView");
        root.AddComponent(new Canvas { SortingOrder = 0 });
        var bg = Child(root, "Bg").Stretch().Node.AddComponent(new Image
        {
            Color = UIColor.FromHex("#1A1B2E").WithAlpha(0.82f),
            RaycastTarget = true,
        });
        var area = At(root, "RootArea", V(0.5f, 0.5f), V(0f, 0f), V(900f, 720f));
        var group = area.Node.AddComponent<FadeGroup>();
        group.TakesPointer = false;
        var card = RaisedCard(area.Node, "Card", V(0.5f, 0.5f), V(0f, -40f), V(860f, 560f), Paper, CardEdge, 48f, 14f);
        var crash = Icon(area.Node, "Crash", CrashAsset, V(0.5f, 1f), V(0f, -150f), 300f);
        var clock = Icon(area.Node, "Clock", ClockAsset, V(0.5f, 1f), V(0f, -150f), 260f);
        clock.Node.SetActive(false);
        var (firstTitle, firstLine) = GameFailView.CardFor(4);
        var title = Label(card.Node, "Title", firstTitle, 60f, Red, TextAlign.MiddleCenter, 30f, 230f, 30f, 160f);
        title.ShadowOffset = V(0f, -4f);
        title.ShadowColor = UIColor.FromHex("#F6C7CB");
        var line = Label(card.Node, "Subtitle", firstLine, 42f, Muted, TextAlign.MiddleCenter, 40f, 60f, 40f, 330f, wrap: true);
        root.AddComponent(new GameFailView
        {
            _imgBg = bg, _groupContent = group, _tranRootArea = area.Node,
            _txtTitle = title, _txtSubtitle = line, _objCrashIcon = crash.Node, _objClockIcon = clock.Node,
        });
        return root;
    }
}

/// <summary>One flying coin: a canvas of its own above every screen, holding the coin picture.</summary>
public static class FlyGoldPrefab
{
    public const int SortingOrder = 5000;
    public const float CoinSize = 84f;

    public static Node Build(GameScene scene)
    {
        var root = Root(scene, "fly_gold");
        root.AddComponent(new Canvas { SortingOrder = SortingOrder });
        // the same scaling as the screens, so canvas positions mean the same point
        root.AddComponent(new CanvasScaling { DesignResolution = V(1080f, 1920f), WidthHeightBlend = 0.5f });
        var coin = Child(root, "Coin").Place(V(0f, 0f), V(0f, 0f), V(CoinSize, CoinSize));
        coin.Pivot = V(0.5f, 0.5f);
        Picture(coin.Node, CoinAsset, Gold, CoinSize / 2f);
        return root;
    }
}

/// <summary>A floating "+N": a canvas of its own with one outlined gold label.</summary>
public static class FlyTextPrefab
{
    public static Node Build(GameScene scene)
    {
        var root = Root(scene, "fly_text");
        root.AddComponent(new Canvas { SortingOrder = FlyGoldPrefab.SortingOrder });
        root.AddComponent(new CanvasScaling { DesignResolution = V(1080f, 1920f), WidthHeightBlend = 0.5f });
        var label = Child(root, "Text").Place(V(0f, 0f), V(0f, 0f), V(320f, 110f));
        label.Pivot = V(0.5f, 0.5f);
        var text = label.Node.AddComponent(new Text { FontSize = 72f, Color = GoldText, Alignment = TextAlign.MiddleCenter, Wrap = false, RaycastTarget = false });
        Outlined(text, UIColor.White, 5f);
        return root;
    }
}

/// <summary>Registers the order, HUD and result screens and the coin under their asset paths.</summary>
public static class ScreenPrefabs
{
    public static void Register()
    {
        ResourceComponent.RegisterPrefab(Constant.View.GAMING_VIEW, GamingViewPrefab.Build);
        ResourceComponent.RegisterPrefab(Constant.View.PHONE_VIEW, PhoneViewPrefab.Build);
        PopupCatalog.Register(Constant.View.ORDER_VIEW, OrderViewPrefab.Build, Constant.View.PHONE_VIEW);
        PopupCatalog.Register(Constant.View.GARAGE_VIEW, GarageViewPrefab.Build, Constant.View.PHONE_VIEW);
        PopupCatalog.Register(Constant.View.MAP_VIEW, MapViewPrefab.Build, Constant.View.PHONE_VIEW);
        ResourceComponent.RegisterPrefab(Constant.View.COMPLETE_VIEW, CompleteViewPrefab.Build);
        ResourceComponent.RegisterPrefab(Constant.View.GAME_FAIL_VIEW, GameFailViewPrefab.Build);
        ResourceComponent.RegisterPrefab(Constant.ViewResource.FLY_GOLD, FlyGoldPrefab.Build);
        ResourceComponent.RegisterPrefab(Game.Component.FlyItemExtension.FLY_TEXT, FlyTextPrefab.Build);
    }
}
