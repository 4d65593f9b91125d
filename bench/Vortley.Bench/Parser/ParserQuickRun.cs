/*
 * Measures TSVParser on a generated levels sheet beside the other readers, and on the built-in
 * sheets, then prints the results and returns them as BenchFigure entries. MeasureFigures first
 * checks that the readers agree by digest, then times them through MeasureSideBySide; settings
 * mode goes through Measure. Both take their samples from Once, which gives the time and allocated
 * bytes of a single run. MeasureFirstFigures has no warm-up and takes one sample, so it shows
 * first-use cost only in a process where nothing has parsed a sheet before.
 */
using System.Diagnostics;
using System.Text;
using Velmora.GameCore;
using Velmora.Parser;
using Velmora.Vortley;
using Vortley.Bench.Report;

namespace Vortley.Bench.Parser;

/// <summary>
/// The sheet parser side by side with two reference readers on one large levels sheet (list mode, records
/// kept), and settings mode on the built-in settings sheet: median time of several runs after a warm-up,
/// and bytes allocated per row.
/// </summary>
public static class ParserQuickRun
{
    private const int WarmUpRuns = 5;
    /// <summary>
    /// An odd count gives Median a true middle: index 12 of 25 sorted values.
    /// </summary>
    private const int MeasuredRuns = 25;
    /// <summary>
    /// A single settings parse is short, so each sample covers this many calls and the result is
    /// divided by it.
    /// </summary>
    private const int SettingsCalls = 2_000;

    /// <summary>
    /// These two limits feed the returned targets. The printed summary spells the same numbers out
    /// as text, so a change here needs one there too.
    /// </summary>
    public const double MaxBytesPerRow = 1_500;
    public const double MaxSepRatio = 1.2;

    public static void Run(TextWriter output) => MeasureFigures(output);

