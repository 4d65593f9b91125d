namespace Vortley.Tests;

/// <summary>Tests that touch the game's statics (the installed runtime, its pools, the log facade) run one at a time.</summary>
[CollectionDefinition("Game", DisableParallelization = true)]
public sealed class GameCollection
{
}
