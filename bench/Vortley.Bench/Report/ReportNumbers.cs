using System.Globalization;

namespace Vortley.Bench.Report;

/// <summary>Figures written for the table: invariant culture, three significant digits, the unit after.</summary>
public static class ReportNumbers
{
    public static string Format(double value, string unit)
    {
        if (double.IsNaN(value))
            return "-";
        double size = Math.Abs(value);
        // Three significant digits below 100, whole numbers above.
        int decimals = size is 0 or >= 100 ? 0 : Math.Clamp(2 - (int)Math.Floor(Math.Log10(size)), 0, 15);
        return WithUnit(Math.Round(value, decimals).ToString("#,0.######", CultureInfo.InvariantCulture), unit);
    }

    /// <summary>A target's limit as it was written: no digits it does not have.</summary>
    public static string FormatLimit(double limit, string unit) =>
        WithUnit(limit.ToString("#,0.###", CultureInfo.InvariantCulture), unit);

    private static string WithUnit(string number, string unit) =>
        unit.Length == 0 ? number : unit == "x" ? number + "x" : number + " " + unit;
}
