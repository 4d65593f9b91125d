/*
 * Pins down in which frame a routine started on a component goes on, for each kind of wait, and
 * what ends it early. Tests start routines that log the frame count, step the harness by a fixed
 * frame time and compare the logs. Starting a routine runs it at once up to its first wait. Later
 * resumes come after the updates of a frame, or after its draw for end-of-frame waits. The
 * remaining tests cover stopping, exceptions, inactive objects and destroyed owners.
 */
using System.Collections;
using Engine.Tests.Support;

namespace Engine.Tests.Routines;

public class RoutineTests
{
    private const float Frame = 0.125f; // exact in binary, so time edges are exact too

    /// <summary>
    /// The caller owns the harness and has to dispose it, which the tests do with a using
    /// declaration right after taking the pair apart.
    /// </summary>
    private static (Harness H, Recorder Owner) Setup()
    {
        var h = new Harness();
        var owner = h.Runtime.CreateObject("owner").AddComponent<Recorder>();
        owner.RecordFrameHooks = false;
        return (h, owner);
    }

    /// <summary>Logs the frame at each resume of a routine that yields the given waits in turn.</summary>
    private static IEnumerator Yielding(EngineRuntime rt, List<long> resumedAt, params object?[] waits)
    {
        // With a params array, a lone null argument is taken as the array itself and would make
        // this loop throw. A single null wait has to be passed as [null].
        foreach (var wait in waits)
        {
            yield return wait;
            resumedAt.Add(rt.Clock.FrameCount);
        }
    }

    /// <summary>
    /// The body yields a nested enumerator whose own first step must also run at once, in frame 0.
    /// Its three null waits then end in frames 1, 2 and 3; a nested start delayed by a frame would
    /// shift them all by one.
    /// </summary>
    [Fact]
    public void First_step_runs_at_once_and_yield_null_waits_exactly_one_frame()
    {
        var (h, owner) = Setup();
        using var _ = h;
        var resumed = new List<long>();
        bool started = false;
        owner.StartRoutine(Body());
        // Checked before any step, so the body can only have been run by StartRoutine itself.
        Assert.True(started);

        h.Step(4, Frame);

        Assert.Equal([1, 2, 3], resumed);

        IEnumerator Body()
        {
            started = true;
            yield return Yielding(h.Runtime, resumed, null, null, null);
        }
    }

    /// <summary>
    /// Routines are resumed after updates, so one started in the update of frame 2 could be picked
    /// up again later in that same frame. Its first null wait must last until frame 3.
    /// </summary>
    [Fact]
    public void Yield_null_from_a_routine_started_in_update_resumes_in_the_next_frame()
    {
        var (h, owner) = Setup();
        using var _ = h;
        var resumed = new List<long>();
        owner.OnUpdate = self =>
        {
            if (self.Runtime.Clock.FrameCount == 2)
                self.StartRoutine(Yielding(self.Runtime, resumed, null, null));
        };

        h.Step(5, Frame);

        Assert.Equal([3, 4], resumed);
    }

    [Theory]
    [InlineData(0f, 0.5f, 4)]     // 0.5 s from time 0: the 4th frame of 0.125 s reaches it
    [InlineData(0.25f, 0.5f, 6)]  // started at 0.25 s (frame 2): resumes at 0.75 s
    [InlineData(0f, 0.3f, 3)]     // 0.375 s is the first frame time at or past 0.3 s
    [InlineData(0f, 0f, 1)]       // no wait at all still waits for the next frame
    public void WaitForSeconds_resumes_in_the_first_frame_whose_game_time_reaches_it(float startAt, float seconds, long expectedFrame)
    {
        var (h, owner) = Setup();
        using var _ = h;
        var rt = h.Runtime;
        var resumed = new List<long>();
        // Brings the clock to the starting time first. At 0.125 s a frame, a start at 0.25 s takes
        // two steps.
        while (rt.Clock.Time < startAt)
            rt.Step(Frame);

        owner.StartRoutine(Yielding(rt, resumed, new WaitForSeconds(seconds)));
        // Stops one frame short of the expected one, to show that the routine does not resume
        // early. When frame 1 is expected, no step is taken here.
        while (rt.Clock.FrameCount < expectedFrame - 1)
            rt.Step(Frame);
        Assert.Empty(resumed); // one frame before

        rt.Step(Frame);
        Assert.Equal([expectedFrame], resumed); // at

        h.Step(3, Frame);
        Assert.Equal([expectedFrame], resumed); // after: once only
    }

