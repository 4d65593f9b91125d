using BenchmarkDotNet.Running;
using Vortley.Bench;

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
    ["startup"] = StartupQuickRun.Run,
    ["memory"] = MemoryQuickRun.Run,
};

if (args.Length > 0 && quick.TryGetValue(args[0], out var run))
{
    run(Console.Out);
    return;
}

BenchmarkSwitcher.FromAssembly(typeof(Program).Assembly).Run(args);
