using System.Numerics;
using Engine.Rendering;

namespace Engine.Rope;

/// <summary>
/// A rope of point masses between an anchor and a hanging object, stepped by Verlet integration in
/// the fixed steps. Each step pins the first point to the anchor and hands the last point to the
/// hanging object: its transform, or <see cref="ApplyEndPosition"/> when something else (a physics
/// body) owns its position.
/// </summary>
public sealed class VerletRope : Component, IFixedUpdate
{
    public const int DefaultSegments = 12;

    private Vector3[] points = [];
    private Vector3[] previous = [];
    private float length = 2f;
    private int segments = DefaultSegments;
    private Vector3 anchorPoint;
    private bool laidOut;

    /// <summary>What the rope hangs from; null pins it to <see cref="AnchorPoint"/> in the world.</summary>
    public Transform? Anchor { get; set; }

    /// <summary>In the anchor's local space, or a world point when there is no anchor transform.</summary>
    public Vector3 AnchorPoint
    {
        get => anchorPoint;
        set => anchorPoint = value;
    }

    /// <summary>What hangs on the end; the rope's own object when null.</summary>
    public Transform? HangingObject { get; set; }

    /// <summary>
    /// Takes the end position each step instead of the hanging object's transform, for an object whose
    /// position belongs to a physics body.
    /// </summary>
    public Action<Vector3>? ApplyEndPosition { get; set; }

    /// <summary>
    /// Rest length. A change reshapes the rope about the anchor at once: points keep their direction
    /// and speed, so the object rises or drops to the new length without a jolt.
    /// </summary>
    public float Length
    {
        get => length;
        set
        {
            if (!float.IsFinite(value) || value <= 0f)
                throw new ArgumentOutOfRangeException(nameof(value), value, "A rope's length must be finite and above zero.");
            if (laidOut && value != length)
                Rescale(value / length);
            length = value;
        }
    }

    /// <summary>Number of segments; changing it lays the rope out again.</summary>
    public int Segments
    {
        get => segments;
        set
        {
            ArgumentOutOfRangeException.ThrowIfLessThan(value, 1);
            if (value == segments)
                return;
            segments = value;
            laidOut = false;
        }
    }

    public Vector3 Gravity { get; set; } = new(0f, -9.81f, 0f);

    /// <summary>Constraint passes per step: more is stiffer.</summary>
    public int Iterations { get; set; } = 20;

    /// <summary>Fraction of speed lost per second, as exponential decay.</summary>
    public float Damping { get; set; } = 1f;

    /// <summary>How much heavier the hanging object is than one rope point; heavier ends pull the rope straighter.</summary>
    public float HangingMass { get; set; } = 4f;

    /// <summary>No point moves faster than this (units per second), so a teleported anchor or a hitch cannot fling the rope.</summary>
    public float MaxSpeed { get; set; } = 60f;

    /// <summary>Drawing hints for a backend.</summary>
    public float Thickness { get; set; } = 0.04f;

    public Color Color { get; set; } = new(0.85f, 0.78f, 0.6f);

    /// <summary>Points from the anchor to the end, in world units, as of the last fixed step.</summary>
    public ReadOnlySpan<Vector3> Points
    {
        get
        {
            EnsureLaidOut();
            return points;
        }
    }

    public Vector3 AnchorPosition => Anchor != null ? Anchor.TransformPoint(anchorPoint) : anchorPoint;

    public Vector3 EndPosition => Points[^1];

    /// <summary>Anchor to end in a straight line: the rope's current stretch.</summary>
    public float HangingDistance => Vector3.Distance(AnchorPosition, EndPosition);

    /// <summary>Pins the rope to a world point.</summary>
    public void SetAnchor(Vector3 worldPoint)
    {
        Anchor = null;
        anchorPoint = worldPoint;
    }

    /// <summary>Pins the rope to a point fixed to a transform (its origin by default).</summary>
    public void SetAnchor(Transform anchor, Vector3 localPoint = default)
    {
        Anchor = anchor ?? throw new ArgumentNullException(nameof(anchor));
        anchorPoint = localPoint;
    }

