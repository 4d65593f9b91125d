namespace Engine.Physics;

/// <summary>
/// Contact reports for a component on a body's object (the rigidbody's object, or a static
/// collider's own). Called after the physics step, once per touching collider pair. The
/// <see cref="Collision"/> is reused: read it during the call, do not keep it.
/// </summary>
public interface ICollisionHandler
{
    /// <summary>The first step two colliders touch.</summary>
    void OnCollisionEnter(Collision collision);

    /// <summary>Every later step while they still touch and either body is awake.</summary>
    void OnCollisionStay(Collision collision);

    /// <summary>The first step they no longer touch, or the other collider went away.</summary>
    void OnCollisionExit(Collision collision);
}

/// <summary>Overlap reports for a trigger collider and whatever enters it; both sides are told.</summary>
public interface ITriggerHandler
{
    void OnTriggerEnter(Collider other);

    void OnTriggerStay(Collider other);

    void OnTriggerExit(Collider other);
}
