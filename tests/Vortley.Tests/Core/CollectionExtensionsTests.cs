/*
 * Tests the random picks, Shuffle, ToArray and Find of the game's collection helpers. Statistical
 * tests use seeded Random objects, so they give the same result on each run, while FixedRandom
 * supplies a chosen draw where an exact boundary matters. The weighted picks come in three forms
 * that must agree: an item, its index, and an index into plain weights. The last test looks at
 * which method the compiler picks, since LINQ has helpers of the same names.
 */
using System.Linq.Expressions;
using System.Reflection;
using Velmora.Utils;

namespace Vortley.Tests.Core;

public class WeightedChoiceTests
{
    private static WeightedList List(params (string id, int weight)[] entries)
    {
        var list = new WeightedList();
        foreach (var (id, weight) in entries)
            list.items.Add(new WeightedList.Item { id = id, weight = weight });
        return list;
    }

    [Fact]
    public void Picks_follow_the_weights()
    {
        // Weights 10 and 30 should give b three times as often as a, about 30000 against 10000.
        // The range allows a tenth either way.
        var list = List(("a", 10), ("b", 30));
        var random = new Random(1234);
        int a = 0, b = 0;

        for (int i = 0; i < 40000; i++)
        {
            if (list.GetRandom(random) == "a") a++;
            else b++;
        }

        Assert.InRange((double)b / a, 2.7, 3.3);
    }

    [Fact]
    public void Zero_weight_items_are_never_picked_while_any_weight_is_positive()
    {
        // A zero weight leaves the running sum where it was, so no draw falls to that item. Here
        // draws 0 to 4 belong to b and 5 to 9 to d.
        var list = List(("a", 0), ("b", 5), ("c", 0), ("d", 5));
        var random = new Random(5);

        for (int i = 0; i < 2000; i++)
            Assert.Contains(list.GetRandom(random), new[] { "b", "d" });
    }

    /// <summary>
    /// With a sum of 0 no running sum can pass the draw, so the search runs through to the last
    /// item.
    /// </summary>
    [Fact]
    public void All_zero_weights_give_the_last_item()
    {
        var random = new Random(2);

        Assert.Equal("a", List(("a", 0)).GetRandom(random));
        Assert.Equal("c", List(("a", 0), ("b", 0), ("c", 0)).GetRandom(random));
    }

    [Fact]
    public void Empty_list_gives_nothing()
    {
        var random = new Random(2);

        Assert.Null(new WeightedList().GetRandom(random));
        // Forms that return an index answer -1 for an empty list. A list of int weights returns an
        // index too, so it gives -1 where the list of items gives null.
        Assert.Equal(-1, new List<WeightedList.Item>().GetRandomIndexFromWeights(0, random));
        Assert.Equal(-1, new List<int>().GetRandomFromWeights(0, random));
    }

    // Weights 10 and 30: draws 0..9 belong to the first, 10..39 to the second.
    [Theory]
    [InlineData(0, 0)]
    [InlineData(9, 0)]
    [InlineData(10, 1)]
    [InlineData(39, 1)]
    public void Draw_boundaries_fall_where_the_running_sum_passes_the_draw(int draw, int expectedIndex)
    {
        var items = List(("a", 10), ("b", 30)).items;

        // The total is passed as 0, and the weights still decide the split. Draw 9 is below the
        // first sum, 10, and takes index 0; draw 10 is not below it, so it goes on to index 1,
        // whose sum is 40.
        Assert.Equal(expectedIndex, items.GetRandomIndexFromWeights(0, new FixedRandom(draw)));
        Assert.Equal(items[expectedIndex].id, items.GetRandomFromWeights(0, new FixedRandom(draw)).id);
        Assert.Equal(expectedIndex, new List<int> { 10, 30 }.GetRandomFromWeights(0, new FixedRandom(draw)));
    }

