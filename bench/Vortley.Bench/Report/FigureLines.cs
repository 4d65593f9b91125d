using System.Text.Json;
using System.Text.Json.Serialization;

namespace Vortley.Bench.Report;

/// <summary>
/// How a mode run in a child process hands its figures back: one line of JSON per figure after a
/// marker, among the mode's own printed lines.
/// </summary>
public static class FigureLines
{
    public const string Marker = "#figure ";

    private static readonly JsonSerializerOptions Options = new()
    {
        NumberHandling = JsonNumberHandling.AllowNamedFloatingPointLiterals,
        Converters = { new JsonStringEnumConverter() },
    };

    public static string Write(BenchFigure figure) => Marker + JsonSerializer.Serialize(figure, Options);

    public static bool TryRead(string line, out BenchFigure figure)
    {
        figure = null!;
        if (!line.StartsWith(Marker, StringComparison.Ordinal))
            return false;
        figure = JsonSerializer.Deserialize<BenchFigure>(line.AsSpan(Marker.Length), Options)!;
        return figure != null;
    }
}
