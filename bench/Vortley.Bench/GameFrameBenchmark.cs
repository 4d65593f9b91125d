using BenchmarkDotNet.Attributes;

namespace Vortley.Bench;

/// <summary>
/// One steady frame of the game with a full belt (<see cref="GameFrameScene"/>), against one frame of
/// a bare world of the same bodies taken after the warm-up, stepped at the same 50 Hz in 60 Hz frames.
/// </summary>
[MemoryDiagnoser]
public class GameFrameBenchmark
{
    private const int WarmUpFrames = 900;

    private GameFrameScene scene = null!;
    private BareWorld bare = null!;
    private float accumulated;

    [GlobalSetup]
    public void Setup()
    {
        scene = GameFrameScene.Start();
        for (int i = 0; i < WarmUpFrames; i++)
            scene.Frame();
        bare = new BareWorld(BareSnapshot.Capture(scene));
        for (int i = 0; i < WarmUpFrames; i++)
            BareFrame();
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        bare.Dispose();
        scene.Dispose();
    }

    [Benchmark]
    public void GameFrame() => scene.Frame();

    [Benchmark(Baseline = true)]
    public void BareFrame()
    {
        accumulated += GameFrameScene.FrameSeconds;
        int steps = 0;
        while (accumulated >= BareWorld.StepSeconds - 1e-6f)
        {
            accumulated -= BareWorld.StepSeconds;
            steps++;
        }
        bare.Frame(steps);
    }
}
