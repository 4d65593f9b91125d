/*
 * Builds one animator controller and shares it among a grid of scripted figures, then times a
 * headless stepping loop over them. MeasureFigures warms up, repeats whole batches until the
 * settle time has passed, and only then measures twice: once stepping alone, once also reading the
 * bone matrices. Every phase goes through the same Step method, where a null skeleton array means
 * simulation only. Script changes the parameters that BuildController declares, so the parameter
 * names and frame numbers in the two must agree.
 */
using System.Diagnostics;
using Engine;
using Engine.Animation;
using Vortley.Bench.Report;

namespace Vortley.Bench;

/// <summary>
/// Twenty humanoid figures running a character-style state machine through a whole run on a loop
/// (drop, land, walk with steering, stumble, crawl, stand up, dance, fall): bytes allocated and time
/// per frame after a warm-up, and the same with every bone's world matrix read, as drawing would.
/// </summary>
public static class AnimQuickRun
{
    public const int Figures = 20;
    private const int WarmUpFrames = 1200;
    /// <summary>
    /// Two full 600-frame loops of Script, so a measurement covers each phase twice for every
    /// figure, whatever its offset.
    /// </summary>
    private const int MeasuredFrames = 1200;
    private static readonly TimeSpan SettleTime = TimeSpan.FromSeconds(2);

    public static void Run(TextWriter output) => MeasureFigures(output);

    public static IReadOnlyList<BenchFigure> MeasureFigures(TextWriter output)
    {
        // A fixed seed makes the runtime's random draws repeat from one run to the next.
        using var runtime = new EngineRuntime(new RuntimeOptions { Random = new Random(1) });
        var controller = BuildController();
        var skeletons = new Skeleton[Figures];
        for (int i = 0; i < Figures; i++)
        {
            var go = runtime.CreateObject($"figure{i}");
            // Rows of five: figure 7 stands at x = 0, z = -11, because i / 5 is integer division.
            go.Transform.LocalPosition = new System.Numerics.Vector3(i % 5 - 2, 0, -10 - i / 5);
            skeletons[i] = HumanoidRig.Build(go, 1.6f + i % 3 * 0.1f);
            var animator = go.AddComponent<Animator>(a => a.Controller = controller);
            // Offsets run from 0 to 551, below the 600-frame loop, so no two figures are ever in
            // the same phase. The local copy also gives each lambda its own value.
            int offset = i * 29;
            go.AddComponent<Script>(s =>
            {
                s.Animator = animator;
                s.Offset = offset;
            });
        }

        // Figures with an offset start partway through the loop and miss earlier cases; all of
        // them reach case 0 within 600 frames, well inside this warm-up.
        Step(runtime, WarmUpFrames, null);
        var settle = Stopwatch.StartNew();
        // The clock is checked only between batches, so settling can overrun by up to one batch.
        // Passing the skeletons exercises the matrix reads before they are measured.
        while (settle.Elapsed < SettleTime)
            Step(runtime, MeasuredFrames, skeletons);

        var (bytes, ms) = Measure(runtime, null);
        var (drawBytes, drawMs) = Measure(runtime, skeletons);
        output.WriteLine($"scene: {Figures} figures, {HumanBones.Count} bones each, {runtime.Animations.AnimatorCount} animators");
        output.WriteLine($"frames: {MeasuredFrames} after {WarmUpFrames} warm-up and {SettleTime.TotalSeconds:0} s to settle");
        output.WriteLine($"bytes/frame: {bytes}");
        output.WriteLine($"ms/frame: {ms:F4} ({ms / Figures * 1000:F1} us per figure)");
        output.WriteLine($"ms/frame with bone world matrices read: {drawMs:F4} (bytes/frame {drawBytes})");
        // The larger of the two byte counts is reported, so an allocation in either pass counts
        // against the target of zero.
        return
        [
            new("ms/frame", ms, "ms", $"{Figures} figures; {drawMs:0.0000} ms with bone matrices read"),
            new("bytes/frame", Math.Max(bytes, drawBytes), "B", "", BenchTarget.AtMost(0)),
        ];
    }

    private static (long Bytes, double Ms) Measure(EngineRuntime runtime, Skeleton[]? skeletons)
    {
        long before = GC.GetAllocatedBytesForCurrentThread();
        var clock = Stopwatch.StartNew();
        Step(runtime, MeasuredFrames, skeletons);
        clock.Stop();
        // Only this thread's allocations are counted, and integer division rounds down to whole
        // bytes per frame: 2500 bytes over 1200 frames gives 2.
        return ((GC.GetAllocatedBytesForCurrentThread() - before) / MeasuredFrames, clock.Elapsed.TotalMilliseconds / MeasuredFrames);
    }

