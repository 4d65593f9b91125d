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

    public string? GetRandom() => GetRandom(Random.Shared);

    public string? GetRandom(Random random)
    {
        if (items.Count == 0)
            return null;
        return CollectionExtensions.GetRandomFromWeights(items, 0, random).id;
    }
}
