namespace Vortley.Tests.Smoke;

/// <summary>
/// Tests that open a real window share one virtual display; run them one at a time, so a test that
/// looks for "the Vortley window" finds its own.
/// </summary>
[CollectionDefinition("Window", DisableParallelization = true)]
public sealed class WindowCollection
{
}