    public static IReadOnlyList<BenchFigure> MeasureFigures(TextWriter output)
    {
        // All forms of the sheet are made before timing. ParseList gets the title line; the two
        // reference readers get bytes that start at the header.
        var sheet = LevelSheet.Make(LevelSheet.Rows);
        var utf8 = LevelSheet.WithoutTitleUtf8(sheet);
        var fullUtf8 = Encoding.UTF8.GetBytes(sheet);

        // The order matters: the ratios below take index 0 as the parser, 2 as CsvHelper and 3 as
        // Sep. The second entry decodes inside its delegate, so decoding counts in its time and
        // bytes.
        var readers = new (string Name, Func<List<LevelDef>> Read)[]
        {
            ("TSVParser (text)", () => ParseList(sheet)),
            ("TSVParser (UTF-8, decoded first)", () => ParseList(Encoding.UTF8.GetString(fullUtf8))),
            ("CsvHelper 34, UTF-8 spans", () => OtherReaders.CsvHelperUtf8(utf8)),
            ("Sep 0.17.1, typed", () => OtherReaders.SepTyped(utf8)),
        };

        // The parser's own digest is the reference. The loop reads with it once more, so it must
        // also agree with itself.
        long expected = LevelSheet.Digest(readers[0].Read());
        foreach (var (name, read) in readers)
        {
            if (LevelSheet.Digest(read()) != expected)
                throw new InvalidOperationException(name + " read different records than the sheet parser");
        }
        // Round after round, each reader once, so a busy machine weighs on all of them alike.
        var runs = readers.Select(r => (Action)(() => r.Read())).ToArray();
        var results = MeasureSideBySide(runs);

        output.WriteLine($"parser: {LevelSheet.Rows:N0}-row levels sheet, list mode, records kept; {MeasuredRuns} rounds after {WarmUpRuns}");
        output.WriteLine($"{"",-36} {"median",11} {"best",11} {"",10}");
        for (int i = 0; i < readers.Length; i++)
            output.WriteLine($"{readers[i].Name,-36} {results[i].Ms,8:F2} ms {results[i].BestMs,8:F2} ms {results[i].Bytes / (double)LevelSheet.Rows,6:F0} B/row");
        // Ratios divide the parser's figure by the other reader's, so 30 ms against 40 ms prints
        // 0.75x, and below 1 means the parser is faster.
        double ours = results[0].Ms, oursBest = results[0].BestMs;
        output.WriteLine($"TSVParser / CsvHelper: {ours / results[2].Ms:F2}x median, {oursBest / results[2].BestMs:F2}x best (target below 1); " +
                         $"TSVParser / Sep: {ours / results[3].Ms:F2}x median, {oursBest / results[3].BestMs:F2}x best (target at most 1.2); " +
                         $"{results[0].Bytes / (double)LevelSheet.Rows:F0} B/row (target at most 1,500)");

        var settingsText = LevelSheet.BuiltIn(ControllerModel.SETTINGS_SHEET);
        var (settingsMs, settingsBytes) = Measure(() =>
        {
            for (int i = 0; i < SettingsCalls; i++)
                new Settings().Parse(settingsText, ControllerModel.CONTROL_GROUP, null);
        });
        // Measures the constructor alone, so that its time and bytes can be taken off the settings
        // figures.
        var (bareMs, bareBytes) = Measure(() =>
        {
            for (int i = 0; i < SettingsCalls; i++)
                _ = new Settings();
        });
        // Milliseconds per sample to microseconds per call: 50 ms less 10 ms is 40 ms, times 1000
        // over 2,000 calls gives 20 us.
        double settingsUs = (settingsMs - bareMs) * 1000 / SettingsCalls;
        output.WriteLine($"settings mode, built-in sheet: {settingsUs:F2} us/call " +
                         $"{(settingsBytes - bareBytes) / SettingsCalls:F0} B/call (a new Settings subtracted)");

        // The cast keeps the fraction that dividing two whole numbers would cut off.
        double BytesPerRow(int reader) => results[reader].Bytes / (double)LevelSheet.Rows;
        return
        [
            new($"list mode, {LevelSheet.Rows:N0} rows (median)", ours, "ms", $"CsvHelper {results[2].Ms:0.0} ms, Sep {results[3].Ms:0.0} ms"),
            new("time / CsvHelper", ours / results[2].Ms, "x", $"best {oursBest / results[2].BestMs:0.00}x", BenchTarget.Below(1)),
            new("time / Sep", ours / results[3].Ms, "x", $"best {oursBest / results[3].BestMs:0.00}x", BenchTarget.AtMost(MaxSepRatio)),
            new("bytes/row", BytesPerRow(0), "B", $"CsvHelper {BytesPerRow(2):0}, Sep {BytesPerRow(3):0}", BenchTarget.AtMost(MaxBytesPerRow)),
            new("settings mode, us/call", settingsUs, "us", "built-in settings sheet"),
        ];
    }

    /// <summary>First parse of every built-in sheet in this process: binding tables and all.</summary>
    public static void RunFirst(TextWriter output) => MeasureFirstFigures(output);

