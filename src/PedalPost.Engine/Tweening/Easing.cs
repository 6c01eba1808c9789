/*
 * Maps a tween's linear progress to eased progress. Tween.Advance calls Evaluate with the fraction
 * of the current run, already mirrored on the odd runs of a yoyo, and blends the start and end
 * values by the result. No state is kept, so a curve depends on t alone.
 */
namespace PedalPost.Engine.Tweening;

/// <summary>Easing curves. <see cref="Default"/> is what a tween gets unless told otherwise.</summary>
public enum Easing
{
    Default,
    Linear,
    SineIn,
    SineOut,
    SineInOut,
    QuadIn,
    QuadOut,
    QuadInOut,
    CubicIn,
    CubicOut,
    CubicInOut,
    QuintIn,
    QuintOut,
    QuintInOut,
    BackIn,
    BackOut,
    BackInOut,
}

public static class EasingCurve
{
    /// <summary>The curve that <see cref="Easing.Default"/> stands for.</summary>
    public const Easing DefaultEasing = Easing.QuadOut;

    /// <summary>How far the back eases overshoot.</summary>
    public const float BackOvershoot = 1.70158f;

    /// <summary>Eased progress of t in [0, 1]; 0 maps to 0 and 1 to 1 for every curve.</summary>
    public static float Evaluate(Easing ease, float t)
    {
        // Returning the ends exactly keeps rounding in the sine and power formulas from leaving a
        // tween just short of its end value.
        if (t <= 0f) return 0f;
        if (t >= 1f) return 1f;
        const float s = BackOvershoot;
        switch (ease)
        {
            case Easing.Linear: return t;
            case Easing.SineIn: return 1f - MathF.Cos(t * MathF.PI * 0.5f);
            case Easing.SineOut: return MathF.Sin(t * MathF.PI * 0.5f);
            case Easing.SineInOut: return -0.5f * (MathF.Cos(MathF.PI * t) - 1f);
            case Easing.QuadIn: return t * t;
            // Shares the QuadOut body instead of reading DefaultEasing, so the two have to change
            // together.
            case Easing.Default:
            case Easing.QuadOut: return t * (2f - t);
            // Both halves meet at 0.5; t = 0.75 gives -1 + 2.5 * 0.75 = 0.875.
            case Easing.QuadInOut: return t < 0.5f ? 2f * t * t : -1f + (4f - 2f * t) * t;
            case Easing.CubicIn: return t * t * t;
            case Easing.CubicOut: { var u = t - 1f; return u * u * u + 1f; }
            case Easing.CubicInOut: return t < 0.5f ? 4f * t * t * t : 1f + 4f * (t - 1f) * (t - 1f) * (t - 1f);
            case Easing.QuintIn: return t * t * t * t * t;
            case Easing.QuintOut: { var u = t - 1f; return u * u * u * u * u + 1f; }
            case Easing.QuintInOut:
            {
                if (t < 0.5f) return 16f * t * t * t * t * t;
                var u = t - 1f;
                return 1f + 16f * u * u * u * u * u;
            }
            // Dips below 0 before rising: t = 0.5 gives about -0.088, and BackOut mirrors it with
            // about 1.088.
            case Easing.BackIn: return t * t * ((s + 1f) * t - s);
            case Easing.BackOut: { var u = t - 1f; return u * u * ((s + 1f) * u + s) + 1f; }
            case Easing.BackInOut:
            {
                var s2 = s * 1.525f;
                // Doubling t gives each half its own unit range; both give 0.5 at the middle.
                var u = t * 2f;
                if (u < 1f) return 0.5f * (u * u * ((s2 + 1f) * u - s2));
                u -= 2f;
                return 0.5f * (u * u * ((s2 + 1f) * u + s2) + 2f);
            }
            default: return t;
        }
    }
}
