using System.Numerics;
using Brivane.Definition;
using Game;
using PedalPost.Engine.Scene;
using PedalPost.Engine.UI;
using static PedalPost.Content.UI.UIPrefabKit;

namespace PedalPost.Content.UI;

/// <summary>
/// The steering overlay: a wide rounded track along the bottom with a chunky handle, arrow hints at
/// both ends and a hint line that fades after the first touch. Sized for the 1080 × 1920 reference,
/// so it spans most of a portrait screen and the middle of a landscape one.
/// </summary>
public static class ControlViewPrefab
{
    public const string HandleAsset = "Assets/Project/UI/Control/Handle.png";
    public const string ArrowLeftAsset = "Assets/Project/UI/Control/ArrowLeft.png";
    public const string ArrowRightAsset = "Assets/Project/UI/Control/ArrowRight.png";
    public const string WheelAsset = "Assets/Project/UI/Control/Wheel.png";

    public const float TrackWidth = 880f;
    public const float TrackHeight = 124f;
    public const float HandleSize = 196f;

    public static Node Build(GameScene scene)
    {
        var root = Root(scene, "ControlView");
        root.AddComponent(new Canvas { SortingOrder = 0 });

        // the touch area is taller than the track so a thumb finds it without looking
        var sliderRect = Child(root, "SliderBike").Place(V(0.5f, 0f), V(0f, 56f), V(TrackWidth + 60f, 240f));
        sliderRect.Pivot = V(0.5f, 0f);
        sliderRect.Node.AddComponent(new Image { Color = UIColor.Clear });

        var track = Child(sliderRect.Node, "Track").Place(V(0.5f, 0.5f), Vector2.Zero, V(TrackWidth, TrackHeight));
        track.Node.AddComponent(new Image { Color = Ink.WithAlpha(0.62f), CornerRadius = TrackHeight / 2f, RaycastTarget = false });
        var groove = Child(track.Node, "Groove").Stretch(18f, 18f, 18f, 18f);
        groove.Node.AddComponent(new Image { Color = new UIColor(1f, 1f, 1f, 0.16f), CornerRadius = (TrackHeight - 36f) / 2f, RaycastTarget = false });
        var tick = Child(track.Node, "Centre").Place(V(0.5f, 0.5f), Vector2.Zero, V(8f, TrackHeight - 44f));
        tick.Node.AddComponent(new Image { Color = new UIColor(1f, 1f, 1f, 0.55f), CornerRadius = 4f, RaycastTarget = false });

        var left = Child(track.Node, "ArrowLeft").Place(V(0f, 0.5f), V(26f, 0f), V(84f, 84f));
        left.Pivot = V(0f, 0.5f);
        var leftImg = Picture(left.Node, ArrowLeftAsset, UIColor.White, 12f);
        var right = Child(track.Node, "ArrowRight").Place(V(1f, 0.5f), V(-26f, 0f), V(84f, 84f));
        right.Pivot = V(1f, 0.5f);
        var rightImg = Picture(right.Node, ArrowRightAsset, UIColor.White, 12f);

        // the handle travels between the ends of the track
        var area = Child(sliderRect.Node, "Handle Slide Area").Stretch(30f + HandleSize / 2f - 20f, 0f, 30f + HandleSize / 2f - 20f, 0f);
        var handle = Child(area.Node, "Handle");
        handle.Pivot = V(0.5f, 0.5f);
        handle.SizeOffset = V(HandleSize, HandleSize - 240f);
        var handleImg = Picture(handle.Node, HandleAsset, Accent, HandleSize / 2f);

        var slider = sliderRect.Node.AddComponent(new Slider
        {
            HandleRect = handle,
            MinValue = -1f,
            MaxValue = 1f,
            TargetGraphic = handleImg,
            PressedColor = new UIColor(0.9f, 0.9f, 0.9f),
        });
        slider.SetValueSilently(0f);
        // after the slider, so the slider has taken the touch's value when the callbacks run
        var control = sliderRect.Node.AddComponent<SliderControl>();

        var hint = Child(root, "Hint").Place(V(0.5f, 0f), V(0f, 300f), V(680f, 64f));
        hint.Pivot = V(0.5f, 0f);
        var hintGroup = hint.Node.AddComponent<FadeGroup>();
        hintGroup.TakesPointer = false;
        var pedal = Child(hint.Node, "WheelIcon").Place(V(0f, 0.5f), V(0f, 0f), V(56f, 56f));
        pedal.Pivot = V(0f, 0.5f);
        Picture(pedal.Node, WheelAsset, UIColor.White, 28f);
        var hintText = Child(hint.Node, "Text").Stretch(72f, 0f, 0f, 0f);
        hintText.Node.AddComponent(new Text
        {
            Value = "Hold to pedal \u00B7 slide to steer",
            FontSize = 40f,
            Color = UIColor.White,
            OutlineColor = Ink.WithAlpha(0.75f),
            OutlineWidth = 3f,
            Alignment = TextAlign.MiddleLeft,
            Wrap = false,
            RaycastTarget = false,
        });

        root.AddComponent(new ControlView
        {
            _sliderBike = slider,
            _control = control,
            _imgArrowLeft = leftImg,
            _imgArrowRight = rightImg,
            _hintGroup = hintGroup,
        });
        return root;
    }

    public static void Register() =>
        PedalPost.Framework.Resource.ResourceComponent.RegisterPrefab(Constant.View.CONTROL_VIEW, Build);
}
