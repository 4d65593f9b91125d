/*
 * Pins down how GameEvent and its typed forms EventInt and EventBool treat their listeners: they
 * run in the order added, the same one may be added twice, and changes made by a running listener
 * wait for the next raise. The listeners record their calls in a list or a counter, which the
 * tests compare after Invoke. The last test also requires that repeated raises allocate no memory.
 */
using Velmora.Utils;

namespace Vortley.Tests.Core;

public class GameEventTests
{
    [Fact]
    public void Listeners_run_in_the_order_added()
    {
        var evt = new GameEvent<int>();
        var calls = new List<string>();
        evt.AddListener(n => calls.Add("a" + n));
        evt.AddListener(n => calls.Add("b" + n));
        evt.AddListener(n => calls.Add("c" + n));

        evt.Invoke(1);

        Assert.Equal(["a1", "b1", "c1"], calls);
    }

    [Fact]
    public void Changes_made_during_a_raise_apply_from_the_next_raise()
    {
        var evt = new GameEvent();
        var calls = new List<string>();
        bool changed = false;
        // Kept in variables because removal needs the same delegate that was added; a second
        // lambda with the same body would not match.
        Action late = () => calls.Add("late");
        Action second = () => calls.Add("second");
        evt.AddListener(() =>
        {
            calls.Add("first");
            // Makes the change happen in the first raise only, or late would be added again in the
            // second.
            if (changed)
                return;
            changed = true;
            evt.RemoveListener(second);
            evt.AddListener(late);
        });
        evt.AddListener(second);

        evt.Invoke();
        // The listener removed during this raise still runs in it, and the one added does not.
        Assert.Equal(["first", "second"], calls);

        calls.Clear();
        evt.Invoke();
        Assert.Equal(["first", "late"], calls);
    }

    [Fact]
    public void RemoveListener_takes_out_one_occurrence_and_ignores_strangers()
    {
        var evt = new EventInt();
        int total = 0;
        Action<int> add = n => total += n;
        evt.AddListener(add);
        evt.AddListener(add);

        evt.RemoveListener(n => { });
        // The listener was added twice, so one copy remains and the raise adds 5 once. Removing
        // the unknown lambda before it changed nothing.
        evt.RemoveListener(add);
        evt.Invoke(5);
        Assert.Equal(5, total);

        evt.RemoveAllListeners();
        evt.Invoke(5);
        Assert.Equal(5, total);
    }

    [Fact]
    public void Raising_without_changes_allocates_nothing()
    {
        var evt = new EventBool();
        int count = 0;
        evt.AddListener(b => count++);
        evt.AddListener(b => count++);
        // Raises once before measuring, so that one-time work on the first call stays out of the
        // count. Its two listener calls and the 2000 in the loop make 2002.
        evt.Invoke(true);

        long before = GC.GetAllocatedBytesForCurrentThread();
        for (int i = 0; i < 1000; i++)
            evt.Invoke(true);
        long after = GC.GetAllocatedBytesForCurrentThread();

        Assert.Equal(2002, count);
        Assert.Equal(0, after - before);
    }
}
