using System.Globalization;

namespace Vortley.Bench.Report;

public enum TargetKind
{
    AtMost,
    Below,
    AtLeast,
}

public enum TargetOutcome
{
    /// <summary>The figure has no target.</summary>
    None,
    Met,
    Missed,
    NotMeasured,

    /// <summary>The target is a multiple of a recorded figure that has not been recorded.</summary>
    NoBaseline,
}

/// <summary>
/// What a figure must be: a fixed limit, or a multiple of the same figure in the recorded baseline
/// (half of today's time, 1.6 times today's frame rate).
/// </summary>
public sealed record BenchTarget(TargetKind Kind, double Limit, bool OfBaseline = false)
{
    public static BenchTarget AtMost(double limit) => new(TargetKind.AtMost, limit);

    public static BenchTarget Below(double limit) => new(TargetKind.Below, limit);

    public static BenchTarget AtLeast(double limit) => new(TargetKind.AtLeast, limit);

    public static BenchTarget AtMostTimesBaseline(double factor) => new(TargetKind.AtMost, factor, OfBaseline: true);

    public static BenchTarget AtLeastTimesBaseline(double factor) => new(TargetKind.AtLeast, factor, OfBaseline: true);

    /// <summary>The limit itself, or the baseline's multiple; null when that needs a baseline there is not.</summary>
    public double? LimitFor(double? baseline)
    {
        if (!OfBaseline)
            return Limit;
        return baseline is { } b && !double.IsNaN(b) ? b * Limit : null;
    }

    public TargetOutcome Check(double value, double? baseline)
    {
        if (double.IsNaN(value))
            return TargetOutcome.NotMeasured;
        if (LimitFor(baseline) is not { } limit)
            return TargetOutcome.NoBaseline;
        // A figure on a baseline's multiple (61 x 1.6) must not miss it by a rounding error.
        double slack = 1e-9 * Math.Max(1, Math.Abs(limit));
        bool met = Kind switch
        {
            TargetKind.AtMost => value <= limit + slack,
            TargetKind.Below => value < limit - slack,
            _ => value >= limit - slack,
        };
        return met ? TargetOutcome.Met : TargetOutcome.Missed;
    }

    /// <summary>"&lt;= 1.5x", "&lt; 1,500 B", "&gt;= 1.6x baseline (97.6 FPS)".</summary>
    public string Describe(double? baseline, string unit)
    {
        string sign = Kind switch
        {
            TargetKind.AtMost => "<=",
            TargetKind.Below => "<",
            _ => ">=",
        };
        if (!OfBaseline)
            return $"{sign} {ReportNumbers.FormatLimit(Limit, unit)}";
        string factor = Limit.ToString("0.##", CultureInfo.InvariantCulture);
        return LimitFor(baseline) is { } limit
            ? $"{sign} {factor}x baseline ({ReportNumbers.Format(limit, unit)})"
            : $"{sign} {factor}x baseline";
    }
}
