/*
 * Checks how an animator controller is put together: sub-state machines, a masked layer, blend
 * trees and the checks made at binding. A test builds a controller in code and passes it to
 * Figure, which binds it to an animator in the harness runtime. Most tests then set parameters,
 * step the clock and read state info or bones. Marker clips hold the head at a fixed yaw, so on a
 * rigged figure the measured head yaw shows which clips are playing and with what weight.
 */
using System.Numerics;
using Engine.Animation;
using Engine.Tests.Animation.Support;
using Engine.Tests.Support;
using static Engine.Tests.Animation.Support.AnimKit;

namespace Engine.Tests.Animation;

public class AnimatorStructureTests
{
    /// <summary>
    /// Dance1 was added first and is the fallback, because the entry transition to Dance2 needs
    /// RandomDance to be 1. The behaviour writes RandomDance on entry, 0 the first time and 1 the
    /// second, so the expected dance comes up only if it runs before the entry transition is
    /// tested.
    /// </summary>
    [Fact]
    public void Entering_a_sub_state_machine_calls_its_behaviour_once_per_entry_before_it_picks_a_state()
    {
        using var h = new Harness();
        var enter = new CountingEnter();
        var c = new AnimatorController();
        c.AddTrigger("Dance");
        c.AddBool("stop");
        c.AddInt("RandomDance");
        var idle = c.AddState("Idle", Marker("idle", 1, 0, loop: true));
        var dances = c.AddStateMachine("Dance").AddBehaviour(enter);
        var dance1 = dances.AddState("Dance1", Marker("d1", 2, 30, loop: true));
        var dance2 = dances.AddState("Dance2", Marker("d2", 2, 60, loop: true));
        dances.AddEntryTransition(dance2).WhenEquals("RandomDance", 1);
        c.AddTransition(idle, dances).When("Dance").CrossFade(0.1f);
        c.AddTransition(dances, idle).When("stop");
        c.AddTransition(dance1, dance2).AfterExitTime(1);
        var animator = Figure(h.Runtime, c);

        animator.SetTrigger("Dance");
        // After one frame the 0.1 s fade has only begun, so the dance is still the next state and
        // not the current one.
        h.Step(1);
        Assert.Equal(1, enter.Calls);
        Assert.True(animator.GetNextStateInfo(0).IsName("Dance.Dance1")); // the behaviour set RandomDance = 0

        // Dance1 lasts 2 s and an exit time of 1 means one full pass, so by 2.5 s Dance2 has taken
        // over, at once because that transition has no fade.
        h.StepTo(2.5f); // Dance1 -> Dance2 inside the machine is no new entry
        Assert.True(animator.GetCurrentStateInfo(0).IsName("Dance2"));
        Assert.Equal(1, enter.Calls);

        animator.SetBool("stop", true); // a transition from the machine leaves from any state in it
        h.Step(1);
        // This must be cleared before the second entry, or the transition out of the machine would
        // hold again and lead back to Idle.
        animator.SetBool("stop", false);
        Assert.True(animator.GetCurrentStateInfo(0).IsName("Idle"));

        animator.SetTrigger("Dance");
        h.Step(1);
        Assert.Equal(2, enter.Calls);
        // A state answers to its short name and to its path, with or without the layer name in
        // front: Dance2, Dance.Dance2 or Base.Dance.Dance2.
        Assert.True(animator.GetNextStateInfo(0).IsName("Base.Dance.Dance2")); // this time RandomDance = 1
    }

    /// <summary>
    /// The layer holds nothing but the machine, so no trigger is needed to get in. A count of 1
    /// after three frames shows that the entry is not repeated once the figure runs.
    /// </summary>
    [Fact]
    public void A_layer_that_starts_in_a_sub_state_machine_enters_it_when_the_controller_is_bound()
    {
        using var h = new Harness();
        var enter = new CountingEnter();
        var c = new AnimatorController();
        c.AddInt("RandomDance");
        var dances = c.AddStateMachine("Dance").AddBehaviour(enter);
        dances.AddState("Dance1", Marker("d1", 1, 0));

        var animator = Figure(h.Runtime, c);
        h.Step(3);

        Assert.Equal(1, enter.Calls);
        Assert.True(animator.GetCurrentStateInfo(0).IsName("Dance.Dance1"));
    }

