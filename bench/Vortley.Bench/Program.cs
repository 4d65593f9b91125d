using BenchmarkDotNet.Running;
using Vortley.Bench;

// "frame" and "pool" run the quick measurements; anything else goes to BenchmarkDotNet (--filter and friends).
if (args is ["frame", ..])
{
    FrameQuickRun.Run(Console.Out);
    return;
}

if (args is ["pool", ..])
{
    PoolQuickRun.Run(Console.Out);
    return;
}

BenchmarkSwitcher.FromAssembly(typeof(Program).Assembly).Run(args);
