/*
 * Checks when an animator leaves one state for another and what it shows meanwhile: exit times,
 * conditions, any-state transitions, cross-fades, play speed and jumps asked for by code. A test
 * binds a controller through Figure, then alternates between setting parameters and stepping the
 * clock. During a fade the source stays the current state and the destination is the next state;
 * the destination becomes current when the fade ends, or in the same step if there is no fade.
 * Transitions take effect on frames, so timings are checked a frame or two either side of the
 * expected moment.
 */
using Engine.Animation;
using Engine.Tests.Support;
using static Engine.Tests.Animation.Support.AnimKit;

namespace Engine.Tests.Animation;

public class AnimatorTransitionTests
{
    [Fact]
    public void An_exit_time_cross_fade_starts_at_the_end_of_the_source_and_lasts_its_duration()
    {
        using var h = new Harness();
        var c = new AnimatorController();
        var a = c.AddState("A", Marker("a", 0.5f, 0));
        var b = c.AddState("B", Marker("b", 1, 90, loop: true));
        // An exit time of 1 is the end of A, at 0.5 s. The fade then runs for 0.25 s, so it should
        // end at 0.75 s.
        c.AddTransition(a, b).AfterExitTime(1).CrossFade(0.25f);
        var animator = Figure(h.Runtime, c, rig: true);

        h.StepTo(0.5f - Frame);
        Assert.True(animator.GetCurrentStateInfo(0).IsName("A"));
        Assert.False(animator.IsInTransition(0));

        h.StepTo(0.5f + Frame);
        Assert.True(animator.IsInTransition(0));
        Assert.True(animator.GetCurrentStateInfo(0).IsName("A"));
        Assert.True(animator.GetNextStateInfo(0).IsName("B"));

        // The exact midpoint would be 45 degrees; the range leaves room for the frame on which the
        // fade began.
        h.StepTo(0.625f);
        Assert.InRange(HeadYaw(animator), 30, 60); // halfway through the fade, halfway between the poses

        h.StepTo(0.75f - Frame);
        Assert.True(animator.IsInTransition(0));
        h.StepTo(0.75f + Frame);
        Assert.False(animator.IsInTransition(0));
        var info = animator.GetCurrentStateInfo(0);
        Assert.True(info.IsName("B"));
        // B started at 0.5 s and is 1 s long, so one frame past 0.75 s it is at about 0.27. Had it
        // started only when the fade ended, it would be near 0.02.
        Assert.InRange(info.NormalizedTime, 0.24f, 0.28f); // B has played since the fade began
        Assert.Equal(90, HeadYaw(animator), 2);
    }

    /// <summary>
    /// The columns are parameter type, condition mode, parameter value, threshold, and whether the
    /// transition is taken. For a Bool the value 1 stands for true and 0 for false. The rows with
    /// value equal to threshold pin down that Greater and Less are strict.
    /// </summary>
    public static TheoryData<AnimatorParameterType, AnimatorConditionMode, float, float, bool> Conditions => new()
    {
        { AnimatorParameterType.Bool, AnimatorConditionMode.If, 1, 0, true },
        { AnimatorParameterType.Bool, AnimatorConditionMode.If, 0, 0, false },
        { AnimatorParameterType.Bool, AnimatorConditionMode.IfNot, 0, 0, true },
        { AnimatorParameterType.Bool, AnimatorConditionMode.IfNot, 1, 0, false },
        { AnimatorParameterType.Float, AnimatorConditionMode.Greater, 0.6f, 0.5f, true },
        { AnimatorParameterType.Float, AnimatorConditionMode.Greater, 0.5f, 0.5f, false },
        { AnimatorParameterType.Float, AnimatorConditionMode.Less, 0.4f, 0.5f, true },
        { AnimatorParameterType.Float, AnimatorConditionMode.Less, 0.5f, 0.5f, false },
        { AnimatorParameterType.Int, AnimatorConditionMode.Greater, 3, 2, true },
        { AnimatorParameterType.Int, AnimatorConditionMode.Less, 2, 2, false },
        { AnimatorParameterType.Int, AnimatorConditionMode.Equals, 2, 2, true },
        { AnimatorParameterType.Int, AnimatorConditionMode.Equals, 3, 2, false },
        { AnimatorParameterType.Int, AnimatorConditionMode.NotEqual, 3, 2, true },
        { AnimatorParameterType.Int, AnimatorConditionMode.NotEqual, 2, 2, false },
    };

