namespace Vortley.Bench.Report;

/// <summary>
/// One measured figure of a bench mode: its value and unit, what it was measured against (free text,
/// such as the other reader's time), and the target it has to meet, if any.
/// </summary>
public sealed record BenchFigure(string Name, double Value, string Unit, string Comparison = "", BenchTarget? Target = null)
{
    /// <summary>A figure the run could not measure: it keeps its place and target in the table.</summary>
    public static BenchFigure Missing(string name, string unit, BenchTarget? target = null) => new(name, double.NaN, unit, "", target);

    [System.Text.Json.Serialization.JsonIgnore]
    public bool Measured => !double.IsNaN(Value);
}
