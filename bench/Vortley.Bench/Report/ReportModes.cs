using Vortley.Bench.Parser;

namespace Vortley.Bench.Report;

/// <summary>The quick modes that give their figures back as data, by the name the report shows.</summary>
public static class ReportModes
{
    /// <summary>The sweep's short form: the last levels, the longest to play, a few attempts each.</summary>
    private static readonly string[] ShortSweep = ["3", "29", "32"];

    public static readonly IReadOnlyList<(string Mode, Func<TextWriter, IReadOnlyList<BenchFigure>> Measure)> Own =
    [
        ("frame", FrameQuickRun.MeasureFigures),
        ("ui", UiFrameQuickRun.MeasureFigures),
        ("pool", PoolQuickRun.MeasureFigures),
        ("fx", FxQuickRun.MeasureFigures),
        ("physics", PhysicsQuickRun.MeasureFigures),
        ("render", RenderListBench.QuickFigures),
        ("anim", AnimQuickRun.MeasureFigures),
        ("game", GameFrameQuickRun.MeasureFigures),
        ("game-people", GameFrameQuickRun.MeasurePeopleFigures),
        ("parser", ParserQuickRun.MeasureFigures),
        ("parser-first", ParserQuickRun.MeasureFirstFigures),
        ("levels 29-32", output => LevelSweep.Run(output, ShortSweep)),
    ];
}
