using BenchmarkDotNet.Running;
using Vortley.Bench;

// "frame" and "ui" run the quick frame measurements; anything else goes to BenchmarkDotNet (--filter and friends).
if (args is ["frame", ..])
{
    FrameQuickRun.Run(Console.Out);
    return;
}

if (args is ["ui", ..])
{
    UiFrameQuickRun.Run(Console.Out);
    return;
}

BenchmarkSwitcher.FromAssembly(typeof(Program).Assembly).Run(args);