    /// <summary>
    /// Lays the rope out at rest in a straight line from the anchor towards the hanging object, at
    /// most <see cref="Length"/> long (straight down when the object sits on the anchor). Call it after
    /// moving the object by hand.
    /// </summary>
    public void Relayout()
    {
        if (points.Length != segments + 1)
        {
            points = new Vector3[segments + 1];
            previous = new Vector3[segments + 1];
        }
        var anchor = AnchorPosition;
        var toEnd = Hanging.Position - anchor;
        float distance = toEnd.Length();
        var direction = distance > 1e-4f && float.IsFinite(distance) ? toEnd / distance : Vector3.Normalize(Gravity == Vector3.Zero ? -Vector3.UnitY : Gravity);
        float reach = float.IsFinite(distance) ? MathF.Min(distance, length) : length;
        if (reach <= 1e-4f)
            reach = length;
        for (int i = 0; i <= segments; i++)
        {
            points[i] = anchor + direction * (reach * i / segments);
            previous[i] = points[i];
        }
        laidOut = true;
    }

    /// <summary>Gives the hanging end a push, in units per second: a swing when the object is touched.</summary>
    public void Nudge(Vector3 velocity)
    {
        EnsureLaidOut();
        previous[^1] = points[^1] - velocity * Time.FixedDeltaTime;
    }

    internal int RegistrySlot = -1;

    protected internal override void OnEnable()
    {
        laidOut = false;
        Runtime.RenderSettings.Ropes.Add(this, ref RegistrySlot);
    }

    protected internal override void OnDisable() => Runtime.RenderSettings.Ropes.Remove(ref RegistrySlot);

    void IFixedUpdate.FixedUpdate() => Step(Time.FixedDeltaTime);

    private void Step(float dt)
    {
        EnsureLaidOut();
        if (!(dt > 0f) || !float.IsFinite(dt))
            return;

        int n = points.Length;
        var anchor = AnchorPosition;
        points[0] = anchor;
        previous[0] = anchor;

        float keep = MathF.Exp(-MathF.Max(0f, Damping) * dt);
        var pull = Gravity * (dt * dt);
        float maxStep = MathF.Max(0f, MaxSpeed) * dt;
        for (int i = 1; i < n; i++)
        {
            var p = points[i];
            var moved = (p - previous[i]) * keep;
            float speed = moved.Length();
            if (speed > maxStep)
                moved *= maxStep / speed;
            previous[i] = p;
            points[i] = p + moved + pull;
        }

        SolveLengths();

        if (!float.IsFinite(points[n - 1].X) || !float.IsFinite(points[n - 1].Y) || !float.IsFinite(points[n - 1].Z))
            Relayout();

        ApplyEnd();
    }

    private Transform Hanging => HangingObject ?? Transform;

    private void SolveLengths()
    {
        float rest = length / segments;
        float endWeight = 1f / MathF.Max(HangingMass, 1e-3f);
        int last = points.Length - 1;
        int iterations = Math.Max(1, Iterations);
        for (int k = 0; k < iterations; k++)
        {
            // Alternate sweeps so corrections travel both ways along the rope evenly.
            if ((k & 1) == 0)
            {
                for (int i = 0; i < last; i++)
                    Solve(i, rest, endWeight, last);
            }
            else
            {
                for (int i = last - 1; i >= 0; i--)
                    Solve(i, rest, endWeight, last);
            }
        }
        Tether(rest);
    }

    // No point may be farther from the anchor than the rope between them allows. Cheap, and it keeps
    // a long rope from sagging past its length when the segment passes have not fully converged.
    private void Tether(float rest)
    {
        var anchor = points[0];
        for (int i = 2; i < points.Length; i++)
        {
            var offset = points[i] - anchor;
            float reach = rest * i;
            float distance = offset.Length();
            if (distance > reach)
                points[i] = anchor + offset * (reach / distance);
        }
    }

    private void Solve(int i, float rest, float endWeight, int last)
    {
        float w0 = i == 0 ? 0f : 1f;
        float w1 = i + 1 == last ? endWeight : 1f;
        var delta = points[i + 1] - points[i];
        float distance = delta.Length();
        if (distance < 1e-6f)
            return;
        var correction = delta * ((distance - rest) / (distance * (w0 + w1)));
        points[i] += correction * w0;
        points[i + 1] -= correction * w1;
    }

    private void Rescale(float ratio)
    {
        // About the pinned point of the last step, so a moving anchor does not shift the whole rope;
        // each point keeps its velocity, so a swing goes on as it was.
        var anchor = points[0];
        for (int i = 0; i < points.Length; i++)
        {
            var velocity = points[i] - previous[i];
            points[i] = anchor + (points[i] - anchor) * ratio;
            previous[i] = points[i] - velocity;
        }
        ApplyEnd();
    }

    private void ApplyEnd()
    {
        var end = points[^1];
        if (ApplyEndPosition != null)
            ApplyEndPosition(end);
        else
            Hanging.Position = end;
    }

    private void EnsureLaidOut()
    {
        if (!laidOut || points.Length != segments + 1)
            Relayout();
    }
}
