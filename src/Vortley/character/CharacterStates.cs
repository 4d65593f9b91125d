/*
 * Tracks which phase the figure is in and moves it on in two steps. A call such as Stumble or
 * StandUp sets an in-between state and an animator parameter; Update, polled each frame, then
 * waits for the animator to arrive in "Walk" or "Crawl" before it swaps the colliders and
 * completes the change. The intro runs BeginDrop, the fall, the landing and then walking, and the
 * two endings are coroutines that take over the state. Reset has to precede BeginDrop, since it
 * returns the state to NONE and hides the collider sets.
 */
using System.Collections;
using System.Numerics;
using Engine;
using Engine.Animation;
using Engine.Physics;

namespace Velmora.Vortley;

using PlayerState = Character.PlayerState;

/// <summary>
/// The figure's state machine: the drop, standing up, stumbling into the crawl and back up, the
/// loss at the rim and the two endings, each with its reactions on the body, the colliders and the
/// animation; and the run's transitions that the figure triggers.
/// </summary>
internal sealed class CharacterStates(Character character)
{
    private static readonly WaitForSeconds WaitDance = new(3f);

    public PlayerState Current { get; private set; }

    private Rigidbody Body => character.Body;

    private Animator? Animator => character.Animator;

    private static GameController Run => GameController.Instance!;

    public void Reset()
    {
        Current = PlayerState.NONE;
        Show(character.collidersDrop, false);
        Show(character.collidersWalk, false);
        Show(character.collidersCrawl, false);
    }

    /// <summary>Forgets the state; the figure is torn down.</summary>
    public void Clear() => Current = PlayerState.NONE;

    public void BeginDrop()
    {
        Show(character.collidersDrop, true);
        Current = PlayerState.INTRO_FALLING;
    }

    /// <summary>Once a frame, by the run's state.</summary>
    public void Update(GameState run)
    {
        switch (run)
        {
            case GameState.READY_TO_INTRO:
                // BeginDrop moves the state off NONE, which stops this request from repeating each
                // frame.
                if (Current == PlayerState.NONE)
                    Run.GameIntroStarted();
                return;
            case GameState.INTRO:
                UpdateIntro();
                return;
            case GameState.READY_TO_START:
                if (Current == PlayerState.WALKING && (character.Joystick?.Executing == true || Character.Settings.AutoStart))
                    Run.GameStart();
                return;
            case GameState.OUTRO:
                // EndLose only starts the fall; the run ends here, once the body has sunk below
                // FallenHeight.
                if (Current == PlayerState.OUTRO_FALLING && Body.Position.Y < Character.FallenHeight)
                    Run.GameEnded(GameEndResult.NONE);
                UpdatePlay();
                return;
            case GameState.RUNNING:
            case GameState.ENDED:
                UpdatePlay();
                return;
        }
    }

    /// <summary>
    /// Does not check the state itself: CharacterContacts.TryStumble calls it only for a walker.
    /// UpdatePlay finishes the change when the animator reaches "Crawl".
    /// </summary>
    public void Stumble()
    {
        character.Feedback.Stumbled();
        // The walking colliders stay until the crawl is reached.
        Show(character.collidersCrawl, true);
        Current = PlayerState.STUMBLING;
        Animator?.SetBool("walking", false);
        Body.Mass = character.Data.MassCrawl;
    }

    /// <summary>
    /// A request during the stumble is dropped, not queued. The mass changes at once, but the crawl
    /// colliders stay until "Walk" is reached, and until then no hit can cause a new stumble.
    /// </summary>
    public void StandUp()
    {
        if (Current != PlayerState.CRAWLING)
            return;
        Current = PlayerState.STANDING;
        Animator?.SetBool("walking", true);
        Body.Mass = character.Data.MassWalk;
    }

