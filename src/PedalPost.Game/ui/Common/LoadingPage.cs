using System.Globalization;
using System.Numerics;
using PedalPost.Engine.Rendering;
using PedalPost.Engine.Scene;
using PedalPost.Engine.Tweening;
using PedalPost.Engine.UI;
using PedalPost.Framework.Resource;

namespace Brivane.UI.Common;

/// <summary>
/// The loading screen shown from the first frame until the first play has its screens: a progress
/// bar, a progress line and the version. It closes itself with a last fill to 100 %.
/// </summary>
/// <remarks>Becomes a form (UGuiForm) once the form layer is in; it draws on its own canvas until then.</remarks>
public sealed class LoadingPage : Component
{
    public const float StartProgress = 0.9f;
    public const float StartDuration = 5f;
    public const float CloseDuration = 0.5f;
    public const float CloseWait = 0.2f;

    public Slider progress = null!;
    public Text progressText = null!;
    public Text versionText = null!;

    /// <summary>The logo breathes gently while the page waits (real time, so a pause does not freeze it).</summary>
    public Node? logo;

    // the backdrop is opaque and fills the screen: the world need not be drawn behind it
    protected override void OnActivated() => Cover(true);

    protected override void OnDeactivated() => Cover(false);

    protected override void OnRemoved() => Cover(false);

    private void Cover(bool covered)
    {
        if (Scene?.GetSystem<RenderSystem>() is { } render) render.Covered = covered;
    }

    protected override void OnFirstFrame()
    {
        versionText.Value = "v" + ApplicationVersion;
        Tweens.Value(progress, StartProgress, StartDuration);
        if (logo != null) Tweens.Scale(logo, 1.04f, 0.9f).SetEasing(Easing.SineInOut).SetRepeat(-1, LoopType.Yoyo).UseRealTime(true);
    }

    public void SetProgress(float progressValue, string description)
    {
        progress.Value = progressValue;
        progressText.Value = description ?? "";
    }

    /// <summary>Shows a progress of 0..1 as a percentage with two decimals.</summary>
    public void UpdateProgress(float value)
    {
        progress.Value = value;
        progressText.Value = (value * 100f).ToString("F2", CultureInfo.InvariantCulture) + "%";
    }

    /// <summary>What the page shows as having gone wrong, or null while it loads.</summary>
    public string? FailureMessage { get; private set; }

    /// <summary>The buttons of the failure view, in order (empty while loading).</summary>
    public IReadOnlyList<Button> Choices => _choices;

    private readonly List<Button> _choices = new();
    private Node? _choiceRow;

    /// <summary>
    /// Stops the progress and shows what went wrong and which file, with the buttons the player may take
    /// (Quit, Retry…). A second call replaces the first view.
    /// </summary>
    public void ShowFailure(string message, params (string Caption, Action OnClick)[] choices)
    {
        FailureMessage = message;
        Tweens.Kill(progress);
        progress.Node.SetActive(false);
        progressText.Value = message;
        progressText.Color = FailureInk;
        progressText.FontSize = 34f;
        var rect = progressText.Node.GetComponent<UIBox>();
        if (rect != null) rect.Place(new Vector2(0.5f, 1f), new Vector2(0f, -640f), new Vector2(900f, 190f));

        _choiceRow?.Destroy();
        _choices.Clear();
        var column = progressText.Node.Parent!;
        var row = Child(column, "Choices").Place(new Vector2(0.5f, 1f), new Vector2(0f, -850f), new Vector2(900f, 120f));
        _choiceRow = row.Node;
        var width = 280f;
        var gap = 30f;
        var x0 = -(choices.Length - 1) * (width + gap) / 2f;
        for (var i = 0; i < choices.Length; i++)
        {
            var (caption, onClick) = choices[i];
            var b = Child(row.Node, "Btn" + caption).Place(new Vector2(0.5f, 0.5f), new Vector2(x0 + i * (width + gap), 0f), new Vector2(width, 110f));
            b.Pivot = new Vector2(0.5f, 0.5f);
            b.Node.AddComponent(new Image { Color = i == 0 ? Accent : Ink, CornerRadius = 55f });
            Child(b.Node, "Caption").Stretch().Node.AddComponent(new Text
            {
                Value = caption,
                FontSize = 48f,
                Color = UIColor.White,
                RaycastTarget = false,
            });
            var button = b.Node.AddComponent<Button>();
            button.OnClick.AddListener(onClick);
            _choices.Add(button);
        }
    }

    /// <summary>Back to loading after a failure (the player chose Retry).</summary>
    public void ClearFailure(string description)
    {
        FailureMessage = null;
        _choiceRow?.Destroy();
        _choiceRow = null;
        _choices.Clear();
        progress.Node.SetActive(true);
        progressText.Color = Ink;
        progressText.FontSize = 38f;
        var rect = progressText.Node.GetComponent<UIBox>();
        if (rect != null) rect.Place(new Vector2(0.5f, 1f), new Vector2(0f, -735f), new Vector2(900f, 56f));
        progressText.Value = description;
    }