    [Fact]
    public void A_disabled_animator_leaves_the_bones_to_others_and_resumes_where_it_stopped()
    {
        using var h = new Harness();
        var c = new AnimatorController();
        // The clip is 1 s long and turns the head 360 degrees a second, so normalized time equals
        // seconds and the head yaw reads back the clip time.
        c.AddState("Spin", new PoseClip("spin", 1, true, (t, p) => p.Set(HumanBone.Head, 0, 360 * t, 0)));
        var animator = Figure(h.Runtime, c, rig: true);
        h.StepTo(0.25f);
        float time = animator.GetCurrentStateInfo(0).NormalizedTime;

        animator.Enabled = false;
        var head = animator.GetBoneTransform(HumanBone.Head)!;
        var hips = animator.GetBoneTransform(HumanBone.Hips)!;
        // This rotation has pitch and roll, which the Spin clip never produces, so a single write
        // by the animator would show.
        var ragdollHead = Quaternion.CreateFromYawPitchRoll(0.3f, 0.2f, 0.1f);
        head.LocalRotation = ragdollHead; // physics takes over the bones
        var hipsPosition = hips.LocalPosition;
        h.StepTo(1f);

        Assert.Equal(ragdollHead, head.LocalRotation);
        Assert.Equal(hipsPosition, hips.LocalPosition);
        Assert.Equal(time, animator.GetCurrentStateInfo(0).NormalizedTime);

        animator.Enabled = true;
        h.Step(1);
        // Time goes on from about 0.25 by one frame, which puts the head near 96 degrees. Had the
        // clip followed the clock while disabled, it would be just past a full turn, near 6
        // degrees.
        Assert.Equal(time + Frame, animator.GetCurrentStateInfo(0).NormalizedTime, 4);
        Assert.Equal(360 * (time + Frame), HeadYaw(animator), 1);
    }

    [Fact]
    public void A_figure_whose_clip_throws_is_logged_once_and_stopped_while_the_others_play_on()
    {
        using var h = new Harness();
        h.ExpectErrors();
        var broken = new AnimatorController();
        // The first frames play normally and the clip fails only after 0.1 s, so the error comes
        // from the middle of a run and not from binding.
        broken.AddState("Broken", new PoseClip("broken", 1, true, (t, _) =>
        {
            if (t > 0.1f)
                throw new InvalidOperationException("bone missing");
        }));
        var bad = Figure(h.Runtime, broken, rig: true, name: "bad");
        var good = new AnimatorController();
        good.AddState("Spin", new PoseClip("spin", 1, true, (t, p) => p.Set(HumanBone.Head, 0, 100 * t, 0)));
        var fine = Figure(h.Runtime, good, rig: true, name: "fine");

        h.StepTo(0.5f);

        // About two dozen frames follow the first throw, so one log entry together with the
        // disabled animator shows that the figure was switched off at the first error.
        Assert.Single(h.Errors, e => e.Contains("bone missing"));
        Assert.False(bad.Enabled);
        Assert.Equal(50, HeadYaw(fine), 1);
    }

    [Fact]
    public void A_masked_layer_overrides_only_its_bones_by_its_weight()
    {
        using var h = new Harness();
        var c = new AnimatorController();
        c.AddState("Base", new PoseClip("base", 1, true, (_, p) =>
        {
            p.Set(HumanBone.Head, 0, 20, 0);
            p.Set(HumanBone.LeftUpperArm, 30);
        }));
        // The mask takes in the head but not the upper arm, although the layer's clip below poses
        // both.
        var wave = c.AddLayer("Wave", 0.5f, BoneMask.Below(HumanBone.Neck));
        wave.AddState("Look", new PoseClip("look", 1, true, (_, p) =>
        {
            p.Set(HumanBone.Head, 0, 80, 0);
            p.Set(HumanBone.LeftUpperArm, -90);
        }));
        var animator = Figure(h.Runtime, c, rig: true);

        h.Step(1);
        // Half weight gives 20 + 0.5 × (80 - 20) = 50 for the head. The arm must stay at the base
        // layer's 30; mixed by half with -90 it would be at -30.
        Assert.Equal(50, HeadYaw(animator), 1);
        var arm = animator.GetBoneTransform(HumanBone.LeftUpperArm)!.LocalRotation;
        Assert.True(AngleBetween(arm, Euler.ToQuaternion(30, 0, 0)) < 0.1f);

        animator.SetLayerWeight(animator.GetLayerIndex("Wave"), 1);
        animator.SetLayerWeight(0, 0); // the base layer cannot be faded out
        h.Step(1);
        Assert.Equal(80, HeadYaw(animator), 1);
        Assert.Equal(1f, animator.GetLayerWeight(0));
    }

    [Fact]
    public void A_one_dimensional_blend_mixes_its_two_nearest_children_and_plays_them_in_step()
    {
        using var h = new Harness();
        var c = new AnimatorController();
        c.AddFloat("Speed");
        // The children are added out of order on purpose of the last assertion: the tree keeps
        // them sorted by threshold, and the search for the two neighbours of a value relies on
        // that order.
        var tree = new BlendTree1D("Move", "Speed")
            .Add(Marker("fast", 0.5f, 90, loop: true), 2)
            .Add(Marker("slow", 1.5f, 0, loop: true), 0)
            .Add(Marker("back", 1, -90, loop: true), -2);
        c.AddState("Move", tree);
        var animator = Figure(h.Runtime, c, rig: true);

        animator.SetFloat("Speed", 1);
        h.Step(1);
        // Speed 1 lies midway between the thresholds 0 and 2, so the yaw is (0 + 90) / 2 = 45, and
        // the clip lengths are mixed with the same weights.
        Assert.Equal(45, HeadYaw(animator), 1);
        Assert.Equal(1f, animator.GetCurrentStateInfo(0).Length, 3); // halfway between 1.5 s and 0.5 s

        animator.SetFloat("Speed", 5); // beyond the last child: that child alone
        h.Step(1);
        Assert.Equal(90, HeadYaw(animator), 1);
        animator.SetFloat("Speed", -1.5f);
        h.Step(1);
        // -1.5 is three quarters of the way from 0 to -2, so the yaw is 0.75 × -90 = -67.5.
        Assert.Equal(-67.5f, HeadYaw(animator), 1);
        Assert.Equal([-2f, 0f, 2f], [tree.GetThreshold(0), tree.GetThreshold(1), tree.GetThreshold(2)]);
    }

