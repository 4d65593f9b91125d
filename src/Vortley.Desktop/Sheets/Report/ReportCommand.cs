/*
 * Runs the balance report from command line to finished files. The constructor wires two commands:
 * the public one leads to Run, and the hidden one turns a process into a worker that answers jobs
 * over its standard streams. Run rejects bad ranges and unloadable sheets before it starts any
 * worker, then queues one job per level and seed and gathers the attempts by level under a lock.
 * Once the pool has finished, the attempts become summaries, then ratings, and these feed the CSV,
 * the chart and the console lines.
 */
using System.CommandLine;
using System.CommandLine.Parsing;
using System.Diagnostics;
using System.Globalization;
using Velmora.Autoplay;
using Velmora.GameCore;
using Velmora.Vortley;

namespace Vortley.Desktop.Sheets.Report;

/// <summary>
/// "sheets report [DIR]": the scripted player plays every level of a set of sheets several times,
/// in one worker process per core, and the results go to a CSV table and a chart, with the levels
/// that break the difficulty curve listed on the console.
/// </summary>
public sealed class ReportCommand
{
    public const string CsvName = "balance-report.csv";
    public const string ChartName = "balance-report.png";

    private readonly Argument<string?> folder = new("DIR")
    {
        Description = "Folder of .tsv sheets named after the sheet (default: the built-in sheets).",
        Arity = ArgumentArity.ZeroOrOne,
    };

    private readonly Option<int> attempts = new("--attempts")
    {
        Description = "Attempts per level, each with its own seed (default 3).",
        HelpName = "N",
        DefaultValueFactory = _ => 3,
        CustomParser = ParseAttempts,
    };

    private readonly Option<string?> levels = new("--levels")
    {
        Description = "The levels to play, as A-B or A (default: all).",
        HelpName = "A-B",
    };

    private readonly Option<string> outFolder = new("--out")
    {
        Description = $"Folder for {CsvName} and {ChartName} (default: the current folder).",
        HelpName = "FOLDER",
        DefaultValueFactory = _ => ".",
    };

    /// <summary>
    /// The worker command's own folder argument; the pool passes it a full path, or nothing for the
    /// built-in sheets.
    /// </summary>
    private readonly Argument<string?> workerFolder = new("DIR") { Arity = ArgumentArity.ZeroOrOne };

    public ReportCommand(Func<TextWriter> output, Func<TextWriter> error)
    {
        Command = new Command("report", "Play every level with the scripted player and write a balance report (CSV and chart).");
        Command.Arguments.Add(folder);
        Command.Options.Add(attempts);
        Command.Options.Add(levels);
        Command.Options.Add(outFolder);
        // The writers are fetched when the command runs, not when it is built.
        Command.SetAction(result => Run(
            result.GetValue(folder), result.GetValue(attempts), result.GetValue(levels), result.GetValue(outFolder)!, output(), error()));

        WorkerCommand = new Command(ReportWorker.Verb) { Hidden = true };
        WorkerCommand.Arguments.Add(workerFolder);
        // The worker takes the console streams directly, because the pool that started it sends
        // jobs and reads answers through those redirected streams.
        WorkerCommand.SetAction(result => ReportWorker.Run(result.GetValue(workerFolder), Console.In, Console.Out));
    }

    public Command Command { get; }

    /// <summary>The worker the report starts copies of; not for people.</summary>
    public Command WorkerCommand { get; }

    private static int ParseAttempts(ArgumentResult result)
    {
        if (result.Tokens.Count == 1 &&
            int.TryParse(result.Tokens[0].Value, NumberStyles.None, CultureInfo.InvariantCulture, out int value) && value is >= 1 and <= 1000)
        {
            return value;
        }
        // The recorded error makes parsing fail, so the 0 returned next never reaches Run as a
        // number of attempts.
        result.AddError("--attempts needs a number from 1 to 1000.");
        return 0;
    }

    /// <summary>"A-B" or "A" as a range of level numbers from 1; null when it is neither.</summary>
    public static (int First, int Last)? ParseLevels(string text)
    {
        var inv = CultureInfo.InvariantCulture;
        // A minus sign also splits: "-5" gives an empty first part, which does not parse, so the
        // result is null. "3-5" gives (3, 5) and "5-3" is refused below.
        var parts = text.Split('-');
        if (parts.Length == 1 && int.TryParse(parts[0], NumberStyles.None, inv, out int one) && one >= 1)
            return (one, one);
        if (parts.Length == 2 && int.TryParse(parts[0], NumberStyles.None, inv, out int a) && int.TryParse(parts[1], NumberStyles.None, inv, out int b)
            && a >= 1 && b >= a)
        {
            return (a, b);
        }
        return null;
    }