    /// <summary>
    /// At half speed a frame adds 0.0625 s of game time, so 0.5 s takes 8 frames instead of 4.
    /// </summary>
    [Fact]
    public void WaitForSeconds_stretches_with_the_time_scale()
    {
        var (h, owner) = Setup();
        using var _ = h;
        var resumed = new List<long>();
        h.Runtime.Clock.TimeScale = 0.5f;

        owner.StartRoutine(Yielding(h.Runtime, resumed, new WaitForSeconds(0.5f)));
        h.Step(10, Frame);

        Assert.Equal([8], resumed);
    }

    /// <summary>
    /// Two waits of the same length run side by side. With game time stopped, only the real-time
    /// one ends, after 0.5 / 0.125 = 4 frames.
    /// </summary>
    [Fact]
    public void Under_time_scale_zero_game_time_waits_stand_still_and_realtime_waits_go_on()
    {
        var (h, owner) = Setup();
        using var _ = h;
        var rt = h.Runtime;
        var gameTime = new List<long>();
        var realTime = new List<long>();
        rt.Clock.TimeScale = 0;

        owner.StartRoutine(Yielding(rt, gameTime, new WaitForSeconds(0.5f)));
        owner.StartRoutine(Yielding(rt, realTime, new WaitForSecondsRealtime(0.5f)));
        h.Step(200, Frame);

        Assert.Empty(gameTime);
        Assert.Equal([4], realTime);

        rt.Clock.TimeScale = 1;
        h.Step(4, Frame);
        // None of the 200 frozen frames counted towards the wait, so it takes its full four frames
        // after the restart: 200 + 4.
        Assert.Equal([204], gameTime);
    }

    /// <summary>
    /// WaitUntil ends when its condition turns true and WaitWhile when its own turns false. Here
    /// the two conditions are opposites, so both routines must resume in the same frame.
    /// </summary>
    [Fact]
    public void WaitUntil_and_WaitWhile_resume_in_the_first_frame_the_condition_allows()
    {
        var (h, owner) = Setup();
        using var _ = h;
        var rt = h.Runtime;
        bool open = false;
        var until = new List<long>();
        var whileClosed = new List<long>();
        owner.StartRoutine(Yielding(rt, until, new WaitUntil(() => open)));
        owner.StartRoutine(Yielding(rt, whileClosed, new WaitWhile(() => !open)));
        // Set by an update: routines run after updates, so they see it in the same frame.
        owner.OnUpdate = self => open |= self.Runtime.Clock.FrameCount == 3;

        h.Step(5, Frame);

        Assert.Equal([3], until);
        Assert.Equal([3], whileClosed);
    }

    /// <summary>
    /// The exception comes from the condition, not from the routine's body, and must still be
    /// caught and logged without breaking the step.
    /// </summary>
    [Fact]
    public void A_condition_that_throws_ends_its_routine_with_a_logged_error()
    {
        var (h, owner) = Setup();
        using var _ = h;
        h.ExpectErrors();
        var routine = owner.StartRoutine(Yielding(h.Runtime, [], new WaitUntil(() => throw new InvalidOperationException("bad condition"))));

        h.Step(3, Frame);

        Assert.False(routine.IsRunning);
        Assert.Single(h.Errors, e => e.Contains("bad condition"));
    }

