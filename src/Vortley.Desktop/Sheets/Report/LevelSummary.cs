using Velmora.Autoplay;
using Velmora.Vortley;

namespace Vortley.Desktop.Sheets.Report;

/// <summary>One level's attempts, added up.</summary>
/// <param name="MeanWinSeconds">Game time to a win, over the won attempts; NaN without a win.</param>
/// <param name="KnockDowns">Times the figure was knocked over, all attempts together.</param>
/// <param name="Falls">Attempts that ended with the figure in the hole.</param>
/// <param name="MeanStars">Stars collected per attempt.</param>
public sealed record LevelSummary(int Level, string Title, int StarsNeeded, int Attempts, int Wins, double MeanWinSeconds,
    double MedianWinSeconds, int KnockDowns, int Falls, double MeanStars)
{
    public double WinRate => Attempts == 0 ? 0 : (double)Wins / Attempts;

    public double KnockDownsPerAttempt => Attempts == 0 ? 0 : (double)KnockDowns / Attempts;

    public double FallsPerAttempt => Attempts == 0 ? 0 : (double)Falls / Attempts;

    public static LevelSummary Of(int level, string title, int starsNeeded, IReadOnlyCollection<LevelAttempt> attempts)
    {
        var winTimes = attempts.Where(a => a.Result == GameEndResult.WIN).Select(a => (double)a.Seconds).Order().ToArray();
        return new LevelSummary(
            level, title, starsNeeded, attempts.Count, winTimes.Length,
            winTimes.Length == 0 ? double.NaN : winTimes.Average(),
            Median(winTimes),
            attempts.Sum(a => a.KnockDowns),
            attempts.Count(a => a.Result == GameEndResult.LOSE),
            attempts.Count == 0 ? 0 : attempts.Average(a => a.Stars));
    }

    private static double Median(double[] sorted)
    {
        if (sorted.Length == 0)
            return double.NaN;
        int mid = sorted.Length / 2;
        return sorted.Length % 2 == 1 ? sorted[mid] : (sorted[mid - 1] + sorted[mid]) / 2;
    }
}
