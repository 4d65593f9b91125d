using System.Numerics;
using Engine.Animation;
using Engine.Tests.Support;

namespace Engine.Tests.Animation.Support;

internal static class AnimKit
{
    public const float Frame = 1f / 60;

    /// <summary>A clip that turns the head to <paramref name="headYaw"/> degrees, so a pose shows which clip it came from.</summary>
    public static PoseClip Marker(string name, float length, float headYaw, bool loop = false) =>
        new(name, length, loop, (_, p) => p.Set(HumanBone.Head, 0, headYaw, 0));

    /// <summary>Steps 60 Hz frames until the game clock reaches <paramref name="seconds"/>.</summary>
    public static void StepTo(this Harness h, float seconds)
    {
        while (h.Runtime.Clock.Time < seconds - 1e-4f)
            h.Runtime.Step(Frame);
    }

    /// <summary>An object with an animator running <paramref name="controller"/>, and a rig if asked for.</summary>
    public static Animator Figure(EngineRuntime rt, AnimatorController controller, bool rig = false, string name = "figure", float height = 1.6f)
    {
        var go = rt.CreateObject(name);
        if (rig)
            HumanoidRig.Build(go, height);
        return go.AddComponent<Animator>(a => a.Controller = controller);
    }

    /// <summary>The head's yaw in degrees, read back from its local rotation.</summary>
    public static float HeadYaw(Animator a)
    {
        var q = a.GetBoneTransform(HumanBone.Head)!.LocalRotation;
        if (q.W < 0)
            q = -q;
        return 2 * MathF.Atan2(q.Y, q.W) * 180 / MathF.PI;
    }

    public static float AngleBetween(Quaternion a, Quaternion b)
    {
        float d = MathF.Min(1, MathF.Abs(Quaternion.Dot(a, b)));
        return 2 * MathF.Acos(d) * 180 / MathF.PI;
    }

    /// <summary>Largest angle between the two poses' bones, in degrees, and the root offset gap.</summary>
    public static (float Degrees, float Root) Difference(Pose a, Pose b)
    {
        float worst = 0;
        for (int i = 0; i < HumanBones.Count; i++)
            worst = MathF.Max(worst, AngleBetween(a[(HumanBone)i], b[(HumanBone)i]));
        return (worst, Vector3.Distance(a.RootOffset, b.RootOffset));
    }
}

/// <summary>Counts its calls and picks dance 0 and 1 in turn, as the game's random pick would.</summary>
internal sealed class CountingEnter(string parameter = "RandomDance") : IStateMachineEnter
{
    public int Calls { get; private set; }

    public void OnStateMachineEnter(Animator animator)
    {
        animator.SetInteger(parameter, Calls % 2);
        Calls++;
    }
}

/// <summary>
/// A figure's whole state machine as a game builds one: dropping in, landing into the walk,
/// stumbling into the crawl, standing up, and any-state falls and dances (played here by stand-in clips).
/// </summary>
internal static class CharacterController
{
    public static AnimatorController Build(IStateMachineEnter? danceEnter = null)
    {
        var c = new AnimatorController();
        c.AddBool("GameEnd");
        c.AddBool("Dive");
        c.AddBool("falling");
        c.AddBool("walking", true);
        c.AddBool("dropping", true);
        c.AddFloat("WalkSpeedFactor", 1);
        c.AddFloat("Speed");
        c.AddFloat("Direction");
        c.AddTrigger("Dance");
        c.AddInt("RandomDance");

        var drop = c.AddState("Drop", HumanoidClips.Drop);
        var land = c.AddState("Land", HumanoidClips.Land);
        var walk = c.AddState("Walk", HumanoidClips.CreateWalkBlend("Speed", "Direction")).WithSpeed(1, "WalkSpeedFactor");
        var stumble = c.AddState("Stumble", HumanoidClips.Stumble);
        var crawl = c.AddState("Crawl", HumanoidClips.Crawl);
        var standUp = c.AddState("StandUp", HumanoidClips.StandUp);
        var fall = c.AddState("Fall", HumanoidClips.Drop);
        var dance = c.AddStateMachine("Dance");
        _ = dance.AddState("Dance1", HumanoidClips.Idle);
        var dance2 = dance.AddState("Dance2", HumanoidClips.CreateIdle("IdleLeaning", 0.5f));
        dance.AddEntryTransition(dance2).WhenEquals("RandomDance", 1);
        if (danceEnter != null)
            dance.AddBehaviour(danceEnter);

        c.AddTransition(drop, land).When("dropping", false).CrossFade(0.1f);
        c.AddTransition(land, walk).AfterExitTime(0.9f).CrossFade(0.2f);
        c.AddTransition(walk, stumble).When("walking", false).CrossFade(0.1f);
        c.AddTransition(stumble, crawl).AfterExitTime(0.95f).CrossFade(0.1f);
        c.AddTransition(crawl, standUp).When("walking", true).CrossFade(0.15f);
        c.AddTransition(standUp, walk).AfterExitTime(0.9f).CrossFade(0.2f);
        c.AddAnyStateTransition(fall).When("falling").CrossFade(0.15f);
        c.AddAnyStateTransition(dance).When("Dance").CrossFade(0.3f);
        return c;
    }
}
