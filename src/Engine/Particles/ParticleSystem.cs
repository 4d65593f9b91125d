using System.Numerics;
using Engine.Rendering;

namespace Engine.Particles;

/// <summary>Where particles live once emitted.</summary>
public enum ParticleSimulationSpace
{
    /// <summary>They move with the emitter.</summary>
    Local,

    /// <summary>They stay where they were emitted while the emitter moves on: trails, bursts on moving props.</summary>
    World,
}

/// <summary>How a backend draws the particles of a system.</summary>
public enum ParticleRenderMode
{
    /// <summary>A camera-facing square.</summary>
    Billboard,

    /// <summary>A camera-facing four-pointed star.</summary>
    Sparkle,

    /// <summary>A small tumbling cube.</summary>
    Cube,

    /// <summary>A flat tumbling square, seen from both sides.</summary>
    Confetti,
}

/// <summary>What happens to the object once its system has played out and its last particle is gone.</summary>
public enum ParticleStopAction
{
    None,
    Disable,
    Destroy,
}

/// <summary>
/// Emits, moves and ages particles. Settings are read as the system runs, so they may change at any
/// time. Particles are stored in an array sized by <see cref="MaxParticles"/>; emitting and stepping
/// allocate nothing. On a UI object (a rect transform) every length, speed and size is in canvas
/// units with y up; elsewhere in world units.
/// </summary>
public sealed class ParticleSystem : Component
{
    public const float Gravity = 9.81f;

    private Particle[] particles = [];
    private int count;
    private int maxParticles = 1000;
    private float duration = 5f;
    private ParticleRandom random;
    private bool randomReady;
    private bool playing;
    private bool playPending;
    private bool wasAlive;
    private float delayLeft;
    // Double, like the clock, so a burst lands on the same frame as the game time it names.
    private double cycleTime;
    private float rateCarry;
    private float distanceCarry;
    private Vector3 lastOrigin;
    private bool hasLastOrigin;
    private Matrix4x4 simulationToWorld = Matrix4x4.Identity;

    // Slot in the runtime's particle world; -1 while not enabled.
    internal int WorldSlot = -1;

    /// <summary>Length of one emission cycle in seconds; bursts are timed within it.</summary>
    public float Duration
    {
        get => duration;
        set => duration = float.IsFinite(value) ? MathF.Max(value, 1e-3f) : throw new ArgumentOutOfRangeException(nameof(value));
    }

    /// <summary>Start the cycle again when it ends, bursts and all.</summary>
    public bool Loop { get; set; } = true;

    /// <summary>Play when the component becomes enabled; it starts on the next step, after the rest of its set-up.</summary>
    public bool PlayOnEnable { get; set; } = true;

    /// <summary>Seconds between <see cref="Play"/> and the start of the first cycle.</summary>
    public float StartDelay { get; set; }

    public FloatRange StartLifetime { get; set; } = 1f;

    public FloatRange StartSpeed { get; set; } = 1f;

    /// <summary>Edge length or diameter at birth.</summary>
    public FloatRange StartSize { get; set; } = 0.2f;

    /// <summary>Degrees.</summary>
    public FloatRange StartRotation { get; set; } = 0f;

    /// <summary>Degrees per second.</summary>
    public FloatRange RotationSpeed { get; set; } = 0f;

    public ColorPick StartColor { get; set; } = Color.White;

    /// <summary>Multiples of 9.81 units per second squared, pulling towards -Y.</summary>
    public float GravityModifier { get; set; }

    /// <summary>Fraction of speed lost per second, as exponential decay: 1 keeps about 37% after a second.</summary>
    public float Drag { get; set; }

    /// <summary>Multiplies the start colour over each particle's life; an end key with lower alpha fades it out.</summary>
    public ColorGradient? ColorOverLifetime { get; set; }

    /// <summary>Multiplies the start size over each particle's life.</summary>
    public LifetimeCurve? SizeOverLifetime { get; set; }

    /// <summary>Particles per second while playing.</summary>
    public float RateOverTime { get; set; } = 10f;

    /// <summary>Trail mode: particles per unit the emitter travels, laid along its path.</summary>
    public float RateOverDistance { get; set; }

    public List<ParticleBurst> Bursts { get; } = [];

    public EmissionShape Shape { get; set; } = new PointEmission();

    public ParticleSimulationSpace SimulationSpace { get; set; } = ParticleSimulationSpace.Local;

    /// <summary>Run on real time: keeps moving while the game is paused (time scale 0).</summary>
    public bool UseUnscaledTime { get; set; }

