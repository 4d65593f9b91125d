namespace Velmora.Utils;

/// <summary>
/// List and set helpers. The random picks without a <see cref="Random"/> argument draw from the
/// installed runtime's source and throw when no runtime is installed.
/// </summary>
public static class CollectionExtensions
{
    /// <summary>A uniformly chosen element; default for a null or empty list.</summary>
    public static T? GetRandom<T>(this IList<T>? list) => GetRandom(list, InstalledRandom.Source);

    public static T? GetRandom<T>(this IList<T>? list, Random random)
    {
        if (list is null || list.Count == 0)
            return default;
        return list[random.Next(list.Count)];
    }

    /// <summary>
    /// Picks an element by weight. A total of 0 or less means "sum the weights"; a larger total
    /// than the sum leaves the remainder to the last element. Default for an empty list.
    /// </summary>
    public static T? GetRandomFromWeights<T>(this IList<T> list, int total) where T : IWeighted =>
        GetRandomFromWeights(list, total, InstalledRandom.Source);

    public static T? GetRandomFromWeights<T>(this IList<T> list, int total, Random random) where T : IWeighted
    {
        int index = GetRandomIndexFromWeights(list, total, random);
        return index < 0 ? default : list[index];
    }

    /// <summary>Index form of <see cref="GetRandomFromWeights{T}(IList{T}, int)"/>; -1 for an empty list.</summary>
    public static int GetRandomIndexFromWeights<T>(this IList<T> list, int total) where T : IWeighted =>
        GetRandomIndexFromWeights(list, total, InstalledRandom.Source);

    public static int GetRandomIndexFromWeights<T>(this IList<T> list, int total, Random random) where T : IWeighted
    {
        int count = list.Count;
        if (count == 0)
            return -1;

        if (total <= 0)
        {
            total = 0;
            for (int i = 0; i < count; i++)
                total += list[i].Weight;
        }

        int r = total > 0 ? random.Next(total) : 0;
        int sum = 0;
        for (int i = 0; i < count; i++)
        {
            sum += list[i].Weight;
            if (sum > r)
                return i;
        }
        // Every weight was 0 (or the total overshot the sum): the last entry takes it.
        return count - 1;
    }

    /// <summary>
    /// Weighted pick over plain weights. Returns the chosen index, not a weight; -1 for an empty list.
    /// Same rules as the <see cref="IWeighted"/> form.
    /// </summary>
    public static int GetRandomFromWeights(this IList<int> weights, int total) =>
        GetRandomFromWeights(weights, total, InstalledRandom.Source);

    public static int GetRandomFromWeights(this IList<int> weights, int total, Random random)
    {
        int count = weights.Count;
        if (count == 0)
            return -1;

        if (total <= 0)
        {
            total = 0;
            for (int i = 0; i < count; i++)
                total += weights[i];
        }

        int r = total > 0 ? random.Next(total) : 0;
        int sum = 0;
        for (int i = 0; i < count; i++)
        {
            sum += weights[i];
            if (sum > r)
                return i;
        }
        return count - 1;
    }

    /// <summary>A new array in the set's enumeration order.</summary>
    /// <remarks>Typed on ISet so a HashSet binds here rather than to the LINQ overload.</remarks>
    public static T[] ToArray<T>(this ISet<T> set)
    {
        var result = new T[set.Count];
        int i = 0;
        foreach (var item in set)
            result[i++] = item;
        return result;
    }

    /// <summary>Shuffles in place (Fisher-Yates).</summary>
    public static void Shuffle<T>(this IList<T> list) => Shuffle(list, InstalledRandom.Source);

    public static void Shuffle<T>(this IList<T> list, Random random)
    {
        for (int i = list.Count - 1; i > 0; i--)
        {
            int j = random.Next(i + 1);
            (list[i], list[j]) = (list[j], list[i]);
        }
    }

    /// <summary>The first element matching the predicate, in enumeration order; default when none does.</summary>
    public static T? Find<T>(this ISet<T> set, Predicate<T> match)
    {
        foreach (var item in set)
        {
            if (match(item))
                return item;
        }
        return default;
    }
}
