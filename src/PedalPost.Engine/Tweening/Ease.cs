/*
 * Turns a tween's linear progress into eased progress with one closed formula per curve. Evaluate
 * settles both ends first, then switches on the enum, and keeps no state between calls.
 */
namespace PedalPost.Engine.Tweening;

/// <summary>Easing curves. <see cref="Default"/> is what a tween gets unless told otherwise.</summary>
public enum Ease
{
    Default,
    Linear,
    InSine,
    OutSine,
    InOutSine,
    InQuad,
    OutQuad,
    InOutQuad,
    InCubic,
    OutCubic,
    InOutCubic,
    InQuint,
    OutQuint,
    InOutQuint,
    InBack,
    OutBack,
    InOutBack,
}

public static class EaseCurve
{
    /// <summary>The curve that <see cref="Ease.Default"/> stands for.</summary>
    public const Ease DefaultEase = Ease.OutQuad;

    /// <summary>How far the back eases overshoot.</summary>
    public const float BackOvershoot = 1.70158f;

    /// <summary>Eased progress of t in [0, 1]; 0 maps to 0 and 1 to 1 for every curve.</summary>
    public static float Evaluate(Ease ease, float t)
    {
        // Clamps out-of-range input and keeps both end values exact, free of rounding in the
        // formulas below.
        if (t <= 0f) return 0f;
        if (t >= 1f) return 1f;
        const float s = BackOvershoot;
        switch (ease)
        {
            case Ease.Linear: return t;
            case Ease.InSine: return 1f - MathF.Cos(t * MathF.PI * 0.5f);
            case Ease.OutSine: return MathF.Sin(t * MathF.PI * 0.5f);
            case Ease.InOutSine: return -0.5f * (MathF.Cos(MathF.PI * t) - 1f);
            case Ease.InQuad: return t * t;
            // Tied to OutQuad by this label, not by DefaultEase, so the two must change together.
            case Ease.Default:
            case Ease.OutQuad: return t * (2f - t);
            // The halves meet at t = 0.5, where the second gives -1 + 3 * 0.5 = 0.5.
            case Ease.InOutQuad: return t < 0.5f ? 2f * t * t : -1f + (4f - 2f * t) * t;
            case Ease.InCubic: return t * t * t;
            case Ease.OutCubic: { var u = t - 1f; return u * u * u + 1f; }
            case Ease.InOutCubic: return t < 0.5f ? 4f * t * t * t : 1f + 4f * (t - 1f) * (t - 1f) * (t - 1f);
            case Ease.InQuint: return t * t * t * t * t;
            case Ease.OutQuint: { var u = t - 1f; return u * u * u * u * u + 1f; }
            case Ease.InOutQuint:
            {
                if (t < 0.5f) return 16f * t * t * t * t * t;
                var u = t - 1f;
                return 1f + 16f * u * u * u * u * u;
            }
            // Dips below 0 early on: t = 0.5 gives about -0.088, so callers must accept results
            // outside 0 to 1.
            case Ease.InBack: return t * t * ((s + 1f) * t - s);
            case Ease.OutBack: { var u = t - 1f; return u * u * ((s + 1f) * u + s) + 1f; }
            case Ease.InOutBack:
            {
                // Doubling t gives each half its own unit range; subtracting 2 then runs the
                // second from -1 to 0, starting at 0.5 * (-1 + 2) = 0.5.
                var s2 = s * 1.525f;
                var u = t * 2f;
                if (u < 1f) return 0.5f * (u * u * ((s2 + 1f) * u - s2));
                u -= 2f;
                return 0.5f * (u * u * ((s2 + 1f) * u + s2) + 2f);
            }
            // A value outside the enum moves linearly instead of throwing.
            default: return t;
        }
    }
}
