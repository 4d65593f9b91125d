/*
 * Reports levels-sheet values that parse but would play badly, without changing any of them. Check
 * walks the rows once, compares names against the known sets, then hands each row to three helpers
 * for stars, belt and obstacles. The helpers consult the row's cells first, so a default standing
 * in for an unread cell is not blamed on the sheet. Findings go into the shared SheetProblems
 * under sheet, row and column, and one row can collect several.
 */
using System.Globalization;

namespace Velmora.Vortley;

/// <summary>
/// Values of the levels sheet that read but make no sense to the game: a belt that stands still or
/// races, reversed ranges, weights below 0, names of characters, obstacles and level templates the
/// game does not have, and a score the level's stars cannot give.
/// </summary>
internal static class LevelSense
{
    /// <summary>Stars cycle through a level's points; more laps than this over the same spots is a design slip.</summary>
    public const int MaxLapsOverPoints = 3;

    /// <summary>
    /// A null id set, or KnownNames without a test, switches off that name check instead of
    /// reporting each name as unknown. Rows with a negative id still go through the remaining
    /// checks.
    /// </summary>
    public static void Check(SheetRows<LevelDef> levels, HashSet<string>? characterIds, HashSet<string>? obstacleIds,
        KnownNames levelTemplates, SheetProblems problems)
    {
        var sheet = levels.Sheet;
        // Gathered over all rows before the loop, so a hint can suggest a template named further
        // down. Hint keeps just those the game has, which stops one typo from suggesting another.
        var used = levels.Rows.Select(r => r.Def.Template).ToList();
        foreach (var (row, level, cells) in levels.Rows)
        {
            if (level.Id < 0)
                problems.Add(sheet, row, "ID", "a negative id drops the level");
            if (levelTemplates.Checked && !levelTemplates.Has(level.Template))
                problems.Add(sheet, row, "PREFAB", $"no level template '{level.Template}'; the game uses another level's{levelTemplates.Hint(level.Template, used)}");
            if (characterIds != null && !characterIds.Contains(level.Character))
                problems.Add(sheet, row, "CHARACTER", $"no character '{level.Character}' in the characters sheet{NearNames.Hint(level.Character, characterIds)}");
            CheckScoreAndStars(problems, sheet, row, level, cells);
            CheckBelt(problems, sheet, row, level, cells);
            CheckObstacles(problems, sheet, row, level, cells, obstacleIds);
        }
    }

    private static void CheckScoreAndStars(SheetProblems problems, string sheet, int row, LevelDef level, RowCells cells)
    {
        // True only for distances that were read and pass DistanceProblem, so StarReach.Problem is
        // told when they are no basis for judging reach. The fault itself is reported at the end
        // of this method.
        bool distances = cells.Read("DISTANCES") && DistanceProblem(level.Distances) == null;
        if (cells.Read("POINTS"))
        {
            int points = level.Points.points.Count;
            // The chain reports the first finding only: skipped pieces come first because they
            // falsify the point count the later tests use. With 4 points and 3 laps, a SCORE of 12
            // passes and 13 is reported.
            if (level.Points.SkippedPieces > 0)
                problems.Add(sheet, row, "POINTS", $"{level.Points.SkippedPieces} star point(s) do not read as x,y,z numbers and are left out");
            else if (points == 0)
                problems.Add(sheet, row, "POINTS", "the level has no star points");
            else if (StarReach.Problem(level, distances) is { } reach)
                problems.Add(sheet, row, "POINTS", reach);
            else if (cells.Read("SCORE") && level.Score > points * MaxLapsOverPoints)
                problems.Add(sheet, row, "SCORE", $"{level.Score} stars over {points} points is more than {MaxLapsOverPoints} laps of them");
        }
        // Stands outside the POINTS block so that a score of 0 is reported even when the star cell
        // was not read.
        if (cells.Read("SCORE") && level.Score < 1)
            problems.Add(sheet, row, "SCORE", "a level needs at least one star to win");
        if (cells.Read("DISTANCES") && DistanceProblem(level.Distances) is { } distance)
            problems.Add(sheet, row, "DISTANCES", distance);
    }

    private static string? DistanceProblem(System.Numerics.Vector4 d)
    {
        // X is min, Y max, Z start. The negated comparison also rejects equal ends and NaN in
        // either. For example 3, 6, 4 passes, while 3, 6, 10 fails because 10 lies beyond 6; a
        // start equal to either end is accepted.
        if (!(d.X < d.Y) || d.Z < d.X || d.Z > d.Y)
            return "expected min < max with the start between them";
        // The start already lies between min and max here, so testing the two ends covers it too.
        if (d.X < 0 || d.Y > SenseLimits.BeltLength)
            return $"the distances must lie on the belt, from 0 to {Number(SenseLimits.BeltLength)} m from the hole";
        if (d.W < d.X || d.W > d.Y)
            return "the stand-up distance (the fourth) must lie between min and max, or a crawling character never stands up on location";
        return null;
    }

