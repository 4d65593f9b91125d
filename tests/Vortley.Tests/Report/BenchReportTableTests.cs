/*
 * Checks how a measured value, a target and an optional baseline become an outcome, and how the
 * outcomes are printed. ReportRow.Outcome decides each row by itself; ReportTable.Build lays the
 * rows out as text and adds a line of totals. The values are constants, so no benchmark runs.
 */
using Vortley.Bench.Report;

namespace Vortley.Tests.Report;

/// <summary>The benchmark report's verdicts: fixed limits, multiples of the recorded baseline, and figures that did not run.</summary>
public sealed class BenchReportTableTests
{
    /// <summary>
    /// AtMost accepts the limit itself, so 1.5 meets 1.5, while Below(1) misses at 1. For baseline
    /// targets the limit is the factor times the baseline: 0.5 * 16 = 8 lets 7.9 pass and 8.1 fail,
    /// and 1.6 * 61 = 97.6. A NaN value must be caught before any comparison, because every
    /// ordering test against NaN is false and could pass for a limit not exceeded.
    /// </summary>
    public static TheoryData<BenchTarget, double, double?, TargetOutcome> Cases => new()
    {
        // A fixed limit: the baseline plays no part.
        { BenchTarget.AtMost(1.5), 1.24, null, TargetOutcome.Met },
        { BenchTarget.AtMost(1.5), 1.5, null, TargetOutcome.Met },
        { BenchTarget.AtMost(1.5), 1.51, 100, TargetOutcome.Missed },
        { BenchTarget.AtMost(0), 0, null, TargetOutcome.Met },
        { BenchTarget.AtMost(0), 1, null, TargetOutcome.Missed },
        { BenchTarget.Below(1), 0.99, null, TargetOutcome.Met },
        { BenchTarget.Below(1), 1, null, TargetOutcome.Missed },
        { BenchTarget.AtLeast(60), 59.9, null, TargetOutcome.Missed },
        // Multiples of today's figure: half the time, 1.6 times the frame rate.
        { BenchTarget.AtMostTimesBaseline(0.5), 7.9, 16, TargetOutcome.Met },
        { BenchTarget.AtMostTimesBaseline(0.5), 8.1, 16, TargetOutcome.Missed },
        { BenchTarget.AtLeastTimesBaseline(1.6), 97.6, 61, TargetOutcome.Met },
        { BenchTarget.AtLeastTimesBaseline(1.6), 97.5, 61, TargetOutcome.Missed },
        { BenchTarget.AtLeastTimesBaseline(1.6), 120, null, TargetOutcome.NoBaseline },
        { BenchTarget.AtLeastTimesBaseline(1.6), 120, double.NaN, TargetOutcome.NoBaseline },
        // Nothing measured is never met, baseline or not.
        { BenchTarget.AtMost(500), double.NaN, null, TargetOutcome.NotMeasured },
        { BenchTarget.AtMostTimesBaseline(0.5), double.NaN, 16, TargetOutcome.NotMeasured },
    };

    [Theory]
    [MemberData(nameof(Cases))]
    public void A_target_is_met_missed_or_not_checked(BenchTarget target, double value, double? baseline, TargetOutcome expected)
    {
        var row = new ReportRow("mode", new BenchFigure("figure", value, "ms", "", target), baseline);

        Assert.Equal(expected, row.Outcome);
    }

    [Fact]
    public void The_table_shows_each_verdict_and_counts_them()
    {
        // The rows cover a target met, missed, met against a baseline and not measured, then two
        // figures without a target, one of them missing.
        ReportRow[] rows =
        [
            new("game", new BenchFigure("frame / bare", 1.24, "x", "best 1.1x", BenchTarget.AtMost(1.5))),
            new("parser", new BenchFigure("bytes/row", 1_600, "B", "", BenchTarget.AtMost(1_500))),
            new("fps", new BenchFigure("uncapped FPS", 104, "FPS", "", BenchTarget.AtLeastTimesBaseline(1.6)), Baseline: 61),
            new("startup", BenchFigure.Missing("first frame", "ms", BenchTarget.AtMost(500)), Note: "skipped: no display"),
            new("frame", new BenchFigure("ms/frame", 0.0137, "ms")),
            new("memory", BenchFigure.Missing("large objects", "KiB"), Note: "not measured"),
        ];

        var lines = ReportTable.Build(rows);

        // Two heading lines come before the rows and one line of totals after them, so the first
        // row is at index 2.
        Assert.Equal(rows.Length + 3, lines.Count);
        // The patterns allow any run of spaces between cells, so column widths may change without
        // breaking the test.
        Assert.Matches(@"^game\s+frame / bare\s+1\.24x\s+best 1\.1x\s+<= 1\.5x\s+met$", lines[2]);
        Assert.Matches(@"^parser\s+bytes/row\s+1,600 B\s+<= 1,500 B\s+MISSED$", lines[3]);
        Assert.Matches(@"^fps\s+uncapped FPS\s+104 FPS\s+61 FPS\s+>= 1\.6x baseline \(97\.6 FPS\)\s+met$", lines[4]);
        // A missing figure shows a dash, and its note takes the place of the verdict.
        Assert.Matches(@"^startup\s+first frame\s+-\s+<= 500 ms\s+skipped: no display$", lines[5]);
        Assert.Matches(@"^frame\s+ms/frame\s+0\.0137 ms$", lines[6]);
        Assert.Matches(@"^memory\s+large objects\s+-\s+not measured$", lines[7]);
        // Only rows with a target are counted: "startup" is the one not measured, while "memory"
        // is missing too but has no target.
        Assert.Equal("targets: 2 met, 1 missed, 1 not measured, 0 without a baseline", lines[^1]);
    }
}
