namespace Vortley.Desktop.Sheets.Report;

/// <summary>What stands out about a level in the difficulty curve.</summary>
[Flags]
public enum LevelFlag
{
    None = 0,
    /// <summary>No attempt won it.</summary>
    Unwinnable = 1,
    /// <summary>Its difficulty is well below the level before's.</summary>
    MuchEasier = 2,
    /// <summary>Its difficulty is well above both neighbours'.</summary>
    MuchHarder = 4,
}

/// <summary>A level's place on the difficulty curve.</summary>
public sealed record LevelRating(LevelSummary Summary, double Difficulty, LevelFlag Flags);

/// <summary>
/// The difficulty score and the flags. The score runs from 0 to 100: 60 points for the share of
/// attempts lost, 25 for the median time to a win (a minute or more, or no win, gives them all) and
/// 15 for the knock-downs (four an attempt or more gives them all). Losing weighs most because it is
/// what a player feels first; the time and the knocks tell apart the levels that are all won.
/// </summary>
public static class BalanceFlags
{
    public const double LossWeight = 60, TimeWeight = 25, KnockWeight = 15;

    /// <summary>A win this slow counts as hard as no win for the time part.</summary>
    public const double SlowWinSeconds = 60;

    /// <summary>Knock-downs an attempt that count fully.</summary>
    public const double ManyKnockDowns = 4;

    /// <summary>
    /// Difficulty points between neighbours that count as a wide margin: a quarter of the scale, more
    /// than one lost attempt in three (20 points) moves a level on its own.
    /// </summary>
    public const double WideMargin = 25;

    public static double Difficulty(LevelSummary s)
    {
        double loss = 1 - s.WinRate;
        double time = s.Wins == 0 ? 1 : Math.Min(1, s.MedianWinSeconds / SlowWinSeconds);
        double knocks = Math.Min(1, s.KnockDownsPerAttempt / ManyKnockDowns);
        return LossWeight * loss + TimeWeight * time + KnockWeight * knocks;
    }

    /// <summary>Rates levels in play order: a level is compared with the ones listed beside it.</summary>
    public static IReadOnlyList<LevelRating> Rate(IReadOnlyList<LevelSummary> levels)
    {
        var scores = levels.Select(Difficulty).ToArray();
        var ratings = new LevelRating[levels.Count];
        for (int i = 0; i < levels.Count; i++)
        {
            var flags = LevelFlag.None;
            if (levels[i].Wins == 0)
                flags |= LevelFlag.Unwinnable;
            if (i > 0 && scores[i] <= scores[i - 1] - WideMargin)
                flags |= LevelFlag.MuchEasier;
            bool hasNeighbour = i > 0 || i < levels.Count - 1;
            bool aboveBefore = i == 0 || scores[i] >= scores[i - 1] + WideMargin;
            bool aboveAfter = i == levels.Count - 1 || scores[i] >= scores[i + 1] + WideMargin;
            if (hasNeighbour && aboveBefore && aboveAfter)
                flags |= LevelFlag.MuchHarder;
            ratings[i] = new LevelRating(levels[i], scores[i], flags);
        }
        return ratings;
    }

    /// <summary>The flags as words, e.g. "unwinnable, much harder than its neighbours"; empty for none.</summary>
    public static string Describe(LevelFlag flags)
    {
        var words = new List<string>(3);
        if (flags.HasFlag(LevelFlag.Unwinnable))
            words.Add("unwinnable");
        if (flags.HasFlag(LevelFlag.MuchEasier))
            words.Add("much easier than the level before");
        if (flags.HasFlag(LevelFlag.MuchHarder))
            words.Add("much harder than its neighbours");
        return string.Join(", ", words);
    }
}