    /// <summary>
    /// A file the game cannot run without is missing or damaged: the page says so (a page is built again
    /// if it had gone) and the run ends with exit code 1 when the player quits; a run without a window
    /// ends at once, since nobody could press the button.
    /// </summary>
    public static void FailStart(GameScene scene, string message)
    {
        var text = $"Pedal Post cannot start: {message}. Reinstalling the game should mend it.";
        var first = scene.ExitCode == 0;
        scene.Fail(1, text);
        if (!first) return;
        if (LaunchOptions.Current.Headless)
        {
            scene.ShutdownBetweenFrames();
            return;
        }
        ShowOn(scene).ShowFailure(text, ("Quit", scene.ShutdownBetweenFrames));
    }

    /// <summary>The scene's loading page, built again if it had gone, kept from closing.</summary>
    public static LoadingPage ShowOn(GameScene scene)
    {
        var page = scene.FindWithTag(BuiltinDataComponent.LoadingTag)?.GetComponent<LoadingPage>();
        if (page == null || page.Node.Destroyed) page = Build(scene);
        page.StopClosing();
        return page;
    }

    private bool _closing;

    private void StopClosing()
    {
        if (!_closing) return;
        _closing = false;
        Tweens.Kill(progress);
    }

    /// <summary>Fills the bar, waits a moment of real time, then removes the page.</summary>
    public void OnClose()
    {
        if (FailureMessage != null) return; // a failure stays on screen
        _closing = true;
        // the world's first draws (its shaders, the city's meshes) happen behind the closing fill,
        // not in the frame the page goes
        Cover(false);
        Tweens.Kill(progress);
        Tweens.Value(progress, 1f, CloseDuration)
            .OnComplete(() => Tweens.Once(CloseWait, () =>
            {
                if (_closing && !Node.Destroyed) Node.Destroy();
            }));
    }

    /// <summary>The game's version ("1.0.0") from the shipped build information.</summary>
    public static string ApplicationVersion => GameVersion.Current;

    // ---- the scene's page ---------------------------------------------------------------------

    public const string LogoAsset = "Assets/Project/UI/Loading/Logo.png";
    public const string SkylineAsset = "Assets/Project/UI/Loading/Skyline.png";

    /// <summary>Draws above every form.</summary>
    public const int SortingOrder = 1000;

    private static readonly UIColor Sky = UIColor.FromHex("#BFE3F7");
    private static readonly UIColor SkyLow = UIColor.FromHex("#E6F4FB");
    private static readonly UIColor Ink = UIColor.FromHex("#2B2D42");
    private static readonly UIColor Accent = UIColor.FromHex("#EF476F");
    private static readonly UIColor Gold = UIColor.FromHex("#FFD166");
    private static readonly UIColor FailureInk = UIColor.FromHex("#C1121F");

