/*
 * Pins down RingBuffer's contract: it keeps the newest items up to its capacity, index 0 is the
 * oldest, clearing releases references, and adding to a full buffer does not allocate. The tests
 * work on the buffer directly, with AddUnreachable and Allocations.Least helping to observe
 * memory.
 */
using System.Runtime.CompilerServices;
using Engine.Collections;
using Engine.Tests.Support;

namespace Engine.Tests.Collections;

public class RingBufferTests
{
    // Capacity 3: what is kept after adding 1..added, oldest first.
    [Theory]
    [InlineData(0, new int[0])]
    [InlineData(2, new[] { 1, 2 })]
    [InlineData(3, new[] { 1, 2, 3 })]
    [InlineData(4, new[] { 2, 3, 4 })]
    [InlineData(7, new[] { 5, 6, 7 })]
    public void Keeps_the_newest_items_oldest_first(int added, int[] expected)
    {
        var ring = new RingBuffer<int>(3);
        for (int i = 1; i <= added; i++)
            ring.Add(i);

        Assert.Equal(expected, ring.ToArray());
        Assert.Equal(expected.Length, ring.Count);
        for (int i = 0; i < expected.Length; i++)
            Assert.Equal(expected[i], ring[i]);
        // The valid range follows Count and not the capacity, so an empty buffer rejects even
        // index 0.
        Assert.Throws<ArgumentOutOfRangeException>(() => ring[ring.Count]);
        Assert.Throws<ArgumentOutOfRangeException>(() => ring[-1]);
    }

    [Fact]
    public void Clear_starts_over_and_lets_go_of_what_it_held()
    {
        var ring = new RingBuffer<object>(3);
        var weak = AddUnreachable(ring);
        ring.Add("b");

        ring.Clear();
        // Collecting before the next Add matters: "d" could otherwise overwrite the slot and hide
        // a reference that Clear had kept.
        GC.Collect();
        ring.Add("d");

        Assert.False(weak.IsAlive);
        Assert.Equal(["d"], ring.ToArray());
    }

    [Fact]
    public void Adding_to_a_full_buffer_allocates_nothing()
    {
        var ring = new RingBuffer<(double, string)>(4);
        for (int i = 0; i < 4; i++)
            ring.Add((i, "warm"));

        long bytes = Allocations.Least(() =>
        {
            for (int i = 0; i < 1000; i++)
                ring.Add((i, "x"));
        });

        Assert.Equal(0, bytes);
        // Index 3 is the newest of four, and the last value added was 999.
        Assert.Equal(999, ring[3].Item1);
    }

    [Fact]
    public void A_buffer_needs_room_for_one()
    {
        Assert.Throws<ArgumentOutOfRangeException>(() => new RingBuffer<int>(0));
    }

    /// <summary>
    /// Must not be inlined: the local would then belong to the test's own frame and could keep the
    /// object alive through the collection.
    /// </summary>
    [MethodImpl(MethodImplOptions.NoInlining)]
    private static WeakReference AddUnreachable(RingBuffer<object> ring)
    {
        var item = new object();
        ring.Add(item);
        return new WeakReference(item);
    }
}
