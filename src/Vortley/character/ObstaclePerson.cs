using System.Collections;
using System.Numerics;
using Engine;
using Engine.Animation;
using Engine.Particles;
using Engine.Physics;
using Engine.Rendering;

namespace Velmora.Vortley;

/// <summary>
/// A person riding the belt: placed standing, carried towards the hole, knocked limp by the
/// character's touch and back on its feet a little later; near the hole it goes limp for good and
/// falls in. Bursts like a prop when the level is won.
/// </summary>
public class ObstaclePerson : ObstacleBase, IBeltRider, IUpdate, ILateUpdate
{
    /// <summary>Below this local height the person has fallen through the hole.</summary>
    public const float FallenHeight = -10f;

    /// <summary>
    /// Below this local height a limp body can only be in the hole: the floor holds it higher. One
    /// that slid in outside <see cref="LevelDef.DistanceMin"/> has fallen all the same.
    /// </summary>
    public const float BelowTheFloorHeight = -0.5f;

    /// <summary>How long a hit person lies limp before it gets up.</summary>
    public const float LimpSeconds = 2f;

    /// <summary>How long after it starts getting up its collider comes back.</summary>
    public const float ColliderBackSeconds = 3f;

    /// <summary>The burst effect; its object is off except while bursting.</summary>
    public ParticleSystem? burstParticles;

    /// <summary>Switches the person between its animation and the ragdoll.</summary>
    public RagdollHelper? ragdoll;

    /// <summary>The person's collider while animated.</summary>
    public Collider? collider;

    /// <summary>Set once the person has come too close to the hole; from then on it stays limp.</summary>
    public bool doFall;

    private FigureSkin? meshRenderer;
    private Animator? animator;
    private readonly List<Rigidbody> ragdollBodies = [];
    private readonly WaitForSeconds burstWait = new(0);

    // The stand-up after a hit, as two game-time deadlines checked once a frame: a
    // routine per hit would allocate, and a crowd is hit all the time. NaN: nothing pending.
    private double standUpAt = double.NaN;
    private double colliderBackAt = double.NaN;

    public override bool IsCollectable => false;

    /// <summary>The figure's parts, shown and hidden together.</summary>
    public FigureSkin? Skin => meshRenderer;

    /// <summary>The rigid bodies of the ragdoll, the bone root's included, as found at the last <see cref="Init"/>.</summary>
    public IReadOnlyList<Rigidbody> RagdollBodies => ragdollBodies;

    /// <summary>Standing and playing its animation: the only state in which a hit counts.</summary>
    public bool IsAnimated => ragdoll == null || ragdoll.state == RagdollHelper.RagdollState.animated;

    /// <summary>
    /// Where the person is: its own place while animated; once limp the root stays behind, so it is
    /// where the body lies, at the bone root.
    /// </summary>
    public Vector3 BodyPosition => IsAnimated || ragdoll!.bones == null ? Transform.Position : ragdoll.bones.Position;

    protected override void Awake()
    {
        base.Awake();
        meshRenderer = GetComponentInChildren<FigureSkin>(true);
        animator = GetComponentInChildren<Animator>(true);
        burstParticles?.GameObject.SetActive(false);
        if (ragdoll != null)
            ragdoll.state = RagdollHelper.RagdollState.animated;
        // A person comes and goes with the pool all level long: its bodies and joints wait parked
        // in between instead of being made anew at every spawn.
        GameObject.GetComponentsInChildren(ragdollBodies, includeInactive: true);
        foreach (var body in ragdollBodies)
            body.ParkWhenInactive = true;
        ragdollBodies.Clear();
    }

    public override void Init(ObstacleDef data, Bounds bounds, float minDist)
    {
        doFall = false;
        CancelStandUp();
        if (meshRenderer != null)
            meshRenderer.Visible = true;
        var p = RandomPlace(bounds, minDist, Runtime.Random);
        p.Y = 0;
        Transform.Position = p;
        if (collider != null)
            collider.Enabled = true;
        Transform.Rotation = Quaternion.Identity;
        Transform.LocalScale = Vector3.One;
        if (rb != null)
        {
            rb.Mass = data.Mass.GetRandom(Runtime.Random);
            rb.IsKinematic = true;
            // A teleport: a pooled person comes back from wherever it was, and a kinematic body
            // swept there would shove everything in between.
            rb.Position = p;
            rb.Rotation = Quaternion.Identity;
        }
        if (ragdoll != null)
        {
            StandBackUp(ragdoll);
            ragdoll.Init();
            ragdollBodies.Clear();
            ragdoll.bones?.GameObject.GetComponentsInChildren(ragdollBodies, includeInactive: true);
        }
        if (animator != null)
            PersonAnimation.StartRide(animator, Runtime.Random);
        foreach (var body in ragdollBodies)
        {
            body.Position = body.Transform.Position;
            body.Rotation = body.Transform.Rotation;
        }
    }

    /// <summary>A pooled person may come back from the hole still limp: it starts again on its feet.</summary>
    private void StandBackUp(RagdollHelper helper)
    {
        helper.state = RagdollHelper.RagdollState.animated;
        if (animator != null)
            animator.Enabled = true;
    }

