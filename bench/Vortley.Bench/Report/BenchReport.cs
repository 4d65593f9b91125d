/*
 * Builds a benchmark report by starting the bench again as a child process for each mode and
 * merging the figures into one table. The same entry point serves both sides: with the internal
 * figures option it measures one mode and prints marked JSON lines, and without it it acts as the
 * parent that reads them back. Modes in ReportModes.Own go through RunOwn, while text-only modes
 * go through RunTextOnly, which parses their printed summaries. Both return a mode, its figures
 * and a note, and those become rows joined with the loaded baseline, printed, and saved if asked.
 */
using System.Diagnostics;
using System.Globalization;

namespace Vortley.Bench.Report;

/// <summary>
/// "report" mode: runs every quick mode, and the start-up, memory and window modes when they are
/// registered, then prints one table of every figure with what it was compared with, its target
/// and whether it is met. Arguments: --save-baseline records this run's figures in baseline.json;
/// --verbose prints each mode's own output as well. Every mode runs in a child process.
/// </summary>
public static class BenchReport
{
    /// <summary>
    /// Passed only from RunOwn to the child it starts. The child's Run matches it and answers for
    /// one mode instead of building a report.
    /// </summary>
    private const string FiguresOption = "--figures";

    /// <summary>
    /// Skips the program path and the mode name, so only the report's own arguments are left.
    /// </summary>
    public static void Run(TextWriter output, IReadOnlyCollection<string> registered) =>
        Run(output, registered, Environment.GetCommandLineArgs().Skip(2).ToArray());

    public static void Run(TextWriter output, IReadOnlyCollection<string> registered, string[] args)
    {
        // Matches exactly two arguments, the option and a mode name. It must come before the rest,
        // or a child would start the whole report again and spawn children of its own.
        if (args is [FiguresOption, var only])
        {
            RunForParent(output, only);
            return;
        }
        bool save = args.Contains("--save-baseline");
        bool verbose = args.Contains("--verbose");
        var root = RepositoryRoot();
        var baselinePath = Path.Combine(root, "bench", "Vortley.Bench", Baseline.FileName);
        var baseline = Baseline.Load(baselinePath);
        var clock = Stopwatch.StartNew();

        var measured = new List<(string Mode, IReadOnlyList<BenchFigure> Figures, string Note)>();
        foreach (var (mode, _) in ReportModes.Own)
            measured.Add(RunOwn(output, mode, root, verbose));
        foreach (var textOnly in TextOnlyMode.All)
            measured.Add(RunTextOnly(output, textOnly, registered, root, verbose));

        // The note is kept only for figures without a value, so a mode that failed halfway still
        // shows its measured figures with a normal verdict. The baseline is added in a second step
        // because the lookup key is built from the row's own mode and figure name.
        var rows = measured
            .SelectMany(m => m.Figures.Select(f => new ReportRow(m.Mode, f, Note: f.Measured ? "" : m.Note)))
            .Select(r => r with { Baseline = baseline.Of(r.Key) })
            .ToList();

        output.WriteLine();
        output.WriteLine(baseline.Recorded.Length > 0
            ? $"baseline: recorded {baseline.Recorded} on {baseline.Commit}"
            : "baseline: none recorded (report --save-baseline)");
        foreach (var line in ReportTable.Build(rows))
            output.WriteLine(line);
        output.WriteLine($"({clock.Elapsed.TotalSeconds:0} s)");

        if (save)
        {
            // Saved after the table is printed, and the rows already hold the old baseline, so
            // this run is judged against the earlier record and not against itself.
            baseline.Save(baselinePath, rows, DateTime.UtcNow.ToString("yyyy-MM-dd HH:mm 'UTC'", CultureInfo.InvariantCulture), Git(root, "rev-parse --short HEAD"));
            output.WriteLine($"baseline saved: {baselinePath}");
        }
    }

    /// <summary>Each mode runs in a process of its own, so none starts with another's compiled code, heap or parsed sheets.</summary>
    private static (string, IReadOnlyList<BenchFigure>, string) RunOwn(TextWriter output, string mode, string root, bool verbose)
    {
        var clock = Stopwatch.StartNew();
        // The child comes back through Run into RunForParent. Its output is returned only once it
        // has ended, so nothing of a mode is shown while it runs.
        var (ok, lines) = ChildProcess.RunBench(["report", FiguresOption, mode], root);
        var figures = new List<BenchFigure>();
        var text = new List<string>();
        foreach (var line in lines)
        {
            // Marked lines become figures; the rest is the mode's own text, kept for Progress.
            if (FigureLines.TryRead(line, out var figure))
                figures.Add(figure);
            else
                text.Add(line);
        }
        Progress(output, mode, clock, ok ? "" : "failed", string.Join(Environment.NewLine, text), verbose || !ok);
        // A mode that failed before giving any figure gets one placeholder, since without a figure
        // it would produce no row and vanish from the table.
        if (!ok && figures.Count == 0)
            figures.Add(BenchFigure.Missing("(the mode failed)", ""));
        return (mode, figures, ok ? "" : "not measured: the mode failed");
    }