    /// <summary>
    /// Follows three levels. Inner logs in frames 0, 1 and 2, then yields Deepest, which ends
    /// without waiting. Both ends pass straight up, so Outer goes on in frame 2 too, and its own
    /// null wait takes it to frame 3.
    /// </summary>
    [Fact]
    public void A_nested_enumerator_runs_to_its_end_before_the_outer_one_continues()
    {
        var (h, owner) = Setup();
        using var _ = h;
        var rt = h.Runtime;
        var log = new List<string>();
        owner.StartRoutine(Outer());

        h.Step(5, Frame);

        Assert.Equal(["outer 0", "inner 0", "inner 1", "inner 2", "inner done 2", "outer 2", "outer 3"], log);

        IEnumerator Outer()
        {
            log.Add($"outer {rt.Clock.FrameCount}");
            yield return Inner();
            log.Add($"outer {rt.Clock.FrameCount}"); // same frame as the inner end
            yield return null;
            log.Add($"outer {rt.Clock.FrameCount}");
        }

        IEnumerator Inner()
        {
            for (int i = 0; i < 2; i++)
            {
                log.Add($"inner {rt.Clock.FrameCount}");
                yield return null;
            }
            log.Add($"inner {rt.Clock.FrameCount}");
            yield return Deepest();
        }

        IEnumerator Deepest()
        {
            log.Add($"inner done {rt.Clock.FrameCount}");
            yield break;
        }
    }

    /// <summary>
    /// Unlike a nested enumerator, the inner routine here is started on its own and the outer one
    /// waits for its handle. The inner wait of 0.5 s ends in frame 4, and the outer must follow in
    /// that frame, after it.
    /// </summary>
    [Fact]
    public void Yielding_a_routine_waits_until_it_has_ended_and_goes_on_in_that_frame()
    {
        var (h, owner) = Setup();
        using var _ = h;
        var rt = h.Runtime;
        var log = new List<string>();
        Routine? inner = null;
        owner.StartRoutine(Outer());

        h.Step(6, Frame);

        Assert.Equal(["inner end 4", "outer 4"], log);
        Assert.False(inner!.IsRunning);

        IEnumerator Outer()
        {
            // Runs before the outer StartRoutine returns, so inner is set by the time the test
            // reads it.
            inner = owner.StartRoutine(Inner());
            yield return inner;
            log.Add($"outer {rt.Clock.FrameCount}");
        }

        IEnumerator Inner()
        {
            yield return new WaitForSeconds(0.5f);
            log.Add($"inner end {rt.Clock.FrameCount}");
        }
    }

    /// <summary>
    /// Outer waits for middle and middle for the timed one, which ends after 0.25 s, in frame 2.
    /// The news has to travel through the whole chain within that frame, whatever order the
    /// routines were started in.
    /// </summary>
    [Fact]
    public void A_chain_of_routines_each_waiting_for_the_next_ends_in_one_frame()
    {
        var (h, owner) = Setup();
        using var _ = h;
        var rt = h.Runtime;
        var ends = new List<string>();
        owner.StartRoutine(Waiter("outer", () => owner.StartRoutine(Waiter("middle", () => owner.StartRoutine(Timed())))));

        h.Step(3, Frame);

        Assert.Equal(["inner 2", "middle 2", "outer 2"], ends);

        // Takes a function rather than a routine, so the next one is started from inside this
        // body, at its first step.
        IEnumerator Waiter(string name, Func<Routine> start)
        {
            yield return start();
            ends.Add($"{name} {rt.Clock.FrameCount}");
        }

        IEnumerator Timed()
        {
            yield return new WaitForSeconds(0.25f);
            ends.Add($"inner {rt.Clock.FrameCount}");
        }
    }

