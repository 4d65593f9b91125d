using System.Globalization;
using Velmora.Autoplay;
using Velmora.Vortley;

namespace Vortley.Desktop.Sheets.Report;

/// <summary>
/// What a worker prints per attempt and the report reads back:
/// "attempt LEVEL SEED RESULT SECONDS KNOCKDOWNS BY_PEOPLE STARS".
/// </summary>
public static class AttemptLine
{
    public const string Tag = "attempt";

    public static string Format(int level, int seed, LevelAttempt a) => string.Create(CultureInfo.InvariantCulture,
        $"{Tag} {level} {seed} {a.Result} {a.Seconds:0.###} {a.KnockDowns} {a.KnockDownsByPeople} {a.Stars}");

    /// <summary>The attempt on a line, or false for any other line (a worker's stray output).</summary>
    public static bool TryParse(string line, out int level, out int seed, out LevelAttempt attempt)
    {
        level = seed = 0;
        attempt = default;
        var parts = line.Split(' ');
        var inv = CultureInfo.InvariantCulture;
        if (parts.Length != 8 || parts[0] != Tag
            || !int.TryParse(parts[1], NumberStyles.None, inv, out level)
            || !int.TryParse(parts[2], NumberStyles.AllowLeadingSign, inv, out seed)
            || !Enum.TryParse(parts[3], ignoreCase: false, out GameEndResult result) || !Enum.IsDefined(result)
            || !float.TryParse(parts[4], NumberStyles.Float, inv, out float seconds)
            || !int.TryParse(parts[5], NumberStyles.None, inv, out int knockDowns)
            || !int.TryParse(parts[6], NumberStyles.None, inv, out int byPeople)
            || !int.TryParse(parts[7], NumberStyles.AllowLeadingSign, inv, out int stars))
        {
            return false;
        }
        attempt = new LevelAttempt(result, seconds, knockDowns, byPeople, stars);
        return true;
    }
}
