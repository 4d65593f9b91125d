using System.Collections;
using System.Numerics;
using Engine;
using Engine.Particles;
using Engine.Physics;
using Engine.Rendering;
using Range = Velmora.Utils.Range;

namespace Velmora.Vortley;

/// <summary>
/// A loose prop: dropped at a random place of the spawn box, carried towards the hole while it
/// touches the floor, removed once it has fallen through, or burst when the level is won.
/// </summary>
public class Obstacle : ObstacleBase, IBeltRider, ILateUpdate, ICollisionHandler
{
    public const string FloorTag = "Floor";

    /// <summary>Below this local height the prop has fallen through the hole.</summary>
    public const float FallenHeight = -10f;

    /// <summary>The burst effect; its object is off except while bursting.</summary>
    public ParticleSystem? burstParticles;

    public Range rotationX = new(-180f, 180f);
    public Range rotationY = new(-180f, 180f);
    public Range rotationZ = new(-180f, 180f);

    /// <summary>Set while the prop touches the floor; the belt's next step consumes it.</summary>
    public bool OnFloor;

    private MeshRenderer? meshRenderer;
    private readonly WaitForSeconds burstWait = new(0);

    public override bool IsCollectable => false;

    public MeshRenderer? MeshRenderer => meshRenderer;

    protected override void Awake()
    {
        base.Awake();
        meshRenderer = GetComponentInChildren<MeshRenderer>(true);
        burstParticles?.GameObject.SetActive(false);
    }

    public override void Init(ObstacleDef data, Bounds bounds, float minDist)
    {
        if (meshRenderer != null)
            meshRenderer.Enabled = true;
        var p = RandomPlace(bounds, minDist, Runtime.Random);
        Transform.Position = p;
        float x = rotationX.GetRandom(Runtime.Random);
        // Turned by its placement ratio x / z read as radians.
        float y = rotationY.GetRandom(Runtime.Random) + p.X / p.Z * 57.29578f;
        float z = rotationZ.GetRandom(Runtime.Random);
        Transform.Rotation = Euler.ToQuaternion(x, y, z);
        Transform.LocalScale = new Vector3(data.Scale.GetRandom(Runtime.Random));
        if (rb != null)
        {
            rb.Mass = data.Mass.GetRandom(Runtime.Random);
            rb.IsKinematic = false;
        }
    }

    public override void Hit() { }

    public override void Burst(float delay) => StartRoutine(DoBurst(delay));

    private IEnumerator DoBurst(float delay)
    {
        burstWait.Seconds = delay;
        yield return burstWait;
        if (ObstacleBurst.Start(burstParticles, meshRenderer?.Mesh))
        {
            meshRenderer!.Enabled = false;
            burstWait.Seconds = burstParticles!.Duration;
            yield return burstWait;
        }
        Destroy();
    }

    public override void Destroy()
    {
        StopAllRoutines();
        ObstacleBurst.Clear(burstParticles);
        base.Destroy();
    }

    protected override void OnEnable() => BeltSystem.Of(Runtime).Add(this);

    protected override void OnDisable() => BeltSystem.Of(Runtime).Remove(this);

    // A destroyed object's components are not disabled first.
    protected override void OnDestroy() => BeltSystem.Of(Runtime).Remove(this);

    /// <summary>Rides only if it touched the floor since the last step; in the air it keeps its place.</summary>
    void IBeltRider.Ride(in BeltCarry carry)
    {
        if (rb == null)
            return;
        if (OnFloor)
        {
            carry.Shift(rb);
            OnFloor = false;
        }
        else if (carry.IsMoving && rb.IsSleeping)
        {
            // A prop that came to rest before the belt started reports no floor contact while asleep.
            rb.WakeUp();
        }
    }

    void ILateUpdate.LateUpdate()
    {
        if (Transform.LocalPosition.Y < FallenHeight)
            Destroy();
    }

    void ICollisionHandler.OnCollisionEnter(Collision collision) => TouchFloor(collision);

    void ICollisionHandler.OnCollisionStay(Collision collision) => TouchFloor(collision);

    void ICollisionHandler.OnCollisionExit(Collision collision) { }

    private void TouchFloor(Collision collision)
    {
        if (collision.GameObject.CompareTag(FloorTag))
            OnFloor = true;
    }
}
