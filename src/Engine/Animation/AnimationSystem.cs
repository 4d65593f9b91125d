namespace Engine.Animation;

/// <summary>Advances the clip players that are playing, once per frame in the animation phase.</summary>
public sealed class AnimationSystem
{
    private readonly List<ClipAnimation> playing = [];

    internal void Track(ClipAnimation clip)
    {
        if (!playing.Contains(clip))
            playing.Add(clip);
    }

    internal void Update()
    {
        for (int i = playing.Count - 1; i >= 0; i--)
        {
            if (!playing[i].Advance())
                playing.RemoveAt(i);
        }
    }
}
