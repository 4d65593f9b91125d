namespace Engine.Tweening;

/// <summary>Maps a tween's linear progress (0 to 1) to eased progress.</summary>
public static class EaseFunctions
{
    private const float BackOvershoot = 1.70158f;
    private const float ElasticPeriod = 2f * MathF.PI / 3f;

    /// <summary>
    /// Eased progress for <paramref name="t"/>, which is clamped to 0..1. Back and elastic eases
    /// leave 0..1 on the way; every ease starts at 0 and ends at 1.
    /// </summary>
    public static float Evaluate(Ease ease, float t)
    {
        t = Math.Clamp(t, 0f, 1f);
        return ease switch
        {
            Ease.Linear => t,
            Ease.OutSine => MathF.Sin(t * MathF.PI / 2f),
            Ease.InOutSine => (1f - MathF.Cos(t * MathF.PI)) / 2f,
            _ => Shape(ease, t),
        };
    }

    // Every other family is defined by its "in" curve; "out" is that curve mirrored in both
    // axes and "in-out" runs the "in" curve on the first half and the "out" curve on the second.
    private static float Shape(Ease ease, float t)
    {
        int family = ((int)ease - 1) / 3;
        int form = ((int)ease - 1) % 3;
        return form switch
        {
            0 => In(family, t),
            1 => 1f - In(family, 1f - t),
            _ => t < 0.5f ? In(family, 2f * t) / 2f : 1f - In(family, 2f - 2f * t) / 2f,
        };
    }

    private static float In(int family, float t)
    {
        switch (family)
        {
            case 0: // sine
                return 1f - MathF.Cos(t * MathF.PI / 2f);
            case 1: // quad
                return t * t;
            case 2: // cubic
                return t * t * t;
            case 3: // quart
                return t * t * t * t;
            case 4: // quint
                return t * t * t * t * t;
            case 5: // expo
                return t <= 0f ? 0f : MathF.Pow(2f, 10f * t - 10f);
            case 6: // circ
                return 1f - MathF.Sqrt(1f - t * t);
            case 7: // back
                return t * t * ((BackOvershoot + 1f) * t - BackOvershoot);
            case 8: // elastic
                if (t <= 0f)
                    return 0f;
                if (t >= 1f)
                    return 1f;
                return -MathF.Pow(2f, 10f * t - 10f) * MathF.Sin((10f * t - 10.75f) * ElasticPeriod);
            default: // bounce
                return 1f - BounceOut(1f - t);
        }
    }

    // Four parabolic hops, each lower than the one before, landing on 1.
    private static float BounceOut(float t)
    {
        const float k = 7.5625f;
        const float d = 2.75f;
        if (t < 1f / d)
            return k * t * t;
        if (t < 2f / d)
        {
            t -= 1.5f / d;
            return k * t * t + 0.75f;
        }
        if (t < 2.5f / d)
        {
            t -= 2.25f / d;
            return k * t * t + 0.9375f;
        }
        t -= 2.625f / d;
        return k * t * t + 0.984375f;
    }
}
