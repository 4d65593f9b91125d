using System.Numerics;

namespace Engine.Physics.Ragdolls;

/// <summary>
/// One body of a ragdoll. Its object is a child of its parent part's object, at
/// <see cref="Position"/>, and its joint ties it to the parent part's body.
/// </summary>
/// <param name="Parent">The parent part's name; null for the root part, which has no joint.</param>
/// <param name="Mass">In kilograms.</param>
public sealed record RagdollPart(string Name, string? Parent, Vector3 Position, RagdollShape Shape, float Mass, RagdollJointSpec? Joint = null);
