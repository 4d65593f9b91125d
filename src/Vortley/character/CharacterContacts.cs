using System.Numerics;
using Engine.Physics;

namespace Velmora.Vortley;

using PlayerState = Character.PlayerState;

/// <summary>
/// What a touch means: a star is collected, a hit of the stumble force or more knocks a walker
/// over, and a bump while not walking sounds once per obstacle until the bumps are cleared.
/// </summary>
internal sealed class CharacterContacts(Character character)
{
    private readonly HashSet<ObstacleBase> bumped = [];

    /// <summary>Lets every obstacle sound its bump again.</summary>
    public void Clear() => bumped.Clear();

    public void Enter(Collision collision) =>
        Touch(collision.GameObject.GetComponentInParent<ObstacleBase>(), collision.Impulse);

    /// <summary>A prop pressing on a walker knocks it over once it presses hard enough; people and stars do not.</summary>
    public void Stay(Collision collision)
    {
        if (character.State != PlayerState.WALKING)
            return;
        var other = collision.Rigidbody != null ? collision.Rigidbody.GameObject : collision.GameObject;
        var prop = other.GetComponent<Obstacle>();
        if (prop != null)
            TryStumble(collision.Impulse, prop);
    }

    // The belt's stars are triggers: touching one collects it as a contact would.
    public void Trigger(Collider other)
    {
        if (IsEnding)
            return;
        var obstacle = other.GameObject.GetComponentInParent<ObstacleBase>();
        if (obstacle == null || !obstacle.IsCollectable)
            return;
        obstacle.Hit();
        character.Score(obstacle);
    }

    /// <summary>The start of a touch.</summary>
    public void Touch(ObstacleBase? obstacle, Vector3 impulse)
    {
        if (IsEnding || obstacle == null)
            return;
        obstacle.Hit();
        if (obstacle.IsCollectable)
        {
            character.Score(obstacle);
            return;
        }
        if (character.State == PlayerState.WALKING)
        {
            TryStumble(impulse, obstacle);
            return;
        }
        if (bumped.Add(obstacle))
            character.Feedback.Bumped();
    }

    /// <summary>What knocked the figure over last; none before its first stumble in a run.</summary>
    public ObstacleBase? KnockedDownBy { get; private set; }

    /// <summary>A fresh figure: nothing bumped, nothing knocked it over.</summary>
    public void Reset()
    {
        bumped.Clear();
        KnockedDownBy = null;
    }

    public void TryStumble(Vector3 impulse, ObstacleBase? by = null)
    {
        if (character.State != PlayerState.WALKING)
            return;
        float force = impulse.Length() / character.Time.FixedDeltaTime;
        if (force < character.Data.StumbleForce)
            return;
        KnockedDownBy = by;
        character.States.Stumble();
    }

    private bool IsEnding => character.State is PlayerState.OUTRO_FALLING or PlayerState.OUTRO_DIVING;
}
