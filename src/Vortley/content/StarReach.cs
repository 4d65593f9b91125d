using System.Globalization;
using System.Numerics;

namespace Velmora.Vortley;

/// <summary>
/// Whether the character can reach each of a level's star points: on the belt, past the hole's
/// edge and within its walk. The stars come out one at a time in the points' order, so the first
/// point it cannot reach is where a level stops for good.
/// </summary>
internal static class StarReach
{
    /// <summary>The points out of reach and what that does to the score, or null when every point can be reached.</summary>
    /// <param name="distancesRead">Whether the level's own distances are sound enough to judge the walk by.</param>
    public static string? Problem(LevelDef level, bool distancesRead)
    {
        var points = level.Points.points;
        var far = new List<string>();
        int firstOut = -1;
        for (int i = 0; i < points.Count; i++)
        {
            var why = WhyOut(points[i].position, level.Distances, distancesRead);
            if (why == null)
                continue;
            if (firstOut < 0)
                firstOut = i;
            far.Add($"point {i + 1} ({Format(points[i].position)}) {why}");
        }
        if (firstOut < 0)
            return null;
        var text = string.Join("; ", far);
        return level.Score > firstOut
            ? $"{text}; so the score of {level.Score} cannot be reached: star {firstOut + 1} is never collected"
            : text;
    }

    private static string? WhyOut(Vector3 p, Vector4 distances, bool distancesRead)
    {
        if (MathF.Abs(p.X) > SenseLimits.BeltHalfWidth)
            return $"is off the side of the belt (x beyond ±{Number(SenseLimits.BeltHalfWidth)})";
        if (p.Z > 0 || p.Z < -SenseLimits.BeltLength)
            return $"is off the belt's length (z from -{Number(SenseLimits.BeltLength)} to 0)";
        if (!distancesRead)
            return null;
        float d = MathF.Sqrt(p.X * p.X + p.Z * p.Z);
        if (d <= distances.X)
            return $"is {Number(d)} m from the hole, where the character has already fallen (min {Number(distances.X)})";
        if (d > distances.Y)
            return $"is {Number(d)} m from the hole, beyond the character's walk (max {Number(distances.Y)})";
        return null;
    }

    private static string Format(Vector3 p) => $"{Number(p.X)},{Number(p.Y)},{Number(p.Z)}";

    private static string Number(float value) => MathF.Round(value, 2).ToString(CultureInfo.InvariantCulture);
}
