namespace Engine.Animation;

/// <summary>A procedural clip: a length and a function that poses an object at a time within it.</summary>
public sealed class AnimationClip(string name, float length, Action<GameObject, float> sample)
{
    public string Name { get; } = name;

    public float Length { get; } = length;

    public bool Loop { get; init; }

    public void Sample(GameObject target, float time) => sample(target, time);
}
