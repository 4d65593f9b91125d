namespace Engine.Animation;

/// <summary>
/// Runs an <see cref="AnimatorController"/> for one figure: its own parameter values, the current
/// state of each layer and the cross-fades between states, and writes the resulting pose to the
/// figure's <see cref="Animation.Skeleton"/> once per frame in the animation phase (after tweens).
/// Work that must see or change the animated pose belongs in <see cref="ILateUpdate"/>, which runs
/// after every animator of the frame. A disabled animator leaves the bones as they are, so physics
/// can take them over; enabled again it carries on from the state it was in.
/// </summary>
public sealed class Animator : Component
{
    private const float MinLength = 1e-3f;

    private AnimatorController? controller;
    private Skeleton? skeleton;
    private ParameterSlot[] values = [];
    private LayerState[] layers = [];
    private float[] layerWeights = [];
    private readonly List<Pose> poseStack = [];
    private readonly Pose composed = new();
    private int poseDepth;
    private HashSet<string>? warned;
    internal int SystemSlot = -1;

    /// <summary>Setting a controller freezes it, resets every parameter and enters each layer's default state.</summary>
    public AnimatorController? Controller
    {
        get => controller;
        set
        {
            value?.Freeze();
            controller = value;
            Rebind();
        }
    }

    /// <summary>The bones written to; found on this object or below it when not set.</summary>
    public Skeleton? Skeleton
    {
        get => skeleton ??= GetComponent<Skeleton>() ?? GetComponentInChildren<Skeleton>(includeInactive: true);
        set => skeleton = value;
    }

    /// <summary>Playback speed of every layer.</summary>
    public float Speed { get; set; } = 1;

    /// <summary>Runs on unscaled time, e.g. for a figure in a paused menu.</summary>
    public bool UseUnscaledTime { get; set; }

    public int LayerCount => layers.Length;

    /// <summary>The pose written last, with every layer mixed in.</summary>
    public Pose? LastPose { get; private set; }

    public Transform? GetBoneTransform(HumanBone bone) => Skeleton?.GetBoneTransform(bone);

    // ---- parameters ----

    public bool HasParameter(string name) => controller?.FindParameter(name) != null;

    public void SetBool(string name, bool value)
    {
        int i = Lookup(name, AnimatorParameterType.Bool, AnimatorParameterType.Trigger);
        if (i >= 0)
            values[i].Bool = value;
    }

    /// <summary>A bool's value, or whether a trigger is set.</summary>
    public bool GetBool(string name)
    {
        int i = Lookup(name, AnimatorParameterType.Bool, AnimatorParameterType.Trigger);
        return i >= 0 && values[i].Bool;
    }

    /// <summary>Sets a trigger: it stays set until a transition that tests it is taken, or it is reset.</summary>
    public void SetTrigger(string name)
    {
        int i = Lookup(name, AnimatorParameterType.Trigger, AnimatorParameterType.Trigger);
        if (i >= 0)
            values[i].Bool = true;
    }

    public void ResetTrigger(string name)
    {
        int i = Lookup(name, AnimatorParameterType.Trigger, AnimatorParameterType.Trigger);
        if (i >= 0)
            values[i].Bool = false;
    }

    public void SetInteger(string name, int value)
    {
        int i = Lookup(name, AnimatorParameterType.Int, AnimatorParameterType.Int);
        if (i >= 0)
            values[i].Int = value;
    }

    public int GetInteger(string name)
    {
        int i = Lookup(name, AnimatorParameterType.Int, AnimatorParameterType.Int);
        return i >= 0 ? values[i].Int : 0;
    }

    /// <summary>Sets a float at once; a later damped approach starts from rest.</summary>
    public void SetFloat(string name, float value)
    {
        int i = Lookup(name, AnimatorParameterType.Float, AnimatorParameterType.Float);
        if (i >= 0)
        {
            values[i].Float = value;
            values[i].Velocity = 0;
        }
    }

