namespace Engine.Audio;

/// <summary>
/// What actually makes sound. Every started playback is a voice, named by a positive id that is
/// never reused; 0 means "nothing started". Volumes arrive final (source × mixer × one-shot scale),
/// so a backend knows nothing of sources or mixers. Main thread only.
/// </summary>
public interface IAudioBackend
{
    /// <summary>Starts <paramref name="clip"/>; a looping voice plays until stopped. Returns the voice, or 0.</summary>
    int Play(AudioClip clip, float volume, float pitch, bool loop);

    void Stop(int voice);

    void Pause(int voice);

    void Resume(int voice);

    void SetVolume(int voice, float volume);

    void SetPitch(int voice, float pitch);

    /// <summary>Whether the voice is sounding now: false once it ended, was stopped, or while paused.</summary>
    bool IsPlaying(int voice);

    /// <summary>Once per frame, after the animation phase: feed streams, retire ended voices.</summary>
    void Update();
}
