namespace Engine.Animation;

/// <summary>Poses a figure at a time in seconds. Must not allocate: it runs for every figure every frame.</summary>
public delegate void PoseFunction(float time, Pose pose);

/// <summary>A procedural clip: a length, a loop flag and a function of time that writes a pose.</summary>
public sealed class PoseClip : Motion
{
    private readonly PoseFunction function;

    public PoseClip(string name, float length, bool loop, PoseFunction function) : base(name)
    {
        if (!(length > 0))
            throw new ArgumentOutOfRangeException(nameof(length), length, "A clip needs a positive length.");
        Length = length;
        Loop = loop;
        this.function = function ?? throw new ArgumentNullException(nameof(function));
    }

    public float Length { get; }

    public bool Loop { get; }

    public override bool IsLooping => Loop;

    /// <summary>
    /// The pose at <paramref name="time"/> seconds. Times within [0, Length] go to the function as
    /// they are; outside it a loop wraps and a one-shot clamps.
    /// </summary>
    public void Sample(float time, Pose pose)
    {
        if (time < 0 || time > Length)
            time = Loop ? Wrap(time / Length) * Length : Math.Clamp(time, 0, Length);
        pose.Reset();
        function(time, pose);
    }

    internal override float GetLength(Animator animator) => Length;

    internal override void Sample(Animator animator, float normalizedTime, Pose output)
    {
        float t = Loop ? Wrap(normalizedTime) : Math.Clamp(normalizedTime, 0, 1);
        output.Reset();
        function(t * Length, output);
    }

    internal override void Validate(AnimatorController controller, string stateName) { }

    internal static float Wrap(float normalized)
    {
        float f = normalized - MathF.Floor(normalized);
        return f >= 1 ? 0 : f;
    }
}
