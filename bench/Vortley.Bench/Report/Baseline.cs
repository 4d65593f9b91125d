using System.Text.Encodings.Web;
using System.Text.Json;

namespace Vortley.Bench.Report;

/// <summary>
/// The figures recorded once on the code the "times today's" targets are measured against, kept in
/// bench/Vortley.Bench/baseline.json by figure key ("fps/level 32 Step (mean)").
/// </summary>
public sealed class Baseline
{
    public const string FileName = "baseline.json";

    // Figure names keep their '+' and quotes readable in the file.
    private static readonly JsonSerializerOptions Options = new() { WriteIndented = true, Encoder = JavaScriptEncoder.UnsafeRelaxedJsonEscaping };

    public string Recorded { get; set; } = "";

    public string Commit { get; set; } = "";

    public SortedDictionary<string, double> Figures { get; set; } = new(StringComparer.Ordinal);

    public double? Of(string key) => Figures.TryGetValue(key, out var value) ? value : null;

    public static Baseline Load(string path)
    {
        if (!File.Exists(path))
            return new Baseline();
        return JsonSerializer.Deserialize<Baseline>(File.ReadAllText(path), Options) ?? new Baseline();
    }

    /// <summary>Writes the measured figures of <paramref name="rows"/>; figures that did not run keep their recorded value.</summary>
    public void Save(string path, IEnumerable<ReportRow> rows, string recorded, string commit)
    {
        foreach (var row in rows.Where(r => r.Figure.Measured))
            Figures[row.Key] = Math.Round(row.Figure.Value, 6);
        Recorded = recorded;
        Commit = commit;
        File.WriteAllText(path, JsonSerializer.Serialize(this, Options) + Environment.NewLine);
    }
}
