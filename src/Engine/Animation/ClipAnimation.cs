namespace Engine.Animation;

/// <summary>
/// Plays one clip at a time on its object, in game time (or unscaled time for UI that must move
/// while the game is paused). Advanced in the frame's animation phase.
/// </summary>
public sealed class ClipAnimation : Component
{
    private readonly Dictionary<string, AnimationClip> clips = new(StringComparer.Ordinal);
    private AnimationClip? current;
    private float time;

    public bool UseUnscaledTime { get; set; }

    public bool IsPlaying => current != null;

    public AnimationClip? CurrentClip => current;

    /// <summary>What <see cref="Play()"/> plays: the first clip added, unless set otherwise.</summary>
    public AnimationClip? Clip { get; set; }

    public void AddClip(AnimationClip clip)
    {
        clips[clip.Name] = clip;
        Clip ??= clip;
    }

    /// <summary>Plays the default clip from its start, in place of whatever was playing; false when there is none.</summary>
    public bool Play()
    {
        if (Clip == null)
            return false;
        Play(Clip);
        return true;
    }

    public bool Play(string name)
    {
        if (!clips.TryGetValue(name, out var clip))
            return false;
        Play(clip);
        return true;
    }

    public void Play(AnimationClip clip)
    {
        current = clip;
        time = 0;
        clip.Sample(GameObject, 0);
        Runtime.Animations.Track(this);
    }

    public void Stop() => current = null;

    /// <summary>Moves the clip on; false once nothing is playing.</summary>
    internal bool Advance()
    {
        if (current == null || !IsActiveAndEnabled)
            return false;
        time += UseUnscaledTime ? Time.UnscaledDeltaTime : Time.FrameDeltaTime;
        try
        {
            if (time >= current.Length && !current.Loop)
            {
                current.Sample(GameObject, current.Length);
                current = null;
                return false;
            }
            current.Sample(GameObject, current.Loop && current.Length > 0 ? time % current.Length : time);
            return true;
        }
        catch (Exception e)
        {
            // A broken clip stops itself, like a throwing hook, instead of ending the frame.
            Logger.Exception(e, this);
            current = null;
            return false;
        }
    }

    protected internal override void OnDisable() => current = null;
}