    // Summed bone positions, so the reads cannot be optimised away.
    internal static float Sink { get; private set; }

    private static void Step(EngineRuntime runtime, int frames, Skeleton[]? skeletons)
    {
        for (int f = 0; f < frames; f++)
        {
            runtime.Step(1f / 60);
            if (skeletons == null)
                continue;
            foreach (var skeleton in skeletons)
            {
                for (int b = 0; b < HumanBones.Count; b++)
                    Sink += skeleton.GetBoneTransform((HumanBone)b)!.LocalToWorldMatrix.M41;
            }
        }
    }

    private static AnimatorController BuildController()
    {
        var c = new AnimatorController();
        c.AddBool("falling");
        // True from the start, as in Script's case 0, for figures whose first frame comes later in
        // the loop.
        c.AddBool("walking", true);
        c.AddBool("dropping", true);
        c.AddFloat("WalkSpeedFactor", 1);
        c.AddFloat("Speed");
        c.AddFloat("Direction");
        c.AddTrigger("Dance");
        c.AddInt("RandomDance");
        var drop = c.AddState("Drop", HumanoidClips.Drop);
        var land = c.AddState("Land", HumanoidClips.Land);
        var walk = c.AddState("Walk", HumanoidClips.CreateWalkBlend("Speed", "Direction", -1.5f, -1)).WithSpeed(1, "WalkSpeedFactor");
        var stumble = c.AddState("Stumble", HumanoidClips.Stumble);
        var crawl = c.AddState("Crawl", HumanoidClips.Crawl);
        var standUp = c.AddState("StandUp", HumanoidClips.StandUp);
        var fall = c.AddState("Fall", Velmora.Vortley.CharacterClips.FallIntoHole);
        var dance = c.AddStateMachine("Dance").AddBehaviour(new AlternateDance());
        dance.AddState("Dance1", Velmora.Vortley.CharacterClips.Dance1);
        dance.AddEntryTransition(dance.AddState("Dance2", Velmora.Vortley.CharacterClips.Dance2)).WhenEquals("RandomDance", 1);
        c.AddTransition(drop, land).When("dropping", false).CrossFade(0.1f);
        // Exit-time transitions wait for no parameter, so Script has no case for reaching Walk,
        // Crawl or Walk again after StandUp.
        c.AddTransition(land, walk).AfterExitTime(0.9f).CrossFade(0.2f);
        c.AddTransition(walk, stumble).When("walking", false).CrossFade(0.1f);
        c.AddTransition(stumble, crawl).AfterExitTime(0.95f).CrossFade(0.1f);
        c.AddTransition(crawl, standUp).When("walking").CrossFade(0.15f);
        c.AddTransition(standUp, walk).AfterExitTime(0.9f).CrossFade(0.2f);
        c.AddAnyStateTransition(fall).When("falling").CrossFade(0.15f);
        c.AddAnyStateTransition(dance).When("Dance").CrossFade(0.3f);
        return c;
    }

    private sealed class AlternateDance : IStateMachineEnter
    {
        private int count;

        /// <summary>
        /// Successive calls give 0, 1, 0, 1; a 1 satisfies the entry transition to Dance2.
        /// </summary>
        public void OnStateMachineEnter(Animator animator) => animator.SetInteger("RandomDance", count++ % 2);
    }

    /// <summary>Drives one figure through a ten-second run, steering while it walks.</summary>
    private sealed class Script : Component, IUpdate
    {
        public Animator Animator = null!;
        public int Offset;
        private int frame;

        public void Update()
        {
            int f = (frame++ + Offset) % 600;
            var a = Animator;
            switch (f)
            {
                case 0:
                    // Cleared before Play, since a falling flag left true would still satisfy the
                    // any-state transition to Fall.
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
            // Outside frames 151 to 299 the target is 0. Inside, it swings between -2.5 and -0.5:
            // at frame 200 steer is about -0.54, giving about -0.96.
            a.SetFloat("Speed", f is > 150 and < 300 ? -1.5f - steer : 0, 0.1f, Time.FrameDeltaTime);
            a.SetFloat("Direction", steer, 0.1f, Time.FrameDeltaTime);
        }
    }
}