    /// <summary>
    /// Moves a float towards <paramref name="value"/> as a critically damped spring that gets most of
    /// the way there in about <paramref name="dampTime"/> seconds; call it once per step with that
    /// step's length. The rate of change is kept between calls.
    /// </summary>
    public void SetFloat(string name, float value, float dampTime, float deltaTime)
    {
        int i = Lookup(name, AnimatorParameterType.Float, AnimatorParameterType.Float);
        if (i < 0)
            return;
        ref var slot = ref values[i];
        if (!(dampTime > 0))
        {
            slot.Float = value;
            slot.Velocity = 0;
            return;
        }
        slot.Float = Damping.SmoothDamp(slot.Float, value, ref slot.Velocity, dampTime, deltaTime);
    }

    public float GetFloat(string name)
    {
        int i = Lookup(name, AnimatorParameterType.Float, AnimatorParameterType.Float);
        return i >= 0 ? values[i].Float : 0;
    }

    /// <summary>Parameters back to their defaults, every layer back to its default state and weight.</summary>
    public void Rebind()
    {
        if (controller == null)
        {
            values = [];
            layers = [];
            layerWeights = [];
            return;
        }
        var parameters = controller.Parameters;
        values = new ParameterSlot[parameters.Count];
        for (int i = 0; i < parameters.Count; i++)
        {
            var p = parameters[i];
            values[i] = new ParameterSlot { Float = p.DefaultFloat, Int = p.DefaultInt, Bool = p.DefaultBool };
        }
        var controllerLayers = controller.Layers;
        layers = new LayerState[controllerLayers.Count];
        layerWeights = new float[controllerLayers.Count];
        for (int i = 0; i < layers.Length; i++)
        {
            layers[i] = new LayerState(controllerLayers[i]);
            layerWeights[i] = i == 0 ? 1 : controllerLayers[i].DefaultWeight;
            // Scratch poses up front, so the first blend a figure plays does not allocate mid-game.
            while (poseStack.Count < controllerLayers[i].ScratchDepth)
                poseStack.Add(new Pose());
        }
        poseDepth = 0;
        var bound = controller;
        foreach (var layer in layers)
        {
            var state = Enter(layer.Layer.StateMachine);
            // An enter behaviour may have swapped the controller; the new one has bound itself.
            if (controller != bound)
                return;
            layer.Current = Playback.At(state, 0, this);
        }
    }

    // ---- state queries and direct control ----

    public AnimatorStateInfo GetCurrentStateInfo(int layer)
    {
        if (controller == null)
            return default;
        return layers[CheckLayer(layer)].Current.Info();
    }

    /// <summary>The state being faded to, or an empty info outside a transition.</summary>
    public AnimatorStateInfo GetNextStateInfo(int layer)
    {
        if (controller == null)
            return default;
        var l = layers[CheckLayer(layer)];
        return l.InTransition ? l.Next.Info() : default;
    }

    public bool IsInTransition(int layer) => controller != null && layers[CheckLayer(layer)].InTransition;

    public AnimatorTransitionInfo GetAnimatorTransitionInfo(int layer)
    {
        if (controller == null)
            return default;
        var l = layers[CheckLayer(layer)];
        return l.InTransition ? new AnimatorTransitionInfo(l.Transition, Math.Clamp(l.Elapsed / l.Duration, 0, 1), l.Duration) : default;
    }

    public int GetLayerIndex(string name)
    {
        for (int i = 0; i < layers.Length; i++)
        {
            if (layers[i].Layer.Name == name)
                return i;
        }
        return -1;
    }

    public float GetLayerWeight(int layer) => layerWeights[CheckLayer(layer)];

    /// <summary>The base layer always has full weight.</summary>
    public void SetLayerWeight(int layer, float weight)
    {
        if (CheckLayer(layer) > 0)
            layerWeights[layer] = Math.Clamp(weight, 0, 1);
    }