    /// <summary>
    /// UpdatePlay calls this on every frame spent at or inside DistanceMin; the guard ends the
    /// repeats once EndLose has set OUTRO_FALLING.
    /// </summary>
    public void Die()
    {
        if (Current == PlayerState.OUTRO_FALLING)
            return;
        // Only a loss the run accepts falls: after the run is decided, the rim is just a place.
        bool accepted = GameController.Model.State == GameState.RUNNING;
        // The run's state is read before this call, so a change the call makes cannot alter the
        // answer.
        Run.GameOutroStarted(GameEndResult.LOSE);
        if (accepted)
            character.Feedback.Falling();
    }

    public IEnumerator EndWin()
    {
        Current = PlayerState.OUTRO_DIVING;
        Animator?.SetTrigger("Dance");
        yield return WaitDance;
        Run.GameEnded(GameEndResult.NONE);
    }

    public IEnumerator EndLose()
    {
        Current = PlayerState.OUTRO_FALLING;
        Animator?.SetBool("falling", true);
        Body.Drag = 0;
        var physics = character.Runtime.Physics;
        physics.IgnoreLayerCollision(physics.Layers.NameToLayer("Player"), physics.Layers.NameToLayer("Floor"), false);
        // Clears just these two bits and keeps the other constraints. With Y still frozen the body
        // could not sink to FallenHeight, and the run would not end.
        Body.Constraints &= ~(RigidbodyConstraints.FreezePositionY | RigidbodyConstraints.FreezeRotationX);
        character.Feedback.Lost();
        yield return null;
    }

    private void UpdateIntro()
    {
        if (Current == PlayerState.INTRO_FALLING)
        {
            var p = Body.Position;
            float y = p.Y - Character.DropSpeed * character.Time.FrameDeltaTime;
            if (y <= 1)
                Animator?.SetBool("dropping", false);
            // One long frame can pass both thresholds: from 1.2 with a drop of 1.5, y is -0.3, so
            // "dropping" is cleared, the landing plays and y is set back to 0.
            if (y <= 0)
            {
                character.Feedback.Landed();
                Current = PlayerState.INTRO_STANDING_UP;
                Show(character.collidersDrop, false);
                y = 0;
            }
            // Placed outright: a frame without a physics step still drops the full distance.
            Body.Position = new Vector3(p.X, y, p.Z);
        }
        else if (Current == PlayerState.INTRO_STANDING_UP && InState("Walk"))
        {
            Show(character.collidersWalk, true);
            Show(character.collidersCrawl, false);
            Current = PlayerState.WALKING;
            Animator?.SetBool("walking", true);
            // Until now the drop placed the body directly; from here physics moves it.
            Body.IsKinematic = false;
            Run.GameIntroEnded();
        }
    }

    private void UpdatePlay()
    {
        if (Current == PlayerState.NONE)
            return;
        if (Current == PlayerState.STANDING && InState("Walk"))
        {
            Show(character.collidersWalk, true);
            Show(character.collidersCrawl, false);
            Current = PlayerState.WALKING;
        }
        else if (Current == PlayerState.STUMBLING && InState("Crawl"))
        {
            Show(character.collidersWalk, false);
            Show(character.collidersCrawl, true);
            Current = PlayerState.CRAWLING;
        }
        var level = Character.Level;
        // Checked after the changes above, so a figure that reaches the crawl beyond DistanceStand
        // starts to stand in the same frame.
        if (Character.Settings.controlStandUp == Settings.ControlStandUp.ON_LOCATION && Current == PlayerState.CRAWLING && character.Distance >= level.DistanceStand)
            StandUp();
        if (character.Distance <= level.DistanceMin)
            Die();
    }

    /// <summary>
    /// A crossfade does not count as arrival, so colliders change only once the blend is over.
    /// Without an animator this is false, and the intro never gets to WALKING.
    /// </summary>
    private bool InState(string name) =>
        Animator != null && !Animator.IsInTransition(0) && Animator.GetCurrentStateInfo(0).IsName(name);

    private static void Show(GameObject? set, bool on) => set?.SetActive(on);
}
