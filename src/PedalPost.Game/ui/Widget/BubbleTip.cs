using System.Numerics;
using PedalPost.Engine.Tweening;
using PedalPost.Engine.UI;

namespace Brivane.UI;

/// <summary>One floating tip: it shows, waits a second, then drifts up while fading and frees itself.</summary>
public class BubbleTip : EngineComponent
{
    public const float HoldTime = 1f;
    public const float FadeTime = 1.8f;
    public const float RiseTo = 80f;

    public bool isDirty;
    public BubbleTipPopup? popup;
    public Text _txtContent = null!;
    public Image? _imgIcon;
    public FadeGroup group = null!;
    public UIBox tran = null!;

    private Action? _fade;
    private Action? _inactive;

    public void OnShow()
    {
        Node.SetActive(true);
        Tweens.Kill(tran);
        Tweens.Kill(group);
        tran.AnchorOffset = Vector2.Zero;
        group.Alpha = 1f;
        _fade ??= Fade;
        // the delay is a tween on the rectangle, so the next show kills it with the rest
        Tweens.Delay(HoldTime, _fade).SetTarget(tran).UseRealTime(true);
    }

    private void Fade()
    {
        _inactive ??= SetInActive;
        Tweens.Fade(group, 0f, FadeTime).UseRealTime(true);
        Tweens.AnchorPosY(tran, RiseTo, FadeTime).UseRealTime(true).OnComplete(_inactive);
    }

    public void SetInActive()
    {
        Node.SetActive(false);
        isDirty = false;
    }

    /// <summary>Sets the line and fits the bubble around it.</summary>
    public void SetText(string? content)
    {
        _txtContent.Value = content ?? "";
        var width = _txtContent.GetPreferredSize().X + Padding;
        tran.SizeOffset = new Vector2(MathF.Max(MinWidth, width), tran.SizeOffset.Y);
    }

    public const float Padding = 120f;
    public const float MinWidth = 420f;

    public void SetIcon(Sprite? sprite)
    {
        if (_imgIcon == null) return;
        if (sprite == null)
        {
            _imgIcon.Enabled = false;
            return;
        }
        _imgIcon.Enabled = true;
        _imgIcon.Sprite = sprite;
    }
}