    /// <summary>Live particles at most; emission beyond it is dropped. Changing it reallocates, so set it up front.</summary>
    public int MaxParticles
    {
        get => maxParticles;
        set
        {
            ArgumentOutOfRangeException.ThrowIfLessThan(value, 1);
            if (value == maxParticles)
                return;
            maxParticles = value;
            if (particles.Length > 0)
            {
                var resized = new Particle[value];
                count = Math.Min(count, value);
                Array.Copy(particles, resized, count);
                particles = resized;
            }
        }
    }

    /// <summary>With a seed every play gives the same particles; without one each play differs.</summary>
    public int? Seed
    {
        get;
        set
        {
            field = value;
            randomReady = false;
        }
    }

    public ParticleRenderMode RenderMode { get; set; } = ParticleRenderMode.Billboard;

    /// <summary>Blend by adding light: glows and sparkles.</summary>
    public bool Additive { get; set; }

    public ParticleStopAction StopAction { get; set; }

    /// <summary>Emission is running (the start delay included).</summary>
    public bool IsPlaying => playing || playPending;

    public int ParticleCount => count;

    /// <summary>The live particles in no particular order, in simulation units.</summary>
    public ReadOnlySpan<Particle> Particles => particles.AsSpan(0, count);

    /// <summary>Seconds into the current cycle.</summary>
    public float CycleTime => (float)cycleTime;

    /// <summary>Simulates on a canvas rather than in the world.</summary>
    public bool IsUi => Transform is RectTransform;

    /// <summary>
    /// From simulation units to world units (canvas units for UI) as of the last step: the
    /// emitter's matrix in local space, identity in world space.
    /// </summary>
    public Matrix4x4 SimulationToWorld => simulationToWorld;

    public void Play(bool withChildren = true) => ForTree(withChildren, TreeOp.Play);

    /// <summary>Stops emitting; live particles play out unless <paramref name="clear"/> removes them at once.</summary>
    public void Stop(bool withChildren = true, bool clear = false) => ForTree(withChildren, clear ? TreeOp.StopAndClear : TreeOp.Stop);

    /// <summary>Removes the live particles; emission goes on if playing.</summary>
    public void Clear(bool withChildren = true) => ForTree(withChildren, TreeOp.Clear);

    /// <summary>Still emitting or still has particles.</summary>
    public bool IsAlive(bool withChildren = true)
    {
        if (!withChildren)
            return AliveSelf;
        return AnyAlive(Transform);
    }

    /// <summary>Emits particles now, at the emitter's current place, whether playing or not.</summary>
    public void Emit(int amount)
    {
        if (amount <= 0)
            return;
        EnsureReady();
        Pose(out var origin, out var linear);
        for (int i = 0; i < amount && count < maxParticles; i++)
            EmitOne(origin, linear, 0f);
        wasAlive |= count > 0;
    }

    protected internal override void Awake() => EnsureReady();

    protected internal override void OnEnable()
    {
        Runtime.Particles.Add(this);
        hasLastOrigin = false;
        if (PlayOnEnable)
            playPending = true;
        wasAlive = AliveSelf;
    }

    protected internal override void OnDisable()
    {
        Runtime.Particles.Remove(this);
        playing = false;
        playPending = false;
        count = 0;
        wasAlive = false;
    }

    private bool AliveSelf => playing || playPending || count > 0;

    /// <summary>One step of <paramref name="dt"/> seconds; true when the system has just played out and has a stop action.</summary>
    internal bool Advance(float dt)
    {
        if (playPending)
            PlaySelf();
        if (!float.IsFinite(dt) || dt < 0f)
            dt = 0f;

        Pose(out var origin, out var linear);
        if (dt > 0f)
        {
            Age(dt);
            if (playing)
                EmitOverTime(dt, origin, linear);
        }
        lastOrigin = origin;
        hasLastOrigin = true;

        bool alive = AliveSelf;
        bool playedOut = wasAlive && !alive;
        wasAlive = alive;
        return playedOut && StopAction != ParticleStopAction.None;
    }

    internal void RunStopAction()
    {
        if (IsDestroyed)
            return;
        if (StopAction == ParticleStopAction.Disable)
            GameObject.SetActive(false);
        else if (StopAction == ParticleStopAction.Destroy)
            Runtime.Destroy(GameObject);
    }

    private void EnsureReady()
    {
        if (particles.Length != maxParticles)
            particles = new Particle[maxParticles];
        if (!randomReady)
        {
            random = new ParticleRandom(Seed ?? Runtime.Random.Next());
            randomReady = true;
        }
    }

