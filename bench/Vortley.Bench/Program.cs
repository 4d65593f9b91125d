using BenchmarkDotNet.Running;
using Vortley.Bench;

// "frame" runs the quick frame measurement; anything else goes to BenchmarkDotNet (--filter and friends).
if (args is ["frame", ..])
{
    FrameQuickRun.Run(Console.Out);
    return;
}

// "render": building the world draw list for 300 moving props.
if (args is ["render", ..])
{
    RenderListBench.QuickRun(Console.Out);
    return;
}

BenchmarkSwitcher.FromAssembly(typeof(Program).Assembly).Run(args);
