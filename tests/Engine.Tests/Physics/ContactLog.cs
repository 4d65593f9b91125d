using System.Numerics;
using Engine.Physics;

namespace Engine.Tests.Physics;

/// <summary>Writes each contact report it gets as "Enter:other" (or "TriggerEnter:other"), and keeps what the reports said.</summary>
internal sealed class ContactLog : Component, ICollisionHandler, ITriggerHandler
{
    public List<string> Calls { get; set; } = [];

    public string Prefix { get; set; } = "";

    /// <summary>Runs inside the enter report, to change the world from a handler.</summary>
    public Action<Collision>? OnEnter { get; set; }

    public List<Snapshot> Enters { get; } = [];

    public int Count(string call) => Calls.Count(c => c.StartsWith(Prefix + call + ":", StringComparison.Ordinal));

    public void OnCollisionEnter(Collision collision)
    {
        Add("Enter", collision.GameObject);
        Enters.Add(new Snapshot(collision));
        OnEnter?.Invoke(collision);
    }

    public void OnCollisionStay(Collision collision) => Add("Stay", collision.GameObject);

    public void OnCollisionExit(Collision collision) => Add("Exit", collision.GameObject);

    public void OnTriggerEnter(Collider other) => Add("TriggerEnter", other.GameObject);

    public void OnTriggerStay(Collider other) => Add("TriggerStay", other.GameObject);

    public void OnTriggerExit(Collider other) => Add("TriggerExit", other.GameObject);

    private void Add(string what, GameObject other) => Calls.Add($"{Prefix}{what}:{other.Name}");

    /// <summary>A copy of a report: the world reuses the Collision object.</summary>
    public sealed record Snapshot(Collider Collider, Collider ThisCollider, Rigidbody? Rigidbody, Vector3 Impulse, Vector3 RelativeVelocity, ContactPoint[] Contacts)
    {
        public Snapshot(Collision c)
            : this(c.Collider, c.ThisCollider, c.Rigidbody, c.Impulse, c.RelativeVelocity,
                   Enumerable.Range(0, c.ContactCount).Select(c.GetContact).ToArray())
        {
        }
    }
}

/// <summary>Throws from every report, to show the others still run.</summary>
internal sealed class ThrowingHandler : Component, ICollisionHandler
{
    public void OnCollisionEnter(Collision collision) => throw new InvalidOperationException("handler failed");

    public void OnCollisionStay(Collision collision) { }

    public void OnCollisionExit(Collision collision) { }
}