    /// <summary>Jumps to a state (by name or path), dropping any cross-fade; no enter behaviours run.</summary>
    public void Play(string stateName, int layer = 0, float normalizedTime = 0)
    {
        if (controller == null)
            return;
        var l = layers[CheckLayer(layer)];
        var state = FindState(l, stateName);
        if (state == null)
            return;
        l.Current = Playback.At(state, normalizedTime, this);
        l.EndTransition();
    }

    /// <summary>Fades from whatever the layer shows now to a state over <paramref name="seconds"/>.</summary>
    public void CrossFade(string stateName, float seconds, int layer = 0, float normalizedTime = 0)
    {
        if (controller == null)
            return;
        if (!(seconds > 0))
        {
            Play(stateName, layer, normalizedTime);
            return;
        }
        var l = layers[CheckLayer(layer)];
        var state = FindState(l, stateName);
        if (state != null)
            BeginFade(l, null, state, seconds, normalizedTime, interruptible: false);
    }

    // ---- evaluation ----

    /// <summary>
    /// Advances every layer by <paramref name="deltaTime"/> seconds, takes the transitions that are
    /// due and writes the pose to the skeleton. The runtime calls this once per frame.
    /// </summary>
    public void Evaluate(float deltaTime)
    {
        if (controller == null)
            return;
        float dt = deltaTime * Speed;
        for (int i = 0; i < layers.Length; i++)
        {
            StepLayer(layers[i], dt);
            if (controller == null || i >= layers.Length)
                return; // a behaviour cleared or swapped the controller
        }

        Pose pose = layers[0].Pose;
        if (layers.Length > 1)
        {
            composed.CopyFrom(layers[0].Pose);
            for (int i = 1; i < layers.Length; i++)
            {
                var mask = layers[i].Layer.Mask;
                if (mask == null)
                    composed.BlendTowards(layers[i].Pose, layerWeights[i]);
                else
                    composed.BlendTowards(layers[i].Pose, layerWeights[i], mask);
            }
            pose = composed;
        }
        LastPose = pose;
        Skeleton?.ApplyPose(pose);
    }

    internal void FrameUpdate() => Evaluate(UseUnscaledTime ? Time.UnscaledDeltaTime : Time.FrameDeltaTime);

    internal Pose RentPose()
    {
        if (poseDepth == poseStack.Count)
            poseStack.Add(new Pose());
        return poseStack[poseDepth++];
    }

    internal void ReturnPose() => poseDepth--;

    /// <summary>A float parameter's value for a blend tree; 0 if the controller lacks it.</summary>
    internal float ReadFloat(string name)
    {
        var p = controller?.FindParameter(name);
        return p != null && p.Type == AnimatorParameterType.Float ? values[p.Index].Float : 0;
    }

    protected internal override void OnEnable() => Runtime.Animations.Register(this);

    protected internal override void OnDisable() => Runtime.Animations.Unregister(this);

    protected internal override void OnDestroy() => Runtime.Animations.Unregister(this);

    private void StepLayer(LayerState l, float dt)
    {
        Advance(ref l.Current, dt);
        if (l.InTransition)
        {
            Advance(ref l.Next, dt);
            l.Elapsed += dt;
            // A little slack so a fade of n frames ends on the n-th frame despite rounding.
            if (l.Elapsed >= l.Duration - 1e-5f)
                l.Complete();
        }
        if (!l.InTransition || l.Interruptible)
            TryTransitions(l);
        Sample(l);
    }

    private void Advance(ref Playback p, float dt)
    {
        var state = p.State;
        p.Length = MathF.Max(state.Motion.GetLength(this), MinLength);
        p.Speed = state.Speed * (state.SpeedParameterIndex >= 0 ? values[state.SpeedParameterIndex].Float : 1);
        p.PreviousTime = p.Time;
        p.Time += dt * p.Speed / p.Length;
    }

