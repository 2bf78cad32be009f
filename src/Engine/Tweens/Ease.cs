/*
 * Turns a tween's linear progress into eased progress with pure functions that keep no state.
 * Evaluate settles both ends first and then picks a formula by curve; the Bounce and Flash
 * families go through the two private helpers, the others are computed in place. Results may leave
 * the 0 to 1 range, as the Back curves do, so callers must not rely on that range.
 */
namespace Kovir.Engine.Tweens;

/// <summary>Easing curves: how a tween's progress (0 to 1) maps to the change applied.</summary>
public enum Ease
{
    Linear,
    InSine, OutSine, InOutSine,
    InQuad, OutQuad, InOutQuad,
    InCubic, OutCubic, InOutCubic,
    InQuart, OutQuart, InOutQuart,
    InExpo, OutExpo, InOutExpo,
    InCirc, OutCirc, InOutCirc,
    InBack, OutBack, InOutBack,
    InElastic, OutElastic, InOutElastic,
    InBounce, OutBounce, InOutBounce,
    /// <summary>Blinks between start and end while advancing; ends at the end value.</summary>
    Flash, InFlash, OutFlash, InOutFlash,
}

public static class Easing
{
    /// <summary>
    /// With this value InBack dips to about -0.1 and OutBack peaks at about 1.1. Flash also
    /// compares against it to tell that the caller gave no blink count.
    /// </summary>
    public const float DefaultOvershoot = 1.70158f;

    /// <summary>
    /// The eased value of t in [0, 1]. Overshoot tunes Back (how far past the end) and the Flash family (how
    /// many blinks); period tunes Elastic (0 uses 0.3).
    /// </summary>
    public static float Evaluate(Ease ease, float t, float overshoot = DefaultOvershoot, float period = 0f)
    {
        // Makes the ends exact, which some formulas are not: InExpo would give 2^-10, about 0.001,
        // at 0. It also clamps progress outside the range.
        if (t <= 0f) return 0f;
        if (t >= 1f) return 1f;
        const float pi = MathF.PI;
        switch (ease)
        {
            case Ease.Linear: return t;
            case Ease.InSine: return 1f - MathF.Cos(t * pi / 2f);
            case Ease.OutSine: return MathF.Sin(t * pi / 2f);
            case Ease.InOutSine: return -(MathF.Cos(pi * t) - 1f) / 2f;
            case Ease.InQuad: return t * t;
            // InQuad turned about the centre, 1 - In(1 - t): at 0.25 it gives 1 - 0.5625 = 0.4375.
            // OutCubic and OutQuart follow the same pattern.
            case Ease.OutQuad: return 1f - (1f - t) * (1f - t);
            // The In curve at double speed and half height, then its mirror image. Both halves
            // give 0.5 at the middle; at 0.75 the result is 1 - 0.25 / 2 = 0.875.
            case Ease.InOutQuad: return t < 0.5f ? 2f * t * t : 1f - MathF.Pow(-2f * t + 2f, 2f) / 2f;
            case Ease.InCubic: return t * t * t;
            case Ease.OutCubic: return 1f - MathF.Pow(1f - t, 3f);
            case Ease.InOutCubic: return t < 0.5f ? 4f * t * t * t : 1f - MathF.Pow(-2f * t + 2f, 3f) / 2f;
            case Ease.InQuart: return t * t * t * t;
            case Ease.OutQuart: return 1f - MathF.Pow(1f - t, 4f);
            case Ease.InOutQuart: return t < 0.5f ? 8f * t * t * t * t : 1f - MathF.Pow(-2f * t + 2f, 4f) / 2f;
            case Ease.InExpo: return MathF.Pow(2f, 10f * t - 10f);
            case Ease.OutExpo: return 1f - MathF.Pow(2f, -10f * t);
            case Ease.InOutExpo: return t < 0.5f ? MathF.Pow(2f, 20f * t - 10f) / 2f : (2f - MathF.Pow(2f, -20f * t + 10f)) / 2f;
            case Ease.InCirc: return 1f - MathF.Sqrt(1f - t * t);
            case Ease.OutCirc: return MathF.Sqrt(1f - (t - 1f) * (t - 1f));
            case Ease.InOutCirc:
                return t < 0.5f ? (1f - MathF.Sqrt(1f - 4f * t * t)) / 2f : (MathF.Sqrt(1f - MathF.Pow(-2f * t + 2f, 2f)) + 1f) / 2f;
            case Ease.InBack:
            {
                float s = overshoot;
                // Negative while t is below s / (s + 1), which is the pull back before the start:
                // with the default, 0.5 gives about -0.088.
                return t * t * ((s + 1f) * t - s);
            }
            case Ease.OutBack:
            {
                float s = overshoot, u = t - 1f;
                return u * u * ((s + 1f) * u + s) + 1f;
            }
            case Ease.InOutBack:
            {
                // Each half is drawn at half height, which would halve the dip to about 0.05; the
                // larger s brings it back to about 0.1.
                float s = overshoot * 1.525f;
                return t < 0.5f
                    ? MathF.Pow(2f * t, 2f) * ((s + 1f) * 2f * t - s) / 2f
                    : (MathF.Pow(2f * t - 2f, 2f) * ((s + 1f) * (t * 2f - 2f) + s) + 2f) / 2f;
            }
            case Ease.InElastic:
            {
                float p = period > 0 ? period : 0.3f;
                return -MathF.Pow(2f, 10f * t - 10f) * MathF.Sin((t * 10f - 10.75f) * (2f * pi) / (p * 10f / 3f));
            }
            case Ease.OutElastic:
            {
                float p = period > 0 ? period : 0.3f;
                return MathF.Pow(2f, -10f * t) * MathF.Sin((t * 10f - 0.75f) * (2f * pi) / (p * 10f / 3f)) + 1f;
            }
            case Ease.InOutElastic:
            {
                float p = (period > 0 ? period : 0.3f) * 1.5f;
                float c = 2f * pi / (p * 10f / 3f);
                return t < 0.5f
                    ? -(MathF.Pow(2f, 20f * t - 10f) * MathF.Sin((20f * t - 11.125f) * c)) / 2f
                    : MathF.Pow(2f, -20f * t + 10f) * MathF.Sin((20f * t - 11.125f) * c) / 2f + 1f;
            }
            case Ease.InBounce: return 1f - BounceOut(1f - t);
            case Ease.OutBounce: return BounceOut(t);
            // Each half squeezes a whole bounce into half the time and height: at 0.25 it is (1 -
            // BounceOut(0.5)) / 2 = (1 - 0.765625) / 2, about 0.117.
            case Ease.InOutBounce: return t < 0.5f ? (1f - BounceOut(1f - 2f * t)) / 2f : (1f + BounceOut(2f * t - 1f)) / 2f;
            // The first argument times the blinks and the second sets the height, so the four
            // variants blink at the same moments and differ in how they rise.
            case Ease.Flash: return Flash(t, t, overshoot);
            case Ease.InFlash: return Flash(t, t * t, overshoot);
            case Ease.OutFlash: return Flash(t, 1f - (1f - t) * (1f - t), overshoot);
            case Ease.InOutFlash: return Flash(t, t < 0.5f ? 2f * t * t : 1f - 2f * (1f - t) * (1f - t), overshoot);
            // Reached by a value outside the enum, which then moves linearly.
            default: return t;
        }
    }

