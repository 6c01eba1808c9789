using System.Numerics;
using Brivane.Definition;
using Brivane.UI;
using PedalPost.Engine.Scene;
using PedalPost.Engine.UI;
using PedalPost.Framework.Resource;
using static PedalPost.Content.UI.UIPrefabKit;

namespace PedalPost.Content.UI;

/// <summary>The settings pop-up: three switches, the graphics quality, volumes, and the controls page and the progress reset at the foot.</summary>
public static class SettingViewPrefab
{
    private static readonly UIColor On = UIColor.FromHex("#06D6A0");
    private static readonly UIColor Off = UIColor.FromHex("#B8BCCB");
    private static readonly UIColor ResetLip = UIColor.FromHex("#A61E2A");
    private const float RowHeight = 112f;
    private const float RowStep = 118f;

    public static Node Build(GameScene scene)
    {
        // rows RowStep apart, so six of them and the foot fit a 720-pixel-high window; the foot far enough below
        // that Down from a row on the right still lands on the sliders, not on the reset button
        var (card, rows) = PopupCard(scene, "SettingView", "Settings", V(820f, 988f), panel =>
        (
            sound: Row(panel, "Sound", -214f),
            tip: Row(panel, "Vibration", -214f - RowStep),
            minimap: Row(panel, "Minimap", -214f - 2 * RowStep),
            graphics: QualityRowPrefab.Build(panel, -214f - 3 * RowStep, RowHeight),
            music: VolumeRow(panel, "Music", -214f - 4 * RowStep),
            sounds: VolumeRow(panel, "Sounds", -214f - 5 * RowStep),
            controls: Screens.ScreenKit.ChunkyButton(panel, "Controls", V(0.5f, 1f), V(-178f, -926f), V(340f, 100f),
                Screens.ScreenKit.Blue, Screens.ScreenKit.BlueLip, "Controls", 46f).button,
            reset: Screens.ScreenKit.ChunkyButton(panel, "ResetProgress", V(0.5f, 1f), V(178f, -926f), V(340f, 100f),
                Screens.ScreenKit.Red, ResetLip, "Reset progress", 40f).button
        ));
        card.Root.AddComponent(new SettingView
        {
            _tranRootArea = card.Panel,
            _btnClose = card.Close,
            _tranSoundOn = rows.sound.On, _tranSoundOff = rows.sound.Off, _imgSoundFill = rows.sound.Fill, _btnSound = rows.sound.Button,
            _tranTipOn = rows.tip.On, _tranTipOff = rows.tip.Off, _imgTipFill = rows.tip.Fill, _btnTip = rows.tip.Button,
            _tranMinimapOn = rows.minimap.On, _tranMinimapOff = rows.minimap.Off, _imgMinimapFill = rows.minimap.Fill, _btnMinimap = rows.minimap.Button,
            _sliderMusic = rows.music.Slider, _txtMusicValue = rows.music.Value,
            _sliderSound = rows.sounds.Slider, _txtSoundValue = rows.sounds.Value,
            _btnControls = rows.controls,
            _btnResetProgress = rows.reset,
        });
        return card.Root;
    }

    /// <summary>The shaded band of a settings row with its label on the left; the control goes on the right.</summary>
    private static UIBox LabelledRow(Node panel, string label, float y, float labelRight, float fontSize)
    {
        var row = Child(panel, label + "Row").Place(V(0.5f, 1f), V(0f, y), V(700f, RowHeight));
        row.Pivot = V(0.5f, 0.5f);
        row.Node.AddComponent(new Image { Color = new UIColor(0.17f, 0.18f, 0.26f, 0.06f), CornerRadius = 40f, RaycastTarget = false });
        Child(row.Node, "Label").Stretch(48f, 0f, labelRight, 0f).Node.AddComponent(new Text
        {
            Value = label,
            FontSize = fontSize,
            Color = Ink,
            Alignment = TextAlign.MiddleLeft,
            RaycastTarget = false,
        });
        return row;
    }

    private readonly record struct VolumeSlider(Slider Slider, Text Value);

    /// <summary>A labelled row with a 0-100 % slider and its value.</summary>
    private static VolumeSlider VolumeRow(Node panel, string label, float y)
    {
        var row = LabelledRow(panel, label, y, labelRight: 440f, fontSize: 52f);
        var value = Child(row.Node, "Value").Stretch(566f, 0f, 18f, 0f).Node.AddComponent(new Text
        {
            Value = "100%",
            FontSize = 36f,
            Wrap = false,
            Color = Ink,
            Alignment = TextAlign.MiddleRight,
            RaycastTarget = false,
        });

        // the touch area is the row's height; the track and the knob are drawn inside it
        var area = Child(row.Node, "Slider").Place(V(0f, 0.5f), V(262f, 0f), V(296f, RowHeight));
        area.Pivot = V(0f, 0.5f);
        area.Node.AddComponent(new Image { Color = UIColor.Clear });
        var track = Child(area.Node, "Track").Place(V(0.5f, 0.5f), Vector2.Zero, V(296f, 24f));
        track.Node.AddComponent(new Image { Color = Off, CornerRadius = 12f, RaycastTarget = false });
        var fill = Child(track.Node, "Fill");
        fill.AnchorMin = Vector2.Zero;
        fill.AnchorMax = V(1f, 1f);
        fill.SizeOffset = Vector2.Zero;
        fill.Node.AddComponent(new Image { Color = On, CornerRadius = 12f, RaycastTarget = false });
        // the knob's middle stops half a knob short of the ends, so the knob never sticks out past the track
        var slide = Child(area.Node, "Handle Slide Area").Stretch(32f, 0f, 32f, 0f);
        var handle = Child(slide.Node, "Handle");
        handle.Pivot = V(0.5f, 0.5f);
        handle.SizeOffset = V(64f, -56f);
        var knob = handle.Node.AddComponent(new Image { Color = UIColor.White, CornerRadius = 32f, RaycastTarget = false });
        var slider = area.Node.AddComponent(new Slider
        {
            FillRect = fill,
            HandleRect = handle,
            MinValue = 0f,
            MaxValue = 100f,
            IntegersOnly = true,
            TargetGraphic = knob,
            PressedColor = new UIColor(0.9f, 0.9f, 0.9f),
        });
        slider.SetValueSilently(100f);
        return new VolumeSlider(slider, value);
    }

    private readonly record struct SwitchRow(Button Button, Node On, Node Off, Image Fill);

    /// <summary>A labelled row with a pill switch; its on face has the knob right, the off face left.</summary>
    private static SwitchRow Row(Node panel, string label, float y)
    {
        var row = LabelledRow(panel, label, y, labelRight: 300f, fontSize: 56f);

        var sw = Child(row.Node, "Switch").Place(V(1f, 0.5f), V(-36f, 0f), V(210f, 96f));
        sw.Pivot = V(1f, 0.5f);
        sw.Node.AddComponent(new Image { Color = On, CornerRadius = 48f });
        var fillRect = Child(sw.Node, "Fill").Stretch();
        var fill = fillRect.Node.AddComponent(new Image { Color = Off, CornerRadius = 48f, Type = ImageDrawMode.Filled, RaycastTarget = false });

        var on = Face(sw.Node, "On", "ON", knobRight: true);
        var off = Face(sw.Node, "Off", "OFF", knobRight: false);
        return new SwitchRow(sw.Node.AddComponent<Button>(), on, off, fill);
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

    public static void Register() => PopupCatalog.Register(Constant.View.SETTING_VIEW, Build, Constant.View.PHONE_VIEW);
}
