namespace Engine.Physics.Ragdolls;

/// <summary>
/// Puts a rig's bodies and joints on objects: on objects it makes for the parts, or on objects that
/// already exist (a figure's bones). Each body is made and jointed before the next, in the rig's
/// order, so the physics world sees the same sequence every time. The bodies share a fresh
/// collision group, so the parts of one ragdoll never collide with each other.
/// </summary>
public static class RagdollBuilder
{
    /// <summary>
    /// The root part goes on <paramref name="root"/>; every other part on a new child of its
    /// parent's object, named after the part and placed in its rest pose.
    /// </summary>
    public static Ragdoll Build(GameObject root, RagdollRig rig, int layer)
    {
        ArgumentNullException.ThrowIfNull(root);
        ArgumentNullException.ThrowIfNull(rig);
        var parts = rig.Parts;
        var objects = new GameObject[parts.Count];
        objects[0] = root;
        for (int i = 1; i < parts.Count; i++)
        {
            var part = parts[i];
            var go = objects[rig.IndexOf(part.Parent!)].CreateChild(part.Name);
            go.Transform.SetLocalPositionAndRotation(part.Position, part.Rotation);
            objects[i] = go;
        }
        return Assemble(rig, objects, layer);
    }

    /// <summary>
    /// Part i goes on <paramref name="objects"/>[i]. Each object must lie below its parent part's
    /// object; the joints' rest poses are the rig's, whatever pose the objects are in now.
    /// </summary>
    public static Ragdoll Build(RagdollRig rig, IReadOnlyList<GameObject> objects, int layer)
    {
        ArgumentNullException.ThrowIfNull(rig);
        ArgumentNullException.ThrowIfNull(objects);
        var parts = rig.Parts;
        if (objects.Count != parts.Count)
            throw new ArgumentException($"The rig has {parts.Count} parts but {objects.Count} objects were given.", nameof(objects));
        var placed = new GameObject[parts.Count];
        for (int i = 0; i < parts.Count; i++)
        {
            placed[i] = objects[i] ?? throw new ArgumentException($"No object for part '{parts[i].Name}'.", nameof(objects));
            if (parts[i].Parent is { } parent && !IsBelow(placed[i].Transform, placed[rig.IndexOf(parent)].Transform))
                throw new ArgumentException($"The object of part '{parts[i].Name}' is not below that of its parent '{parent}'.", nameof(objects));
        }
        return Assemble(rig, placed, layer);
    }

    private static Ragdoll Assemble(RagdollRig rig, GameObject[] objects, int layer)
    {
        var parts = rig.Parts;
        var bodies = new Rigidbody[parts.Count];
        var joints = new Joint[parts.Count - 1];
        int group = objects[0].Runtime.Physics.NewCollisionGroup();
        for (int i = 0; i < parts.Count; i++)
        {
            var part = parts[i];
            var go = objects[i];
            go.Layer = layer;
            go.AddComponent(part.Shape.CreateCollider());
            var body = go.AddComponent<Rigidbody>(r =>
            {
                r.Mass = part.Mass;
                r.CenterOfMass = part.Shape.Center;
                r.Drag = rig.Drag;
                r.AngularDrag = rig.AngularDrag;
                r.CollisionGroup = group;
                // Posed, the figure's own collider stands in for its parts.
                r.CollidesWhileKinematic = false;
                r.SleepThreshold = rig.SleepThreshold;
                r.SleepAngularThreshold = rig.SleepAngularThreshold;
                r.SleepTime = rig.SleepTime;
            });
            bodies[i] = body;

            if (part.Joint is { } definition)
            {
                var joint = definition.CreateJoint();
                joint.LimitSoftness = rig.LimitSoftness;
                joint.ConnectedBody = bodies[rig.IndexOf(part.Parent!)];
                joint.SetRestPose(part.Position, part.Rotation);
                go.AddComponent(joint);
                joints[i - 1] = joint;
            }
        }
        return new Ragdoll(objects[0], rig, bodies, joints, group);
    }

    private static bool IsBelow(Transform t, Transform ancestor)
    {
        for (var p = t.Parent; p != null; p = p.Parent)
        {
            if (p == ancestor)
                return true;
        }
        return false;
    }
}
