/*
 * Tests the random helpers when no Random is passed: they then draw from the runtime installed in
 * GameRuntime. Install creates a runtime with a seeded Random, makes it current and remembers it,
 * and Draws puts results of the various helpers into one string. Equal seeds must give equal
 * strings. The installed runtime is shared state, so Dispose releases and disposes the runtimes
 * after each test.
 */
using Engine;
using Velmora.Utils;
using Range = Velmora.Utils.Range;

namespace Vortley.Tests.Core;

/// <summary>The draws without a Random argument take the installed runtime's source.</summary>
[Collection("Game")]
public sealed class InstalledRandomTests : IDisposable
{
    private readonly List<EngineRuntime> runtimes = [];

    public void Dispose()
    {
        // Covers runtimes that are no longer installed too: one test installs three in turn, and
        // another has already released its own. Release therefore has to accept a runtime that is
        // not the current one.
        foreach (var runtime in runtimes)
        {
            GameRuntime.Release(runtime);
            runtime.Dispose();
        }
    }

    private EngineRuntime Install(int seed)
    {
        var runtime = new EngineRuntime(new RuntimeOptions { Random = new Random(seed) });
        runtimes.Add(runtime);
        GameRuntime.Install(runtime);
        return runtime;
    }

    /// <summary>
    /// The helpers draw from one source in a fixed sequence, so a helper that used another source,
    /// or a varying number of draws, would make two runs with the same seed differ.
    /// </summary>
    private static string Draws()
    {
        var weighted = new WeightedList();
        foreach (var (id, weight) in new[] { ("a", 1), ("b", 2), ("c", 3) })
            weighted.items.Add(new WeightedList.Item { id = id, weight = weight });
        string[] names = ["x", "y", "z", "w"];
        int[] weights = [5, 1, 5];

        var drawn = new List<string>();
        for (int i = 0; i < 20; i++)
        {
            // A fresh list each time, because Shuffle changes the list in place.
            var order = new List<int> { 1, 2, 3, 4, 5 };
            order.Shuffle();
            drawn.Add(string.Join(',',
                new Range(0, 100).GetRandom(),
                weighted.GetRandom(),
                weighted.items.GetRandomFromWeights(0).id,
                weighted.items.GetRandomIndexFromWeights(0),
                names.GetRandom(),
                weights.GetRandomFromWeights(0),
                string.Concat(order)));
        }
        return string.Join('\n', drawn);
    }

    [Fact]
    public void A_seeded_runtime_makes_the_draws_repeat()
    {
        Install(seed: 11);
        string first = Draws();
        // Installs over the earlier runtime without releasing it. The draws then start again from
        // the new runtime's own seed.
        Install(seed: 11);
        string again = Draws();
        Install(seed: 12);
        string other = Draws();

        Assert.Equal(first, again);
        Assert.NotEqual(first, other);
    }

    [Fact]
    public void Without_an_installed_runtime_a_draw_says_what_is_missing()
    {
        var runtime = Install(seed: 1);
        // Releasing straight after installing leaves no runtime, even if something had been
        // installed before this test.
        GameRuntime.Release(runtime);

        var error = Assert.Throws<InvalidOperationException>(() => new Range(1, 2).GetRandom());
        Assert.Contains("No game runtime is installed", error.Message);
        // The missing runtime is reported even for an empty list, which with a Random at hand
        // would simply give null.
        Assert.Throws<InvalidOperationException>(() => new WeightedList().GetRandom());
        Assert.Throws<InvalidOperationException>(() => new List<int> { 1 }.GetRandom());
    }
}
