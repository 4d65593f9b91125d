/*
 * Turns report rows into aligned text lines. Build first makes the cells of the header and all
 * rows, then measures each column over them, and only then joins them, since padding needs the
 * final widths. Summary counts outcomes from the same rows for the closing line.
 */
using System.Text;

namespace Vortley.Bench.Report;

/// <summary>Lays the report's rows out as one text table, then a line counting the targets met and missed.</summary>
public static class ReportTable
{
    /// <summary>
    /// The order must match the array built in Cells, and Join right-aligns by position, so moving
    /// a column means changing all three.
    /// </summary>
    private static readonly string[] Header = ["mode", "figure", "value", "compared with", "baseline", "target", "verdict"];

    public static IReadOnlyList<string> Build(IReadOnlyList<ReportRow> rows)
    {
        var cells = new List<string[]> { Header };
        foreach (var row in rows)
            cells.Add(Cells(row));
        // The header is among the cells, so a column is never narrower than its title, even when
        // there are no rows.
        var widths = new int[Header.Length];
        foreach (var line in cells)
        {
            for (int c = 0; c < line.Length; c++)
                widths[c] = Math.Max(widths[c], line[c].Length);
        }

        var lines = new List<string>();
        for (int i = 0; i < cells.Count; i++)
        {
            lines.Add(Join(cells[i], widths));
            if (i == 0)
                lines.Add(string.Join("  ", widths.Select(w => new string('-', w))));
        }
        lines.Add(Summary(rows));
        return lines;
    }

    public static string Summary(IReadOnlyList<ReportRow> rows)
    {
        // Rows without a target have the outcome None and appear in none of the four counts, so
        // the counts can add up to less than the number of rows.
        int Count(TargetOutcome outcome) => rows.Count(r => r.Outcome == outcome);
        return $"targets: {Count(TargetOutcome.Met)} met, {Count(TargetOutcome.Missed)} missed, " +
               $"{Count(TargetOutcome.NotMeasured)} not measured, {Count(TargetOutcome.NoBaseline)} without a baseline";
    }

    private static string[] Cells(ReportRow row)
    {
        var f = row.Figure;
        string baseline = row.Baseline is { } b ? ReportNumbers.Format(b, f.Unit) : "";
        string target = f.Target?.Describe(row.Baseline, f.Unit) ?? "";
        return [row.Mode, f.Name, ReportNumbers.Format(f.Value, f.Unit), f.Comparison, baseline, target, row.Verdict];
    }

    // Numbers are right-aligned so their digits line up; everything else is left-aligned.
    private static string Join(string[] line, int[] widths)
    {
        var text = new StringBuilder();
        for (int c = 0; c < line.Length; c++)
        {
            if (c > 0)
                text.Append("  ");
            // Columns 2 and 4 are "value" and "baseline". With a width of 8, "12.5 ms" gets one
            // space before it.
            bool number = c is 2 or 4;
            text.Append(number ? line[c].PadLeft(widths[c]) : line[c].PadRight(widths[c]));
        }
        // Drops the padding after the last cell, such as an empty verdict.
        return text.ToString().TrimEnd();
    }
}