    public static IReadOnlyList<BenchFigure> MeasureFirstFigures(TextWriter output)
    {
        // Texts are loaded before the stopwatch starts, so reading resources isn't counted.
        var texts = new[] { "SETTINGS", "LEVELS", "OBSTACLES", "CHARACTERS", "TRANSLATIONS" }
            .ToDictionary(n => n, LevelSheet.BuiltIn);
        var total = Stopwatch.StartNew();
        var settings = new Settings();
        // The stopwatch keeps running between readings, so settingsMs below includes this
        // construction time, and the total includes both.
        var constructMs = total.Elapsed.TotalMilliseconds;
        settings.Parse(texts["SETTINGS"], ControllerModel.CONTROL_GROUP, null);
        var settingsMs = total.Elapsed.TotalMilliseconds;
        var levels = new List<LevelDef>();
        TSVParser.Parse(texts["LEVELS"], levels, LevelDef.Parse, null);
        var obstacles = new List<ObstacleDef>();
        TSVParser.Parse(texts["OBSTACLES"], obstacles, ObstacleDef.Parse, null);
        var characters = new List<CharacterDef>();
        TSVParser.Parse(texts["CHARACTERS"], characters, CharacterDef.Parse, null);
        var translations = new List<string>();
        TSVParser.Parse(texts["TRANSLATIONS"], translations, (line, _) => line.Get("EN", null), null);
        // Stopped before printing, so formatting the output stays out of the total.
        total.Stop();
        output.WriteLine($"first parse of the built-in sheets: {total.Elapsed.TotalMilliseconds:F1} ms " +
                         $"(settings {settingsMs:F1} ms, of which {constructMs:F1} ms making the Settings object; {levels.Count} levels, {obstacles.Count} obstacles, " +
                         $"{characters.Count} characters, {translations.Count} texts)");
        return [new("first parse of the built-in sheets", total.Elapsed.TotalMilliseconds, "ms", $"settings {settingsMs:0.0} ms")];
    }

    /// <summary>
    /// Each call fills a new list, so the list's growth counts in the bytes of each run.
    /// </summary>
    private static List<LevelDef> ParseList(string text)
    {
        var defs = new List<LevelDef>();
        TSVParser.Parse(text, defs, LevelDef.Parse, null);
        return defs;
    }

    /// <summary>
    /// Result i belongs to runs[i]. Warm-up goes through the readers in the same rotation as the
    /// measured rounds, but keeps no figures.
    /// </summary>
    private static (double Ms, double BestMs, long Bytes)[] MeasureSideBySide(Action[] runs)
    {
        for (int i = 0; i < WarmUpRuns; i++)
        {
            foreach (var run in runs)
                run();
        }
        // The sample arrays are made before the rounds, so they don't show up in any sample's
        // bytes.
        var times = runs.Select(_ => new double[MeasuredRuns]).ToArray();
        var bytes = runs.Select(_ => new long[MeasuredRuns]).ToArray();
        for (int round = 0; round < MeasuredRuns; round++)
        {
            for (int r = 0; r < runs.Length; r++)
                (times[r][round], bytes[r][round]) = Once(runs[r]);
        }
        return runs.Select((_, r) => (Median(times[r]), times[r].Min(), Median(bytes[r]))).ToArray();
    }

    private static (double Ms, long Bytes) Once(Action run)
    {
        // Collects what earlier runs left behind, so that this run is less likely to pay for their
        // garbage.
        GC.Collect();
        GC.WaitForPendingFinalizers();
        // Counts allocations of the current thread only, so work a run hands to other threads
        // would not appear. The small Stopwatch object made next is included.
        long before = GC.GetAllocatedBytesForCurrentThread();
        var watch = Stopwatch.StartNew();
        run();
        double ms = watch.Elapsed.TotalMilliseconds;
        return (ms, GC.GetAllocatedBytesForCurrentThread() - before);
    }

    /// <summary>
    /// Sorts the caller's array in place, so the samples lose their round order. An even count
    /// would give the upper of the two middle values, and an empty array throws.
    /// </summary>
    private static T Median<T>(T[] values)
    {
        Array.Sort(values);
        return values[values.Length / 2];
    }

    /// <summary>
    /// For an action with no rival to alternate with: its warm-up runs and samples follow one
    /// another directly. Time and bytes get separate medians, which may come from different runs.
    /// </summary>
    private static (double Ms, long Bytes) Measure(Action run)
    {
        for (int i = 0; i < WarmUpRuns; i++)
            run();
        var times = new double[MeasuredRuns];
        var bytes = new long[MeasuredRuns];
        for (int i = 0; i < MeasuredRuns; i++)
            (times[i], bytes[i]) = Once(run);
        return (Median(times), Median(bytes));
    }
}
