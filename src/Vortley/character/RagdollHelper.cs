using System.Numerics;
using Engine;
using Engine.Animation;
using Engine.Physics;

/// <summary>
/// Switches a humanoid between its animation and ragdoll physics, and brings a ragdolled figure back
/// to its feet: the root is moved under the resting hips and turned along the body, then every bone
/// melts from the recorded pose into the get-up animation.
/// </summary>
public class RagdollHelper : Component, ILateUpdate
{
    public enum RagdollState
    {
        animated = 0,
        ragdolled = 1,
        blendToAnim = 2,
    }

    public class BodyPart
    {
        public Transform transform = null!;
        public Vector3 storedPosition;
        public Quaternion storedRotation;
    }

    /// <summary>Root of the bone hierarchy; the rigid bodies under it form the ragdoll.</summary>
    public Transform? bones;

    public RagdollState state = RagdollState.animated;
    public float ragdollToAnimBlendTime = 0.5f;
    public float animToGetUpTransitionTime = 0.05f;
    public float ragdollingEndTime = -100f;
    public Vector3 ragdolledHipPosition;
    public Vector3 ragdolledHeadPosition;
    public Vector3 ragdolledFeetPosition;
    public readonly List<BodyPart> bodyParts = [];
    public Animator? anim;

    // Reused so switching modes and realigning allocate nothing once warmed up.
    private readonly List<Rigidbody> bodies = [];
    private readonly List<Transform> boneList = [];
    // A ray down through a pile meets several shapes of every body in it.
    private readonly List<RaycastHit> hits = new(32);
    // Bones without a body between bodies (chest, neck, shoulders): the joints hold them in their bind pose.
    private readonly List<HumanBone> linkBones = [];

    /// <summary>True unless fully animated; writing it goes limp (true) or starts getting up (false).</summary>
    public bool ragdolled
    {
        get => state != RagdollState.animated;
        set
        {
            if (value)
            {
                if (state != RagdollState.animated)
                    return;
                StraightenLinks();
                setKinematic(false);
                if (anim != null)
                    anim.Enabled = false;
                state = RagdollState.ragdolled;
            }
            else
            {
                if (state != RagdollState.ragdolled)
                    return;
                GetUp();
            }
        }
    }

    public void Init()
    {
        setKinematic(true);
        boneList.Clear();
        if (bones != null)
            CollectTransforms(bones, boneList);
        // A pooled figure comes back with the same bones: its parts are kept, not made anew.
        if (bodyParts.Count > boneList.Count)
            bodyParts.RemoveRange(boneList.Count, bodyParts.Count - boneList.Count);
        for (int i = 0; i < boneList.Count; i++)
        {
            if (i == bodyParts.Count)
                bodyParts.Add(new BodyPart());
            bodyParts[i].transform = boneList[i];
        }
        anim = GetComponent<Animator>() ?? GetComponentInChildren<Animator>(true);
        FindLinks();
    }

    private void FindLinks()
    {
        linkBones.Clear();
        var skeleton = anim?.Skeleton;
        if (skeleton == null)
            return;
        for (int i = 0; i < HumanBones.Count; i++)
        {
            var t = skeleton.GetBoneTransform((HumanBone)i);
            if (t == null || t.GameObject.GetComponent<Rigidbody>() != null)
                continue;
            bodies.Clear();
            t.GameObject.GetComponentsInChildren(bodies, includeInactive: true);
            if (bodies.Count > 0)
                linkBones.Add((HumanBone)i);
        }
        bodies.Clear();
    }

    /// <summary>
    /// The animation may have bent a bone that carries no body but links two that do; the joint
    /// between them holds the bind pose, so going limp from the bent pose would jerk the limb back.
    /// </summary>
    private void StraightenLinks()
    {
        var skeleton = anim?.Skeleton;
        if (skeleton == null)
            return;
        foreach (var bone in linkBones)
            skeleton.GetBoneTransform(bone)!.SetLocalPositionAndRotation(skeleton.GetRestPosition(bone), skeleton.GetRestRotation(bone));
    }

    public void setKinematic(bool newValue)
    {
        if (bones == null)
            return;
        bodies.Clear();
        bones.GameObject.GetComponentsInChildren(bodies, includeInactive: true);
        foreach (var body in bodies)
            body.IsKinematic = newValue;
    }

