/*
 * Tests the animator's parameters: triggers, damped floats, wrong names or types, and defaults.
 * Most tests use the two-state controller from TwoStates, where the current state shows which
 * transition was taken. Values are set between steps, and transitions are evaluated only when the
 * harness steps the runtime, so the order of set, step and clear matters.
 */
using Engine.Animation;
using Engine.Logging;
using Engine.Tests.Support;
using static Engine.Tests.Animation.Support.AnimKit;

namespace Engine.Tests.Animation;

public class AnimatorParameterTests
{
    /// <summary>
    /// A leaves only on the trigger "Go" and B only on the bool "back". Since the ways out differ,
    /// a trigger set while in B has nothing to consume it.
    /// </summary>
    private static AnimatorController TwoStates(out AnimatorState a, out AnimatorState b)
    {
        var c = new AnimatorController();
        c.AddTrigger("Go");
        c.AddBool("back");
        c.AddFloat("Speed");
        a = c.AddState("A", Marker("a", 1, 0, loop: true));
        b = c.AddState("B", Marker("b", 1, 90, loop: true));
        c.AddTransition(a, b).When("Go");
        c.AddTransition(b, a).When("back");
        return c;
    }

    [Fact]
    public void A_trigger_is_consumed_by_the_transition_it_fires_and_fires_it_once()
    {
        using var h = new Harness();
        var animator = Figure(h.Runtime, TwoStates(out _, out _));

        animator.SetTrigger("Go");
        Assert.True(animator.GetBool("Go"));
        h.Step(1);
        Assert.True(animator.GetCurrentStateInfo(0).IsName("B"));
        Assert.False(animator.GetBool("Go"));

        // A bool is not consumed like a trigger, so the test clears it by hand. The five steps in
        // A that follow would expose a "Go" that had survived its first use.
        animator.SetBool("back", true);
        h.Step(1);
        animator.SetBool("back", false);
        h.Step(5);
        Assert.True(animator.GetCurrentStateInfo(0).IsName("A"));
    }

    [Fact]
    public void A_trigger_that_no_transition_can_take_stays_set_until_one_can_or_it_is_reset()
    {
        using var h = new Harness();
        var animator = Figure(h.Runtime, TwoStates(out _, out _));
        animator.SetTrigger("Go");
        h.Step(1); // A -> B, trigger used

        animator.SetTrigger("Go"); // B has no way out on "Go"
        h.Step(10);
        Assert.True(animator.GetBool("Go"));
        animator.SetBool("back", true);
        h.Step(1); // back in A
        // Cleared before the next step, because a "back" left true would send the figure out of B
        // again as soon as the trigger had brought it there.
        animator.SetBool("back", false);
        h.Step(1); // the waiting trigger takes A -> B
        Assert.True(animator.GetCurrentStateInfo(0).IsName("B"));
        Assert.False(animator.GetBool("Go"));

        animator.SetBool("back", true);
        h.Step(1);
        animator.SetBool("back", false);
        animator.SetTrigger("Go");
        // The figure is in A, where "Go" would be taken at the next step, so staying there for
        // three steps shows that the reset removed the trigger.
        animator.ResetTrigger("Go");
        h.Step(3);
        Assert.True(animator.GetCurrentStateInfo(0).IsName("A"));
    }

    [Fact]
    public void A_damped_float_closes_about_60_percent_of_the_gap_in_one_damping_time_and_98_in_three()
    {
        using var h = new Harness();
        var animator = Figure(h.Runtime, TwoStates(out _, out _));
        const float step = 0.02f;
        var values = new List<float>();
        for (int i = 0; i < 15; i++)
        {
            animator.SetFloat("Speed", -2, 0.1f, step);
            values.Add(animator.GetFloat("Speed"));
        }

        // A critically damped approach: 1 - (1 + 2t/T) e^(-2t/T) of the way.
        Assert.InRange(values[4] / -2, 0.57f, 0.63f);   // 0.1 s
        Assert.InRange(values[14] / -2, 0.97f, 0.995f); // 0.3 s
        for (int i = 1; i < values.Count; i++)
            Assert.True(values[i] < values[i - 1] && values[i] >= -2, $"step {i}: {values[i - 1]} -> {values[i]}");

        // Setting it directly drops the momentum: the next damped step starts from rest.
        animator.SetFloat("Speed", 10, 0.1f, step);
        animator.SetFloat("Speed", 10, 0.1f, step);
        animator.SetFloat("Speed", 0);
        animator.SetFloat("Speed", 1, 0.1f, step);
        // One step from rest has t/T = 0.2, so it covers 1 - 1.4e^-0.4, about 0.06 of the way to
        // 1. Speed left over from the climb towards 10 would carry it past the range.
        Assert.InRange(animator.GetFloat("Speed"), 0.05f, 0.1f);
    }

    [Fact]
    public void Unknown_or_mistyped_parameters_change_nothing_and_warn_once_per_name()
    {
        using var h = new Harness();
        var animator = Figure(h.Runtime, TwoStates(out _, out _));

        for (int i = 0; i < 3; i++)
        {
            animator.SetBool("GetUpFromBack", true);
            animator.SetInteger("Speed", 3);
        }
        // "back" exists but is a bool, so setting it as a trigger is a third kind of mistake and
        // must leave it false.
        animator.SetTrigger("back");

        Assert.False(animator.GetBool("GetUpFromBack"));
        Assert.Equal(0f, animator.GetFloat("Speed"));
        Assert.False(animator.GetBool("back"));
        var warnings = h.Log.Messages(LogLevel.Warning).ToList();
        // Seven wrong calls over three names give three warnings; the repeats in the loop add
        // none, and neither may the reads above.
        Assert.Equal(3, warnings.Count);
        Assert.Contains(warnings, w => w.Contains("no parameter 'GetUpFromBack'"));
        Assert.Contains(warnings, w => w.Contains("'Speed' is a Float parameter, not Int"));
    }

    [Fact]
    public void Parameters_start_at_their_defaults_and_rebind_restores_them()
    {
        using var h = new Harness();
        var c = new AnimatorController();
        c.AddBool("walking", true);
        c.AddInt("RandomDance", 1);
        c.AddFloat("WalkSpeedFactor", 1.25f);
        c.AddState("Idle", Marker("idle", 1, 0));
        var animator = Figure(h.Runtime, c);

        Assert.True(animator.GetBool("walking"));
        Assert.Equal(1, animator.GetInteger("RandomDance"));
        Assert.Equal(1.25f, animator.GetFloat("WalkSpeedFactor"));

        animator.SetBool("walking", false);
        animator.SetInteger("RandomDance", 0);
        // Both values were moved off their defaults first, and the defaults are not zero or false,
        // so a Rebind that merely cleared them would fail.
        animator.Rebind();
        Assert.True(animator.GetBool("walking"));
        Assert.Equal(1, animator.GetInteger("RandomDance"));
    }
}