    /// <summary>
    /// Empty ends within StartRoutine, so there is nothing left to wait for. No frame is stepped at
    /// all: the second routine must run to its end while being started.
    /// </summary>
    [Fact]
    public void Yielding_a_routine_that_is_already_over_goes_straight_on()
    {
        var (h, owner) = Setup();
        using var _ = h;
        bool after = false;
        var done = owner.StartRoutine(Empty());
        owner.StartRoutine(Wait());
        Assert.True(after);

        static IEnumerator Empty()
        {
            yield break;
        }

        IEnumerator Wait()
        {
            yield return done;
            after = true;
        }
    }

    /// <summary>
    /// All three resume in frame 1. The first is then stopped alone, the others a frame later, so
    /// each log ends at the frame before its stop. The running count shows that nothing stays
    /// behind in the scheduler.
    /// </summary>
    [Fact]
    public void StopRoutine_and_StopAllRoutines_end_routines_mid_run()
    {
        var (h, owner) = Setup();
        using var _ = h;
        var rt = h.Runtime;
        var a = new List<long>();
        var b = new List<long>();
        var c = new List<long>();
        var ra = owner.StartRoutine(Yielding(rt, a, null, null, null, null));
        var rb = owner.StartRoutine(Yielding(rt, b, null, null, null, null));
        var rc = owner.StartRoutine(Yielding(rt, c, null, null, null, null));
        h.Step(1, Frame);

        owner.StopRoutine(ra);
        h.Step(1, Frame);
        owner.StopAllRoutines();
        h.Step(3, Frame);

        Assert.Equal([1], a);
        Assert.Equal([1, 2], b);
        Assert.Equal([1, 2], c);
        Assert.False(ra.IsRunning || rb.IsRunning || rc.IsRunning);
        Assert.Equal(0, rt.Routines.RunningCount);
    }

    /// <summary>
    /// Routines resume in the order they were started, so in frame 1 the first one stops the second
    /// before that has had its turn.
    /// </summary>
    [Fact]
    public void A_routine_can_stop_itself_and_its_siblings_while_it_runs()
    {
        var (h, owner) = Setup();
        using var _ = h;
        var rt = h.Runtime;
        var later = new List<long>();
        var log = new List<string>();
        owner.StartRoutine(StopsAll());
        owner.StartRoutine(Yielding(rt, later, null, null));

        h.Step(3, Frame);

        Assert.Equal(["before"], log);
        Assert.Empty(later); // stopped before its turn in the same frame

        IEnumerator StopsAll()
        {
            yield return null;
            log.Add("before");
            // This does not break off the code that is running. The body goes on to its next yield
            // and is not resumed from there, so "after" is never logged.
            owner.StopAllRoutines();
            yield return null;
            log.Add("after");
        }
    }

    /// <summary>
    /// The faulty routine comes first, so the other one would miss its turn in frame 1 if the
    /// exception got out of the scheduler.
    /// </summary>
    [Fact]
    public void An_exception_in_a_routine_is_logged_and_ends_only_that_routine()
    {
        var (h, owner) = Setup();
        using var _ = h;
        h.ExpectErrors();
        var rt = h.Runtime;
        var healthy = new List<long>();
        var faulty = owner.StartRoutine(Throws());
        var other = owner.StartRoutine(Yielding(rt, healthy, null, null, null));

        h.Step(4, Frame);

        Assert.False(faulty.IsRunning);
        Assert.Equal([1, 2, 3], healthy);
        Assert.False(other.IsRunning);
        var error = Assert.Single(h.Log.Entries, e => e.Level == Logging.LogLevel.Error);
        Assert.Contains("routine broke", error.Message);
        // The log entry names the component the routine was started on, and that component stays
        // enabled.
        Assert.Same(owner, error.Context);
        Assert.True(owner.Enabled);

        static IEnumerator Throws()
        {
            yield return null;
            throw new InvalidOperationException("routine broke");
        }
    }