    /// <summary>Limp for a while, then up again; a hit while limp or getting up counts for nothing.</summary>
    public override void Hit()
    {
        if (ragdoll == null || doFall || !IsAnimated)
            return;
        ragdoll.ragdolled = true;
        if (collider != null)
            collider.Enabled = false;
        standUpAt = Time.TimeAsDouble + LimpSeconds;
        colliderBackAt = double.NaN;
    }

    /// <summary>Drops a pending stand-up, as stopping the person's routines would.</summary>
    private void CancelStandUp()
    {
        standUpAt = double.NaN;
        colliderBackAt = double.NaN;
    }

    private void RunStandUp()
    {
        double now = Time.TimeAsDouble;
        // The same tolerance as a routine's wait, so the deadlines fall on the same frames.
        if (!double.IsNaN(standUpAt) && now >= standUpAt - 1e-7)
        {
            standUpAt = double.NaN;
            colliderBackAt = now + ColliderBackSeconds;
            ragdoll!.ragdolled = false;
        }
        else if (!double.IsNaN(colliderBackAt) && now >= colliderBackAt - 1e-7)
        {
            colliderBackAt = double.NaN;
            if (collider != null)
                collider.Enabled = true;
        }
    }

    public override void Burst(float delay) => StartRoutine(DoBurst(delay));

    private IEnumerator DoBurst(float delay)
    {
        burstWait.Seconds = delay;
        yield return burstWait;
        if (ObstacleBurst.Start(burstParticles, meshRenderer?.SharedMesh))
        {
            meshRenderer!.Visible = false;
            burstWait.Seconds = burstParticles!.Duration;
            yield return burstWait;
        }
        Destroy();
    }

    public override void Destroy()
    {
        StopAllRoutines();
        CancelStandUp();
        ObstacleBurst.Clear(burstParticles);
        base.Destroy();
    }

    protected override void OnEnable() => BeltSystem.Of(Runtime).Add(this);

    protected override void OnDisable() => BeltSystem.Of(Runtime).Remove(this);

    // A destroyed object's components are not disabled first.
    protected override void OnDestroy() => BeltSystem.Of(Runtime).Remove(this);

    /// <summary>
    /// Standing, the person's own body is carried; limp, every body of the ragdoll moves by the same
    /// step, so the joints keep their shape. Getting up, the ragdoll's bodies are kinematic and
    /// follow their bones, so the root is carried, the bones with it, and the recorded pose they
    /// melt out of rides along.
    /// </summary>
    void IBeltRider.Ride(in BeltCarry carry)
    {
        if (IsAnimated)
        {
            if (rb != null)
                carry.Shift(rb);
            return;
        }
        if (ragdoll!.state == RagdollHelper.RagdollState.blendToAnim)
        {
            // Shifting each nested kinematic body instead would drag its children along twice and
            // pull the bones apart.
            // From the transform: the realignment has just moved it, and the body follows it only in
            // the coming physics step.
            var root = Transform.Position;
            if (rb == null || root == Vector3.Zero || !carry.IsMoving)
                return;
            var shift = -Vector3.Normalize(root) * (carry.Speed * carry.DeltaTime);
            rb.Position = root + shift;
            CarryRecordedPose(ragdoll, shift);
            return;
        }
        var p = BodyPosition;
        if (p == Vector3.Zero || !carry.IsMoving)
            return;
        var step = -Vector3.Normalize(p) * (carry.Speed * carry.DeltaTime);
        for (int i = 0; i < ragdollBodies.Count; i++)
            ragdollBodies[i].Position += step;
    }

    private static void CarryRecordedPose(RagdollHelper helper, Vector3 step)
    {
        var parts = helper.bodyParts;
        for (int i = 0; i < parts.Count; i++)
            parts[i].storedPosition += step;
        helper.ragdolledHipPosition += step;
        helper.ragdolledHeadPosition += step;
        helper.ragdolledFeetPosition += step;
    }

    // Where a routine's wait would resume: after the frame's hooks start and before its late work.
    void IUpdate.Update()
    {
        if (!doFall)
            RunStandUp();
    }

    void ILateUpdate.LateUpdate()
    {
        // Getting up in the hole would hang a kinematic figure in mid-air for the others to crash into.
        if (!doFall && (IsPastTheRim() || !IsAnimated && LocalHeight < BelowTheFloorHeight))
        {
            doFall = true;
            if (ragdoll != null)
                ragdoll.ragdolled = true;
            if (collider != null)
                collider.Enabled = false;
            StopAllRoutines();
            CancelStandUp();
        }
        // One caught getting up when it crossed the rim goes limp as soon as it can.
        if (doFall && ragdoll != null && IsAnimated)
            ragdoll.ragdolled = true;
        if (LocalHeight < FallenHeight)
            Destroy();
    }

    private bool IsPastTheRim()
    {
        if (GameController.Instance == null)
            return false;
        var level = GameController.Model.CurrentLevel?.Def;
        return level != null && BodyPosition.Length() < level.DistanceMin;
    }

    /// <summary>The height of <see cref="BodyPosition"/> in the space the person was spawned into.</summary>
    private float LocalHeight
    {
        get
        {
            if (IsAnimated)
                return Transform.LocalPosition.Y;
            var p = BodyPosition;
            return Transform.Parent != null ? Transform.Parent.InverseTransformPoint(p).Y : p.Y;
        }
    }
}