    [Theory]
    [MemberData(nameof(Conditions))]
    public void A_condition_holds_only_as_its_mode_says(AnimatorParameterType type, AnimatorConditionMode mode, float value, float threshold, bool taken)
    {
        using var h = new Harness();
        var c = new AnimatorController();
        // The parameter has to be declared before Figure binds the controller, because a condition
        // on an unknown name is refused there. The result is discarded; the switch is used only to
        // pick the call.
        _ = type switch
        {
            AnimatorParameterType.Bool => c.AddBool("p"),
            AnimatorParameterType.Float => c.AddFloat("p"),
            _ => c.AddInt("p"),
        };
        var a = c.AddState("A", Marker("a", 1, 0, loop: true));
        c.AddTransition(a, c.AddState("B", Marker("b", 1, 0))).When("p", mode, threshold);
        var animator = Figure(h.Runtime, c);
        // The value travels as a float for the three types and is converted here, so 1 becomes
        // true for a Bool and 3 for an Int.
        switch (type)
        {
            case AnimatorParameterType.Bool: animator.SetBool("p", value != 0); break;
            case AnimatorParameterType.Float: animator.SetFloat("p", value); break;
            default: animator.SetInteger("p", (int)value); break;
        }

        // The transition has neither exit time nor fade, so one frame is enough to decide: B is
        // current already, or the condition did not hold.
        h.Step(1);

        Assert.Equal(taken, animator.GetCurrentStateInfo(0).IsName("B"));
    }

    [Fact]
    public void All_conditions_must_hold_and_an_exit_time_below_one_applies_from_that_point_in_each_loop()
    {
        using var h = new Harness();
        var c = new AnimatorController();
        // walking starts out true, so its condition is unmet until the test clears it.
        c.AddBool("walking", true);
        c.AddFloat("Speed");
        var a = c.AddState("A", Marker("a", 1, 0, loop: true));
        c.AddTransition(a, c.AddState("B", Marker("b", 1, 0))).When("walking", false).WhenGreater("Speed", 0).AfterExitTime(0.5f);
        var animator = Figure(h.Runtime, c);

        animator.SetBool("walking", false);
        h.StepTo(0.7f); // past the exit point, but Speed is still 0
        Assert.True(animator.GetCurrentStateInfo(0).IsName("A"));

        animator.SetFloat("Speed", 1);
        // The exit time opens a window from 0.5 to 1 in each loop rather than marking a single
        // instant. At about 0.72 the window is open, so the last missing condition triggers the
        // change.
        h.StepTo(0.7f + Frame); // still within the exit part of the first loop: taken at once
        Assert.True(animator.GetCurrentStateInfo(0).IsName("B"));

        // Conditions met before the exit point wait for it, in a later loop too.
        animator.Play("A");
        // Speed is still 1, so walking alone holds A back now. Left false, it would let A go at
        // the middle of its first loop.
        animator.SetBool("walking", true);
        h.StepTo(2f);
        animator.SetBool("walking", false); // A is 0.28 into its second loop
        // Two frames later A is at about 1.32, short of the 1.5 at which the window of its second
        // loop opens.
        h.StepTo(2f + 2 * Frame);
        Assert.True(animator.GetCurrentStateInfo(0).IsName("A"));
        // A has now reached about 1.53, past the exit point of the second loop.
        h.StepTo(2.25f);
        Assert.True(animator.GetCurrentStateInfo(0).IsName("B"));
    }

