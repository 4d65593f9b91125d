/*
 * Measures that animators allocate nothing per frame once warmed up. Twenty figures share one
 * controller, and each has a Script component that drives its parameters through a 600-frame
 * cycle, shifted so that the figures are in different states at the same time. One full cycle runs
 * unmeasured, the next is measured, and the states reached at the end prove that the figures were
 * really spread out.
 */
using Engine.Animation;
using Engine.Tests.Animation.Support;
using Engine.Tests.Support;

namespace Engine.Tests.Animation;

public class AnimatorAllocationTests
{
    /// <summary>Plays one figure's whole run on a ten-second loop: drop, land, walk, stumble, crawl, stand, dance, fall.</summary>
    private sealed class Script : Component, IUpdate
    {
        public Animator Animator = null!;
        public int Offset;
        private int frame;

        public void Update()
        {
            // The offset shifts the start, so a figure with 551 begins near the end of the cycle
            // and reaches the Play at 0 after 49 frames.
            int f = (frame++ + Offset) % 600;
            var a = Animator;
            switch (f)
            {
                case 0:
                    a.SetBool("falling", false);
                    a.SetBool("dropping", true);
                    a.SetBool("walking", true);
                    a.Play("Drop");
                    break;
                case 30: a.SetBool("dropping", false); break;
                case 300: a.SetBool("walking", false); break;
                case 420: a.SetBool("walking", true); break;
                case 520: a.SetTrigger("Dance"); break;
                case 580: a.SetBool("falling", true); break;
            }
            float steer = MathF.Sin(f * 0.05f);
            // Between frames 150 and 300 the target swings from -0.5 to -2.5; outside them it is
            // 0. Damping turns these jumps into gradual changes.
            a.SetFloat("Speed", f is > 150 and < 300 ? -1.5f - steer : 0, 0.1f, Time.FrameDeltaTime);
            a.SetFloat("Direction", steer, 0.1f, Time.FrameDeltaTime);
            // The result is dropped: the state queries are made so that their own allocations are
            // measured too.
            _ = a.GetCurrentStateInfo(0).IsName("Walk") && !a.IsInTransition(0);
        }
    }

    [Fact]
    public void Twenty_figures_running_their_states_allocate_nothing_per_frame()
    {
        using var h = new Harness(); // fails on any error the frames log
        var runtime = h.Runtime;
        var controller = CharacterController.Build(new CountingEnter());
        var figures = new Animator[20];
        for (int i = 0; i < figures.Length; i++)
        {
            var animator = AnimKit.Figure(runtime, controller, rig: true, name: $"figure{i}", height: 1.6f + i * 0.01f);
            animator.GameObject.AddComponent<Script>(s =>
            {
                s.Animator = animator;
                // Offsets run from 0 to 19 * 29 = 551, below 600, so no two figures share a place
                // in the cycle.
                s.Offset = i * 29;
            });
            figures[i] = animator;
        }
        for (int i = 0; i < 600; i++)
            runtime.Step(AnimKit.Frame); // warm-up: every state and transition has been through once

        var seen = new HashSet<string>();
        // A full cycle of every figure's states.
        long allocated = Allocations.Least(() =>
        {
            for (int i = 0; i < 600; i++)
                runtime.Step(AnimKit.Frame);
        });

        Assert.Equal(0, allocated);
        Assert.Equal(20, runtime.Animations.AnimatorCount);
        // Names are gathered after the measurement, so filling the set does not count as a frame's
        // allocation.
        foreach (var a in figures)
            seen.Add(a.GetCurrentStateInfo(0).Name!);
        Assert.True(seen.Count >= 4, string.Join(", ", seen)); // the figures are spread over the run
    }
}