    /// <summary>
    /// Returns 0 when both files are written, ProblemsExitCode when the range or the sheets cannot
    /// be used, and 1 when playing or writing fails.
    /// </summary>
    private static int Run(string? folder, int attempts, string? levelText, string outFolder, TextWriter output, TextWriter error)
    {
        var clock = Stopwatch.StartNew();
        (int First, int Last)? range = null;
        if (levelText != null && (range = ParseLevels(levelText)) == null)
        {
            error.WriteLine($"--levels needs A-B or A with 1 <= A <= B, not '{levelText}'.");
            return SheetCommands.ProblemsExitCode;
        }
        string? full = folder == null ? null : Path.GetFullPath(folder);
        if (!SheetsLoad(full, output, error))
            return SheetCommands.ProblemsExitCode;

        var defs = LevelsOf(full);
        if (defs.Count == 0)
        {
            error.WriteLine("The sheets have no levels to play.");
            return SheetCommands.ProblemsExitCode;
        }
        // ParseLevels guarantees 1 <= first <= last, so only the upper end needs checking against
        // the sheets.
        int first = range?.First ?? 1, last = range?.Last ?? defs.Count;
        if (last > defs.Count)
        {
            error.WriteLine($"--levels {levelText}: the sheets have levels 1 to {defs.Count}.");
            return SheetCommands.ProblemsExitCode;
        }

        // Later levels tend to run longer; starting them first keeps the tail short.
        var jobs = new List<AttemptJob>();
        // Levels 2-3 with two attempts queue as (3,0), (3,1), (2,0), (2,1), and the pool hands
        // them out in that order. Seeds restart at 0 for each level, so a repeated run uses the
        // same ones.
        for (int level = last; level >= first; level--)
        {
            for (int seed = 0; seed < attempts; seed++)
                jobs.Add(new AttemptJob(level, seed));
        }
        // Each level gets its list before play starts, because the result callback looks it up
        // without creating it.
        var results = new Dictionary<int, List<LevelAttempt>>();
        for (int level = first; level <= last; level++)
            results[level] = [];

        // Workers beyond the number of jobs would have nothing to play.
        int workerCount = Math.Min(Environment.ProcessorCount, jobs.Count);
        output.WriteLine($"Playing levels {first}-{last}, {attempts} attempt{(attempts == 1 ? "" : "s")} each, in {workerCount} worker{(workerCount == 1 ? "" : "s")} ({full ?? "the built-in sheets"}).");
        // Redrawing in place suits only a real terminal, so a redirected console or another writer
        // gets plain lines.
        var progress = new ProgressBar(output, jobs.Count, !Console.IsOutputRedirected && ReferenceEquals(output, Console.Out));
        progress.Show(0, "");
        int done = 0;
        try
        {
            using var pool = new WorkerPool(workerCount, full);
            pool.Play(jobs, (job, attempt) =>
            {
                // Results arrive from several threads at once; the lock covers the lists, the
                // counter and the progress line together.
                lock (results)
                {
                    results[job.Level].Add(attempt);
                    progress.Show(++done, $"level {job.Level}: {attempt.Result}");
                }
            });
        }
        catch (Exception e) when (e is InvalidOperationException or System.ComponentModel.Win32Exception or IOException)
        {
            // Ends a progress line that may be half drawn, so the error starts on its own line.
            // One failed job stops the report before any file is written.
            output.WriteLine();
            error.WriteLine($"The report stopped: {e.Message}");
            return 1;
        }

        // Rating compares each level with the ones beside it, so the order must be by level
        // number. Level 1 is defs[0], hence the minus one. With a partial range, the first level
        // played has no level before it to be compared with.
        var summaries = results.OrderBy(r => r.Key)
            .Select(r => LevelSummary.Of(r.Key, defs[r.Key - 1].Title, defs[r.Key - 1].Score, r.Value))
            .ToList();
        var ratings = BalanceFlags.Rate(summaries);
        var outFull = Path.GetFullPath(outFolder);
        try
        {
            Directory.CreateDirectory(outFull);
            File.WriteAllText(Path.Combine(outFull, CsvName), BalanceCsv.Write(ratings));
            // The trailing slash goes first because the file name of "/a/sheets/" would be empty;
            // trimmed, it gives "sheets".
            BalanceChart.Save(ratings, Path.Combine(outFull, ChartName), folder == null ? "Built-in levels" : Path.GetFileName(full!.TrimEnd('/')));
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            error.WriteLine($"Cannot write the report to {outFull}: {e.Message}");
            return 1;
        }

        foreach (var r in ratings)
        {
            var s = r.Summary;
            output.WriteLine(string.Create(CultureInfo.InvariantCulture,
                $"level {s.Level,3}  {Trim(s.Title, 20),-20} won {s.Wins}/{s.Attempts}  difficulty {r.Difficulty,5:0.0}  {BalanceFlags.Describe(r.Flags)}"));
        }
        // Flagged levels are findings, not failures, so they leave the exit code at 0.
        var flagged = ratings.Where(r => r.Flags != LevelFlag.None).ToList();
        output.WriteLine(flagged.Count == 0
            ? "No level stands out of the difficulty curve."
            : $"{flagged.Count} flagged: " + string.Join("; ", flagged.Select(r => $"level {r.Summary.Level} {BalanceFlags.Describe(r.Flags)}")));
        output.WriteLine($"Wrote {Path.Combine(outFull, CsvName)} and {Path.Combine(outFull, ChartName)} in {clock.Elapsed.TotalSeconds:0.0} s.");
        return 0;
    }

    /// <summary>The check "sheets check" makes; the report refuses sheets with problems, printing them.</summary>
    private static bool SheetsLoad(string? folder, TextWriter output, TextWriter error)
    {
        // The check's output is held back, so sheets that pass print nothing.
        var problems = new StringWriter();
        int code = SheetCommands.Check(folder, problems, problems);
        if (code == 0)
            return true;
        output.Write(problems.ToString());
        output.Flush();
        error.WriteLine($"The sheets in {folder ?? "the game"} do not load as they are; fix the problems above (\"sheets check\" lists them) and run the report again.");
        return false;
    }

    /// <summary>The levels as the game reads them, from a started game on the same sheets.</summary>
    private static IReadOnlyList<LevelDef> LevelsOf(string? folder)
    {
        // The levels are read through the static Controller while the game is still running, and
        // copied into a new list before it is disposed.
        using var game = LevelAttempts.Started(sheets: folder == null ? null : new FolderSheets(folder));
        return [.. Controller.Model!.Levels.Defs];
    }

    /// <summary>
    /// Cuts long titles so the console columns stay aligned; the format pads the short ones.
    /// </summary>
    private static string Trim(string text, int length) => text.Length <= length ? text : text[..length];
}
