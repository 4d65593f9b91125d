namespace Vortley.Bench.Report;

/// <summary>
/// A line of the report: the mode that measured the figure, the figure, the same figure in the
/// recorded baseline if there is one, and why it has no value when it has none ("skipped: no display").
/// </summary>
public sealed record ReportRow(string Mode, BenchFigure Figure, double? Baseline = null, string Note = "")
{
    /// <summary>The key a figure is recorded under in the baseline file.</summary>
    public string Key => Mode + "/" + Figure.Name;

    public TargetOutcome Outcome => Figure.Target?.Check(Figure.Value, Baseline) ?? TargetOutcome.None;

    public string Verdict => Outcome switch
    {
        TargetOutcome.Met => "met",
        TargetOutcome.Missed => "MISSED",
        TargetOutcome.NoBaseline => "no baseline",
        TargetOutcome.NotMeasured => Note.Length > 0 ? Note : "not measured",
        _ => !Figure.Measured && Note.Length > 0 ? Note : "",
    };
}
