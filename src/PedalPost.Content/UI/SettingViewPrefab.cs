using System.Numerics;
using Brivane.Definition;
using Brivane.UI;
using PedalPost.Engine.Scene;
using PedalPost.Engine.UI;
using PedalPost.Framework.Resource;
using static PedalPost.Content.UI.UIPrefabKit;

namespace PedalPost.Content.UI;

/// <summary>The settings pop-up: a white card over a dimmed screen with two on/off switches and a close button.</summary>
public static class SettingViewPrefab
{
    private static readonly UIColor On = UIColor.FromHex("#06D6A0");
    private static readonly UIColor Off = UIColor.FromHex("#B8BCCB");
    private static readonly UIColor Card = UIColor.FromHex("#FFF8EC");

    public static Node Build(GameScene scene)
    {
        var root = Root(scene, "SettingView");
        root.AddComponent(new Canvas { SortingOrder = 0 });
        // the dim backdrop takes every touch outside the card
        Child(root, "Backdrop").Stretch().Node.AddComponent(new Image { Color = new UIColor(0.08f, 0.08f, 0.14f, 0.55f) });

        var panel = Child(root, "RootArea").Place(V(0.5f, 0.5f), Vector2.Zero, V(820f, 580f));
        panel.Pivot = V(0.5f, 0.5f);
        Child(panel.Node, "Shadow").Stretch(-6f, -18f, -6f, 6f).Node
            .AddComponent(new Image { Color = new UIColor(0f, 0f, 0f, 0.22f), CornerRadius = 56f, RaycastTarget = false });
        // the card is a child after its shadow, so the shadow stays underneath
        Child(panel.Node, "Card").Stretch().Node.AddComponent(new Image { Color = Card, CornerRadius = 52f });
        var header = Child(panel.Node, "Header");
        header.AnchorMin = V(0f, 1f);
        header.AnchorMax = V(1f, 1f);
        header.Pivot = V(0.5f, 1f);
        header.SizeOffset = V(0f, 150f);
        header.Node.AddComponent(new Image { Color = Accent, CornerRadius = 52f, RaycastTarget = false });
        // square off the header's lower corners
        var band = Child(header.Node, "Band");
        band.AnchorMin = V(0f, 0f);
        band.AnchorMax = V(1f, 0f);
        band.Pivot = V(0.5f, 0f);
        band.SizeOffset = V(0f, 60f);
        band.Node.AddComponent(new Image { Color = Accent, RaycastTarget = false });
        Child(header.Node, "Title").Stretch().Node.AddComponent(new Text
        {
            Value = "Settings",
            FontSize = 72f,
            Color = UIColor.White,
            OutlineColor = Ink.WithAlpha(0.45f),
            OutlineWidth = 3f,
            ShadowOffset = V(0f, -5f),
            RaycastTarget = false,
        });

        var sound = Row(panel.Node, "Sound", -255f, out var soundOn, out var soundOff, out var soundFill);
        var tip = Row(panel.Node, "Vibration", -425f, out var tipOn, out var tipOff, out var tipFill);

        var close = Child(panel.Node, "Close").Place(V(1f, 1f), V(28f, 28f), V(120f, 120f));
        close.Pivot = V(1f, 1f);
        close.AnchorOffset = V(34f, 34f);
        close.Node.AddComponent(new Image { Color = UIColor.White, CornerRadius = 60f });
        var closeInner = Child(close.Node, "Inner").Stretch(10f, 10f, 10f, 10f);
        closeInner.Node.AddComponent(new Image { Color = UIColor.FromHex("#EF476F"), CornerRadius = 50f, RaycastTarget = false });
        Child(closeInner.Node, "X").Stretch().Node.AddComponent(new Text { Value = "X", FontSize = 64f, Color = UIColor.White, RaycastTarget = false });
        var closeBtn = close.Node.AddComponent<Button>();

        root.AddComponent(new SettingView
        {
            _tranRootArea = panel.Node,
            _tranSoundOn = soundOn, _tranSoundOff = soundOff, _imgSoundFill = soundFill,
            _tranTipOn = tipOn, _tranTipOff = tipOff, _imgTipFill = tipFill,
            _btnSound = sound, _btnTip = tip, _btnClose = closeBtn,
        });
        return root;
    }

    /// <summary>A labelled row with a pill switch; its on face has the knob right, the off face left.</summary>
    private static Button Row(Node panel, string label, float y, out Node on, out Node off, out Image fill)
    {
        var row = Child(panel, label + "Row").Place(V(0.5f, 1f), V(0f, y), V(700f, 140f));
        row.Pivot = V(0.5f, 0.5f);
        row.Node.AddComponent(new Image { Color = new UIColor(0.17f, 0.18f, 0.26f, 0.06f), CornerRadius = 40f, RaycastTarget = false });
        Child(row.Node, "Label").Stretch(48f, 0f, 300f, 0f).Node.AddComponent(new Text
        {
            Value = label,
            FontSize = 56f,
            Color = Ink,
            Alignment = TextAlign.MiddleLeft,
            RaycastTarget = false,
        });

        var sw = Child(row.Node, "Switch").Place(V(1f, 0.5f), V(-36f, 0f), V(210f, 96f));
        sw.Pivot = V(1f, 0.5f);
        sw.Node.AddComponent(new Image { Color = On, CornerRadius = 48f });
        var fillRect = Child(sw.Node, "Fill").Stretch();
        fill = fillRect.Node.AddComponent(new Image { Color = Off, CornerRadius = 48f, Type = ImageDrawMode.Filled, RaycastTarget = false });

        on = Face(sw.Node, "On", "ON", knobRight: true);
        off = Face(sw.Node, "Off", "OFF", knobRight: false);
        return sw.Node.AddComponent<Button>();
    }

    private static Node Face(Node sw, string name, string caption, bool knobRight)
    {
        var face = Child(sw, name).Stretch();
        var knob = Child(face.Node, "Knob").Place(V(knobRight ? 1f : 0f, 0.5f), V(knobRight ? -9f : 9f, 0f), V(78f, 78f));
        knob.Node.AddComponent(new Image { Color = UIColor.White, CornerRadius = 39f, RaycastTarget = false });
        Child(face.Node, "Caption").Stretch(knobRight ? 18f : 96f, 0f, knobRight ? 96f : 18f, 0f).Node.AddComponent(new Text
        {
            Value = caption,
            FontSize = 34f,
            Color = UIColor.White,
            RaycastTarget = false,
        });
        return face.Node;
    }

    public static void Register() => ResourceComponent.RegisterPrefab(Constant.View.SETTING_VIEW, Build);
}
