using System.Numerics;

namespace Engine.Physics.Ragdolls;

/// <summary>
/// One body of a ragdoll. At rest its object sits at <see cref="Position"/>, turned by
/// <see cref="Rotation"/>, in its parent part's object, and its joint ties it to the parent part's body.
/// </summary>
/// <param name="Parent">The parent part's name; null for the root part, which has no joint.</param>
/// <param name="Mass">In kilograms.</param>
public sealed record RagdollPart(string Name, string? Parent, Vector3 Position, RagdollShape Shape, float Mass, RagdollJointDefinition? Joint = null)
{
    public Quaternion Rotation { get; init; } = Quaternion.Identity;
}