    /// <summary>
    /// Four arcs of one parabola that meet at height 1, at t = 1/d, 2/d and 2.5/d. Each later arc
    /// is shifted to its lowest point, 0.75, 0.9375 and 0.984375, so the dips shrink to 1/4, 1/16
    /// and 1/64.
    /// </summary>
    private static float BounceOut(float t)
    {
        const float n = 7.5625f, d = 2.75f;
        if (t < 1f / d) return n * t * t;
        if (t < 2f / d) { t -= 1.5f / d; return n * t * t + 0.75f; }
        if (t < 2.5f / d) { t -= 2.25f / d; return n * t * t + 0.9375f; }
        t -= 2.625f / d;
        return n * t * t + 0.984375f;
    }

    /// <summary>An envelope that advances as the curve does, dipping back towards the start a whole number of times.</summary>
    private static float Flash(float t, float envelope, float overshoot)
    {
        // The default counts as one blink, where rounding 1.70158 would give two. Zero and
        // negative values also give one. A whole number brings the wave back to its peak at the
        // end.
        int flashes = Math.Max(1, (int)MathF.Round(overshoot == DefaultOvershoot ? 1f : overshoot));
        float wave = 0.5f + 0.5f * MathF.Cos(2f * MathF.PI * flashes * t);
        // The dip fades as t nears 1. For Flash with one blink, at 0.5 the wave is 0 and the
        // result is 0.5 * (1 - 0.5) = 0.25.
        return envelope * (1f - (1f - wave) * (1f - t));
    }
}