    private void PlaySelf()
    {
        playPending = false;
        if (playing)
            return;
        EnsureReady();
        if (Seed is int seed)
            random = new ParticleRandom(seed);
        playing = true;
        delayLeft = MathF.Max(0f, StartDelay);
        cycleTime = 0f;
        rateCarry = 0f;
        distanceCarry = 0f;
        wasAlive = true;
    }

    /// <summary>The emitter's place in simulation units and its rotation and scale for emitting into world space.</summary>
    private void Pose(out Vector3 origin, out Matrix4x4 linear)
    {
        if (Transform is RectTransform rect)
        {
            var point = CanvasPoint.Of(rect);
            origin = new Vector3(point.X, point.Y, 0f);
            linear = Matrix4x4.Identity;
            simulationToWorld = SimulationSpace == ParticleSimulationSpace.Local ? Matrix4x4.CreateTranslation(origin) : Matrix4x4.Identity;
            return;
        }
        var matrix = Transform.LocalToWorldMatrix;
        origin = matrix.Translation;
        linear = matrix with { M41 = 0f, M42 = 0f, M43 = 0f };
        simulationToWorld = SimulationSpace == ParticleSimulationSpace.Local ? matrix : Matrix4x4.Identity;
    }

    private void Age(float dt)
    {
        var gravity = new Vector3(0f, -Gravity * GravityModifier, 0f);
        if (gravity != Vector3.Zero && SimulationSpace == ParticleSimulationSpace.Local && !IsUi &&
            Matrix4x4.Invert(simulationToWorld, out var toLocal))
        {
            gravity = Vector3.TransformNormal(gravity, toLocal);
        }

        var gravityStep = gravity * dt;
        float keep = Drag > 0f ? MathF.Exp(-Drag * dt) : 1f;

        for (int i = 0; i < count;)
        {
            ref var p = ref particles[i];
            p.Age += dt;
            if (p.Age >= p.Lifetime)
            {
                p = particles[--count];
                continue;
            }
            p.Velocity = (p.Velocity + gravityStep) * keep;
            p.Position += p.Velocity * dt;
            p.Rotation += p.RotationSpeed * dt;
            Refresh(ref p);
            i++;
        }
    }

    private void EmitOverTime(float dt, Vector3 origin, in Matrix4x4 linear)
    {
        float t = 0f;
        if (delayLeft > 0f)
        {
            if (delayLeft >= dt)
            {
                delayLeft -= dt;
                return;
            }
            t = delayLeft;
            delayLeft = 0f;
        }

        if (RateOverDistance > 0f && hasLastOrigin)
            EmitAlongPath(dt, origin, linear);

        float rate = RateOverTime;
        while (playing && t < dt)
        {
            bool reachesEnd = dt - t >= duration - cycleTime;
            float segment = reachesEnd ? (float)(duration - cycleTime) : dt - t;
            double cycleStart = cycleTime;
            double cycleEnd = reachesEnd ? duration : cycleTime + segment;

            if (rate > 0f && float.IsFinite(rate))
            {
                float before = rateCarry;
                rateCarry += rate * segment;
                int n = (int)rateCarry;
                for (int j = 1; j <= n; j++)
                {
                    float at = t + (j - before) / rate;
                    EmitAt(at, dt, origin, linear);
                }
                rateCarry -= n;
            }

            // A burst belongs to the segment that ends at or just after its time; the first segment of a
            // cycle also takes the bursts at its start. The tolerance absorbs rounding in summed frame times.
            const double Tolerance = 1e-5;
            for (int b = 0; b < Bursts.Count; b++)
            {
                var burst = Bursts[b];
                if ((burst.Time > cycleStart + Tolerance || cycleStart == 0) && burst.Time <= cycleEnd + Tolerance &&
                    burst.Time <= duration)
                {
                    float at = Math.Clamp(t + (float)(burst.Time - cycleStart), t, t + segment);
                    for (int k = 0; k < burst.Count && count < maxParticles; k++)
                        EmitAt(at, dt, origin, linear);
                }
            }

            t += segment;
            cycleTime = cycleEnd;
            if (reachesEnd)
            {
                if (Loop)
                    cycleTime = 0;
                else
                    playing = false;
            }
        }
    }

    private void EmitAlongPath(float dt, Vector3 origin, in Matrix4x4 linear)
    {
        float moved = Vector3.Distance(lastOrigin, origin);
        if (!(moved > 0f) || !float.IsFinite(moved))
            return;
        float perUnit = RateOverDistance;
        float before = distanceCarry;
        distanceCarry += moved * perUnit;
        int n = (int)MathF.Min(distanceCarry, maxParticles);
        for (int j = 1; j <= n; j++)
            EmitAt(dt * (j - before) / (moved * perUnit), dt, origin, linear);
        distanceCarry -= MathF.Floor(distanceCarry);
    }

