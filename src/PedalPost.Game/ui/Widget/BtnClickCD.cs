using Brivane;
using Brivane.Audio;
using PedalPost.Engine.Tweening;

/// <summary>
/// The one click guard every button asks first: after a click, no button acts for half a second of
/// real time. A click that gets through plays its sound.
/// </summary>
public static class BtnClickCD
{
    public const float CoolDown = 0.5f;
    public const string DefaultSound = "Impact1";

    private static RealTimer? _timer;
    private static bool _isClick = true;
    private static readonly Action s_allow = () => _isClick = true;

    /// <summary>Whether a click would act now.</summary>
    public static bool IsClickAllowed => _isClick;

    public static bool IsClick() => IsClick(DefaultSound);

    public static bool IsClick(string sound) => IsClick(sound, CoolDown);

    public static bool IsClick(float cd) => IsClick(DefaultSound, cd);

    /// <summary>
    /// With cd 0 the click always acts and ends a running cool-down; otherwise a click acts only when
    /// no cool-down runs, and starts one of cd seconds.
    /// </summary>
    public static bool IsClick(string sound, float cd)
    {
        if (cd <= 0f)
        {
            // ending the cool-down means its timer too, or the next guarded click would find it
            // still running and start none
            _timer?.Cancel();
            _timer = null;
            _isClick = true;
            Play(sound);
            return true;
        }
        // a cool-down whose timer died with its scene is over
        if (_timer is { IsCancelled: true })
        {
            _timer = null;
            _isClick = true;
        }
        var isClick = _isClick;
        if (_timer == null || _timer.IsDone)
        {
            _isClick = false;
            _timer = GameEntry.GameScene.Tweens.Once(cd, s_allow);
        }
        if (!isClick) return false;
        Play(sound);
        return true;
    }

    /// <summary>Forgets any cool-down (a new scene: the old timer died with its tween system).</summary>
    public static void Reset()
    {
        _timer?.Cancel();
        _timer = null;
        _isClick = true;
    }

    private static void Play(string sound)
    {
        if (string.IsNullOrEmpty(sound)) return;
        GameEntry.Sound?.PlayUISound(sound);
    }
}
