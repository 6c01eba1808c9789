/*
 * Builds two node trees once, a full-screen ad card and a banner strip, and afterwards just shows,
 * hides and updates them. The ad service drives the card through Open, Tick and Close with an
 * AdSession, and the strip through BannerChanged. The session owns the elapsed time and the rules
 * for closing and rewards; this screen displays them and passes taps back. A press on the close
 * button therefore asks the session, and the card disappears when Close is called here for that
 * session.
 */
using System.Numerics;
using PedalPost.Engine.Scene;
using PedalPost.Engine.UI;

namespace Brivane.Ad.Service;

/// <summary>
/// Draws the local ad service's advertisements over the whole game: a card plainly marked as a
/// stand-in, a countdown with a progress bar, and a close button (for a rewarded video a skip that
/// forfeits the reward until the video has run out). The backdrop takes every touch, so the game
/// below gets none while an ad is up. The bottom-centre banner is a strip of its own.
/// </summary>
public sealed class AdScreen : IAdScreenView
{
    /// <summary>Above every form and the loading page.</summary>
    public const int SortingOrder = 2000;

    private static readonly UIColor Backdrop = new(0.05f, 0.06f, 0.1f, 0.92f);
    private static readonly UIColor Card = UIColor.FromHex("#FFFFFF");
    private static readonly UIColor Ink = UIColor.FromHex("#2B2D42");
    private static readonly UIColor Muted = UIColor.FromHex("#6C7086");
    private static readonly UIColor Accent = UIColor.FromHex("#118AB2");
    private static readonly UIColor Reward = UIColor.FromHex("#06D6A0");
    private static readonly UIColor Warn = UIColor.FromHex("#EF476F");

    private readonly Node _root;
    private readonly Text _kind;
    private readonly Text _countdown;
    private readonly Text _hint;
    private readonly UIBox _progress;
    private readonly Button _close;
    private readonly Text _closeLabel;
    private readonly Node _bannerRoot;
    private readonly Text _bannerText;
    private readonly bool _autoWatch;
    private AdSession? _session;
    /// <summary>
    /// These two remember what the texts last showed. -1 matches no real value, since the seconds
    /// are never below 0 and the stage runs from 0 to 2, so the next Refresh must write the texts.
    /// </summary>
    private int _shownSeconds = -1;
    private int _shownStage = -1;

