namespace Engine.Animation;

/// <summary>A state or a state machine: something a transition can leave from or go to.</summary>
public abstract class AnimatorNode
{
    private readonly List<AnimatorTransition> transitions = [];
    internal AnimatorTransition[] TransitionArray = [];

    private protected AnimatorNode(AnimatorController controller, AnimatorLayer layer, AnimatorStateMachine? machine, string name)
    {
        if (string.IsNullOrEmpty(name))
            throw new ArgumentException("A state or state machine needs a name.", nameof(name));
        if (name.Contains('.'))
            throw new ArgumentException($"'{name}': names cannot contain '.', which separates the parts of a path.", nameof(name));
        Controller = controller;
        Layer = layer;
        Machine = machine;
        Name = name;
        FullPath = machine == null || machine.Machine == null ? name : machine.FullPath + "." + name;
    }

    public string Name { get; }

    /// <summary>Machine names and this name joined by dots, from the layer's top machine down.</summary>
    public string FullPath { get; }

    /// <summary>The state machine this node belongs to; null for a layer's top machine.</summary>
    public AnimatorStateMachine? Machine { get; }

    public AnimatorLayer Layer { get; }

    internal AnimatorController Controller { get; }

    public IReadOnlyList<AnimatorTransition> Transitions => transitions;

    internal void AddOutgoing(AnimatorTransition transition) => transitions.Add(transition);

    internal virtual void Freeze() => TransitionArray = [.. transitions];

    /// <summary>True if this node is <paramref name="node"/> or lies inside it.</summary>
    internal bool IsWithin(AnimatorNode node)
    {
        for (AnimatorNode? n = this; n != null; n = n.Machine)
        {
            if (n == node)
                return true;
        }
        return false;
    }

    public override string ToString() => FullPath;
}

/// <summary>A state plays one motion at a speed, optionally scaled by a float parameter.</summary>
public sealed class AnimatorState : AnimatorNode
{
    internal AnimatorState(AnimatorController controller, AnimatorLayer layer, AnimatorStateMachine machine, string name, Motion motion)
        : base(controller, layer, machine, name)
    {
        Motion = motion ?? throw new ArgumentNullException(nameof(motion));
        LayerPath = layer.Name + "." + FullPath;
    }

    public Motion Motion { get; }

    /// <summary>The layer's name and the full path, e.g. "Base.Dance.Dance1".</summary>
    public string LayerPath { get; }

    private float speed = 1;

    public float Speed
    {
        get => speed;
        set
        {
            Controller.ThrowIfFrozen();
            speed = value;
        }
    }

    private string? speedParameter;

    /// <summary>A float parameter that multiplies <see cref="Speed"/>, or null.</summary>
    public string? SpeedParameter
    {
        get => speedParameter;
        set
        {
            Controller.ThrowIfFrozen();
            speedParameter = value;
        }
    }

    private string? tag;

    public string? Tag
    {
        get => tag;
        set
        {
            Controller.ThrowIfFrozen();
            tag = value;
        }
    }

    /// <summary>Sets the playback speed and, optionally, the float parameter that multiplies it.</summary>
    public AnimatorState WithSpeed(float value, string? multiplier = null)
    {
        Speed = value;
        SpeedParameter = multiplier;
        return this;
    }

    public AnimatorState WithTag(string value)
    {
        Tag = value;
        return this;
    }

    internal int SpeedParameterIndex = -1;
}

/// <summary>
/// A group of states and machines. Entered through its entry: behaviours hear of it first, then
/// the first entry transition whose conditions hold picks the state, else the default one.
/// </summary>
public sealed class AnimatorStateMachine : AnimatorNode
{
    private readonly List<AnimatorState> states = [];
    private readonly List<AnimatorStateMachine> machines = [];
    private readonly List<AnimatorTransition> entryTransitions = [];
    private readonly List<IStateMachineEnter> behaviours = [];
    private AnimatorNode? defaultNode;
    internal AnimatorTransition[] EntryArray = [];
    internal IStateMachineEnter[] BehaviourArray = [];

    internal AnimatorStateMachine(AnimatorController controller, AnimatorLayer layer, AnimatorStateMachine? machine, string name)
        : base(controller, layer, machine, name) { }

    public IReadOnlyList<AnimatorState> States => states;

    public IReadOnlyList<AnimatorStateMachine> StateMachines => machines;

    public IReadOnlyList<IStateMachineEnter> Behaviours => behaviours;

    public IReadOnlyList<AnimatorTransition> EntryTransitions => entryTransitions;

    /// <summary>Where the machine starts when no entry transition applies; the first node added unless set.</summary>
    public AnimatorNode? DefaultNode
    {
        get => defaultNode;
        set
        {
            Controller.ThrowIfFrozen();
            if (value != null && value.Machine != this)
                throw new ArgumentException($"'{value.FullPath}' is not a direct part of '{FullPath}'.", nameof(value));
            defaultNode = value;
        }
    }

    public AnimatorState AddState(string name, Motion motion)
    {
        Controller.ThrowIfFrozen();
        ThrowIfNameTaken(name);
        var state = new AnimatorState(Controller, Layer, this, name, motion);
        states.Add(state);
        defaultNode ??= state;
        return state;
    }

    public AnimatorStateMachine AddStateMachine(string name)
    {
        Controller.ThrowIfFrozen();
        ThrowIfNameTaken(name);
        var machine = new AnimatorStateMachine(Controller, Layer, this, name);
        machines.Add(machine);
        defaultNode ??= machine;
        return machine;
    }

    /// <summary>A conditional way in: tried in order when the machine is entered.</summary>
    public AnimatorTransition AddEntryTransition(AnimatorNode destination)
    {
        Controller.ThrowIfFrozen();
        if (destination.Machine != this)
            throw new ArgumentException($"'{destination.FullPath}' is not a direct part of '{FullPath}'.", nameof(destination));
        var t = new AnimatorTransition(Controller, this, destination);
        entryTransitions.Add(t);
        return t;
    }

    public AnimatorStateMachine AddBehaviour(IStateMachineEnter behaviour)
    {
        Controller.ThrowIfFrozen();
        behaviours.Add(behaviour ?? throw new ArgumentNullException(nameof(behaviour)));
        return this;
    }

    internal override void Freeze()
    {
        base.Freeze();
        if (defaultNode == null)
            throw new InvalidOperationException($"State machine '{FullPath}' has no states.");
        EntryArray = [.. entryTransitions];
        BehaviourArray = [.. behaviours];
        foreach (var s in states)
            s.Freeze();
        foreach (var m in machines)
            m.Freeze();
    }

    internal IEnumerable<AnimatorState> AllStates()
    {
        foreach (var s in states)
            yield return s;
        foreach (var m in machines)
        {
            foreach (var s in m.AllStates())
                yield return s;
        }
    }

    internal IEnumerable<AnimatorNode> AllNodes()
    {
        foreach (var s in states)
            yield return s;
        foreach (var m in machines)
        {
            yield return m;
            foreach (var n in m.AllNodes())
                yield return n;
        }
    }

    private void ThrowIfNameTaken(string name)
    {
        foreach (var s in states)
        {
            if (s.Name == name)
                throw new ArgumentException($"'{FullPath}' already has a state named '{name}'.", nameof(name));
        }
        foreach (var m in machines)
        {
            if (m.Name == name)
                throw new ArgumentException($"'{FullPath}' already has a state machine named '{name}'.", nameof(name));
        }
    }
}
