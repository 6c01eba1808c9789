using Brivane;
using Brivane.Definition;
using Brivane.UI;
using Brv;
using PedalPost.Engine.Tweening;
using PedalPost.Engine.UI;
using PedalPost.Framework.Event;

namespace Game;

/// <summary>The crash screen: the crash plays out for a moment, then the screen fades in while the ride is reset.</summary>
public class GameFailView : UGuiPopupForm
{
    public const float FadeDelay = 3f;
    public const float FadeTime = 0.5f;

    public Image _imgBg = null!;

    // the card's texts and picture fade in with the background
    public FadeGroup? _groupContent;

    protected override void OnOpen(object? userData)
    {
        base.OnOpen(userData);
        Tween.Kill(_imgBg);
        _imgBg.Alpha = 0f;
        Tween.Fade(_imgBg, 1f, FadeTime).WithDelay(FadeDelay).UseRealTime(true);
        if (_groupContent != null)
        {
            Tween.Kill(_groupContent);
            _groupContent.Alpha = 0f;
            Tween.Fade(_groupContent, 1f, FadeTime).WithDelay(FadeDelay).UseRealTime(true);
        }
    }

    protected override void OnClose(bool isShutdown, object? userData)
    {
        Tween.Kill(_imgBg);
        if (_groupContent != null) Tween.Kill(_groupContent);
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
