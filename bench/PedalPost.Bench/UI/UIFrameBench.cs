/*
 * Builds the same node tree in two scenes on headless hosts and times one frame of each. Setup
 * makes the bare scene, then the one with the tween and UI systems, keeps the latter's pop-up and
 * warms that scene. Both benchmarks go through Step, which advances a shared frame counter, places
 * the virtual pointer and steps the host that owns the scene. Setup has to run first, because it
 * fills the scene, host and pop-up fields.
 */
using System.Numerics;
using BenchmarkDotNet.Attributes;
using PedalPost.Engine.Hosting;
using PedalPost.Engine.Input;
using PedalPost.Engine.Scene;
using PedalPost.Engine.Tweening;
using PedalPost.Engine.UI;

namespace PedalPost.Bench.UI;

/// <summary>
/// A busy screen on the headless host: 160 graphics, 100 running tweens and a finger dragging a slider.
/// The frame should allocate nothing once warm; the baseline is the same node tree without the UI and
/// tween systems, measured in the same run.
/// </summary>
[MemoryDiagnoser]
public class UIFrameBench
{
    private HeadlessHost _bareHost = null!;
    private HeadlessHost _uiHost = null!;
    private GameScene _ui = null!;
    private GameScene _bare = null!;
    private Node _popup = null!;
    /// <summary>
    /// Counts the steps of both scenes and is not reset, so the pointer's path carries on from the
    /// warm-up instead of starting over.
    /// </summary>
    private int _frame;

    [GlobalSetup]
    public void Setup()
    {
        _bare = new GameScene();
        _bareHost = new HeadlessHost(new HostOptions { Width = 1280, Height = 720 }, _bare);
        BuildScreen(_bare, withTweens: false);
        _ui = new GameScene();
        _uiHost = new HeadlessHost(new HostOptions { Width = 1280, Height = 720 }, _ui);
        _ui.AddSystem(new TweenSystem(_ui));
        _ui.AddSystem(new UISystem(_ui));
        _popup = BuildScreen(_ui, withTweens: true);
        // 120 frames hold one whole press-and-lift cycle and four pop-up scale-ins (frames 30, 60,
        // 90 and 120), so those paths have run before measuring.
        for (var i = 0; i < 120; i++) Step(_ui);
    }

    private static Node BuildScreen(GameScene scene, bool withTweens)
    {
        var root = scene.CreateNode("canvas");
        root.AddComponent(new Canvas());
        root.AddComponent(new CanvasScaling());
        root.AddComponent<PointerHitTester>();
        root.AddComponent<UIBox>().Stretch();
        for (var i = 0; i < 40; i++)
        {
            var row = root.AddChild("row");
            // A spacing of 44 for rows 40 high leaves a gap of 4; the offsets run from -40 down to
            // -1756 at i = 39.
            var rt = row.AddComponent<UIBox>().Place(new Vector2(0.5f, 1f), new Vector2(0, -40 - i * 44), new Vector2(900, 40));
            row.AddComponent(new Image { CornerRadius = 10 });
            row.AddComponent<Button>();
            var label = row.AddChild("label");
            label.AddComponent<UIBox>().Stretch();
            label.AddComponent(new Text { Value = $"Order {i}: 120 gold, 45 s, 300 m", FontSize = 28 });
            var icon = row.AddChild("icon");
            icon.AddComponent<UIBox>().Place(new Vector2(0, 0.5f), Vector2.Zero, new Vector2(36, 36));
            icon.AddComponent(new Image { Type = ImageDrawMode.Filled, FillAmount = 0.5f });
            var badge = row.AddChild("badge");
            badge.AddComponent<UIBox>().Place(new Vector2(1, 0.5f), Vector2.Zero, new Vector2(36, 36));
            badge.AddComponent(new Image());
            if (withTweens && i < 50)
            {
                scene.Tweens.AnchorPosX(rt, 40, 1f).SetRepeat(-1, LoopType.Yoyo).SetEasing(Easing.SineInOut);
                scene.Tweens.Fade(badge.GetComponent<Image>()!, 0.2f, 0.7f).SetRepeat(-1, LoopType.Yoyo);
            }
        }
        var slider = root.AddChild("slider");
        slider.AddComponent<UIBox>().Place(new Vector2(0.5f, 0f), new Vector2(0, 100), new Vector2(800, 80));
        slider.AddComponent(new Image());
        slider.AddComponent(new Slider { MinValue = -1, MaxValue = 1 });
        var popup = root.AddChild("popup");
        popup.AddComponent<UIBox>().Place(new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(600, 400));
        popup.AddComponent(new Image());
        return popup;
    }

    private void Step(GameScene scene)
    {
        _frame++;
        // a finger on the slider, sweeping left and right, lifted every two seconds
        var x = 640 + 300 * MathF.Sin(_frame * 0.05f);
        // x swings between 340 and 940 in about 126 frames (2π / 0.05), while a press cycle takes
        // 120 (down for remainders 0 to 99, up for 100 to 119), so each press begins at a slightly
        // different x.
        scene.Input.Virtual.SetPointer(new Vector2(x, 650), _frame % 120 < 100);
        // a pop-up scale-in started and finished again and again, as forms do
        if (scene == _ui && _frame % 30 == 0) scene.Tweens.Scale(_popup, Vector3.One, 0.3f).SetEasing(Easing.BackOut).UseRealTime(true);
        (scene == _ui ? _uiHost : _bareHost).Step();
    }

    [Benchmark(Baseline = true)]
    public void FrameWithoutUI() => Step(_bare);

    [Benchmark]
    public void FrameWithUI() => Step(_ui);
}
