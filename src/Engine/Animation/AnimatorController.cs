namespace Engine.Animation;

/// <summary>One layer: its own state machine, blended over the layers below by weight and bone mask.</summary>
public sealed class AnimatorLayer
{
    private readonly List<AnimatorTransition> anyState = [];
    internal AnimatorTransition[] AnyStateArray = [];
    internal readonly Dictionary<string, AnimatorState> StatesByName = new(StringComparer.Ordinal);

    internal AnimatorLayer(AnimatorController controller, string name, int index, float weight, BoneMask? mask)
    {
        Controller = controller;
        Name = name;
        Index = index;
        DefaultWeight = weight;
        Mask = mask;
        StateMachine = new AnimatorStateMachine(controller, this, null, name);
    }

    public string Name { get; }

    public int Index { get; }

    /// <summary>Weight a new animator starts with; the base layer always has full weight.</summary>
    public float DefaultWeight { get; }

    /// <summary>The bones this layer moves; null for all of them.</summary>
    public BoneMask? Mask { get; }

    public AnimatorStateMachine StateMachine { get; }

    internal AnimatorController Controller { get; }

    public IReadOnlyList<AnimatorTransition> AnyStateTransitions => anyState;

    /// <summary>The deepest blend tree nesting among the layer's states.</summary>
    internal int ScratchDepth { get; private set; }

    public AnimatorState AddState(string name, Motion motion) => StateMachine.AddState(name, motion);

    public AnimatorStateMachine AddStateMachine(string name) => StateMachine.AddStateMachine(name);

    /// <summary>A transition from a state, or from every state inside a state machine.</summary>
    public AnimatorTransition AddTransition(AnimatorNode source, AnimatorNode destination)
    {
        Controller.ThrowIfFrozen();
        if (source == StateMachine)
            throw new ArgumentException("Use AddAnyStateTransition for transitions from anywhere in the layer.", nameof(source));
        CheckOwn(source, nameof(source));
        CheckOwn(destination, nameof(destination));
        var t = new AnimatorTransition(Controller, source, destination);
        source.AddOutgoing(t);
        return t;
    }

    /// <summary>A transition checked in every state of the layer, before the state's own.</summary>
    public AnimatorTransition AddAnyStateTransition(AnimatorNode destination)
    {
        Controller.ThrowIfFrozen();
        CheckOwn(destination, nameof(destination));
        var t = new AnimatorTransition(Controller, null, destination);
        anyState.Add(t);
        return t;
    }

    internal void Freeze()
    {
        StateMachine.Freeze();
        AnyStateArray = [.. anyState];
        foreach (var t in anyState)
            t.Freeze();
        foreach (var node in StateMachine.AllNodes())
        {
            foreach (var t in node.TransitionArray)
                t.Freeze();
            if (node is AnimatorStateMachine m)
            {
                foreach (var t in m.EntryArray)
                    t.Freeze();
            }
            if (node is AnimatorState s)
            {
                s.Motion.Validate(Controller, s.FullPath);
                ScratchDepth = Math.Max(ScratchDepth, s.Motion.ScratchDepth);
                if (s.SpeedParameter != null)
                {
                    var p = Controller.FindParameter(s.SpeedParameter);
                    if (p == null || p.Type != AnimatorParameterType.Float)
                        throw new InvalidOperationException($"State '{s.FullPath}' takes its speed from '{s.SpeedParameter}', which is not a float parameter.");
                    s.SpeedParameterIndex = p.Index;
                }
                StatesByName.TryAdd(s.Name, s);
                StatesByName[s.FullPath] = s;
            }
        }
        foreach (var t in StateMachine.EntryArray)
            t.Freeze();
    }

    private void CheckOwn(AnimatorNode node, string argument)
    {
        ArgumentNullException.ThrowIfNull(node, argument);
        if (node.Layer != this)
            throw new ArgumentException($"'{node.FullPath}' belongs to layer '{node.Layer.Name}', not '{Name}'.", argument);
    }
}

