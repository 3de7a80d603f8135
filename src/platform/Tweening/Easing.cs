namespace SmallCity.Platform;

/// <summary>
/// Easing curves after Penner's equations: each maps the elapsed fraction t (0 … 1) to the fraction of the
/// way from start to end. "In" curves start slowly, "Out" curves end slowly.
/// </summary>
public enum Easing
{
    /// <summary>1 − 2^(−10 t), ending exactly on 1. The curve used when none is chosen.</summary>
    OutExpo,
    /// <summary>Constant speed.</summary>
    Linear,
    InExpo,
    InOutExpo,
    InQuad,
    OutQuad,
    InOutQuad,
    InCubic,
    OutCubic,
    InOutCubic,
    InSine,
    OutSine,
    InOutSine,
    /// <summary>Pulls back below 0 before leaving: t² (2.70158 t − 1.70158).</summary>
    InBack,
    /// <summary>Overshoots past 1 near the end, then settles.</summary>
    OutBack,
    InOutBack,
    /// <summary>Overshoots and wobbles around 1 before settling, like a released spring.</summary>
    Spring,
}

public static class EasingCurves
{
    /// <summary>Overshoot of the back curves (about 10 % past the end).</summary>
    public const float BackOvershoot = 1.70158f;

    /// <summary>
    /// The eased fraction for <paramref name="t"/>, which is limited to 0 … 1 first. Every curve gives exactly
    /// 0 at t = 0 and exactly 1 at t = 1, so tweens start and land on their end values.
    /// </summary>
    public static float Evaluate(this Easing easing, float t)
    {
        if (!(t > 0f)) return 0f; // also NaN
        if (t >= 1f) return 1f;
        switch (easing)
        {
            case Easing.Linear: return t;
            case Easing.OutExpo: return 1f - MathF.Pow(2f, -10f * t);
            case Easing.InExpo: return MathF.Pow(2f, 10f * (t - 1f));
            case Easing.InOutExpo:
                return t < 0.5f ? 0.5f * MathF.Pow(2f, 20f * t - 10f) : 1f - 0.5f * MathF.Pow(2f, -20f * t + 10f);
            case Easing.InQuad: return t * t;
            case Easing.OutQuad: return t * (2f - t);
            case Easing.InOutQuad: return t < 0.5f ? 2f * t * t : 1f - 2f * (1f - t) * (1f - t);
            case Easing.InCubic: return t * t * t;
            case Easing.OutCubic:
            {
                float u = 1f - t;
                return 1f - u * u * u;
            }
            case Easing.InOutCubic:
            {
                if (t < 0.5f) return 4f * t * t * t;
                float u = 1f - t;
                return 1f - 4f * u * u * u;
            }
            case Easing.InSine: return 1f - MathF.Cos(t * MathF.PI / 2f);
            case Easing.OutSine: return MathF.Sin(t * MathF.PI / 2f);
            case Easing.InOutSine: return 0.5f * (1f - MathF.Cos(t * MathF.PI));
            case Easing.InBack: return t * t * ((BackOvershoot + 1f) * t - BackOvershoot);
            case Easing.OutBack:
            {
                float u = t - 1f;
                return u * u * ((BackOvershoot + 1f) * u + BackOvershoot) + 1f;
            }
            case Easing.InOutBack:
            {
                const float s = BackOvershoot * 1.525f;
                if (t < 0.5f)
                {
                    float a = 2f * t;
                    return 0.5f * a * a * ((s + 1f) * a - s);
                }
                float b = 2f * t - 2f;
                return 0.5f * (b * b * ((s + 1f) * b + s) + 2f);
            }
            case Easing.Spring:
            {
                float u = 1f - t;
                return (MathF.Sin(t * MathF.PI * (0.2f + 2.5f * t * t * t)) * MathF.Pow(u, 2.2f) + t) * (1f + 1.2f * u);
            }
            default:
                throw new ArgumentOutOfRangeException(nameof(easing), easing, "Unknown easing.");
        }
    }
}
