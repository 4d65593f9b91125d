/*
 * Checks that async code begun on the engine's main thread comes back to that thread, inside a
 * frame, in a fixed order. Each test builds its own Harness, starts work through RunOnMainThread,
 * Delay or Post, and then steps frames by hand, so nothing queued resumes until the test calls
 * Step. The awaiting local functions write the frame, thread and time of their resumption into
 * captured variables that the test reads afterwards. Disposing the Harness fails a test on an
 * unexpected error line, so the tests that provoke errors call ExpectErrors first.
 */
using Engine.Tests.Support;

namespace Engine.Tests.Threading;

public class MainThreadTests
{
    /// <summary>
    /// An eighth of a second is exact in binary, so frame times add up without rounding and the
    /// tests can name the exact frame in which a delay ends.
    /// </summary>
    private const float Frame = 0.125f;

    [Fact]
    public void An_await_of_a_game_time_delay_resumes_on_the_main_thread_in_the_frame_time_reaches_it()
    {
        using var h = new Harness();
        var rt = h.Runtime;
        int mainThread = Environment.CurrentManagedThreadId;
        long resumedFrame = -1;
        int resumedThread = -1;
        double resumedTime = -1;

        rt.RunOnMainThread(() => _ = WaitHalfASecond());
        // Three frames reach 0.375 s, short of the 0.5 s delay. The fourth reaches 0.5 s exactly,
        // and the fifth shows that the resumption was not a frame late.
        h.Step(3, Frame);
        Assert.Equal(-1, resumedFrame);
        h.Step(2, Frame);

        Assert.Equal(4, resumedFrame);
        Assert.Equal(0.5, resumedTime);
        Assert.Equal(mainThread, resumedThread);

        async Task WaitHalfASecond()
        {
            await rt.Routines.Delay(0.5f);
            resumedFrame = rt.Clock.FrameCount;
            resumedThread = Environment.CurrentManagedThreadId;
            resumedTime = rt.Clock.TimeAsDouble;
        }
    }

    [Fact]
    public void Awaits_of_delays_due_in_the_same_frame_resume_in_the_order_they_began()
    {
        using var h = new Harness();
        var rt = h.Runtime;
        var order = new List<string>();
        rt.RunOnMainThread(() =>
        {
            // With frames ending at 0.125 s and 0.25 s, the 0.2 s and 0.25 s delays all fall due
            // in frame 2. "b" is due earliest but still comes second, because the starting order
            // decides within a frame; "d" waits for frame 4.
            _ = After(0.25f, "a");
            _ = After(0.2f, "b");
            _ = After(0.25f, "c");
            _ = After(0.5f, "d");
        });

        h.Step(2, Frame);
        Assert.Equal(["a", "b", "c"], order);
        h.Step(2, Frame);
        Assert.Equal(["a", "b", "c", "d"], order);

        async Task After(float seconds, string name)
        {
            await rt.Routines.Delay(seconds);
            order.Add(name);
        }
    }

    [Fact]
    public void A_delay_in_game_time_does_not_complete_while_time_is_frozen()
    {
        using var h = new Harness();
        var rt = h.Runtime;
        rt.Clock.TimeScale = 0;
        Task? delay = null;
        rt.RunOnMainThread(() => delay = rt.Routines.Delay(0.1f));

        // Fifty frames are 6.25 s of unscaled time, far beyond the 0.1 s delay, yet game time has
        // not moved. A single 0.125 s frame at normal scale then completes it.
        h.Step(50, Frame);
        Assert.False(delay!.IsCompleted);

        rt.Clock.TimeScale = 1;
        h.Step(1, Frame);
        Assert.True(delay.IsCompletedSuccessfully);
    }

    [Fact]
    public void A_cancelled_delay_ends_cancelled_at_the_next_frame()
    {
        using var h = new Harness();
        var rt = h.Runtime;
        using var cancel = new CancellationTokenSource();
        var delay = rt.Routines.Delay(10, cancel.Token);

        // Cancelling does not depend on the ten seconds passing: one frame is enough for the task
        // to end as cancelled.
        cancel.Cancel();
        h.Step(1, Frame);

        Assert.True(delay.IsCanceled);
    }

