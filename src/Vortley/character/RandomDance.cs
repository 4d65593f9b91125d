using Engine.Animation;
using Velmora.Vortley;

/// <summary>On the dance state machine: picks one of the two dances and asks a character for its tune.</summary>
public class RandomDance : IStateMachineEnter
{
    public const int DanceCount = 2;

    public void OnStateMachineEnter(Animator animator)
    {
        int dance = animator.Runtime.Random.Next(DanceCount);
        D.LogDebug("Set Dance Routine: " + dance);
        animator.SetInteger("RandomDance", dance);
        animator.GetComponentInParent<Character>()?.PlayMusic(dance);
    }
}