    /// <summary>
    /// Frame 1 only draws. The routine starts in the update of frame 2 and resumes after that
    /// frame's draw. Its second wait is yielded after the draw, so it must last until the draw of
    /// frame 3 and not end at once.
    /// </summary>
    [Fact]
    public void WaitForEndOfFrame_resumes_after_the_draw_of_the_same_frame()
    {
        var (h, owner) = Setup();
        using var _ = h;
        var rt = h.Runtime;
        var calls = new List<string>();
        rt.Renderer = new RecordingRenderer(calls);
        owner.OnUpdate = self =>
        {
            if (self.Runtime.Clock.FrameCount == 2)
                self.StartRoutine(AtEnd());
        };

        h.Step(3, Frame);

        Assert.Equal(["draw", "draw", "end 2", "draw", "end 3"], calls);

        IEnumerator AtEnd()
        {
            yield return WaitForEndOfFrame.Instance;
            calls.Add($"end {rt.Clock.FrameCount}");
            yield return WaitForEndOfFrame.Instance;
            calls.Add($"end {rt.Clock.FrameCount}");
        }
    }

    /// <summary>
    /// One wait object serves three yields in a row. The 0.25 s must be counted from each yield,
    /// two frames apiece, giving frames 2, 4 and 6. A deadline fixed at the first use would let the
    /// later ones through too early.
    /// </summary>
    [Fact]
    public void A_cached_wait_can_be_yielded_again_and_again()
    {
        var (h, owner) = Setup();
        using var _ = h;
        var rt = h.Runtime;
        var wait = new WaitForSeconds(0.25f);
        var resumed = new List<long>();
        owner.StartRoutine(Yielding(rt, resumed, wait, wait, wait));

        h.Step(7, Frame);

        Assert.Equal([2, 4, 6], resumed);
    }

    /// <summary>
    /// The start is refused with an exception rather than put off until the object is active, and
    /// nothing is left registered.
    /// </summary>
    [Fact]
    public void A_routine_cannot_start_on_an_inactive_object()
    {
        var (h, owner) = Setup();
        using var _ = h;
        owner.GameObject.SetActive(false);

        Assert.Throws<InvalidOperationException>(() => owner.StartRoutine(Yielding(h.Runtime, [], [null])));
        Assert.Equal(0, h.Runtime.Routines.RunningCount);
    }

    /// <summary>
    /// Tries to start an endless routine while being destroyed. If that were allowed, nothing in
    /// the routine itself would ever end it.
    /// </summary>
    private sealed class FadesOnDestroy : Component
    {
        protected internal override void OnDestroy() => StartRoutine(Fade());

        private static IEnumerator Fade()
        {
            while (true)
                yield return null;
        }
    }

    /// <summary>
    /// Only the component is destroyed and its object stays active, so the check for inactive
    /// objects does not help here. The attempt must be logged as an error and leave no routine
    /// running.
    /// </summary>
    [Fact]
    public void A_destroyed_component_cannot_start_a_routine_that_would_outlive_it()
    {
        using var h = new Harness();
        h.ExpectErrors();
        var rt = h.Runtime;
        var go = rt.CreateObject("o");
        var fades = go.AddComponent<FadesOnDestroy>();

        rt.Destroy(fades); // the object stays active
        h.Step(3, Frame);

        Assert.Equal(0, rt.Routines.RunningCount);
        Assert.Single(h.Errors, e => e.Contains("destroyed"));
    }

    /// <summary>
    /// Four null waits would last until frame 4. Destroy is called after frame 1 and takes effect
    /// at the end of frame 2, so the log stops there.
    /// </summary>
    [Fact]
    public void Destroying_the_owner_ends_its_routines()
    {
        var (h, owner) = Setup();
        using var _ = h;
        var resumed = new List<long>();
        var routine = owner.StartRoutine(Yielding(h.Runtime, resumed, null, null, null, null));
        h.Step(1, Frame);

        h.Runtime.Destroy(owner.GameObject);
        h.Step(3, Frame);

        Assert.False(routine.IsRunning);
        Assert.Equal([1, 2], resumed); // the frame of the Destroy still resumes it, before the flush
    }
}
