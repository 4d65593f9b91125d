using System.Numerics;
using Engine.Rendering;
using Engine.Tweening;

namespace Engine.Cameras;

/// <summary>
/// Sits on the real camera and, after the frame's other work, puts it where the live virtual
/// camera (the enabled one with the highest priority) wants it. When the live one changes the
/// camera eases from where it was to the new one; impulses add a shake that dies away.
/// </summary>
public sealed class CameraBrain : Component, ILateUpdate
{
    private const int MaxImpulses = 16;

    private readonly ActiveImpulse[] impulses = new ActiveImpulse[MaxImpulses];
    private int impulseCount;
    private uint nextSeed = 1;

    private VirtualCamera? live;
    private Pose blendFrom;
    private float blendElapsed;
    private bool blending;

    // The unshaken pose written last frame, and what was actually written (pose plus shake).
    private Pose basePose;
    private Pose written;
    private bool hasWritten;

    /// <summary>Seconds a change of live camera takes; 0 cuts.</summary>
    public float BlendDuration { get; set; } = 1f;

    public Ease BlendEase { get; set; } = Ease.InOutCubic;

    /// <summary>Blend and shake in unscaled time, so they move while the game is paused.</summary>
    public bool IgnoreTimeScale { get; set; }

    public VirtualCamera? LiveCamera => live;

    public bool IsBlending => blending;

    /// <summary>The shake added to the camera this frame, in camera axes.</summary>
    public Vector3 ShakeOffset { get; private set; }

    public float ShakeRollDegrees { get; private set; }

    public int ActiveImpulseCount => impulseCount;

    public void AddImpulse(CameraImpulse impulse)
    {
        if (impulse.Force <= 0f || impulse.Duration <= 0f)
            return;
        // A full list drops the impulse nearest its end: the newest hit matters most.
        int slot = impulseCount < MaxImpulses ? impulseCount++ : OldestImpulse();
        impulses[slot] = new ActiveImpulse(impulse, 0f, nextSeed++);
    }

    /// <summary>Moves to the live camera at once, ending any blend (after a scene change, say).</summary>
    public void SnapToLive()
    {
        live = PickLive();
        blending = false;
        if (live != null)
            Apply(PoseOf(live), Vector3.Zero, 0f);
    }

    void ILateUpdate.LateUpdate()
    {
        float dt = IgnoreTimeScale ? Time.UnscaledDeltaTime : Time.FrameDeltaTime;
        var current = CurrentBasePose();

        var next = PickLive();
        if (next != live)
        {
            // A first camera, or nothing to blend from, is a cut.
            blending = live != null && next != null && BlendDuration > 0f;
            blendFrom = current;
            blendElapsed = 0f;
            live = next;
        }
        else if (blending)
        {
            blendElapsed += dt;
        }

        var pose = current;
        if (live != null)
        {
            var target = PoseOf(live);
            // Frame times summed in floats land a hair short of the end; that counts as there.
            if (blending && blendElapsed >= BlendDuration - 1e-4f)
                blending = false;
            pose = blending ? Pose.Lerp(blendFrom, target, EaseFunctions.Evaluate(BlendEase, blendElapsed / BlendDuration)) : target;
        }

        var (offset, roll) = AdvanceShake(dt);
        Apply(pose, offset, roll);
    }

    protected internal override void OnDisable()
    {
        // Leave the camera unshaken.
        if (hasWritten && SameAs(Transform, written))
            Apply(basePose, Vector3.Zero, 0f);
        hasWritten = false;
        impulseCount = 0;
    }

    private VirtualCamera? PickLive()
    {
        var list = Runtime.RenderSettings.VirtualCameras;
        VirtualCamera? best = null;
        for (int i = 0; i < list.Count; i++)
        {
            var v = list[i];
            if (best == null || v.Priority >= best.Priority)
                best = v;
        }
        return best;
    }

    private Pose PoseOf(VirtualCamera v)
    {
        float fov = v.FieldOfView ?? CameraFieldOfView();
        return new Pose(v.Position, v.Rotation, fov);
    }

    private Pose CurrentBasePose()
    {
        // Start from the pose written last frame unless someone else has moved the camera since.
        if (hasWritten && SameAs(Transform, written))
            return basePose;
        return new Pose(Transform.Position, Transform.Rotation, CameraFieldOfView());
    }

    private float CameraFieldOfView() => GetComponent<Camera>()?.FieldOfView ?? 60f;

    private (Vector3 Offset, float Roll) AdvanceShake(float dt)
    {
        var offset = Vector3.Zero;
        float roll = 0f;
        for (int i = impulseCount - 1; i >= 0; i--)
        {
            ref var a = ref impulses[i];
            a.Elapsed += dt;
            var p = a.Impulse;
            if (a.Elapsed >= p.Duration)
            {
                impulses[i] = impulses[--impulseCount];
                continue;
            }
            // Quadratic decay: strong at once, gone smoothly by the end.
            float left = 1f - a.Elapsed / p.Duration;
            float envelope = left * left * p.Force;
            float x = a.Elapsed * p.Frequency;
            offset += envelope * new Vector3(
                p.Amplitude.X * ShakeNoise.Sample(a.Seed * 4, x),
                p.Amplitude.Y * ShakeNoise.Sample(a.Seed * 4 + 1, x),
                p.Amplitude.Z * ShakeNoise.Sample(a.Seed * 4 + 2, x));
            roll += envelope * p.RollDegrees * ShakeNoise.Sample(a.Seed * 4 + 3, x);
        }
        return (offset, roll);
    }

    private int OldestImpulse()
    {
        int oldest = 0;
        float leastLeft = float.MaxValue;
        for (int i = 0; i < impulseCount; i++)
        {
            float left = impulses[i].Impulse.Duration - impulses[i].Elapsed;
            if (left < leastLeft)
            {
                leastLeft = left;
                oldest = i;
            }
        }
        return oldest;
    }

    private void Apply(Pose pose, Vector3 shake, float rollDegrees)
    {
        basePose = pose;
        ShakeOffset = shake;
        ShakeRollDegrees = rollDegrees;
        var position = pose.Position + Vector3.Transform(shake, pose.Rotation);
        var rotation = rollDegrees == 0f
            ? pose.Rotation
            : pose.Rotation * Quaternion.CreateFromAxisAngle(Vector3.UnitZ, rollDegrees * (MathF.PI / 180f));
        Transform.Position = position;
        Transform.Rotation = rotation;
        var camera = GetComponent<Camera>();
        if (camera != null)
            camera.FieldOfView = pose.FieldOfView;
        written = new Pose(Transform.Position, Transform.Rotation, pose.FieldOfView);
        hasWritten = true;
    }

    private static bool SameAs(Transform t, in Pose pose) =>
        Vector3.DistanceSquared(t.Position, pose.Position) < 1e-10f && MathF.Abs(Quaternion.Dot(t.Rotation, pose.Rotation)) > 1f - 1e-7f;

    private readonly record struct Pose(Vector3 Position, Quaternion Rotation, float FieldOfView)
    {
        public static Pose Lerp(in Pose a, in Pose b, float t) => new(
            Vector3.Lerp(a.Position, b.Position, t),
            Quaternion.Slerp(a.Rotation, b.Rotation, t),
            a.FieldOfView + (b.FieldOfView - a.FieldOfView) * t);
    }

    private struct ActiveImpulse(CameraImpulse impulse, float elapsed, uint seed)
    {
        public CameraImpulse Impulse = impulse;
        public float Elapsed = elapsed;
        public uint Seed = seed;
    }
}
