/*
 * Chooses what to run from the first command-line argument, which must match a table key exactly,
 * including case.
 */
using BenchmarkDotNet.Running;
using Vortley.Bench;
using Vortley.Bench.Parser;
using Vortley.Bench.Report;

// A quick mode (or a tool) by name runs without BenchmarkDotNet; anything else goes to
// BenchmarkDotNet (--filter and friends).
var quick = new Dictionary<string, Action<TextWriter>>
{
    ["frame"] = FrameQuickRun.Run,
    ["ui"] = UiFrameQuickRun.Run,
    ["pool"] = PoolQuickRun.Run,
    ["fx"] = FxQuickRun.Run,
    ["physics"] = PhysicsQuickRun.Run,
    ["render"] = RenderListBench.QuickRun,
    ["anim"] = AnimQuickRun.Run,
    ["levels"] = LevelSweep.Run,
    ["game"] = GameFrameQuickRun.Run,
    ["game-people"] = GameFrameQuickRun.RunPeople,
    ["poses"] = PoseSheetTool.Run,
    ["parser"] = ParserQuickRun.Run,
    ["parser-first"] = ParserQuickRun.RunFirst,
    ["startup"] = StartupQuickRun.Run,
    ["memory"] = MemoryQuickRun.Run,
    ["fps"] = WindowFpsRun.Run,
    ["fps-against"] = FpsSideBySide.Run,
};

// Added after the table exists because the lambda uses `quick` itself. `Keys` is a live view, so
// the names handed over include "report" too.
quick["report"] = output => BenchReport.Run(output, quick.Keys);

// The mode receives only the writer; one that wants further arguments has to read the command line
// itself.
if (args.Length > 0 && quick.TryGetValue(args[0], out var run))
{
    run(Console.Out);
    return;
}

BenchmarkSwitcher.FromAssembly(typeof(Program).Assembly).Run(args);