    [Fact]
    public void Any_state_transitions_win_over_a_state_own_and_do_not_restart_their_own_destination()
    {
        using var h = new Harness();
        var c = new AnimatorController();
        c.AddBool("falling");
        c.AddBool("walking", true);
        c.AddTrigger("Dance");
        var walk = c.AddState("Walk", Marker("walk", 1, 0, loop: true));
        var crawl = c.AddState("Crawl", Marker("crawl", 1, 0, loop: true));
        var fall = c.AddState("Fall", Marker("fall", 1, 0, loop: true));
        var dance = c.AddState("Dance", Marker("dance", 1, 0, loop: true));
        c.AddTransition(walk, crawl).When("walking", false);
        c.AddAnyStateTransition(fall).When("falling");
        c.AddAnyStateTransition(dance).When("Dance").AllowSelf();
        var animator = Figure(h.Runtime, c);

        // Both parameters change before the same step, so Walk's own transition to Crawl and the
        // any-state transition to Fall are ready together, and only one can win.
        animator.SetBool("walking", false);
        animator.SetBool("falling", true);
        h.Step(1);
        Assert.True(animator.GetCurrentStateInfo(0).IsName("Fall"));

        h.StepTo(0.5f); // "falling" stays true: Fall keeps playing instead of starting over
        // Fall has played for nearly half a second of its 1 s clip. If the condition restarted it
        // on each frame, its time would stay near 0.
        Assert.InRange(animator.GetCurrentStateInfo(0).NormalizedTime, 0.45f, 0.55f);

        // Cleared first, because a condition that stayed true would pull the figure out of Dance
        // and back to Fall.
        animator.SetBool("falling", false);
        animator.SetTrigger("Dance");
        h.StepTo(0.8f);
        animator.SetTrigger("Dance"); // allowed back into itself: the dance starts again
        h.Step(1);
        var info = animator.GetCurrentStateInfo(0);
        Assert.True(info.IsName("Dance"));
        // Dance had been playing for about 0.3 s before the second trigger, so a value below 0.05
        // can only come from a restart.
        Assert.True(info.NormalizedTime < 0.05f, $"dance at {info.NormalizedTime}");
    }

    [Fact]
    public void A_running_cross_fade_holds_new_transitions_back_unless_it_is_interruptible()
    {
        using var h = new Harness();
        var c = new AnimatorController();
        c.AddTrigger("Go");
        c.AddBool("falling");
        var a = c.AddState("A", Marker("a", 1, 0, loop: true));
        var b = c.AddState("B", Marker("b", 1, 90, loop: true));
        var fall = c.AddState("Fall", Marker("fall", 1, -90, loop: true));
        var toB = c.AddTransition(a, b).When("Go").CrossFade(0.5f);
        c.AddAnyStateTransition(fall).When("falling").CrossFade(0.2f);
        var animator = Figure(h.Runtime, c, rig: true);

        animator.SetTrigger("Go");
        h.StepTo(0.2f);
        animator.SetBool("falling", true);
        // The fade to B began with the first frame and lasts 0.5 s, so it is in its last moments
        // here. The any-state condition has been true for 0.3 s without effect.
        h.StepTo(0.5f);
        Assert.True(animator.GetNextStateInfo(0).IsName("B")); // the fall waits for the fade
        // Once the fade is over the waiting transition is taken, and its own 0.2 s fade makes Fall
        // the next state.
        h.StepTo(0.5f + 2 * Frame);
        Assert.True(animator.GetNextStateInfo(0).IsName("Fall"));

        // The same story with an interruptible fade: the fall cuts in, starting from the pose on screen.
        var c2 = new AnimatorController();
        c2.AddTrigger("Go");
        c2.AddBool("falling");
        var a2 = c2.AddState("A", Marker("a", 1, 0, loop: true));
        var b2 = c2.AddState("B", Marker("b", 1, 90, loop: true));
        var fall2 = c2.AddState("Fall", Marker("fall", 1, -90, loop: true));
        c2.AddTransition(a2, b2).When("Go").CrossFade(0.5f).Interruptible();
        c2.AddAnyStateTransition(fall2).When("falling").CrossFade(0.2f);
        var second = Figure(h.Runtime, c2, rig: true, name: "second");
        // The second figure shares the runtime with the first, whose run has already moved the
        // clock, so its times are counted from here.
        float start = h.Runtime.Clock.Time;
        second.SetTrigger("Go");
        h.StepTo(start + 0.25f);
        // The yaw is read halfway through the fade, where the pose belongs to neither A nor B. It
        // is kept to compare with the frame of the interruption.
        float yawAtCut = HeadYaw(second);
        second.SetBool("falling", true);
        h.Step(1);
        Assert.True(second.IsInTransition(0));
        Assert.True(second.GetNextStateInfo(0).IsName("Fall"));
        // The new fade starts from the mixed pose. Starting from A or B alone would throw the head
        // to 0 or 90 degrees.
        Assert.Equal(yawAtCut, HeadYaw(second), 1); // no jump at the cut
        // Thirteen frames are about 0.217 s, just over the 0.2 s fade.
        h.Step(13);
        Assert.False(second.IsInTransition(0));
        Assert.Equal(-90, HeadYaw(second), 1);
        // A transition holds others back unless Interruptible is called on it.
        Assert.False(toB.CanBeInterrupted);
    }

