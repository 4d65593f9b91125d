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
        if (other.GetComponent<Obstacle>() != null)
            TryStumble(collision.Impulse);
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
            TryStumble(impulse);
            return;
        }
        if (bumped.Add(obstacle))
            character.Feedback.Bumped();
    }

    public void TryStumble(Vector3 impulse)
    {
        if (character.State != PlayerState.WALKING)
            return;
        float force = impulse.Length() / character.Time.FixedDeltaTime;
        if (force >= character.Data.StumbleForce)
            character.States.Stumble();
    }

    private bool IsEnding => character.State is PlayerState.OUTRO_FALLING or PlayerState.OUTRO_DIVING;
}