    /// <summary>Builds the loading page the scene starts with, tagged "Loading".</summary>
    public static LoadingPage Build(GameScene scene)
    {
        var root = scene.CreateNode("LoadingPage");
        root.Tag = BuiltinDataComponent.LoadingTag;
        root.AddComponent(new Canvas { SortingOrder = SortingOrder });
        root.AddComponent(new CanvasScaling { DesignResolution = new Vector2(1080, 1920), WidthHeightBlend = 0.5f });
        root.AddComponent<PointerHitTester>();
        root.AddComponent<UIBox>().Stretch();

        // the backdrop also catches every touch, so nothing below reacts while loading
        var bg = Child(root, "Background").Stretch();
        bg.Node.AddComponent(new Image { Color = Sky, GradientBottom = SkyLow });
        AddCloud(root, new Vector2(0.12f, 0.82f), 1.1f);
        AddCloud(root, new Vector2(0.86f, 0.72f), 0.9f);
        AddCloud(root, new Vector2(0.7f, 0.93f), 0.7f);

        var skylineTex = LoadTexture(SkylineAsset);
        if (skylineTex != null)
        {
            var skyline = Child(root, "Skyline");
            skyline.AnchorMin = Vector2.Zero;
            skyline.AnchorMax = new Vector2(1f, 0f);
            skyline.Pivot = new Vector2(0.5f, 0f);
            skyline.SizeOffset = new Vector2(0f, 300f);
            skyline.Node.AddComponent(new Image { Texture = skylineTex, RaycastTarget = false });
        }

        var column = Child(root, "Column").Place(new Vector2(0.5f, 0.5f), new Vector2(0f, 30f), new Vector2(1000f, 880f));
        column.Pivot = new Vector2(0.5f, 0.5f);

        var logoTex = LoadTexture(LogoAsset);
        Node? logoNode = null;
        if (logoTex != null)
        {
            var logo = Child(column.Node, "Logo").Place(new Vector2(0.5f, 1f), Vector2.Zero, new Vector2(400f, 400f));
            logo.Node.AddComponent(new Image { Texture = logoTex, PreserveAspect = true, RaycastTarget = false });
            logoNode = logo.Node;
        }

        var title = Child(column.Node, "Title").Place(new Vector2(0.5f, 1f), new Vector2(0f, -400f), new Vector2(1000f, 150f));
        title.Node.AddComponent(new Text
        {
            Value = "Pedal Post",
            FontSize = 128f,
            Color = Accent,
            OutlineColor = UIColor.White,
            OutlineWidth = 5f,
            ShadowOffset = new Vector2(0f, -8f),
            ShadowColor = new UIColor(0.17f, 0.18f, 0.26f, 0.35f),
            Wrap = false,
            RaycastTarget = false,
        });

        var tagline = Child(column.Node, "Tagline").Place(new Vector2(0.5f, 1f), new Vector2(0f, -545f), new Vector2(1000f, 64f));
        tagline.Node.AddComponent(new Text
        {
            Value = "Ride fast. Deliver on time.",
            FontSize = 44f,
            Color = Ink,
            RaycastTarget = false,
        });

        var bar = Child(column.Node, "Progress").Place(new Vector2(0.5f, 1f), new Vector2(0f, -655f), new Vector2(760f, 60f));
        bar.Node.AddComponent(new Image { Color = Ink.WithAlpha(0.85f), CornerRadius = 30f, RaycastTarget = false });
        var fillArea = Child(bar.Node, "Fill Area").Stretch(8f, 8f, 8f, 8f);
        var fill = Child(fillArea.Node, "Fill");
        fill.AnchorMin = Vector2.Zero;
        fill.AnchorMax = new Vector2(0f, 1f);
        fill.SizeOffset = Vector2.Zero;
        fill.Node.AddComponent(new Image { Color = Gold, CornerRadius = 22f, RaycastTarget = false });
        var slider = bar.Node.AddComponent(new Slider { FillRect = fill, Interactable = false, DisabledColor = UIColor.White });
        slider.SetValueSilently(0f);

        var status = Child(column.Node, "ProgressText").Place(new Vector2(0.5f, 1f), new Vector2(0f, -735f), new Vector2(900f, 56f));
        var statusText = status.Node.AddComponent(new Text
        {
            Value = "Loading\u2026",
            FontSize = 38f,
            Color = Ink,
            RaycastTarget = false,
        });

        var version = Child(root, "Version").Place(new Vector2(1f, 0f), new Vector2(-28f, 20f), new Vector2(400f, 48f));
        var versionText = version.Node.AddComponent(new Text
        {
            FontSize = 32f,
            Color = UIColor.White,
            OutlineColor = Ink.WithAlpha(0.7f),
            OutlineWidth = 2.5f,
            Alignment = TextAlign.LowerRight,
            RaycastTarget = false,
        });

        var page = root.AddComponent(new LoadingPage { progress = slider, progressText = statusText, versionText = versionText, logo = logoNode });
        return page;
    }

    /// <summary>A soft cloud of three rounded puffs at a point of the screen.</summary>
    private static void AddCloud(Node parent, Vector2 at, float size)
    {
        var cloud = Child(parent, "Cloud");
        cloud.Place(at, Vector2.Zero, new Vector2(300f, 120f) * size);
        cloud.Pivot = new Vector2(0.5f, 0.5f);
        var puff = new UIColor(1f, 1f, 1f, 0.85f);
        var body = Child(cloud.Node, "Body");
        body.Place(new Vector2(0.5f, 0f), Vector2.Zero, new Vector2(300f, 70f) * size);
        body.Node.AddComponent(new Image { Color = puff, CornerRadius = 35f * size, RaycastTarget = false });
        var left = Child(cloud.Node, "Puff");
        left.Place(new Vector2(0.35f, 0f), new Vector2(0f, 20f * size), new Vector2(120f, 100f) * size);
        left.Node.AddComponent(new Image { Color = puff, CornerRadius = 50f * size, RaycastTarget = false });
        var right = Child(cloud.Node, "Puff");
        right.Place(new Vector2(0.62f, 0f), new Vector2(0f, 25f * size), new Vector2(150f, 120f) * size);
        right.Node.AddComponent(new Image { Color = puff, CornerRadius = 60f * size, RaycastTarget = false });
    }

    private static UIBox Child(Node parent, string name) => parent.AddChild(name).AddComponent<UIBox>();

    private static UITexture? LoadTexture(string assetPath)
    {
        var file = ResourceComponent.ResolveFile(assetPath);
        return file == null ? null : UITexture.Get(file, GameEntry.GameScene.Log);
    }
}
