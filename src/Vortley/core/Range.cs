using System.Globalization;

namespace Velmora.Utils;

/// <summary>A float interval read from sheets. max is not forced above min; a reversed range still works.</summary>
public struct Range
{
    public float min;
    public float max;

    public Range(float min, float max)
    {
        this.min = min;
        this.max = max;
    }

    public Range(float val)
    {
        min = val;
        max = val;
    }

    /// <summary>Draws from the installed runtime's random source; throws when none is installed.</summary>
    public readonly float GetRandom() => GetRandom(InstalledRandom.Source);

    /// <summary>Uniform between min and max, both ends reachable.</summary>
    public readonly float GetRandom(Random random)
    {
        // 2^24 + 1 steps so that t = 1 can come up, which NextDouble never gives.
        float t = random.Next(0x1000001) / 16777216f;
        float value = min + (max - min) * t;
        // Float rounding must not push the result outside the interval.
        return min <= max ? Math.Clamp(value, min, max) : Math.Clamp(value, max, min);
    }

    public readonly float GetValue(float percent)
    {
        if (percent <= 0f)
            return min;
        if (percent >= 1f)
            return max;
        return min + (max - min) * percent;
    }

    public override readonly string ToString() =>
        string.Format(CultureInfo.InvariantCulture, "[Range {0} -> {1}]", min, max);
}
