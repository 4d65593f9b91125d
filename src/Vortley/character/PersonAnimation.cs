using Engine.Animation;
using Range = Velmora.Utils.Range;

namespace Velmora.Vortley;

/// <summary>
/// The people's state machines: a loop while they ride (standing about, or shuffling along with the
/// belt), and the two get-ups a ragdoll asks for, each back into the ride.
/// </summary>
public static class PersonAnimation
{
    /// <summary>The state a person rides in.</summary>
    public const string Ride = "Ride";

    /// <summary>Ground speed of the shuffle, in m/s: a slow step in place that reads as strolling with the belt.</summary>
    public const float ShuffleSpeed = 0.45f;

    /// <summary>Each person plays its clips a little faster or slower than the next, so a crowd is not in step.</summary>
    public static readonly Range SpeedSpread = new(0.85f, 1.15f);

    private static readonly Lazy<AnimatorController> StandingShared = new(() => Build(HumanoidClips.Idle));
    private static readonly Lazy<AnimatorController> ShufflingShared = new(() => Build(HumanoidClips.CreateWalk("Shuffle", ShuffleSpeed)));

    /// <summary>One frozen controller per way of riding, shared by every person who rides that way.</summary>
    public static AnimatorController Standing => StandingShared.Value;

    public static AnimatorController Shuffling => ShufflingShared.Value;

    public static AnimatorController Build(PoseClip ride)
    {
        var c = new AnimatorController();
        c.AddBool("GetUpFromBack");
        c.AddBool("GetUpFromBelly");

        var riding = c.AddState(Ride, ride);
        var fromBack = c.AddState("GetUpFromBack", HumanoidClips.GetUpFromBack);
        var fromBelly = c.AddState("GetUpFromBelly", HumanoidClips.GetUpFromBelly);
        // Straight into the get-up: the ragdoll helper melts the bones from the lying pose itself, and
        // turns the figure by the get-up's first pose, which a cross-fade from the ride would blur.
        c.AddAnyStateTransition(fromBack).When("GetUpFromBack").CrossFade(0);
        c.AddAnyStateTransition(fromBelly).When("GetUpFromBelly").CrossFade(0);
        c.AddTransition(fromBack, riding).AfterExitTime(0.9f).CrossFade(0.25f);
        c.AddTransition(fromBelly, riding).AfterExitTime(0.9f).CrossFade(0.25f);
        return c;
    }

    /// <summary>Starts the ride at a random point of its loop and a random pace, and poses the bones at once.</summary>
    public static void StartRide(Animator animator, Random random)
    {
        animator.Play(Ride, 0, random.NextSingle());
        animator.Speed = SpeedSpread.GetRandom(random);
        animator.Evaluate(0);
    }
}