    [Fact]
    public void A_state_speed_multiplier_and_the_animator_speed_scale_how_fast_a_state_plays()
    {
        using var h = new Harness();
        var c = new AnimatorController();
        c.AddFloat("WalkSpeedFactor", 1);
        // The play rate is the fixed speed times the parameter's current value, so the parameter
        // can be changed while the state runs.
        c.AddState("Walk", Marker("walk", 2, 0, loop: true)).WithSpeed(0.5f, "WalkSpeedFactor");
        var animator = Figure(h.Runtime, c);

        animator.SetFloat("WalkSpeedFactor", 4); // 0.5 × 4 = twice as fast: a 2 s clip per second
        h.StepTo(0.5f);
        // At twice the speed, 0.5 s of game time covers 1 s of the 2 s clip, which is 0.5 in
        // normalized time.
        Assert.Equal(0.5f, animator.GetCurrentStateInfo(0).NormalizedTime, 2);
        Assert.Equal(2f, animator.GetCurrentStateInfo(0).Speed);

        animator.Speed = 0;
        // With the animator speed at 0 another half second passes and the state does not advance.
        h.StepTo(1f);
        Assert.Equal(0.5f, animator.GetCurrentStateInfo(0).NormalizedTime, 2);
    }

    [Fact]
    public void Play_jumps_and_cross_fade_blends_to_a_state_named_by_code()
    {
        using var h = new Harness();
        var c = new AnimatorController();
        c.AddState("Idle", Marker("idle", 1, 0, loop: true));
        var group = c.AddStateMachine("Ground");
        group.AddState("GetUpFromBack", Marker("back", 2, 60));
        var animator = Figure(h.Runtime, c, rig: true);

        // The path names the state inside the sub-machine, 0 is the layer and 0.5 the normalized
        // start time, 1 s into the 2 s clip. The one frame that follows adds about 0.008.
        animator.Play("Ground.GetUpFromBack", 0, 0.5f);
        h.Step(1);
        Assert.True(animator.GetCurrentStateInfo(0).IsName("GetUpFromBack"));
        Assert.InRange(animator.GetCurrentStateInfo(0).NormalizedTime, 0.5f, 0.52f);
        Assert.Equal(60, HeadYaw(animator), 1);

        // A fade of 0.1 s is six frames long: after three it is still running, and after seven it
        // is over.
        animator.CrossFade("Idle", 0.1f);
        h.Step(3);
        Assert.True(animator.IsInTransition(0));
        // This fade was asked for by code, so there is no transition of the controller to report.
        Assert.Null(animator.GetAnimatorTransitionInfo(0).Transition);
        h.Step(4);
        Assert.True(animator.GetCurrentStateInfo(0).IsName("Idle"));
        Assert.Equal(0, HeadYaw(animator), 1);
    }
}