    private void TryTransitions(LayerState l)
    {
        // The state the layer is heading for: while a fade runs, only its destination's ways out count.
        ref var playback = ref l.InTransition ? ref l.Next : ref l.Current;
        var from = playback.State;

        foreach (var t in l.Layer.AnyStateArray)
        {
            if ((t.CanTransitionToSelf || !from.IsWithin(t.Destination)) && IsDue(t, in playback))
            {
                Take(l, t);
                return;
            }
        }
        foreach (var t in from.TransitionArray)
        {
            if (IsDue(t, in playback))
            {
                Take(l, t);
                return;
            }
        }
        for (var m = from.Machine; m != null; m = m.Machine)
        {
            foreach (var t in m.TransitionArray)
            {
                if ((t.CanTransitionToSelf || !from.IsWithin(t.Destination)) && IsDue(t, in playback))
                {
                    Take(l, t);
                    return;
                }
            }
        }
    }

    private bool IsDue(AnimatorTransition t, in Playback source)
    {
        if (t.HasExitTime && !ReachedExitTime(t.ExitTime, source))
            return false;
        return ConditionsHold(t);
    }

    private static bool ReachedExitTime(float exit, in Playback p)
    {
        if (p.Time < exit)
            return false;
        if (exit >= 1 || !p.State.Motion.IsLooping)
            return true;
        // Below 1 on a loop: due from the exit point to the end of each cycle, and on a frame that jumps over it.
        float fraction = p.Time - MathF.Floor(p.Time);
        return fraction >= exit || MathF.Floor(p.Time - exit) > MathF.Floor(p.PreviousTime - exit);
    }

    private bool ConditionsHold(AnimatorTransition t)
    {
        foreach (var c in t.Resolved)
        {
            ref var v = ref values[c.Parameter];
            bool holds = c.Mode switch
            {
                AnimatorConditionMode.If => v.Bool,
                AnimatorConditionMode.IfNot => !v.Bool,
                AnimatorConditionMode.Greater => (c.Type == AnimatorParameterType.Int ? v.Int : v.Float) > c.Threshold,
                AnimatorConditionMode.Less => (c.Type == AnimatorParameterType.Int ? v.Int : v.Float) < c.Threshold,
                AnimatorConditionMode.Equals => v.Int == (int)c.Threshold,
                AnimatorConditionMode.NotEqual => v.Int != (int)c.Threshold,
                _ => false,
            };
            if (!holds)
                return false;
        }
        return true;
    }

    private void ConsumeTriggers(AnimatorTransition t)
    {
        foreach (var c in t.Resolved)
        {
            if (c.Type == AnimatorParameterType.Trigger)
                values[c.Parameter].Bool = false;
        }
    }

    private void Take(LayerState l, AnimatorTransition t)
    {
        ConsumeTriggers(t);
        var bound = controller;
        var destination = Enter(t.Destination);
        if (controller != bound)
            return;
        if (t.Duration <= 0)
        {
            l.Current = Playback.At(destination, t.Offset, this);
            l.EndTransition();
            return;
        }
        BeginFade(l, t, destination, t.Duration, t.Offset, t.CanBeInterrupted);
    }

    private void BeginFade(LayerState l, AnimatorTransition? t, AnimatorState destination, float seconds, float offset, bool interruptible)
    {
        if (l.InTransition)
        {
            // Cut a fade short: freeze what is on screen and fade from that.
            l.Snapshot.CopyFrom(l.Pose);
            l.FromSnapshot = true;
            l.Current = l.Next;
        }
        l.Next = Playback.At(destination, offset, this);
        l.InTransition = true;
        l.Transition = t;
        l.Elapsed = 0;
        l.Duration = seconds;
        l.Interruptible = interruptible;
    }

