using BenchmarkDotNet.Running;
using Vortley.Bench;

// "frame" runs the quick frame measurement, "anim" the animated figures; anything else goes to
// BenchmarkDotNet (--filter and friends).
if (args is ["frame", ..])
{
    FrameQuickRun.Run(Console.Out);
    return;
}
if (args is ["anim", ..])
{
    AnimQuickRun.Run(Console.Out);
    return;
}

BenchmarkSwitcher.FromAssembly(typeof(Program).Assembly).Run(args);
