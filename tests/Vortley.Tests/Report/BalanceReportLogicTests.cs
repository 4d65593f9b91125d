/*
 * Feeds hand-made attempts through the report's steps: LevelSummary.Of condenses the attempts of a
 * level, BalanceFlags.Rate adds a difficulty and flags by comparing neighbouring levels, and
 * BalanceCsv.Write turns the ratings into text. The text form of a single attempt is tested
 * separately. No game is played, so the expected figures can be worked out by hand.
 */
using Velmora.Vortley;
using Vortley.Desktop.Sheets.Report;

namespace Vortley.Tests.Report;

/// <summary>The balance report's arithmetic on made-up results: summaries, the difficulty flags and the CSV.</summary>
public sealed class BalanceReportLogicTests
{
    private static LevelAttempt Won(float seconds, int knockDowns = 0) => new(GameEndResult.WIN, seconds, knockDowns, 0, 3);

    /// <summary>
    /// A fall also counts one knock-down, which the difficulty and CSV figures below rely on.
    /// </summary>
    private static readonly LevelAttempt Fell = new(GameEndResult.LOSE, 20, 1, 1, 1);

    /// <summary>
    /// Ends with neither a win nor a fall, so it lowers the win rate without adding to the falls.
    /// </summary>
    private static readonly LevelAttempt TimedOut = new(GameEndResult.NONE, LevelAttempts.AttemptSeconds, 0, 0, 2);

    /// <summary>A level won <paramref name="wins"/> times out of three in 10 s, the rest lost.</summary>
    private static LevelSummary Level(int level, int wins, float seconds = 10) =>
        LevelSummary.Of(level, $"L{level}", 3, [.. Enumerable.Range(0, 3).Select(i => i < wins ? Won(seconds) : Fell)]);

    [Fact]
    public void A_summary_counts_wins_falls_and_knock_downs_and_times_only_the_wins()
    {
        // The times are out of order on purpose of the median: sorted they are 10, 11, 30, so it
        // is 11, while the mean is 51 / 3 = 17. Stars count in all five attempts: (3 + 3 + 3 + 1 +
        // 2) / 5 = 2.4.
        var s = LevelSummary.Of(4, "Cone Zone", 5, [Won(10, knockDowns: 2), Won(30), Won(11), Fell, TimedOut]);

        Assert.Equal((5, 3, 1, 3), (s.Attempts, s.Wins, s.Falls, s.KnockDowns));
        Assert.Equal(0.6, s.WinRate, 6);
        Assert.Equal(17, s.MeanWinSeconds, 4);
        Assert.Equal(11, s.MedianWinSeconds, 4);
        Assert.Equal(2.4, s.MeanStars, 6);

        // With an even number of wins the median is the mean of the middle two.
        var even = LevelSummary.Of(1, "", 1, [Won(10), Won(20)]);
        Assert.Equal(15, even.MedianWinSeconds, 4);

        // No win gives NaN and not 0, which would read as an instant win.
        var none = LevelSummary.Of(1, "", 1, [Fell, TimedOut]);
        Assert.True(double.IsNaN(none.MeanWinSeconds) && double.IsNaN(none.MedianWinSeconds));
    }

    [Fact]
    public void The_difficulty_weighs_losses_then_time_then_knock_downs()
    {
        Assert.Equal(0, BalanceFlags.Difficulty(Level(1, 3, seconds: 0)), 6);
        // Never won: all loss and time points, none of the knocks (one per attempt of four counted).
        Assert.Equal(60 + 25 + 15 * 0.25, BalanceFlags.Difficulty(Level(1, 0)), 6);
        // Won every time in 30 s: half the time points.
        Assert.Equal(12.5, BalanceFlags.Difficulty(Level(1, 3, seconds: 30)), 6);
        // Wins slower than a minute count no more than a minute.
        Assert.Equal(25, BalanceFlags.Difficulty(Level(1, 3, seconds: 90)), 6);
    }

