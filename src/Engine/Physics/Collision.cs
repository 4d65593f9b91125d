using System.Numerics;

namespace Engine.Physics;

/// <summary>
/// One contact report, seen from the receiving body. The world reuses these objects from step
/// to step: read them inside the handler, copy what you need.
/// </summary>
public sealed class Collision
{
    internal const int MaxContacts = 8;

    private readonly ContactPoint[] contacts = new ContactPoint[MaxContacts];

    /// <summary>The other collider.</summary>
    public Collider Collider { get; private set; } = null!;

    /// <summary>The receiver's own collider (one of several on a compound body).</summary>
    public Collider ThisCollider { get; private set; } = null!;

    /// <summary>The other collider's rigidbody; null when it is static.</summary>
    public Rigidbody? Rigidbody { get; private set; }

    /// <summary>The other collider's object.</summary>
    public GameObject GameObject => Collider.GameObject;

    public Transform Transform => Collider.Transform;

    /// <summary>
    /// The impulse the other collider gave the receiver during the step, in N·s: the sum of the
    /// solver's normal impulses over every contact point and substep. Zero on exit.
    /// </summary>
    public Vector3 Impulse { get; private set; }

    /// <summary>The other body's velocity minus the receiver's, both as they were when the step began.</summary>
    public Vector3 RelativeVelocity { get; private set; }

    public int ContactCount { get; private set; }

    public ContactPoint GetContact(int index)
    {
        if ((uint)index >= (uint)ContactCount)
            throw new ArgumentOutOfRangeException(nameof(index), index, $"The collision has {ContactCount} contact points.");
        return contacts[index];
    }

    internal void Set(Collider self, Collider other, Rigidbody? otherBody, Vector3 impulse, Vector3 relativeVelocity)
    {
        ThisCollider = self;
        Collider = other;
        Rigidbody = otherBody;
        Impulse = impulse;
        RelativeVelocity = relativeVelocity;
        ContactCount = 0;
    }

    internal void AddContact(Vector3 point, Vector3 normal)
    {
        if (ContactCount < MaxContacts)
            contacts[ContactCount++] = new ContactPoint(point, normal);
    }
}