    /// <summary>The child's side: the mode's own output, then its figures.</summary>
    private static void RunForParent(TextWriter output, string mode)
    {
        // For an unknown name FirstOrDefault gives a default tuple whose Measure is null, which
        // the throw turns into a clear error and a failed child.
        var measure = ReportModes.Own.FirstOrDefault(m => m.Mode == mode).Measure
                      ?? throw new ArgumentException("No such mode in the report: " + mode);
        foreach (var figure in measure(output))
            output.WriteLine(FigureLines.Write(figure));
    }

    private static (string, IReadOnlyList<BenchFigure>, string) RunTextOnly(TextWriter output, TextOnlyMode child, IReadOnlyCollection<string> registered, string root, bool verbose)
    {
        // The unmeasured figures are returned instead of an empty list, so the table keeps the
        // same rows whether or not the mode could run.
        if (!registered.Contains(child.Mode))
            return (child.Mode, child.Unmeasured, "not measured");
        if (child.NeedsDisplay && string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY")))
            return (child.Mode, child.Unmeasured, "skipped: no display");

        var clock = Stopwatch.StartNew();
        if (child.NeedsDesktopBuild)
        {
            // The mode launches the built game; an old build would measure old code.
            var (built, buildLines) = ChildProcess.Run("dotnet", ["build", "-c", "Release", Path.Combine(root, "src", "Vortley.Desktop"), "-nologo", "-v", "q"], root);
            if (!built)
            {
                Progress(output, child.Mode, clock, "the game's Release build failed", string.Join(Environment.NewLine, buildLines), verbose: true);
                return (child.Mode, child.Unmeasured, "not measured: build failed");
            }
        }

        var (ok, lines) = ChildProcess.RunBench([child.Mode, .. child.Args], root);
        var figures = child.Read(lines);
        // Picks the most telling reason first: a failed process, then the mode's own "skipped:"
        // line, then a missing summary line. The note is made even on success, because Run drops
        // it for figures that have a value.
        string note = !ok ? "not measured: the mode failed"
            : lines.FirstOrDefault(l => l.StartsWith("skipped:", StringComparison.Ordinal)) ?? "not measured: no figure in its output";
        Progress(output, child.Mode, clock, ok ? "" : "failed", string.Join(Environment.NewLine, lines), verbose || !ok);
        return (child.Mode, figures, note);
    }

    private static void Progress(TextWriter output, string mode, Stopwatch clock, string problem, string text, bool verbose)
    {
        // The status line is printed for every mode that was started; the captured text follows
        // only when asked for. Callers pass true on failure so the cause is visible without
        // --verbose.
        output.WriteLine($"ran {mode} ({clock.Elapsed.TotalSeconds:0.0} s){(problem.Length > 0 ? ": " + problem : "")}");
        if (!verbose || text.Length == 0)
            return;
        foreach (var line in text.TrimEnd().Split('\n'))
            output.WriteLine("    " + line.TrimEnd('\r'));
    }

    private static string RepositoryRoot()
    {
        // Climbs from the build output folder until a folder holds Vortley.slnx. Parent is null at
        // the top of the drive, which ends the loop and leads to the exception.
        for (var dir = new DirectoryInfo(AppContext.BaseDirectory); dir != null; dir = dir.Parent)
        {
            if (File.Exists(Path.Combine(dir.FullName, "Vortley.slnx")))
                return dir.FullName;
        }
        throw new InvalidOperationException("The report runs from the repository's build output (no Vortley.slnx above " + AppContext.BaseDirectory + ").");
    }

    private static string Git(string root, string arguments)
    {
        // Arguments are split at spaces, so none of them can contain one. A failed command or
        // empty output gives "unknown", which lets a baseline be saved without a commit.
        var (ok, lines) = ChildProcess.Run("git", arguments.Split(' '), root);
        return ok && lines.Count > 0 ? lines[0].Trim() : "unknown";
    }
}
