/*
 * Plays the entrance and exit motions that UGuiForm starts on open, resume and close, using the
 * scene's tweens. The form passes a callback each time: the entrance's marks it shown when the
 * tween completes, the exit's closes it in the UI component. The alpha variant fades both ways,
 * while the scale variant animates only the entrance and lets the form close at once.
 */
using System.Numerics;
using PedalPost.Engine.Scene;
using PedalPost.Engine.Tweening;
using PedalPost.Engine.UI;
using PedalPost.Framework.UI;

namespace Brivane.UI;

public interface IUGuiFormAnimation
{
    void OnIn(Action? complete);
    void OnOut(Action? complete);
}

/// <summary>How a form enters and leaves.</summary>
public abstract class UGuiFormAnimation : IUGuiFormAnimation
{
    public bool IgnoreAnimtion;
    protected float _animTime = 0.3f;

    public float AnimTime => _animTime;

    public abstract void OnIn(Action? complete);
    public abstract void OnOut(Action? complete);
}

/// <summary>Fades the form's canvas group in and out.</summary>
public class UGuiFormAnimationAlpha : UGuiFormAnimation
{
    private readonly FadeGroup _canvasGroup;

    public UGuiFormAnimationAlpha(UIFormLogic form)
    {
        _canvasGroup = form.Node.GetComponent<FadeGroup>() ?? form.Node.AddComponent<FadeGroup>();
    }

    public override void OnIn(Action? complete)
    {
        if (IgnoreAnimtion)
        {
            _canvasGroup.Alpha = 1f;
            return;
        }
        _canvasGroup.Alpha = 0f;
        // Opening and resuming both start an entrance, so a fade still running on this group is
        // stopped first; otherwise two tweens would drive one alpha.
        GameEntry.GameScene.Tweens.Kill(_canvasGroup);
        GameEntry.GameScene.Tweens.Fade(_canvasGroup, 1f, _animTime).OnComplete(complete);
    }

    public override void OnOut(Action? complete)
    {
        if (IgnoreAnimtion)
        {
            // The callback must run even without a fade, because it is what closes the form.
            complete?.Invoke();
            return;
        }
        GameEntry.GameScene.Tweens.Kill(_canvasGroup);
        GameEntry.GameScene.Tweens.Fade(_canvasGroup, 0f, _animTime).OnComplete(complete);
    }
}

/// <summary>Scales a panel up from nothing with an overshoot, on real time so it plays while paused.</summary>
public class UGuiFormAnimationScale : UGuiFormAnimation
{
    private readonly Node _tran;
    private readonly Vector3 _original;

    public UGuiFormAnimationScale(UIFormLogic form) : this(form.CachedTransform) { }

    public UGuiFormAnimationScale(Node tran)
    {
        _tran = tran;
        // Captured at construction because OnIn sets the scale to zero; read mid-tween, it would
        // give a partial scale as the target.
        _original = tran.LocalScale;
    }

    public override void OnIn(Action? complete)
    {
        if (IgnoreAnimtion)
        {
            _tran.LocalScale = _original;
            return;
        }
        _tran.LocalScale = Vector3.Zero;
        GameEntry.GameScene.Tweens.Kill(_tran);
        GameEntry.GameScene.Tweens.Scale(_tran, _original, _animTime).SetEasing(Easing.BackOut).UseRealTime(true).OnComplete(complete);
    }

    public override void OnOut(Action? complete) => complete?.Invoke();
}
