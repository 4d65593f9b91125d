namespace Velmora.Utils;

/// <summary>
/// The random source of the parameterless draws (<see cref="Range.GetRandom()"/>,
/// <see cref="WeightedList.GetRandom()"/>, the <see cref="CollectionExtensions"/> picks): the one of
/// the runtime the game was installed into, so a seeded runtime replays every pick.
/// </summary>
internal static class InstalledRandom
{
    /// <exception cref="InvalidOperationException">No runtime is installed; pass a <see cref="Random"/> instead.</exception>
    public static Random Source => GameRuntime.Current?.Random ?? throw new InvalidOperationException(
        "No game runtime is installed, so there is no random source to draw from. Install the game into a runtime first, or pass a Random.");
}
