using System.Numerics;

namespace Engine.Animation;

/// <summary>
/// Mixes child motions by parameter values. Children play in step: each is sampled at the tree's
/// normalised time, and a cycle lasts the weighted mean of the children's lengths, so a walk and a
/// run stay on the same foot while they blend.
/// </summary>
public abstract class BlendTree : Motion
{
    // Weights live on the stack of each sample, so one tree can serve animators on several runtimes.
    private const int StackWeights = 64;

    private protected readonly List<Motion> children = [];

    private protected BlendTree(string name) : base(name) { }

    public int ChildCount => children.Count;

    public Motion GetChild(int index) => children[index];

    /// <summary>A tree loops unless told otherwise; its children keep their own loop flags.</summary>
    public bool Loop { get; init; } = true;

    public override bool IsLooping => Loop;

    internal override int ScratchDepth
    {
        get
        {
            int deepest = 0;
            foreach (var child in children)
                deepest = Math.Max(deepest, child.ScratchDepth);
            return deepest + 1;
        }
    }

    /// <summary>Fills one weight per child for the animator's parameters; they sum to 1.</summary>
    private protected abstract void ComputeWeights(Animator animator, Span<float> weights);

    private protected void AddChild(Motion motion)
    {
        ArgumentNullException.ThrowIfNull(motion);
        if (motion == this)
            throw new ArgumentException("A blend tree cannot contain itself.", nameof(motion));
        children.Add(motion);
    }

    internal override float GetLength(Animator animator)
    {
        if (children.Count == 0)
            return 1;
        Span<float> weights = children.Count <= StackWeights ? stackalloc float[children.Count] : new float[children.Count];
        ComputeWeights(animator, weights);
        float length = 0;
        for (int i = 0; i < children.Count; i++)
        {
            if (weights[i] > 0)
                length += weights[i] * children[i].GetLength(animator);
        }
        return length;
    }

    internal override void Sample(Animator animator, float normalizedTime, Pose output)
    {
        if (children.Count == 0)
        {
            output.Reset();
            return;
        }
        Span<float> weights = children.Count <= StackWeights ? stackalloc float[children.Count] : new float[children.Count];
        ComputeWeights(animator, weights);
        // Running weighted slerp: each child pulls the mix towards it by its share of the weight so far.
        float total = 0;
        for (int i = 0; i < children.Count; i++)
        {
            float w = weights[i];
            if (w <= 1e-4f)
                continue;
            if (total == 0)
            {
                children[i].Sample(animator, normalizedTime, output);
                total = w;
                continue;
            }
            total += w;
            var scratch = animator.RentPose();
            children[i].Sample(animator, normalizedTime, scratch);
            output.BlendTowards(scratch, w / total);
            animator.ReturnPose();
        }
    }

    private protected static void ValidateParameter(AnimatorController controller, string parameter, string stateName)
    {
        var p = controller.FindParameter(parameter);
        if (p == null || p.Type != AnimatorParameterType.Float)
            throw new InvalidOperationException($"State '{stateName}' blends by '{parameter}', which is not a float parameter of the controller.");
    }

    private protected void ValidateChildren(AnimatorController controller, string stateName)
    {
        if (children.Count == 0)
            throw new InvalidOperationException($"Blend tree '{Name}' of state '{stateName}' has no children.");
        foreach (var child in children)
            child.Validate(controller, stateName);
    }
}

/// <summary>Blends along one float parameter between the two children whose thresholds surround it.</summary>
public sealed class BlendTree1D : BlendTree
{
    private readonly List<float> thresholds = [];

    public BlendTree1D(string name, string parameter) : base(name) => Parameter = parameter;

    public string Parameter { get; }