/// <summary>
/// The description of a figure's animation: parameters, layers, states and transitions, built in
/// code and shared by every animator that uses it. It is checked and frozen when the first animator
/// takes it; after that it cannot change.
/// </summary>
/// <example>
/// <code>
/// var c = new AnimatorController();
/// c.AddBool("walking", true);
/// var walk = c.AddState("Walk", walkTree);
/// var crawl = c.AddState("Crawl", HumanoidClips.Crawl);
/// c.AddTransition(walk, crawl).When("walking", false).CrossFade(0.2f);
/// </code>
/// </example>
public sealed class AnimatorController
{
    private readonly List<AnimatorParameter> parameters = [];
    private readonly Dictionary<string, AnimatorParameter> byName = new(StringComparer.Ordinal);
    private readonly List<AnimatorLayer> layers = [];

    public AnimatorController(string baseLayerName = "Base")
    {
        layers.Add(new AnimatorLayer(this, baseLayerName, 0, 1, null));
    }

    public bool IsFrozen { get; private set; }

    public IReadOnlyList<AnimatorParameter> Parameters => parameters;

    public IReadOnlyList<AnimatorLayer> Layers => layers;

    public AnimatorLayer BaseLayer => layers[0];

    public AnimatorParameter AddFloat(string name, float defaultValue = 0) => AddParameter(name, AnimatorParameterType.Float, defaultValue, 0, false);

    public AnimatorParameter AddInt(string name, int defaultValue = 0) => AddParameter(name, AnimatorParameterType.Int, 0, defaultValue, false);

    public AnimatorParameter AddBool(string name, bool defaultValue = false) => AddParameter(name, AnimatorParameterType.Bool, 0, 0, defaultValue);

    public AnimatorParameter AddTrigger(string name) => AddParameter(name, AnimatorParameterType.Trigger, 0, 0, false);

    public AnimatorParameter? FindParameter(string name) => byName.GetValueOrDefault(name);

    /// <summary>A layer above the others; with a mask it moves only those bones.</summary>
    public AnimatorLayer AddLayer(string name, float weight = 1, BoneMask? mask = null)
    {
        ThrowIfFrozen();
        foreach (var l in layers)
        {
            if (l.Name == name)
                throw new ArgumentException($"The controller already has a layer named '{name}'.", nameof(name));
        }
        var layer = new AnimatorLayer(this, name, layers.Count, Math.Clamp(weight, 0, 1), mask);
        layers.Add(layer);
        return layer;
    }

    public AnimatorState AddState(string name, Motion motion) => BaseLayer.AddState(name, motion);

    public AnimatorStateMachine AddStateMachine(string name) => BaseLayer.AddStateMachine(name);

    public AnimatorTransition AddTransition(AnimatorNode source, AnimatorNode destination) =>
        source.Layer.AddTransition(source, destination);

    public AnimatorTransition AddAnyStateTransition(AnimatorNode destination) => destination.Layer.AddAnyStateTransition(destination);

    /// <summary>Checks the whole controller and forbids further changes; the first animator does this.</summary>
    public void Freeze()
    {
        if (IsFrozen)
            return;
        foreach (var layer in layers)
            layer.Freeze();
        IsFrozen = true;
    }

    internal void ThrowIfFrozen()
    {
        if (IsFrozen)
            throw new InvalidOperationException("The controller is in use by an animator and can no longer change.");
    }

    private AnimatorParameter AddParameter(string name, AnimatorParameterType type, float f, int i, bool b)
    {
        ThrowIfFrozen();
        ArgumentException.ThrowIfNullOrEmpty(name);
        if (byName.ContainsKey(name))
            throw new ArgumentException($"The controller already has a parameter named '{name}'.", nameof(name));
        var p = new AnimatorParameter(name, type, parameters.Count, f, i, b);
        parameters.Add(p);
        byName.Add(name, p);
        return p;
    }
}
