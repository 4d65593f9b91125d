/*
 * Describes benchmark modes whose figures have to be picked out of printed text. Each entry pairs
 * a mode's arguments with a reader that finds summary lines by their opening words and pulls
 * numbers out with regular expressions. A missing line becomes an empty string, which matches no
 * pattern and yields NaN, so a reader returns its full list of figures whatever it is given. The
 * patterns depend on the exact wording the modes print, so the two must change together.
 */
using System.Globalization;
using System.Text.RegularExpressions;

namespace Vortley.Bench.Report;

/// <summary>
/// Modes that print their figures as text only: the start-up launches, the memory run and the window's
/// frame rate. The report runs them when they are registered, each with a reader for its summary
/// lines; a figure whose line is missing stays unmeasured. Until they give figures back as data.
/// </summary>
public sealed record TextOnlyMode(string Mode, string[] Args, bool NeedsDisplay, bool NeedsDesktopBuild, Func<IReadOnlyList<string>, IReadOnlyList<BenchFigure>> Read)
{
    /// <summary>
    /// Used for the mode's argument, for finding the level's line in the output and in the figure
    /// names. The names are part of the baseline key, so changing the level also leaves the old
    /// records unmatched.
    /// </summary>
    public const int FpsLevel = 32;

    /// <summary>
    /// The arguments go to the child after the mode name. For "startup" they are five counted
    /// launches of four seconds of game time each.
    /// </summary>
    public static readonly IReadOnlyList<TextOnlyMode> All =
    [
        // Publishes the game itself: the figures are for the build players get.
        new("startup", ["5", "4"], NeedsDisplay: true, NeedsDesktopBuild: false, ReadStartup),
        new("memory", ["10"], NeedsDisplay: false, NeedsDesktopBuild: false, ReadMemory),
        new("fps", [FpsLevel.ToString(CultureInfo.InvariantCulture), "15", "auto"], NeedsDisplay: true, NeedsDesktopBuild: false, ReadFps),
    ];

    /// <summary>The mode's figures with no values, for a mode that is not there or did not run.</summary>
    public IReadOnlyList<BenchFigure> Unmeasured => Read([]);

    /// <summary>
    /// Reads the "median" and "best" lines in the form StartupQuickRun.Measure prints. From "median
    /// first frame 412 ms (target 500), splash-&gt;playable 150 ms" it takes 412 and 150, and the
    /// best launch goes in the comparison column.
    /// </summary>
    private static IReadOnlyList<BenchFigure> ReadStartup(IReadOnlyList<string> lines)
    {
        var median = lines.FirstOrDefault(l => l.StartsWith("median", StringComparison.Ordinal)) ?? "";
        var best = lines.FirstOrDefault(l => l.StartsWith("best", StringComparison.Ordinal)) ?? "";
        return
        [
            new("first frame after launch (median)", Number(median, @"first frame (\d+(?:\.\d+)?) ms"), "ms",
                Best(best, @"first frame (\d+) ms"), BenchTarget.AtMost(500)),
            new("playable after the splash (median)", Number(median, @"splash->playable (\d+(?:\.\d+)?) ms"), "ms",
                Best(best, @"splash->playable (\d+) ms"), BenchTarget.AtMost(200)),
            new("gen2 collections per launch (median)", Number(median, @"gen2 per run (\d+)"), "", "", BenchTarget.AtMost(0)),
        ];
    }

    private static IReadOnlyList<BenchFigure> ReadMemory(IReadOnlyList<string> lines)
    {
        // The two lines share the prefix "memory: " and both hold a gen2 count, so they are told
        // apart by what follows: "whole run" or a number of levels.
        var whole = lines.FirstOrDefault(l => l.StartsWith("memory: whole run", StringComparison.Ordinal)) ?? "";
        var play = lines.FirstOrDefault(l => Regex.IsMatch(l, @"^memory: \d+ levels")) ?? "";
        var playMatch = Regex.Match(play, @"^memory: (\d+) levels, (\d+) s of play");
        string played = playMatch.Success ? $"{playMatch.Groups[1].Value} levels in {playMatch.Groups[2].Value} s of game time" : "";
        return
        [
            new("gen2 collections, start-up and play", Number(whole, @"gen2 (\d+)"), "", played, BenchTarget.AtMost(0)),
            new("gen2 collections in play", Number(play, @"gen2 (\d+)"), "", "", BenchTarget.AtMost(0)),
            new("large-object allocations, whole run", Number(whole, @"large objects \d+ \((\d+) KiB\)"), "KiB",
                whole.Length > 0 ? Number(whole, @"large objects (\d+)").ToString(CultureInfo.InvariantCulture) + " arrays" : ""),
        ];
    }

    /// <summary>
    /// Step time and frame rate are judged against the recorded baseline. With 4 ms recorded the
    /// Step limit is 2 ms, and with 61 FPS the frame rate must reach 97.6. The last two figures
    /// have no target and are only shown.
    /// </summary>
    private static IReadOnlyList<BenchFigure> ReadFps(IReadOnlyList<string> lines)
    {
        var frame = lines.FirstOrDefault(l => l.StartsWith("frame ms:", StringComparison.Ordinal)) ?? "";
        var step = lines.FirstOrDefault(l => l.StartsWith("Step ms:", StringComparison.Ordinal)) ?? "";
        var calls = lines.FirstOrDefault(l => l.StartsWith("draw calls/frame:", StringComparison.Ordinal)) ?? "";
        var setup = lines.FirstOrDefault(l => l.StartsWith($"level {FpsLevel},", StringComparison.Ordinal)) ?? "";
        var msaa = Regex.Match(setup, @"multisampling ([^,]+)");
        return
        [
            new($"level {FpsLevel} Step (mean)", Number(step, @"mean (\d+(?:\.\d+)?)"), "ms",
                step.Length > 0 ? $"p99 {Number(step, @"p99 (\d+(?:\.\d+)?)"):0.0} ms" : "", BenchTarget.AtMostTimesBaseline(0.5)),
            new($"level {FpsLevel} uncapped FPS", Number(frame, @"\((\d+(?:\.\d+)?) FPS\)"), "FPS",
                msaa.Success ? "multisampling " + msaa.Groups[1].Value : "", BenchTarget.AtLeastTimesBaseline(1.6)),
            new($"level {FpsLevel} frame p99", Number(frame, @"p99 (\d+(?:\.\d+)?)"), "ms"),
            new($"level {FpsLevel} draw calls/frame", Number(calls, @"(\d+(?:\.\d+)?)\s*$"), ""),
        ];
    }

    /// <summary>
    /// Returns the first captured group of the first match, or NaN when nothing matches. NaN and
    /// not zero, because zero would meet a target such as "at most 0 collections".
    /// </summary>
    private static double Number(string line, string pattern)
    {
        var match = Regex.Match(line, pattern);
        return match.Success ? double.Parse(match.Groups[1].Value, CultureInfo.InvariantCulture) : double.NaN;
    }

    /// <summary>
    /// Gives an empty comparison when the number is missing, so the table never shows "best NaN
    /// ms".
    /// </summary>
    private static string Best(string line, string pattern)
    {
        double best = Number(line, pattern);
        return double.IsNaN(best) ? "" : $"best {best:0} ms";
    }
}