    /// <summary>
    /// Three wins rate 25 * 10 / 60 = 4.2 and no wins 88.75. In these rows MuchHarder marks a level
    /// far above each neighbour it has, and MuchEasier one far below the level before it. So the
    /// first level of 3, 1, 3 stays unflagged although the next is much harder.
    /// </summary>
    public static TheoryData<string, int[], LevelFlag[]> Curves => new()
    {
        // wins out of 3 per level (10 s each); the flags expected per level
        { "a smooth curve", [3, 3, 2, 2, 1], [LevelFlag.None, LevelFlag.None, LevelFlag.None, LevelFlag.None, LevelFlag.None] },
        { "an unwinnable level that is also a spike", [3, 3, 0, 3, 3], [LevelFlag.None, LevelFlag.None, LevelFlag.Unwinnable | LevelFlag.MuchHarder, LevelFlag.MuchEasier, LevelFlag.None] },
        { "a spike that is won now and then", [3, 1, 3], [LevelFlag.None, LevelFlag.MuchHarder, LevelFlag.MuchEasier] },
        { "a drop after a hard stretch, which is no spike", [3, 1, 1, 3], [LevelFlag.None, LevelFlag.None, LevelFlag.None, LevelFlag.MuchEasier] },
        { "a hard first level compared with the one after", [0, 3], [LevelFlag.Unwinnable | LevelFlag.MuchHarder, LevelFlag.MuchEasier] },
        { "unwinnable levels in a row: neither is above the other", [3, 0, 0, 3], [LevelFlag.None, LevelFlag.Unwinnable, LevelFlag.Unwinnable, LevelFlag.MuchEasier] },
        { "a single level has no neighbours", [0], [LevelFlag.Unwinnable] },
        { "one win fewer is within the margin", [3, 2, 3], [LevelFlag.None, LevelFlag.None, LevelFlag.None] },
    };

    [Theory]
    [MemberData(nameof(Curves))]
    public void Flags_mark_unwinnable_much_easier_and_much_harder_levels(string curve, int[] wins, LevelFlag[] expected)
    {
        var ratings = BalanceFlags.Rate([.. wins.Select((w, i) => Level(i + 1, w))]);

        Assert.True(expected.SequenceEqual(ratings.Select(r => r.Flags)),
            $"{curve}: {string.Join(", ", ratings.Select(r => $"{r.Summary.Level}={r.Difficulty:0.#} {r.Flags}"))}");
    }

    [Fact]
    public void The_csv_has_a_row_per_level_with_empty_times_for_no_win_and_quoted_cells()
    {
        var ratings = BalanceFlags.Rate([
            LevelSummary.Of(1, "First Steps", 3, [Won(3.5f), Won(4.25f, knockDowns: 1)]),
            LevelSummary.Of(2, "Boxes, \"big\" ones", 4, [Fell, TimedOut]),
        ]);

        var lines = BalanceCsv.Write(ratings).Split('\n', StringSplitOptions.RemoveEmptyEntries);

        // Level 1 rates 25 * 3.875 / 60 + 15 * 0.5 / 4 = 3.49, written 3.5; level 2 rates 60 + 25
        // + 1.875 = 86.875, written 86.9. Cells with a comma are quoted and inner quotes doubled.
        Assert.Equal(
        [
            BalanceCsv.Header,
            "1,First Steps,2,2,1,3.9,3.9,1,0,3,3,3.5,",
            "2,\"Boxes, \"\"big\"\" ones\",2,0,0,,,1,1,1.5,4,86.9,\"unwinnable, much harder than its neighbours\"",
        ], lines);
    }

    [Fact]
    public void An_attempt_line_reads_back_as_it_was_written_and_other_lines_are_not_attempts()
    {
        var attempt = new LevelAttempt(GameEndResult.LOSE, 12.5f, 3, 1, 4);

        // The words after "attempt" are level, seed, result, seconds, knock-downs, falls and
        // stars. The bad lines below lack the stars, misspell the result or have no number for the
        // level.
        Assert.True(AttemptLine.TryParse(AttemptLine.Format(7, 2, attempt), out int level, out int seed, out var back));
        Assert.Equal((7, 2, attempt), (level, seed, back));
        foreach (var line in (string[])["", "attempt 7 2 LOSE 12.5 3 1", "attempt 7 2 LOST 12.5 3 1 4", "attempt x 2 WIN 1 0 0 1", "warning: something"])
            Assert.False(AttemptLine.TryParse(line, out _, out _, out _), line);
    }
}
