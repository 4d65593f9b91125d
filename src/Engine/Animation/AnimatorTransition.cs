namespace Engine.Animation;

/// <summary>
/// A way from a state, a state machine (any state inside it), Any State or an entry to a
/// destination. Taken when every condition holds and, with an exit time, once the source has played
/// that far. Configured fluently: <c>c.AddTransition(walk, crawl).When("walking", false).CrossFade(0.2f)</c>.
/// </summary>
public sealed class AnimatorTransition
{
    private readonly AnimatorController controller;
    private readonly List<AnimatorCondition> conditions = [];
    internal ResolvedCondition[] Resolved = [];

    internal AnimatorTransition(AnimatorController controller, AnimatorNode? source, AnimatorNode destination)
    {
        this.controller = controller;
        Source = source;
        Destination = destination;
    }

    /// <summary>The state or machine left; null for Any State.</summary>
    public AnimatorNode? Source { get; }

    public AnimatorNode Destination { get; }

    public IReadOnlyList<AnimatorCondition> Conditions => conditions;

    public bool HasExitTime { get; private set; }

    /// <summary>Normalised time of the source: below 1 it applies in every loop, from 1 up once.</summary>
    public float ExitTime { get; private set; }

    /// <summary>Cross-fade length in seconds of game time; 0 switches at once.</summary>
    public float Duration { get; private set; }

    /// <summary>Normalised time at which the destination starts.</summary>
    public float Offset { get; private set; }

    /// <summary>Whether Any State and the destination's transitions may cut this cross-fade short.</summary>
    public bool CanBeInterrupted { get; private set; }

    /// <summary>Whether the transition may go to the state the layer is already in (for Any State and machine sources).</summary>
    public bool CanTransitionToSelf { get; private set; }

    /// <summary>Requires a bool to be true or a trigger to be set.</summary>
    public AnimatorTransition When(string parameter) => Add(parameter, AnimatorConditionMode.If, 0);

    public AnimatorTransition When(string parameter, bool value) =>
        Add(parameter, value ? AnimatorConditionMode.If : AnimatorConditionMode.IfNot, 0);

    public AnimatorTransition When(string parameter, AnimatorConditionMode mode, float threshold = 0) => Add(parameter, mode, threshold);

    public AnimatorTransition WhenGreater(string parameter, float threshold) => Add(parameter, AnimatorConditionMode.Greater, threshold);

    public AnimatorTransition WhenLess(string parameter, float threshold) => Add(parameter, AnimatorConditionMode.Less, threshold);

    public AnimatorTransition WhenEquals(string parameter, int value) => Add(parameter, AnimatorConditionMode.Equals, value);

    public AnimatorTransition WhenNotEqual(string parameter, int value) => Add(parameter, AnimatorConditionMode.NotEqual, value);

    /// <summary>Waits until the source has played to <paramref name="normalizedTime"/> (1 = its end).</summary>
    public AnimatorTransition AfterExitTime(float normalizedTime = 1)
    {
        controller.ThrowIfFrozen();
        if (!(normalizedTime >= 0))
            throw new ArgumentOutOfRangeException(nameof(normalizedTime), normalizedTime, "Exit times are not negative.");
        HasExitTime = true;
        ExitTime = normalizedTime;
        return this;
    }

    public AnimatorTransition CrossFade(float seconds)
    {
        controller.ThrowIfFrozen();
        if (!(seconds >= 0))
            throw new ArgumentOutOfRangeException(nameof(seconds), seconds, "A cross-fade cannot be negative.");
        Duration = seconds;
        return this;
    }

    public AnimatorTransition StartAt(float normalizedTime)
    {
        controller.ThrowIfFrozen();
        Offset = normalizedTime;
        return this;
    }

    public AnimatorTransition Interruptible(bool value = true)
    {
        controller.ThrowIfFrozen();
        CanBeInterrupted = value;
        return this;
    }

    public AnimatorTransition AllowSelf(bool value = true)
    {
        controller.ThrowIfFrozen();
        CanTransitionToSelf = value;
        return this;
    }

    private AnimatorTransition Add(string parameter, AnimatorConditionMode mode, float threshold)
    {
        controller.ThrowIfFrozen();
        ArgumentException.ThrowIfNullOrEmpty(parameter);
        conditions.Add(new AnimatorCondition(parameter, mode, threshold));
        return this;
    }

    internal void Freeze()
    {
        Resolved = new ResolvedCondition[conditions.Count];
        for (int i = 0; i < conditions.Count; i++)
        {
            var c = conditions[i];
            var p = controller.FindParameter(c.Parameter)
                ?? throw new InvalidOperationException($"Transition {this} tests '{c.Parameter}', which the controller does not declare.");
            bool fits = c.Mode switch
            {
                AnimatorConditionMode.If => p.Type is AnimatorParameterType.Bool or AnimatorParameterType.Trigger,
                AnimatorConditionMode.IfNot => p.Type == AnimatorParameterType.Bool,
                AnimatorConditionMode.Greater or AnimatorConditionMode.Less => p.Type is AnimatorParameterType.Float or AnimatorParameterType.Int,
                _ => p.Type == AnimatorParameterType.Int,
            };
            if (!fits)
                throw new InvalidOperationException($"Transition {this}: '{c.Parameter}' is a {p.Type} and cannot be tested with {c.Mode}.");
            Resolved[i] = new ResolvedCondition(p.Index, p.Type, c.Mode, c.Threshold);
        }
    }

    public override string ToString() => $"{Source?.FullPath ?? "Any State"} -> {Destination.FullPath}";

    internal readonly record struct ResolvedCondition(int Parameter, AnimatorParameterType Type, AnimatorConditionMode Mode, float Threshold);
}