    /// <summary>Emits as if at <paramref name="at"/> seconds into a step of <paramref name="dt"/>, aged by the rest of it.</summary>
    private void EmitAt(float at, float dt, Vector3 origin, in Matrix4x4 linear)
    {
        if (count >= maxParticles)
            return;
        float f = Math.Clamp(at / dt, 0f, 1f);
        var from = hasLastOrigin ? Vector3.Lerp(lastOrigin, origin, f) : origin;
        EmitOne(from, linear, dt - at);
    }

    private void EmitOne(Vector3 origin, in Matrix4x4 linear, float age)
    {
        if (count >= maxParticles)
            return;
        Shape.Sample(ref random, out var position, out var direction);
        if (IsUi)
        {
            position.Z = 0f;
            direction.Z = 0f;
            float length = direction.Length();
            if (length > 1e-4f)
            {
                direction /= length;
            }
            else
            {
                float angle = random.NextFloat() * MathF.Tau;
                direction = new Vector3(MathF.Cos(angle), MathF.Sin(angle), 0f);
            }
        }

        float speed = StartSpeed.Pick(ref random);
        Vector3 velocity;
        if (SimulationSpace == ParticleSimulationSpace.World)
        {
            position = origin + Vector3.TransformNormal(position, linear);
            var worldDirection = Vector3.TransformNormal(direction, linear);
            float length = worldDirection.Length();
            velocity = length > 1e-6f ? worldDirection * (speed / length) : Vector3.Zero;
        }
        else
        {
            velocity = direction * speed;
        }

        const float DegToRad = MathF.PI / 180f;
        ref var p = ref particles[count];
        p.Position = position;
        p.Velocity = velocity;
        p.Age = 0f;
        p.Lifetime = MathF.Max(StartLifetime.Pick(ref random), 1e-4f);
        p.StartSize = StartSize.Pick(ref random);
        p.StartColor = StartColor.Pick(ref random);
        p.Rotation = StartRotation.Pick(ref random) * DegToRad;
        p.RotationSpeed = RotationSpeed.Pick(ref random) * DegToRad;
        p.Axis = random.OnUnitSphere();
        if (age > 0f)
        {
            if (age >= p.Lifetime)
                return;
            p.Age = age;
            p.Position += velocity * age;
            p.Rotation += p.RotationSpeed * age;
        }
        Refresh(ref p);
        count++;
    }

    private void Refresh(ref Particle p)
    {
        float t = p.Age / p.Lifetime;
        p.Size = SizeOverLifetime is { } size ? p.StartSize * size.Evaluate(t) : p.StartSize;
        if (ColorOverLifetime is { } gradient)
        {
            var m = gradient.Evaluate(t);
            var c = p.StartColor;
            p.Color = new Color(c.R * m.R, c.G * m.G, c.B * m.B, c.A * m.A);
        }
        else
        {
            p.Color = p.StartColor;
        }
    }

    private enum TreeOp
    {
        Play,
        Stop,
        StopAndClear,
        Clear,
    }

    private void ForTree(bool withChildren, TreeOp op)
    {
        if (!withChildren)
            Apply(op);
        else
            ForTree(Transform, op);
    }

    private static void ForTree(Transform node, TreeOp op)
    {
        var go = node.GameObject;
        for (int i = 0; i < go.ComponentCount; i++)
        {
            if (go.GetComponentAt(i) is ParticleSystem system && !system.IsDestroyed)
                system.Apply(op);
        }
        for (int i = 0; i < node.ChildCount; i++)
            ForTree(node.GetChild(i), op);
    }

    private void Apply(TreeOp op)
    {
        switch (op)
        {
            case TreeOp.Play:
                PlaySelf();
                break;
            case TreeOp.Clear:
                count = 0;
                break;
            default:
                playPending = false;
                playing = false;
                if (op == TreeOp.StopAndClear)
                    count = 0;
                break;
        }
    }

    private static bool AnyAlive(Transform node)
    {
        var go = node.GameObject;
        for (int i = 0; i < go.ComponentCount; i++)
        {
            if (go.GetComponentAt(i) is ParticleSystem system && !system.IsDestroyed && system.AliveSelf)
                return true;
        }
        for (int i = 0; i < node.ChildCount; i++)
        {
            if (AnyAlive(node.GetChild(i)))
                return true;
        }
        return false;
    }
}