    /// <summary>Follows machines down to a state, telling each machine's behaviours on the way.</summary>
    private AnimatorState Enter(AnimatorNode node)
    {
        while (node is AnimatorStateMachine machine)
        {
            foreach (var behaviour in machine.BehaviourArray)
            {
                try { behaviour.OnStateMachineEnter(this); }
                catch (Exception e) { Logger.Exception(e, this); }
            }
            var next = machine.DefaultNode!;
            foreach (var t in machine.EntryArray)
            {
                if (ConditionsHold(t))
                {
                    ConsumeTriggers(t);
                    next = t.Destination;
                    break;
                }
            }
            node = next;
        }
        return (AnimatorState)node;
    }

    private void Sample(LayerState l)
    {
        if (!l.InTransition)
        {
            l.Current.State.Motion.Sample(this, l.Current.Time, l.Pose);
            return;
        }
        if (l.FromSnapshot)
            l.Pose.CopyFrom(l.Snapshot);
        else
            l.Current.State.Motion.Sample(this, l.Current.Time, l.Pose);
        l.Next.State.Motion.Sample(this, l.Next.Time, l.NextPose);
        float w = Math.Clamp(l.Elapsed / l.Duration, 0, 1);
        l.Pose.BlendTowards(l.NextPose, w * w * (3 - 2 * w));
    }

    private AnimatorState? FindState(LayerState l, string name)
    {
        if (l.Layer.StatesByName.TryGetValue(name, out var state))
            return state;
        Warn(name, $"Animator on '{Name}': layer '{l.Layer.Name}' has no state '{name}'.");
        return null;
    }

    private int CheckLayer(int layer)
    {
        if ((uint)layer >= (uint)layers.Length)
            throw new ArgumentOutOfRangeException(nameof(layer), layer, $"The animator has {layers.Length} layer(s).");
        return layer;
    }

    private int Lookup(string name, AnimatorParameterType type, AnimatorParameterType alsoAccepted)
    {
        var p = controller?.FindParameter(name);
        if (p != null && (p.Type == type || p.Type == alsoAccepted))
            return p.Index;
        if (controller != null)
        {
            Warn(name, p == null
                ? $"Animator on '{Name}': no parameter '{name}'."
                : $"Animator on '{Name}': '{name}' is a {p.Type} parameter, not {type}.");
        }
        return -1;
    }

    /// <summary>One warning per name, so a per-frame call with a wrong name does not flood the log.</summary>
    private void Warn(string key, string message)
    {
        warned ??= new HashSet<string>(StringComparer.Ordinal);
        if (warned.Add(key))
            Logger.Warning(message);
    }

    private struct ParameterSlot
    {
        public float Float;
        public int Int;
        public bool Bool;
        public float Velocity;
    }

    private struct Playback
    {
        public AnimatorState State;
        public float Time;
        public float PreviousTime;
        public float Length;
        public float Speed;

        public static Playback At(AnimatorState state, float normalizedTime, Animator animator)
        {
            float speed = state.Speed * (state.SpeedParameterIndex >= 0 ? animator.values[state.SpeedParameterIndex].Float : 1);
            return new Playback
            {
                State = state,
                Time = normalizedTime,
                PreviousTime = normalizedTime,
                Length = MathF.Max(state.Motion.GetLength(animator), MinLength),
                Speed = speed,
            };
        }

        public readonly AnimatorStateInfo Info() => new(State, Time, Length, Speed);
    }

    private sealed class LayerState(AnimatorLayer layer)
    {
        public readonly AnimatorLayer Layer = layer;
        public readonly Pose Pose = new();
        public readonly Pose NextPose = new();
        public readonly Pose Snapshot = new();
        public Playback Current;
        public Playback Next;
        public bool InTransition;
        public bool FromSnapshot;
        public bool Interruptible;
        public AnimatorTransition? Transition;
        public float Elapsed;
        public float Duration;

        public void Complete()
        {
            Current = Next;
            EndTransition();
        }

        public void EndTransition()
        {
            InTransition = false;
            FromSnapshot = false;
            Interruptible = false;
            Transition = null;
            Elapsed = 0;
            Duration = 0;
        }
    }
}
