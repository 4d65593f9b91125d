using System.Runtime.CompilerServices;
using Engine;
using Velmora.GameCore;
using Velmora.Utils;
using Velmora.Vortley;

namespace Vortley.Tests.Pooling;

/// <summary>Several games in one process, one after another, as the level sweep and the test run play them.</summary>
[Collection("Game")]
public sealed class RepeatedRunsTests
{
    private const int Runs = 4;

    [Fact]
    public void Each_run_sees_only_its_own_live_hosts_and_no_earlier_runtime_stays_alive()
    {
        var runtimes = new List<WeakReference<EngineRuntime>>();
        var hostCounts = new List<int>();
        for (int i = 0; i < Runs; i++)
            runtimes.Add(PlayIntoALevel(hostCounts));

        // Every run builds the same scenes, so the same hosts: nothing piles up from the runs before.
        Assert.All(hostCounts, n => Assert.Equal(hostCounts[0], n));
        Assert.True(hostCounts[0] > 0, "the game scene has no pool hosts");
        Assert.Empty(Pooler.Poolers);

        for (int attempt = 0; attempt < 10 && runtimes.Any(IsAlive); attempt++)
        {
            GC.Collect();
            GC.WaitForPendingFinalizers();
            GC.Collect();
        }
        Assert.Equal(0, runtimes.Count(IsAlive));
    }

    private static bool IsAlive(WeakReference<EngineRuntime> runtime) => runtime.TryGetTarget(out _);

    // Kept out of line so no local of the caller's frame holds the run's runtime when it is collected.
    [MethodImpl(MethodImplOptions.NoInlining)]
    private static WeakReference<EngineRuntime> PlayIntoALevel(List<int> hostCounts)
    {
        var game = new GameHarness(seed: 7);
        var runtime = game.Runtime;
        try
        {
            game.LoadStartScene();
            Assert.True(game.StepUntil(() => runtime.Scenes.ActiveScene.Name == GameScene.Name, 10), "the start-up never finished");
            Assert.True(game.StepUntil(() => GameController.Instance != null && GameController.Game != null && GameController.Model.State == GameState.INTRO, 5),
                "no level");
            game.StepSeconds(1);

            var hosts = Pooler.Poolers;
            Assert.All(hosts, host =>
            {
                Assert.Same(runtime, host.Runtime);
                Assert.False(host.IsDestroyed);
            });
            Assert.Equal(hosts.Count, hosts.Distinct().Count());
            hostCounts.Add(hosts.Count);
        }
        finally
        {
            game.Dispose();
        }

        // Shutting the runtime down destroyed every host, and each left as it went.
        Assert.Empty(PoolRegistry.Of(runtime).Hosts);
        Assert.Null(GameRuntime.Current);
        return new WeakReference<EngineRuntime>(runtime);
    }
}
