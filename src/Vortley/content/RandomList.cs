namespace Velmora.Vortley;

/// <summary>
/// Repeats a list forever in shuffled pages. The shuffle is seeded by the page and its length only,
/// so every device plays the same order; blocks of <c>group</c> consecutive elements stay together.
/// </summary>
public class RandomList<T>
{
    public struct Index : IComparable<Index>
    {
        public int idx;
        public int rand;

        public readonly int CompareTo(Index other)
        {
            if (rand == 0 && other.rand == 0)
                return 0;
            if (rand != other.rand)
                return rand < other.rand ? -1 : 1;
            return idx <= other.idx ? -1 : 1;
        }
    }

    private List<T>? list;
    private int page = -1;
    private int length = -1;
    private readonly List<Index> indexes = [];

    public RandomList(List<T> list) => this.list = list;

    /// <summary>How often the index was rebuilt; consecutive orders of one page must reuse it.</summary>
    internal int BuildCount { get; private set; }

    internal IReadOnlyList<Index> Indexes => indexes;

    public T GetElement(int order, int group)
    {
        var items = list ?? throw new InvalidOperationException("The list was destroyed.");
        int n = items.Count;
        // Only whole blocks take part; a remainder of n / group never comes up.
        int count = n / group * group;
        int p = order / count;
        if (p != page || count != length)
        {
            page = p;
            length = count;
            BuildIndex((ulong)(count * group), (ulong)p, group);
        }
        int position = order % length;
        return items[indexes[position].idx % n];
    }

    /// <summary>xorshift128+ (23, 17, 26): one key per block, then a sort by key.</summary>
    public void BuildIndex(ulong x, ulong y, int group)
    {
        BuildCount++;
        indexes.Clear();
        for (int start = 0; start < length; start += group)
        {
            ulong t = x ^ (x << 23);
            ulong s = t ^ y ^ (t >> 17) ^ (y >> 26);
            int key = unchecked((int)(uint)(s + y));
            x = y;
            y = s;
            for (int i = start; i < start + group && i < length; i++)
                indexes.Add(new Index { idx = i, rand = key });
        }
        indexes.Sort();
    }

    public void Destroy() => list = null;
}
