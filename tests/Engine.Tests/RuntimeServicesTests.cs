/*
 * Checks the per-runtime service store: GetOrAdd runs its factory only when that runtime holds no
 * instance of the type yet, while TryGet only looks and creates nothing.
 */
namespace Engine.Tests;

public class RuntimeServicesTests
{
    private sealed class Registry
    {
        public int Id { get; init; }
    }

    [Fact]
    public void A_service_is_made_once_per_runtime_and_each_runtime_keeps_its_own()
    {
        using var first = new EngineRuntime();
        using var second = new EngineRuntime();
        int made = 0;
        // The shared counter numbers the factory runs, so the Ids 1 and 2 at the end prove that
        // the second GetOrAdd on first did not call Make again.
        Registry Make() => new() { Id = ++made };

        Assert.False(first.Services.TryGet<Registry>(out _));
        var a = first.Services.GetOrAdd(Make);
        Assert.Same(a, first.Services.GetOrAdd(Make));
        Assert.True(first.Services.TryGet<Registry>(out var found));
        Assert.Same(a, found);

        Assert.False(second.Services.TryGet<Registry>(out _));
        var b = second.Services.GetOrAdd(Make);
        Assert.Equal((1, 2), (a.Id, b.Id));
    }

    [Fact]
    public void A_factory_that_makes_nothing_is_refused_and_leaves_no_entry()
    {
        using var runtime = new EngineRuntime();

        Assert.Throws<InvalidOperationException>(() => runtime.Services.GetOrAdd<Registry>(() => null!));
        Assert.False(runtime.Services.TryGet<Registry>(out _));
    }
}