    /// <summary>Adds a child at a threshold; children are kept in threshold order.</summary>
    public BlendTree1D Add(Motion motion, float threshold)
    {
        if (!float.IsFinite(threshold))
            throw new ArgumentOutOfRangeException(nameof(threshold), threshold, "Thresholds must be finite.");
        AddChild(motion);
        int at = thresholds.Count;
        while (at > 0 && thresholds[at - 1] > threshold)
            at--;
        thresholds.Insert(at, threshold);
        children.RemoveAt(children.Count - 1);
        children.Insert(at, motion);
        return this;
    }

    public float GetThreshold(int index) => thresholds[index];

    private protected override void ComputeWeights(Animator animator, Span<float> weights)
    {
        weights.Clear();
        int n = thresholds.Count;
        float v = animator.ReadFloat(Parameter);
        if (n == 1 || !(v > thresholds[0]))
        {
            weights[0] = 1;
            return;
        }
        if (v >= thresholds[n - 1])
        {
            weights[n - 1] = 1;
            return;
        }
        int i = 0;
        while (v > thresholds[i + 1])
            i++;
        float span = thresholds[i + 1] - thresholds[i];
        float t = span > 0 ? (v - thresholds[i]) / span : 1;
        weights[i] = 1 - t;
        weights[i + 1] = t;
    }

    internal override void Validate(AnimatorController controller, string stateName)
    {
        ValidateParameter(controller, Parameter, stateName);
        ValidateChildren(controller, stateName);
    }
}

/// <summary>
/// Blends by two float parameters between children placed on a plane (freeform, by gradient
/// bands): a child has full weight at its point and fades out towards each of its neighbours.
/// </summary>
public sealed class BlendTree2D : BlendTree
{
    private readonly List<Vector2> positions = [];

    public BlendTree2D(string name, string parameterX, string parameterY) : base(name)
    {
        ParameterX = parameterX;
        ParameterY = parameterY;
    }

    public string ParameterX { get; }

    public string ParameterY { get; }

    public BlendTree2D Add(Motion motion, float x, float y)
    {
        if (!float.IsFinite(x) || !float.IsFinite(y))
            throw new ArgumentOutOfRangeException(nameof(x), "Positions must be finite.");
        var point = new Vector2(x, y);
        if (positions.Contains(point))
            throw new ArgumentException($"Blend tree '{Name}' already has a child at {point}.", nameof(motion));
        AddChild(motion);
        positions.Add(point);
        return this;
    }

    public Vector2 GetPosition(int index) => positions[index];

    private protected override void ComputeWeights(Animator animator, Span<float> weights)
    {
        int n = positions.Count;
        var p = new Vector2(animator.ReadFloat(ParameterX), animator.ReadFloat(ParameterY));
        if (!float.IsFinite(p.X) || !float.IsFinite(p.Y))
            p = Vector2.Zero;
        float sum = 0;
        for (int i = 0; i < n; i++)
        {
            var pi = positions[i];
            var toP = p - pi;
            float w = 1;
            for (int j = 0; j < n && w > 0; j++)
            {
                if (j == i)
                    continue;
                var edge = positions[j] - pi;
                float h = 1 - Vector2.Dot(toP, edge) / edge.LengthSquared();
                w = MathF.Min(w, Math.Clamp(h, 0, 1));
            }
            weights[i] = w;
            sum += w;
        }
        if (sum > 0)
        {
            for (int i = 0; i < n; i++)
                weights[i] /= sum;
            return;
        }
        // Numerically possible only at degenerate layouts: fall back to the nearest child.
        int nearest = 0;
        for (int i = 1; i < n; i++)
        {
            if (Vector2.DistanceSquared(p, positions[i]) < Vector2.DistanceSquared(p, positions[nearest]))
                nearest = i;
        }
        weights.Clear();
        weights[nearest] = 1;
    }

    internal override void Validate(AnimatorController controller, string stateName)
    {
        ValidateParameter(controller, ParameterX, stateName);
        ValidateParameter(controller, ParameterY, stateName);
        ValidateChildren(controller, stateName);
    }
}
