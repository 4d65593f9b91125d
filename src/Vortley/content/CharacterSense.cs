/*
 * Reports character values that parsed but would play badly, without changing any definition.
 * Check goes through the rows and adds a problem under the sheet, row and column at fault. Speeds
 * go through SpeedProblem, which returns a message or null, and the shared wording comes from
 * SheetSenseText.
 */
using System.Globalization;

namespace Velmora.Vortley;

/// <summary>Values of the characters sheet that read but make no sense to the game.</summary>
internal static class CharacterSense
{
    public static void Check(SheetRows<CharacterDef> characters, KnownNames templates, SheetProblems problems)
    {
        var sheet = characters.Sheet;
        // Gathered once from all rows before the loop, because the hint for any missing template
        // takes the whole list.
        var used = characters.Rows.Select(r => r.Def.Template).ToList();
        foreach (var (row, def, cells) in characters.Rows)
        {
            // Only a cell that was read is judged, so a default left in the field is not reported
            // as the sheet's mistake.
            if (cells.Read("MASS_WALK") && !SheetLimits.IsUsableMass(def.MassWalk))
                problems.Add(sheet, row, "MASS_WALK", SheetSenseText.MassRule);
            if (cells.Read("MASS_CRAWL") && !SheetLimits.IsUsableMass(def.MassCrawl))
                problems.Add(sheet, row, "MASS_CRAWL", SheetSenseText.MassRule);
            // Without a checked list of templates nothing can be called missing, so the test is
            // skipped.
            if (templates.Checked && !templates.Has(def.Template))
                problems.Add(sheet, row, "PREFAB", $"no template '{def.Template}' for character '{def.Id}'; the game uses another character's{templates.Hint(def.Template, used)}");
            // Negating the accepted range also catches NaN, which fails both comparisons.
            if (cells.Read("STUMBLE_FORCE") && !(def.StumbleForce > 0 && def.StumbleForce <= SenseLimits.MaxStumbleForce))
                problems.Add(sheet, row, "STUMBLE_FORCE", $"must be above 0 (at 0 every touch knocks the character down) and at most {SheetSenseText.Number(SenseLimits.MaxStumbleForce)}");
            if (cells.Read("SPEED_WALK") && SpeedProblem(def.SpeedWalk, walking: true) is { } walk)
                problems.Add(sheet, row, "SPEED_WALK", walk);
            if (cells.Read("SPEED_CRAWL") && SpeedProblem(def.SpeedCrawl, walking: false) is { } crawl)
                problems.Add(sheet, row, "SPEED_CRAWL", crawl);
            if (cells.Read("WALK_ANIM_SPEED") && !(def.WalkAnimSpeed > 0 && def.WalkAnimSpeed <= SenseLimits.MaxAnimationSpeed))
                problems.Add(sheet, row, "WALK_ANIM_SPEED", $"must be above 0 and at most {SheetSenseText.Number(SenseLimits.MaxAnimationSpeed)}");
        }
    }

    /// <summary>
    /// Returns the first problem found, so a cell gets at most one message: walking at (0, -1, 20)
    /// reports only the outward speed. An outward speed of 0 passes for crawling but not for
    /// walking.
    /// </summary>
    private static string? SpeedProblem(Speed speed, bool walking)
    {
        // A walking character that cannot walk outward is carried into the hole whatever the player does.
        if (walking ? !(speed.vertical > 0) : speed.vertical < 0)
            return walking ? "the outward speed must be above 0, or the character can never walk away from the hole" : "the outward speed must not be below 0";
        if (speed.lateral < 0 || speed.rotation < 0)
            return "a speed below 0 turns the steering round";
        // Negative values have returned by now, so upper bounds are enough.
        if (speed.vertical > SenseLimits.MaxCharacterSpeed || speed.lateral > SenseLimits.MaxCharacterSpeed)
            return $"speeds above {SheetSenseText.Number(SenseLimits.MaxCharacterSpeed)} m/s cross the whole walk in a moment";
        if (speed.rotation > SenseLimits.MaxTurn)
            return $"a turn above {SheetSenseText.Number(SenseLimits.MaxTurn)} degrees per unit spins the figure round";
        return null;
    }
}

/// <summary>Wording the sense checks share.</summary>
internal static class SheetSenseText
{
    public static readonly string MassRule = $"must be above 0 and at most {Number(SheetLimits.MaxMass)}";

    /// <summary>
    /// The invariant culture keeps the decimal point, so 0.5 never reads "0,5", where a comma would
    /// look like the separator in a speed cell.
    /// </summary>
    public static string Number(float value) => value.ToString(CultureInfo.InvariantCulture);

    /// <summary>The minimum above the maximum, or null.</summary>
    public static string? Reversed(Utils.Range range) =>
        range.min > range.max ? $"the minimum {Number(range.min)} is above the maximum {Number(range.max)}" : null;
}
