using System.Globalization;
using System.Text;

namespace Vortley.Desktop.Sheets.Report;

/// <summary>The report as a comma-separated table, one row per level, numbers in invariant form.</summary>
public static class BalanceCsv
{
    public const string Header =
        "level,title,attempts,wins,win_rate,mean_win_s,median_win_s,knock_downs,falls,stars_mean,stars_needed,difficulty,flags";

    public static string Write(IEnumerable<LevelRating> ratings)
    {
        var csv = new StringBuilder(Header).Append('\n');
        foreach (var r in ratings)
        {
            var s = r.Summary;
            csv.Append(string.Create(CultureInfo.InvariantCulture,
                $"{s.Level},{Cell(s.Title)},{s.Attempts},{s.Wins},{s.WinRate:0.###},{Number(s.MeanWinSeconds)},{Number(s.MedianWinSeconds)},"
                + $"{s.KnockDowns},{s.Falls},{s.MeanStars:0.##},{s.StarsNeeded},{r.Difficulty:0.#},{Cell(BalanceFlags.Describe(r.Flags))}"));
            csv.Append('\n');
        }
        return csv.ToString();
    }

    // No win leaves the time cells empty rather than writing NaN into a spreadsheet.
    private static string Number(double value) => double.IsNaN(value) ? "" : value.ToString("0.#", CultureInfo.InvariantCulture);

    private static string Cell(string text) =>
        text.AsSpan().IndexOfAny(",\"\n\r") < 0 ? text : "\"" + text.Replace("\"", "\"\"") + "\"";
}
