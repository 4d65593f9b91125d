namespace Engine.Animation;

/// <summary>What a state plays: a <see cref="PoseClip"/> or a blend tree of motions.</summary>
public abstract class Motion
{
    private protected Motion(string name) => Name = name;

    public string Name { get; }

    /// <summary>Loops restart at the end; others hold their last pose.</summary>
    public abstract bool IsLooping { get; }

    /// <summary>Seconds per cycle with the animator's current parameters.</summary>
    internal abstract float GetLength(Animator animator);

    /// <summary>Writes the pose at a normalised time (1 = one cycle) into <paramref name="output"/>.</summary>
    internal abstract void Sample(Animator animator, float normalizedTime, Pose output);

    /// <summary>Scratch poses a sample needs beyond its output: one per level of blend tree.</summary>
    internal virtual int ScratchDepth => 0;

    /// <summary>Throws if the motion uses a parameter the controller does not declare as a float.</summary>
    internal abstract void Validate(AnimatorController controller, string stateName);

    public override string ToString() => Name;
}
