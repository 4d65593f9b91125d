namespace Engine.Animation;

/// <summary>
/// A behaviour attached to a state machine: told when an animator enters the machine through its
/// entry (a transition to the machine itself, or the layer starting there). Called before the
/// machine picks its first state, so parameters set here choose among the entry transitions.
/// One instance serves every animator that uses the controller; keep per-figure state on the figure.
/// </summary>
public interface IStateMachineEnter
{
    void OnStateMachineEnter(Animator animator);
}