    [Fact]
    public void A_total_above_the_sum_leaves_the_remainder_to_the_last_item()
    {
        int[] weights = [1, 1, 1];

        // The weights add up to 3 but the total is given as 100. Draw 0 is below the first sum, 1,
        // while draw 99 is past the final sum and falls to the last index, 2.
        Assert.Equal(0, weights.GetRandomFromWeights(100, new FixedRandom(0)));
        Assert.Equal(2, weights.GetRandomFromWeights(100, new FixedRandom(99)));
    }
}

public class CollectionExtensionsTests
{
    [Fact]
    public void GetRandom_of_a_null_or_empty_list_is_default()
    {
        List<string>? none = null;
        var random = new Random(2);

        // An extension method can be called on null, so the helper itself has to handle a missing
        // list.
        Assert.Null(none.GetRandom(random));
        Assert.Null(new List<string>().GetRandom(random));
        // For value types the default is an ordinary value: this 0 cannot be told from a drawn 0.
        Assert.Equal(0, Array.Empty<int>().GetRandom(random));
    }

    [Fact]
    public void GetRandom_reaches_every_element()
    {
        // With four values, 200 draws are ample to meet each one, and the seed keeps the outcome
        // the same.
        int[] values = [1, 2, 3, 4];
        var random = new Random(3);
        var seen = new HashSet<int>();

        for (int i = 0; i < 200; i++)
            seen.Add(values.GetRandom(random));

        Assert.Equal(values, seen.Order());
    }

    [Fact]
    public void Shuffle_gives_every_order_about_equally_often()
    {
        var random = new Random(99);
        var counts = new Dictionary<string, int>();

        for (int i = 0; i < 6000; i++)
        {
            // Starts from the same order each time, so the counts measure one shuffle and not a
            // chain of them. The key is the order itself, such as "231".
            var list = new List<int> { 1, 2, 3 };
            list.Shuffle(random);
            string key = string.Concat(list);
            counts[key] = counts.GetValueOrDefault(key) + 1;
        }

        // Three elements have 6 orders, so 6000 shuffles give about 1000 each. The margin of 150
        // is roughly five standard deviations, yet a biased shuffle would miss it.
        Assert.Equal(6, counts.Count);
        Assert.All(counts.Values, n => Assert.InRange(n, 850, 1150));
    }

    [Fact]
    public void Set_ToArray_keeps_enumeration_order_and_copies()
    {
        var set = new HashSet<string> { "x", "y", "z" };

        var array = set.ToArray();
        // Added after the copy was taken: the array must still hold three elements.
        set.Add("w");

        Assert.Equal(new[] { "x", "y", "z" }, array);
        Assert.Equal(new SortedSet<int> { 3, 1, 2 }.ToArray(), new[] { 1, 2, 3 });
    }

    [Fact]
    public void Find_returns_the_first_match_or_default()
    {
        var set = new SortedSet<int> { 5, 2, 8, 4 };

        // A SortedSet enumerates in ascending order, 2, 4, 5, 8, so the first value above 2 is 4,
        // although 5 was listed first.
        Assert.Equal(4, set.Find(n => n > 2));
        Assert.Equal(0, set.Find(n => n > 100));
    }

    // The helpers share names with LINQ; plain calls on the usual collections must bind to ours.
    [Fact]
    public void Calls_on_sets_and_lists_bind_to_the_game_helpers()
    {
        // An expression tree records the method the compiler chose without running it. If ToArray
        // bound to LINQ, its declaring type would be Enumerable and the assertion below would
        // fail.
        Expression<Func<HashSet<int>, int[]>> toArray = s => s.ToArray();
        Expression<Action<List<int>>> shuffle = l => l.Shuffle();
        Expression<Action<int[]>> shuffleArray = a => a.Shuffle();

        Assert.All(
            new LambdaExpression[] { toArray, shuffle, shuffleArray },
            e => Assert.Equal(typeof(Velmora.Utils.CollectionExtensions), ((MethodCallExpression)e.Body).Method.DeclaringType));
    }
}
