using Engine.Animation.Clips;

namespace Engine.Animation;

/// <summary>
/// The procedural clip library for humanoid figures built by <see cref="HumanoidRig"/>: pure
/// functions of time, the same pose for the same time on every run. Figures face +z. A game's own
/// clips are built on <see cref="Clips.Poses"/>, <see cref="Clips.Body"/> and <see cref="Clips.KeyPoses"/>.
/// </summary>
public static class HumanoidClips
{
    /// <summary>Standing, breathing, shifting weight and looking around; loops every 4 s.</summary>
    public static PoseClip Idle { get; } = new("Idle", 4, true, Poses.Idle);

    /// <summary>An ordinary walk at 1.5 m/s (for a 1.6 m figure); see <see cref="CreateWalk"/>.</summary>
    public static PoseClip Walk { get; } = CreateWalk("Walk", 1.5f);

    public static PoseClip WalkBackward { get; } = CreateWalk("WalkBackward", 1.5f, backwards: true);

    /// <summary>Dropping from the sky: arms up in a V, legs treading air, looking down; loops.</summary>
    public static PoseClip Drop { get; } = new("Drop", Airborne.DropLength, true, Airborne.Drop);

    /// <summary>From the drop into a deep landing crouch and up to standing.</summary>
    public static PoseClip Land { get; } = FromKeys("Land", OneShots.Land(), 1.2f);

    /// <summary>From hands and knees (the crawl's first pose) up to standing.</summary>
    public static PoseClip StandUp { get; } = FromKeys("StandUp", OneShots.StandUp(), OneShots.RiseLength);

    /// <summary>A trip mid-stride: thrown forward, arms out, caught on hands and knees in the crawl's first pose.</summary>
    public static PoseClip Stumble { get; } = FromKeys("Stumble", OneShots.Stumble(), 0.9f);

    /// <summary>On hands and knees, diagonal limbs together, in place (the body is moved by the game); loops.</summary>
    public static PoseClip Crawl { get; } = new("Crawl", Poses.CrawlLength, true, Poses.Crawl);

    /// <summary>Lying face up: sit up, pull the knees in, squat, stand.</summary>
    public static PoseClip GetUpFromBack { get; } = FromKeys("GetUpFromBack", OneShots.GetUpFromBack(), 2.4f);

    /// <summary>Lying face down: push up, onto hands and knees, kneel, one foot forward, stand.</summary>
    public static PoseClip GetUpFromBelly { get; } = FromKeys("GetUpFromBelly", OneShots.GetUpFromBelly(), OneShots.BellyLength);

    /// <summary>A crouch, a spring and a flat dive, arms stretched ahead; holds the last pose.</summary>
    public static PoseClip Dive { get; } = FromKeys("Dive", OneShots.Dive(), 1.1f);

    public static IReadOnlyList<PoseClip> All { get; } =
    [
        Idle, Walk, WalkBackward, Drop, Land, StandUp, Stumble, Crawl, GetUpFromBack, GetUpFromBelly, Dive,
    ];

    /// <summary>
    /// A walk cycle for a ground speed in metres per second for a 1.6 m figure (steps quicken with
    /// speed), forwards or backwards, leaning sideways by <paramref name="lean"/> (-1 to 1, positive
    /// towards the figure's right, the way it is steering).
    /// </summary>
    public static PoseClip CreateWalk(string name, float speed, bool backwards = false, float lean = 0)
    {
        if (!(speed > 0))
            throw new ArgumentOutOfRangeException(nameof(speed), speed, "A walk needs a positive speed.");
        var gait = Poses.GaitFor(speed, Math.Clamp(lean, -1, 1), backwards);
        return new PoseClip(name, gait.Cycle, true, (t, p) => Poses.Walk(t, p, gait));
    }

    /// <summary>Standing still with a sideways lean, the idle end of a walk blend.</summary>
    public static PoseClip CreateIdle(string name, float lean)
    {
        float l = Math.Clamp(lean, -1, 1);
        return new PoseClip(name, 4, true, (t, p) => Poses.Idle(t, p, l));
    }

    /// <summary>
    /// Walking blended by speed and steering: idle at speed 0, half and full speed walks forwards at
    /// <paramref name="walkSpeed"/>/2 and <paramref name="walkSpeed"/>, backwards at the negatives,
    /// each leaning right at <paramref name="directionRight"/> and left at its negative. Either value
    /// may be negative to match a game whose forward speed or rightward steering is negative.
    /// Speeds are in metres per second; the steps match the ground for a 1.6 m figure.
    /// </summary>
    public static BlendTree2D CreateWalkBlend(string speedParameter, string directionParameter,
        float walkSpeed = 1.5f, float directionRight = 1f, string name = "Locomotion")
    {
        if (walkSpeed == 0 || directionRight == 0)
            throw new ArgumentException("The walk speed and the rightward direction must not be 0.");
        var tree = new BlendTree2D(name, speedParameter, directionParameter);
        float full = MathF.Abs(walkSpeed);
        float sign = MathF.Sign(walkSpeed);
        ReadOnlySpan<float> leans = [-1, 0, 1];
        foreach (float lean in leans)
        {
            float y = lean * directionRight;
            string suffix = lean < 0 ? "L" : lean > 0 ? "R" : "";
            tree.Add(lean == 0 ? Idle : CreateIdle("Idle" + suffix, lean * 0.6f), 0, y);
            tree.Add(CreateWalk("WalkHalf" + suffix, full / 2, false, lean), sign * full / 2, y);
            tree.Add(CreateWalk("Walk" + suffix, full, false, lean), sign * full, y);
            tree.Add(CreateWalk("WalkBackHalf" + suffix, full / 2, true, lean), -sign * full / 2, y);
            tree.Add(CreateWalk("WalkBack" + suffix, full, true, lean), -sign * full, y);
        }
        return tree;
    }

    private static PoseClip FromKeys(string name, KeyPoses keys, float length) =>
        new(name, length, false, keys.Sample);
}