    /// <param name="autoWatch">close each ad by its button once it has run out (the autopilot's viewer)</param>
    public AdScreen(GameScene scene, bool autoWatch)
    {
        _autoWatch = autoWatch;
        _root = scene.CreateNode("AdScreen");
        _root.AddComponent(new Canvas { SortingOrder = SortingOrder });
        _root.AddComponent(new CanvasScaling { DesignResolution = new Vector2(1080, 1920), WidthHeightBlend = 0.5f });
        _root.AddComponent<PointerHitTester>();
        _root.AddComponent<UIBox>().Stretch();

        // The backdrop stretches over the whole screen and, unlike the decorations, does not turn
        // RaycastTarget off; that is how it catches touches meant for the game.
        Child(_root, "Backdrop").Stretch().Node.AddComponent(new Image { Color = Backdrop });

        var card = Child(_root, "Card").Place(new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(860f, 1040f));
        card.Node.AddComponent(new Image { Color = Card, CornerRadius = 36f });

        var badge = Child(card.Node, "Badge").Place(new Vector2(0.5f, 1f), new Vector2(0f, -40f), new Vector2(520f, 64f));
        badge.Pivot = new Vector2(0.5f, 1f);
        badge.Node.AddComponent(new Image { Color = Warn, CornerRadius = 32f, RaycastTarget = false });
        Label(badge.Node, "ADVERTISEMENT \u00B7 STAND-IN", 34f, UIColor.White).UIBox.Stretch();

        _kind = Label(card.Node, "", 60f, Ink);
        _kind.UIBox.Place(new Vector2(0.5f, 1f), new Vector2(0f, -170f), new Vector2(800f, 90f));

        var note = Label(card.Node, "A local stand-in for the ad service:\nno real advertisement is shown.", 36f, Muted);
        note.UIBox.Place(new Vector2(0.5f, 1f), new Vector2(0f, -280f), new Vector2(760f, 110f));

        // the tappable "advertisement" itself
        var creative = Child(card.Node, "Creative").Place(new Vector2(0.5f, 0.5f), new Vector2(0f, -60f), new Vector2(700f, 260f));
        creative.Node.AddComponent(new Image { Color = Accent, CornerRadius = 24f, });
        var visit = creative.Node.AddComponent(new Button());
        // The session is looked up at the moment of the tap, so this one listener serves every ad
        // opened later and does nothing while none is shown.
        visit.OnClick.AddListener(() => _session?.Click());
        Label(creative.Node, "Your brand here\n(tap to \"visit\")", 48f, UIColor.White).UIBox.Stretch(20f, 20f, 20f, 20f);

        _countdown = Label(card.Node, "", 56f, Ink);
        _countdown.UIBox.Place(new Vector2(0.5f, 0f), new Vector2(0f, 262f), new Vector2(800f, 80f));

        var bar = Child(card.Node, "Progress").Place(new Vector2(0.5f, 0f), new Vector2(0f, 220f), new Vector2(700f, 24f));
        bar.Node.AddComponent(new Image { Color = Ink.WithAlpha(0.15f), CornerRadius = 12f, RaycastTarget = false });
        _progress = Child(bar.Node, "Fill");
        // Both anchors start at the left edge with no size offset, giving an empty bar; Refresh
        // fills it by moving the right anchor alone.
        _progress.AnchorMin = Vector2.Zero;
        _progress.AnchorMax = new Vector2(0f, 1f);
        _progress.SizeOffset = Vector2.Zero;
        _progress.Node.AddComponent(new Image { Color = Accent, CornerRadius = 12f, RaycastTarget = false });

        _hint = Label(card.Node, "", 34f, Muted);
        _hint.UIBox.Place(new Vector2(0.5f, 0f), new Vector2(0f, 170f), new Vector2(800f, 56f));

        var close = Child(card.Node, "Close").Place(new Vector2(0.5f, 0f), new Vector2(0f, 60f), new Vector2(460f, 96f));
        close.Node.AddComponent(new Image { Color = Ink, CornerRadius = 48f });
        _close = close.Node.AddComponent(new Button());
        // The press is a request: the session refuses it until CanClose holds, and nothing is
        // hidden here.
        _close.OnClick.AddListener(() => _session?.Close());
        _closeLabel = Label(close.Node, "Close", 42f, UIColor.White);
        _closeLabel.UIBox.Stretch();
        // the keyboard's and pad's way out is the close (or skip) button, never the advertisement
        // (while the close is still hidden, nothing has the focus: the pedal keys must not click the ad)
        _root.AddComponent(new Game.Component.MenuScreen { DefaultFocus = _close, BackButton = _close, PointerOnly = visit });

        _root.SetActive(false);

        _bannerRoot = scene.CreateNode("AdBanner");
        // One below the ad card's order, so a full-screen ad covers a banner that is still
        // showing.
        _bannerRoot.AddComponent(new Canvas { SortingOrder = SortingOrder - 1 });
        _bannerRoot.AddComponent(new CanvasScaling { DesignResolution = new Vector2(1080, 1920), WidthHeightBlend = 0.5f });
        _bannerRoot.AddComponent<PointerHitTester>();
        _bannerRoot.AddComponent<UIBox>().Stretch();
        var strip = Child(_bannerRoot, "Strip").Place(new Vector2(0.5f, 0f), Vector2.Zero, new Vector2(960f, 140f));
        strip.Pivot = new Vector2(0.5f, 0f);
        strip.Node.AddComponent(new Image { Color = Accent, CornerRadius = 12f });
        _bannerText = Label(strip.Node, "", 36f, UIColor.White);
        _bannerText.UIBox.Stretch();
        _bannerRoot.SetActive(false);
    }