    [Fact]
    public void An_await_of_background_work_resumes_on_the_main_thread_in_a_later_frame()
    {
        using var h = new Harness();
        var rt = h.Runtime;
        int mainThread = Environment.CurrentManagedThreadId;
        // Holds the worker back until the test sets it, so the work cannot finish during the first
        // frames and the frame of resumption is predictable.
        using var release = new ManualResetEventSlim();
        int workerThread = -1;
        int resumedThread = -1;
        long resumedFrame = -1;
        int value = 0;
        h.Step(2, Frame);

        rt.RunOnMainThread(() => _ = Load());
        h.Step(2, Frame); // the work is held back: nothing resumes
        Assert.Equal(-1, resumedFrame);
        release.Set();
        // Once the work is done its continuation is queued, waiting for a frame.
        Assert.True(SpinWait.SpinUntil(() => rt.MainThread.PendingCount > 0, TimeSpan.FromSeconds(10)));
        // The continuation is queued but no frame has run since, so it must still be waiting. The
        // next step is frame 5: two before the load, two while it was held back, and this one.
        Assert.Equal(-1, resumedFrame);
        h.Step(1, Frame);

        Assert.Equal(5, resumedFrame);
        Assert.Equal(mainThread, resumedThread);
        Assert.NotEqual(mainThread, workerThread);
        Assert.Equal(42, value);

        async Task Load()
        {
            var background = Task.Run(() =>
            {
                workerThread = Environment.CurrentManagedThreadId;
                release.Wait();
                return 42;
            });
            value = await background;
            resumedFrame = rt.Clock.FrameCount;
            resumedThread = Environment.CurrentManagedThreadId;
        }
    }

    [Fact]
    public void A_continuation_that_throws_is_logged_and_the_next_one_still_runs()
    {
        using var h = new Harness();
        h.ExpectErrors();
        var rt = h.Runtime;
        var ran = new List<string>();
        // All three are queued before the frame, with the failing one in the middle, so "third"
        // runs only if the exception is caught per continuation. The pending count of 0 shows the
        // failed one is not kept for another try.
        rt.MainThread.Post(_ => ran.Add("first"), null);
        rt.MainThread.Post(_ => throw new InvalidOperationException("continuation broke"), null);
        rt.MainThread.Post(_ => ran.Add("third"), null);

        h.Step(1);

        Assert.Equal(["first", "third"], ran);
        Assert.Single(h.Errors, e => e.Contains("continuation broke"));
        Assert.Equal(0, rt.MainThread.PendingCount);
    }

    [Fact]
    public void An_async_void_failure_is_logged_instead_of_crashing_the_loop()
    {
        using var h = new Harness();
        h.ExpectErrors();
        var rt = h.Runtime;

        // An async void method hands its exception to the synchronization context it started
        // under, so it has to start on the main thread for the loop to receive and log it. The
        // delay ends in frame 2, at 0.25 s, and the third frame leaves room for the posted
        // exception to be run.
        rt.RunOnMainThread(FailLater);
        h.Step(3, Frame);

        Assert.Single(h.Errors, e => e.Contains("async void broke"));

        async void FailLater()
        {
            await rt.Routines.Delay(0.2f);
            throw new InvalidOperationException("async void broke");
        }
    }

    [Fact]
    public void Posts_from_other_threads_run_on_the_main_thread_at_the_next_frame()
    {
        using var h = new Harness();
        var rt = h.Runtime;
        int mainThread = Environment.CurrentManagedThreadId;
        var threads = new System.Collections.Concurrent.ConcurrentBag<int>();
        // Parallel.For may also use the calling thread for some iterations. The empty bag
        // afterwards shows that Post queues the callback even there instead of running it inline.
        Parallel.For(0, 50, _ => rt.MainThread.Post(__ => threads.Add(Environment.CurrentManagedThreadId), null));
        Assert.Empty(threads);

        h.Step(1);

        Assert.Equal(50, threads.Count);
        Assert.All(threads, t => Assert.Equal(mainThread, t));
    }
}