    private static void CheckBelt(SheetProblems problems, string sheet, int row, LevelDef level, RowCells cells)
    {
        // Negating the accepted range makes NaN fail as well; it then gets the second message,
        // since NaN <= 0 is false. Exactly MaxBeltSpeed is accepted, 0 is not.
        if (cells.Read("SPEED") && !(level.Speed > 0 && level.Speed <= SenseLimits.MaxBeltSpeed))
        {
            problems.Add(sheet, row, "SPEED", level.Speed <= 0
                ? $"the belt must run towards the hole: above 0 m/s (got {Number(level.Speed)})"
                : $"{Number(level.Speed)} m/s is beyond any belt the game can play; at most {Number(SenseLimits.MaxBeltSpeed)}");
        }
        // Unlike the speed, 0 is valid here.
        if (cells.Read("SPEED_TIME") && !(level.SpeedTime >= 0 && level.SpeedTime <= SenseLimits.MaxSpeedTime))
            problems.Add(sheet, row, "SPEED_TIME", $"the belt's start-up time must be from 0 to {Number(SenseLimits.MaxSpeedTime)} s");
        if (cells.Read("OBSTACLE_RATE"))
        {
            // Order matters: once the range is known not to be reversed, its max is the larger
            // end, so the upper limit needs testing against max alone.
            var rate = level.ObstacleRate;
            if (rate.min < 0 || rate.max < 0)
                problems.Add(sheet, row, "OBSTACLE_RATE", "a rate below 0 props per second makes no sense");
            else if (SheetSenseText.Reversed(rate) is { } reversed)
                problems.Add(sheet, row, "OBSTACLE_RATE", reversed);
            else if (rate.max > SenseLimits.MaxObstacleRate)
                problems.Add(sheet, row, "OBSTACLE_RATE", $"more than {Number(SenseLimits.MaxObstacleRate)} props per second empties the pools at once");
        }
        if (cells.Read("OBSTACLE_PREPOPULATE"))
        {
            // Levels.KeepUsable applies the same test and the same replacement, so this message
            // must change together with it.
            if (!SheetLimits.IsUsablePrepopulate(level.ObstaclePrepopulate))
                problems.Add(sheet, row, "OBSTACLE_PREPOPULATE", $"{level.ObstaclePrepopulate} is more than {SheetLimits.MaxObstaclePrepopulate}; the game uses {SheetLimits.MaxObstaclePrepopulate}");
            else if (level.ObstaclePrepopulate < 0)
                problems.Add(sheet, row, "OBSTACLE_PREPOPULATE", "a count below 0 places nothing");
        }
    }

    private static void CheckObstacles(SheetProblems problems, string sheet, int row, LevelDef level, RowCells cells, HashSet<string>? obstacleIds)
    {
        if (!cells.Read("OBSTACLES"))
            return;
        var items = level.Obstacles.items;
        if (items.Count == 0)
        {
            // An empty list is fine for a level without props; it is reported only when a rate
            // that was read asks for some.
            if (cells.Read("OBSTACLE_RATE") && level.ObstacleRate.max > 0)
                problems.Add(sheet, row, "OBSTACLES", "no obstacles are listed, yet OBSTACLE_RATE asks for props");
            return;
        }
        // Holds unknown ids already reported, so one listed twice gives one message. Negative
        // weights are reported at each occurrence.
        var reported = new HashSet<string>(StringComparer.Ordinal);
        foreach (var item in items)
        {
            var id = item.id ?? "";
            if (obstacleIds != null && !obstacleIds.Contains(id) && reported.Add(id))
                problems.Add(sheet, row, "OBSTACLES", $"no obstacle '{id}' in the obstacles sheet{NearNames.Hint(id, obstacleIds)}");
            if (item.weight < 0)
                problems.Add(sheet, row, "OBSTACLES", $"the weight of '{id}' is {item.weight}; weights must not be below 0");
        }
        // The raw cell is split again because a weight that did not parse can no longer be told
        // from a real one in items. In "a:5,b:x" the second piece is reported; "b" alone has no
        // weight part and passes, while "b:" fails on its empty weight.
        foreach (var piece in (cells.Cell("OBSTACLES") ?? "").Split(','))
        {
            var parts = piece.Split(':');
            if (parts[0].Length > 0 && parts.Length > 1 && !int.TryParse(parts[1], NumberStyles.AllowLeadingWhite | NumberStyles.AllowTrailingWhite | NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out _))
                problems.Add(sheet, row, "OBSTACLES", $"the weight '{parts[1]}' of '{parts[0]}' is not a whole number; the game uses 100");
        }
        // The early return for an empty list matters here, since All is true for no items.
        if (items.All(i => i.weight <= 0))
            problems.Add(sheet, row, "OBSTACLES", "no obstacle has a weight above 0");
    }

    private static string Number(float value) => SheetSenseText.Number(value);
}
