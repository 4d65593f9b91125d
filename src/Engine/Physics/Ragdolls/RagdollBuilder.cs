namespace Engine.Physics.Ragdolls;

/// <summary>Puts a rig's bodies and joints on a root object and the child objects it makes for the parts.</summary>
public static class RagdollBuilder
{
    /// <summary>
    /// The root part goes on <paramref name="root"/>; every other part on a new child of its
    /// parent's object, named after the part. Each body is made and jointed before the next, in the
    /// rig's order, so the physics world sees the same sequence every time.
    /// </summary>
    public static Ragdoll Build(GameObject root, RagdollRig rig, int layer)
    {
        ArgumentNullException.ThrowIfNull(root);
        ArgumentNullException.ThrowIfNull(rig);
        var parts = rig.Parts;
        var bodies = new Rigidbody[parts.Count];
        var joints = new Joint[parts.Count - 1];
        for (int i = 0; i < parts.Count; i++)
        {
            var part = parts[i];
            GameObject go;
            if (part.Parent is { } parentName)
            {
                go = bodies[rig.IndexOf(parentName)].GameObject.CreateChild(part.Name);
                go.Transform.LocalPosition = part.Position;
            }
            else
            {
                go = root;
            }
            go.Layer = layer;
            go.AddComponent(part.Shape.CreateCollider());
            var body = go.AddComponent<Rigidbody>(r => r.Mass = part.Mass);
            bodies[i] = body;

            if (part.Joint is { } spec)
            {
                var joint = spec.CreateJoint();
                joint.ConnectedBody = bodies[rig.IndexOf(part.Parent!)];
                go.AddComponent(joint);
                joints[i - 1] = joint;
            }
        }
        return new Ragdoll(root, rig, bodies, joints);
    }
}
