using BenchmarkDotNet.Running;
using Vortley.Bench;

// "frame" and "physics" run the quick measurements; anything else goes to BenchmarkDotNet (--filter and friends).
if (args is ["frame", ..])
{
    FrameQuickRun.Run(Console.Out);
    return;
}
if (args is ["physics", ..])
{
    PhysicsQuickRun.Run(Console.Out);
    return;
}

BenchmarkSwitcher.FromAssembly(typeof(Program).Assembly).Run(args);
