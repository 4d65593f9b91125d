namespace Velmora.Utils;

public static class UtilMath
{
    /// <summary>min &lt;= value &lt;= max.</summary>
    public static bool Between(int value, int min, int max) => value >= min && value <= max;

    public static bool Between(uint value, uint min, uint max) => value >= min && value <= max;

    /// <summary>
    /// Brings value into min..max by steps of (max - min). Same result as stepping one span at a
    /// time, computed directly so a far-off value costs nothing.
    /// </summary>
    public static int Wrap(int value, int min, int max)
    {
        if (max < min)
        {
            D.LogWarning("Illegal min max values");
            return value;
        }

        // Long so a span across the whole int range does not overflow.
        long span = (long)max - min;
        if (value < min)
        {
            if (span == 0)
                return min;
            long steps = ((long)min - value + span - 1) / span;
            return (int)(value + steps * span);
        }
        if (value > max)
        {
            if (span == 0)
                return min;
            long steps = ((long)value - max + span - 1) / span;
            return (int)(value - steps * span);
        }
        return value;
    }
}