    private void GetUp()
    {
        setKinematic(true);
        ragdollingEndTime = Time.Time;
        if (anim != null)
            anim.Enabled = true;
        state = RagdollState.blendToAnim;
        foreach (var part in bodyParts)
        {
            part.storedRotation = part.transform.Rotation;
            part.storedPosition = part.transform.Position;
        }
        ragdolledFeetPosition = (BonePosition(HumanBone.LeftToes) + BonePosition(HumanBone.RightToes)) * 0.5f;
        ragdolledHeadPosition = BonePosition(HumanBone.Head);
        ragdolledHipPosition = BonePosition(HumanBone.Hips);
        var hips = anim?.GetBoneTransform(HumanBone.Hips);
        if (anim == null || hips == null)
            return;
        anim.SetBool(hips.Forward.Y > 0 ? "GetUpFromBack" : "GetUpFromBelly", true);
    }

    void ILateUpdate.LateUpdate()
    {
        if (anim == null)
            return;
        anim.SetBool("GetUpFromBelly", false);
        anim.SetBool("GetUpFromBack", false);
        if (state != RagdollState.blendToAnim)
            return;

        float now = Time.Time;
        if (now <= ragdollingEndTime + animToGetUpTransitionTime)
            Realign();

        float w = Math.Clamp(1 - (now - ragdollingEndTime - animToGetUpTransitionTime) / ragdollToAnimBlendTime, 0, 1);
        var hips = anim.GetBoneTransform(HumanBone.Hips);
        foreach (var part in bodyParts)
        {
            var t = part.transform;
            if (t == Transform)
                continue;
            if (t == hips)
                t.Position = Vector3.Lerp(t.Position, part.storedPosition, w);
            t.Rotation = Quaternion.Slerp(t.Rotation, part.storedRotation, w);
        }
        if (w == 0)
            state = RagdollState.animated;
    }

    /// <summary>Puts the root under the recorded hips, on whatever lies below, turned along the body.</summary>
    private void Realign()
    {
        var offset = ragdolledHipPosition - BonePosition(HumanBone.Hips);
        var root = Transform.Position + offset;
        float height = 0;
        hits.Clear();
        // Down from no lower than the recorded hips: once the get-up clip lifts its hips, the new root
        // sinks below the ground the body lies on, and a ray from inside the ground would miss it.
        var from = root with { Y = MathF.Max(root.Y, ragdolledHipPosition.Y) };
        Runtime.Physics.RaycastAll(from, -Vector3.UnitY, float.PositiveInfinity, PhysicsLayers.AllLayers, hits);
        foreach (var hit in hits)
        {
            if (!IsOwn(hit.Transform))
                height = MathF.Max(height, hit.Point.Y);
        }
        Transform.Position = new Vector3(root.X, height, root.Z);

        var recorded = Flat(ragdolledHeadPosition - ragdolledFeetPosition);
        var feet = (BonePosition(HumanBone.LeftFoot) + BonePosition(HumanBone.RightFoot)) * 0.5f;
        var animated = Flat(BonePosition(HumanBone.Head) - feet);
        Transform.Rotation = Quaternion.Normalize(Transform.Rotation * FromTo(animated, recorded));
    }

    private Vector3 BonePosition(HumanBone bone) => anim?.GetBoneTransform(bone)?.Position ?? Transform.Position;

    private bool IsOwn(Transform t)
    {
        for (Transform? p = t; p != null; p = p.Parent)
        {
            if (p == Transform)
                return true;
        }
        return false;
    }

    private static Vector3 Flat(Vector3 v) => new(v.X, 0, v.Z);

    private static void CollectTransforms(Transform t, List<Transform> into)
    {
        if (!into.Contains(t))
            into.Add(t);
        for (int i = 0; i < t.ChildCount; i++)
            CollectTransforms(t.GetChild(i), into);
    }

    /// <summary>The shortest rotation taking the direction of <paramref name="from"/> to that of <paramref name="to"/>.</summary>
    internal static Quaternion FromTo(Vector3 from, Vector3 to)
    {
        if (from.LengthSquared() < 1e-12f || to.LengthSquared() < 1e-12f)
            return Quaternion.Identity;
        var a = Vector3.Normalize(from);
        var b = Vector3.Normalize(to);
        float dot = Vector3.Dot(a, b);
        if (dot > 0.999999f)
            return Quaternion.Identity;
        if (dot < -0.999999f)
        {
            var axis = Vector3.Cross(Vector3.UnitX, a);
            if (axis.LengthSquared() < 1e-6f)
                axis = Vector3.Cross(Vector3.UnitY, a);
            return Quaternion.CreateFromAxisAngle(Vector3.Normalize(axis), MathF.PI);
        }
        var c = Vector3.Cross(a, b);
        return Quaternion.Normalize(new Quaternion(c.X, c.Y, c.Z, 1 + dot));
    }
}
