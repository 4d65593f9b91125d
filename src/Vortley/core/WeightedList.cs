namespace Velmora.Utils;

/// <summary>Ids with weights, in sheet order; picks one id by weight.</summary>
public class WeightedList
{
    public struct Item : IWeighted
    {
        public string? id;
        public int weight;

        public readonly int Weight => weight;
    }

    public List<Item> items = [];

    /// <summary>Draws from the installed runtime's random source; throws when none is installed.</summary>
    public string? GetRandom() => GetRandom(InstalledRandom.Source);

    public string? GetRandom(Random random)
    {
        if (items.Count == 0)
            return null;
        return CollectionExtensions.GetRandomFromWeights(items, 0, random).id;
    }
}
