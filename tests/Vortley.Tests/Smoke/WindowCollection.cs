namespace Vortley.Tests.Smoke;

/// <summary>Tests that open game windows run one at a time, so no window covers another's clicks or pixels.</summary>
[CollectionDefinition(Name, DisableParallelization = true)]
public sealed class WindowCollection
{
    public const string Name = "Window";
}
