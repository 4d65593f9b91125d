using Engine.Animation;

namespace Velmora.Vortley;

/// <summary>
/// The character's state machine: the drop into a landing and the walk, a stumble into the crawl and
/// back up, the fall into the hole, the dive, and a dance machine that picks one of two dances.
/// </summary>
public static class CharacterAnimation
{
    /// <summary>Ground speed relative to the belt, in m/s, of the full walk; negative because walking outwards lowers "Speed".</summary>
    public const float WalkBlendSpeed = -3f;

    /// <summary>"Direction" of a full lean to the figure's right; negative because steering right lowers it.</summary>
    public const float WalkBlendRight = -2.6f;

    private static readonly Lazy<AnimatorController> Shared = new(Build);

    /// <summary>One frozen controller serves every character.</summary>
    public static AnimatorController Controller => Shared.Value;

    public static AnimatorController Build()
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
        c.AddBool("GetUpFromBack");
        c.AddBool("GetUpFromBelly");
        c.AddInt("RandomDance");

        var drop = c.AddState("Drop", HumanoidClips.Drop);
        var land = c.AddState("Land", HumanoidClips.Land);
        var walk = c.AddState("Walk", HumanoidClips.CreateWalkBlend("Speed", "Direction", WalkBlendSpeed, WalkBlendRight))
            .WithSpeed(1, "WalkSpeedFactor");
        var stumble = c.AddState("Stumble", HumanoidClips.Stumble);
        var crawl = c.AddState("Crawl", HumanoidClips.Crawl);
        var standUp = c.AddState("StandUp", HumanoidClips.StandUp);
        var fromBack = c.AddState("GetUpFromBack", HumanoidClips.GetUpFromBack);
        var fromBelly = c.AddState("GetUpFromBelly", HumanoidClips.GetUpFromBelly);
        var fall = c.AddState("Fall", CharacterClips.FallIntoHole);
        var dive = c.AddState("Dive", HumanoidClips.Dive);

        var dance = c.AddStateMachine("Dance");
        dance.AddState("Dance1", CharacterClips.Dance1);
        var dance2 = dance.AddState("Dance2", CharacterClips.Dance2);
        dance.AddEntryTransition(dance2).WhenEquals("RandomDance", 1);
        dance.AddBehaviour(new RandomDance());

        c.AddTransition(drop, land).When("dropping", false).CrossFade(0.1f);
        c.AddTransition(land, walk).AfterExitTime(0.9f).CrossFade(0.2f);
        c.AddTransition(walk, stumble).When("walking", false).CrossFade(0.1f);
        c.AddTransition(stumble, crawl).AfterExitTime(0.95f).CrossFade(0.1f);
        c.AddTransition(crawl, standUp).When("walking", true).CrossFade(0.15f);
        c.AddTransition(standUp, walk).AfterExitTime(0.9f).CrossFade(0.2f);
        c.AddTransition(fromBack, walk).AfterExitTime(0.9f).CrossFade(0.2f);
        c.AddTransition(fromBelly, walk).AfterExitTime(0.9f).CrossFade(0.2f);
        c.AddAnyStateTransition(fromBack).When("GetUpFromBack").CrossFade(0.1f);
        c.AddAnyStateTransition(fromBelly).When("GetUpFromBelly").CrossFade(0.1f);
        c.AddAnyStateTransition(fall).When("falling").CrossFade(0.15f);
        c.AddAnyStateTransition(dive).When("Dive").CrossFade(0.15f);
        c.AddAnyStateTransition(dance).When("Dance").CrossFade(0.3f);
        return c;
    }
}