    [Fact]
    public void A_two_dimensional_blend_gives_each_child_full_weight_at_its_point_and_mixes_between()
    {
        using var h = new Harness();
        var c = new AnimatorController();
        c.AddFloat("Speed");
        c.AddFloat("Direction");
        // The numbers after each clip are its place on the Speed and Direction axes. The four yaws
        // differ, so a child with the wrong weight shifts the result.
        var tree = new BlendTree2D("Walk", "Speed", "Direction")
            .Add(Marker("idle", 1, 0, loop: true), 0, 0)
            .Add(Marker("fwd", 1, 40, loop: true), 1, 0)
            .Add(Marker("left", 1, -40, loop: true), 0, -1)
            .Add(Marker("right", 1, 80, loop: true), 0, 1);
        c.AddState("Walk", tree);
        var animator = Figure(h.Runtime, c, rig: true);

        (float speed, float direction, float yaw)[] cases = [(0, 0, 0), (1, 0, 40), (0, -1, -40), (0, 1, 80), (0.5f, 0, 20), (0, 0.5f, 40)];
        // Both parameters are set in each case, so nothing carries over from the one before. The
        // last two cases lie halfway between idle and a neighbour: half of 40 is 20, and half of
        // 80 is 40.
        foreach (var (speed, direction, yaw) in cases)
        {
            animator.SetFloat("Speed", speed);
            animator.SetFloat("Direction", direction);
            h.Step(1);
            Assert.True(MathF.Abs(HeadYaw(animator) - yaw) < 1, $"({speed}, {direction}): {HeadYaw(animator)} instead of {yaw}");
        }
    }

    [Fact]
    public void A_controller_is_checked_when_bound_and_cannot_change_afterwards()
    {
        using var h = new Harness();
        // Builds a controller with a Bool, a Float and two states, then lets the caller add the
        // one detail under test.
        static AnimatorController With(Action<AnimatorController, AnimatorState, AnimatorState> setup)
        {
            var c = new AnimatorController();
            c.AddBool("walking");
            c.AddFloat("Speed");
            var a = c.AddState("A", Marker("a", 1, 0));
            var b = c.AddState("B", Marker("b", 1, 0));
            setup(c, a, b);
            return c;
        }

        // In order: an undeclared parameter, an ordering test on a Bool, an equality test on a
        // Float, a Bool as speed factor, a blend tree on an undeclared parameter, and a machine
        // without states. The array is built outside Assert.Throws, so these faults must pass
        // while building and surface only in Figure.
        AnimatorController[] broken =
        [
            With((c, a, b) => c.AddTransition(a, b).When("running")),
            With((c, a, b) => c.AddTransition(a, b).WhenGreater("walking", 0)),
            With((c, a, b) => c.AddTransition(a, b).WhenEquals("Speed", 1)),
            With((c, a, b) => a.SpeedParameter = "walking"),
            With((c, a, b) => c.AddState("Tree", new BlendTree1D("t", "Direction").Add(Marker("m", 1, 0), 0))),
            With((c, a, b) => c.AddStateMachine("Empty")),
        ];
        foreach (var c in broken)
            Assert.Throws<InvalidOperationException>(() => Figure(h.Runtime, c));

        // Binding succeeds here and freezes the controller. After that a new parameter, a new
        // state and a changed state speed are refused alike.
        var good = With((c, a, b) => c.AddTransition(a, b).When("walking", false));
        Figure(h.Runtime, good);
        Assert.True(good.IsFrozen);
        Assert.Throws<InvalidOperationException>(() => good.AddBool("late"));
        Assert.Throws<InvalidOperationException>(() => good.AddState("C", Marker("c", 1, 0)));
        Assert.Throws<InvalidOperationException>(() => good.BaseLayer.StateMachine.States[0].Speed = 2);

        // These faults are refused by the call itself, with ArgumentException and before any
        // binding: a state name used twice, a name containing the dot that separates the parts of
        // a path, an empty parameter name, and a destination owned by another controller.
        var names = new AnimatorController();
        names.AddState("A", Marker("a", 1, 0));
        Assert.Throws<ArgumentException>(() => names.AddState("A", Marker("a", 1, 0)));
        Assert.Throws<ArgumentException>(() => names.AddState("Dance.One", Marker("a", 1, 0)));
        Assert.Throws<ArgumentException>(() => names.AddBool(""));
        var other = new AnimatorController().AddState("X", Marker("x", 1, 0));
        Assert.Throws<ArgumentException>(() => names.AddTransition(names.BaseLayer.StateMachine.States[0], other));
    }
}
