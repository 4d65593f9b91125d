namespace Engine.Animation;

/// <summary>What a layer is playing: a state with its normalised time (whole loops count up).</summary>
public readonly struct AnimatorStateInfo
{
    internal AnimatorStateInfo(AnimatorState state, float normalizedTime, float length, float speed)
    {
        State = state;
        NormalizedTime = normalizedTime;
        Length = length;
        Speed = speed;
    }

    /// <summary>Null when the animator has no controller.</summary>
    public AnimatorState? State { get; }

    public float NormalizedTime { get; }

    /// <summary>Seconds per cycle at speed 1.</summary>
    public float Length { get; }

    /// <summary>The state's speed times its multiplier parameter.</summary>
    public float Speed { get; }

    public bool Loop => State?.Motion.IsLooping ?? false;

    public string? Name => State?.Name;

    public string? FullPath => State?.FullPath;

    /// <summary>Matches the state's name, its path through the machines ("Dance.Dance1") or that path after the layer's name.</summary>
    public bool IsName(string name) =>
        State != null && (State.Name == name || State.FullPath == name || State.LayerPath == name);

    public bool IsTag(string tag) => State?.Tag == tag;

    public override string ToString() => State == null ? "(none)" : $"{State.FullPath} @ {NormalizedTime:0.###}";
}

/// <summary>A layer's running cross-fade, if any.</summary>
public readonly struct AnimatorTransitionInfo
{
    internal AnimatorTransitionInfo(AnimatorTransition? transition, float normalizedTime, float duration)
    {
        Transition = transition;
        NormalizedTime = normalizedTime;
        Duration = duration;
    }

    /// <summary>The transition, or null for a cross-fade started by code.</summary>
    public AnimatorTransition? Transition { get; }

    /// <summary>Progress from 0 to 1.</summary>
    public float NormalizedTime { get; }

    public float Duration { get; }
}