    /// <summary>The ad on screen (tests look at what it shows).</summary>
    public AdSession? Showing => _session;
    public string KindText => _kind.Value;
    public string CountdownText => _countdown.Value;
    public string CloseText => _closeLabel.Value;
    /// <summary>
    /// This is the button's own flag, which Close leaves as it was, so it does not tell whether an
    /// ad is up; Showing does.
    /// </summary>
    public bool CloseVisible => _close.Node.SelfActive;
    public Button CloseButton => _close;
    public bool BannerVisible => _bannerRoot.SelfActive;

    /// <summary>
    /// The remembered values are reset before Refresh, because a new session that happens to match
    /// the last seconds and stage would otherwise keep the previous ad's texts and button.
    /// </summary>
    public void Open(AdSession session)
    {
        _session = session;
        _shownSeconds = -1;
        _shownStage = -1;
        _kind.Value = session.Kind == AdKind.RewardedVideo ? "Rewarded video" : "Interstitial";
        _root.SetActive(true);
        Refresh(session);
    }

    public void Tick(AdSession session)
    {
        Refresh(session);
        // Refresh has to run first, as it is what activates the button at the end. Pressing the
        // real button sends the automatic viewer down the same path as a person's tap.
        if (_autoWatch && session.CountdownDone && _close.Node.SelfActive) _close.Press();
    }

    public void Close(AdSession session)
    {
        // A close for a session other than the one shown is ignored, so a late call cannot hide a
        // newer ad.
        if (_session != session) return;
        _session = null;
        _root.SetActive(false);
    }

    public void BannerChanged(LocalAdService.BannerInfo banner)
    {
        _bannerText.Value = "Banner \u00B7 stand-in ad (" + banner.AdUnitId + ")";
        _bannerRoot.SetActive(banner.Visible);
    }

    private void Refresh(AdSession s)
    {
        // The bar moves on every call, ahead of the early return below. At 3 of 15 seconds the
        // anchor is 0.2; a duration of 0 counts as full, which avoids dividing by zero.
        _progress.AnchorMax = new Vector2(s.Duration > 0 ? (float)(s.Elapsed / s.Duration) : 1f, 1f);
        var seconds = s.RemainingWholeSeconds;
        // 0: running, 1: running and closable, 2: finished
        var stage = s.CountdownDone ? 2 : s.CanClose ? 1 : 0;
        // Texts change only with the whole second or the stage. The stage needs its own test: if a
        // 5 s ad becomes closable at 2.5 s, the countdown reads 3 just before and just after, yet
        // the button must appear.
        if (seconds == _shownSeconds && stage == _shownStage) return;
        _shownSeconds = seconds;
        _shownStage = stage;

        var rewarded = s.Kind == AdKind.RewardedVideo;
        if (stage == 2)
        {
            _countdown.Value = rewarded ? "Reward earned!" : "Thanks for watching";
            _countdown.Color = rewarded ? Reward : Ink;
            _hint.Value = "";
        }
        else
        {
            _countdown.Value = rewarded ? $"Reward in {seconds} s" : $"{seconds} s";
            _countdown.Color = Ink;
            // Both numbers round up. For a 5 s interstitial closable after 3 s, at 1.5 s the
            // countdown reads "4 s" and the hint says 2 s. A rewarded video keeps its hint even
            // while it can be skipped.
            _hint.Value = rewarded ? "Watch to the end to earn the reward" : stage == 1 ? "" : $"You can close it in {(int)Math.Ceiling(s.ClosableAfter - s.Elapsed)} s";
        }
        _close.Node.SetActive(stage >= 1);
        // A rewarded video closed before its end earns nothing, because the session grants the
        // reward when the countdown completes; the label warns of that until stage 2.
        _closeLabel.Value = rewarded && stage < 2 ? "Skip (no reward)" : "Close";
    }

    private static Text Label(Node parent, string value, float size, UIColor color)
    {
        var node = parent.AddChild("Text");
        node.AddComponent<UIBox>();
        // Labels let touches through, so a tap on a button's caption reaches the button beneath
        // it.
        return node.AddComponent(new Text { Value = value, FontSize = size, Color = color, RaycastTarget = false });
    }

    private static UIBox Child(Node parent, string name) => parent.AddChild(name).AddComponent<UIBox>();
}
