using Brivane;
using Brivane.Definition;
using Brivane.UI;
using Brv;
using PedalPost.Engine.Tweening;
using PedalPost.Engine.UI;
using PedalPost.Framework.Event;

namespace Game;

/// <summary>
/// The crash screen: the crash plays out for a moment, then the screen fades in while the ride is reset.
/// Its card says what was hit, or that the time ran out.
/// </summary>
public class GameFailView : UGuiPopupForm
{
    public const float FadeDelay = 3f;
    public const float FadeTime = 0.5f;

    public Image _imgBg = null!;

    public Text? _txtTitle;
    public Text? _txtSubtitle;
    public PedalPost.Engine.Scene.Node? _objCrashIcon;
    public PedalPost.Engine.Scene.Node? _objClockIcon;

    public const string TimeUpTitle = "Time's up!";
    public const string TimeUpSubtitle = "The clock ran out on this order.\nBack to the pickup to try again\u2026";
    public const string CrashSubtitle = "Dust off, the order is waiting.\nBack to the pickup\u2026";

    /// <summary>The card's title and line for a crash cause (1 car, 2 cyclist, 3 pedestrian, 4 obstacle, 5 time).</summary>
    public static (string title, string subtitle) CardFor(int dieType, bool parkedCar = false) => dieType switch
    {
        5 => (TimeUpTitle, TimeUpSubtitle),
        1 => ("Ouch! You hit a car", CrashSubtitle),
        2 => ("Ouch! You hit a cyclist", CrashSubtitle),
        3 => ("Ouch! You hit someone on foot", CrashSubtitle),
        _ when parkedCar => ("Ouch! You hit a parked car", CrashSubtitle),
        _ => ("Ouch! You hit an obstacle", CrashSubtitle),
    };

    // the card's texts and picture fade in with the background
    public FadeGroup? _groupContent;

    protected override void OnOpen(object? userData)
    {
        base.OnOpen(userData);
        var dieType = GameEntry.Map?.DieType ?? 4;
        var (title, subtitle) = CardFor(dieType, GameEntry.Map?.CrashedIntoParkedCar ?? false);
        if (_txtTitle != null) _txtTitle.Value = title;
        if (_txtSubtitle != null) _txtSubtitle.Value = subtitle;
        _objCrashIcon?.SetActive(dieType != 5);
        _objClockIcon?.SetActive(dieType == 5);
        Tweens.Kill(_imgBg);
        _imgBg.Alpha = 0f;
        Tweens.Fade(_imgBg, 1f, FadeTime).WithDelay(FadeDelay).UseRealTime(true);
        if (_groupContent != null)
        {
            Tweens.Kill(_groupContent);
            _groupContent.Alpha = 0f;
            Tweens.Fade(_groupContent, 1f, FadeTime).WithDelay(FadeDelay).UseRealTime(true);
        }
    }

    protected override void OnClose(bool isShutdown, object? userData)
    {
        Tweens.Kill(_imgBg);
        if (_groupContent != null) Tweens.Kill(_groupContent);
        base.OnClose(isShutdown, userData);
    }
}

/// <summary>A summary screen kept for a later version; nothing opens it.</summary>
public class ResultView : UGuiForm
{
    public Text? _txtDistance;
    public Text? _txtBestDistance;
    public Text? _txtGold;
    public Text? _txtRewardGold;
    public PedalPost.Engine.Scene.Node? _objStars;
}
