using Game;
using PedalPost.Engine.Scene;
using PedalPost.Engine.UI;
using static PedalPost.Content.Screens.ScreenKit;
using static PedalPost.Content.UI.UIPrefabKit;

namespace PedalPost.Content.Screens;

/// <summary>
/// The courier's phone in the middle of the screen: a dark body, a sky-blue screen with the clock,
/// the "Pedal Post" home screen and four app icons (orders, map, garage, settings), and a close button.
/// </summary>
public static class PhoneViewPrefab
{
    public const float Width = 640f;
    public const float Height = 1000f;

    public static Node Build(GameScene scene)
    {
        var root = Root(scene, "PhoneView");
        root.AddComponent(new Canvas { SortingOrder = 0 });
        Backdrop(root, 0.45f);

        var body = RaisedCard(root, "Body", V(0.5f, 0.5f), V(0f, 0f), V(Width, Height), UIColor.FromHex("#23263A"), UIColor.FromHex("#121423"), 84f, 14f);
        var screen = Child(body.Node, "Screen").Stretch(26f, 26f, 26f, 26f);
        screen.Node.AddComponent(new Image { Color = UIColor.FromHex("#7EC8F8"), CornerRadius = 62f, RaycastTarget = true });
        // the wallpaper's hills stay inside the glass
        screen.Node.AddComponent<ClipArea>();
        var lower = Child(screen.Node, "Lower").Stretch(0f, 0f, 0f, Height * 0.42f);
        lower.Node.AddComponent(new Image { Color = UIColor.FromHex("#A9DCFB"), CornerRadius = 62f, RaycastTarget = false });
        // rolling hills on the wallpaper
        Panel(At(screen.Node, "HillA", V(0.2f, 0f), V(0f, 40f), V(520f, 300f)).Node, UIColor.FromHex("#8FD694"), 150f);
        Panel(At(screen.Node, "HillB", V(0.85f, 0f), V(0f, 30f), V(560f, 260f)).Node, UIColor.FromHex("#6CC070"), 130f);
        Panel(Child(screen.Node, "Ground").Stretch(0f, 0f, 0f, Height - 52f - 120f).Node, UIColor.FromHex("#6CC070"), 62f);

        // status bar and the notch
        Panel(At(screen.Node, "Notch", V(0.5f, 1f), V(0f, -28f), V(200f, 40f)).Node, UIColor.FromHex("#23263A"), 20f);
        var clock = Label(screen.Node, "Clock", "9:41", 32f, UIColor.White, TextAlign.MiddleLeft, 52f, Height - 52f - 60f, 0f, 6f);
        clock.ShadowOffset = V(0f, -2f);
        Label(screen.Node, "Signal", "5G  100%", 26f, UIColor.White, TextAlign.MiddleRight, 0f, Height - 52f - 60f, 52f, 6f);

        var title = Label(screen.Node, "Title", "Pedal Post", 76f, UIColor.White, TextAlign.MiddleCenter, 20f, Height - 52f - 220f, 20f, 110f);
        Outlined(title, UIColor.FromHex("#2F6FB5").WithAlpha(0.9f), 4f);
        Label(screen.Node, "Subtitle", "Courier app", 38f, UIColor.FromHex("#21507F"), TextAlign.MiddleCenter, 20f, Height - 52f - 280f, 20f, 214f);

        var hint = Label(screen.Node, "Hint", "Tap Orders to pick\nyour next delivery", 32f, UIColor.FromHex("#21507F"), TextAlign.MiddleCenter, 30f, 160f, 30f, Height - 52f - 245f, wrap: true);
        hint.LineSpacing = 1.1f;
        // two rows of two apps between the title and the hint
        var order = AppButton(screen.Node, "Order", AppOrdersAsset, "Orders", V(-130f, 86f), out var orderBtn);
        var map = AppButton(screen.Node, "Map", AppMapAsset, "Map", V(130f, 86f), out var mapBtn);
        var garage = AppButton(screen.Node, "Garage", AppGarageAsset, "Garage", V(-130f, -124f), out var garageBtn);
        var set = AppButton(screen.Node, "Set", AppSettingsAsset, "Settings", V(130f, -124f), out var setBtn);

        // the badge is drawn on the orders icon but starts hidden
        var red = At(order, "RedPoint", V(1f, 1f), V(-34f, -34f), V(64f, 64f));
        Panel(red.Node, Red, 32f);
        var redText = Label(red.Node, "Text", "1", 38f, UIColor.White, TextAlign.MiddleCenter);
        red.Node.SetActive(false);

        // shown only while an order is being ridden
        var (cancel, cancelBtn, _) = ChunkyButton(screen.Node, "BtnCancel", V(0.5f, 0f), V(0f, 95f), V(470f, 104f), Red, UIColor.FromHex("#A61E2A"), "Cancel this order", 42f, null);
        cancel.SetActive(false);

        // on the body's upper-right corner, no higher than the body, so a short window does not cut it
        var (close, closeBtn, _) = ChunkyButton(root, "BtnClose", V(0.5f, 0.5f), V(Width / 2f - 10f, Height / 2f - 55f), V(110f, 110f), Red, UIColor.FromHex("#A61E2A"), "", 10f, null);
        Icon(close.Find("Face")!, "X", CloseAsset, V(0.5f, 0.5f), V(0f, 0f), 64f);

        root.AddComponent(new PhoneView
        {
            _objOrder = order,
            _objSet = set,
            _objGarage = garage,
            _objMap = map,
            _btnMap = mapBtn,
            _btnGarage = garageBtn,
            _objRedPoint = red.Node,
            _txtRedPoint = redText,
            _btnOrder = orderBtn,
            _btnSet = setBtn,
            _btnClose = closeBtn,
            _objCancel = cancel,
            _btnCancel = cancelBtn,
        });
        return root;
    }

    private static Node AppButton(Node parent, string name, string asset, string caption, System.Numerics.Vector2 position, out Button button)
    {
        var r = At(parent, name, V(0.5f, 0.5f), position, V(184f, 210f));
        r.Node.AddComponent(new Image { Color = UIColor.Clear, RaycastTarget = true });
        var icon = Icon(r.Node, "Icon", asset, V(0.5f, 1f), V(0f, -78f), 156f, Orange);
        var text = Label(r.Node, "Caption", caption, 34f, UIColor.White, TextAlign.MiddleCenter, -10f, 0f, -10f, 158f);
        Outlined(text, UIColor.FromHex("#21507F").WithAlpha(0.85f), 3f);
        button = r.Node.AddComponent(new Button { TargetGraphic = icon, PressedColor = new UIColor(0.85f, 0.85f, 0.85f) });
        return r.Node;
    }
}
