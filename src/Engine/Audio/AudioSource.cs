namespace Engine.Audio;

/// <summary>
/// Plays clips on its object: one main voice (<see cref="Play"/>, with <see cref="Clip"/>, <see cref="Loop"/>
/// and <see cref="Pitch"/>) and any number of one-shots on top. It plays at <see cref="Volume"/> × the
/// mixer's volume, and everything it plays stops when it is disabled or destroyed.
/// </summary>
public sealed class AudioSource : Component
{
    // One-shots live alongside the main voice; finished ones are pruned when room is needed.
    private const int MaxOneShots = 32;

    private int[] shotVoices = new int[8];
    private float[] shotScales = new float[8];
    private int shotCount;
    private int mainVoice;
    private bool paused;
    private float volume = 1f;
    private float pitch = 1f;
    private AudioMixer? mixer;
    private bool routed;
    // The backend the voices were started on: a swapped backend does not know them.
    private IAudioBackend? voicesBackend;

    public AudioClip? Clip { get; set; }

    /// <summary>Takes effect at the next <see cref="Play"/>.</summary>
    public bool Loop { get; set; }

    /// <summary>0..1; applies at once to everything this source is playing.</summary>
    public float Volume
    {
        get => volume;
        set
        {
            value = Math.Clamp(float.IsNaN(value) ? 0f : value, 0f, 1f);
            if (value == volume)
                return;
            volume = value;
            ApplyVolume();
        }
    }

    /// <summary>Playback speed, 0.1..4 (1 is as recorded); applies at once.</summary>
    public float Pitch
    {
        get => pitch;
        set
        {
            value = Math.Clamp(float.IsNaN(value) ? 1f : value, 0.1f, 4f);
            if (value == pitch)
                return;
            pitch = value;
            if (!HasVoices)
                return;
            if (mainVoice != 0)
                voicesBackend!.SetPitch(mainVoice, pitch);
            for (int i = 0; i < shotCount; i++)
                voicesBackend!.SetPitch(shotVoices[i], pitch);
        }
    }

    /// <summary>The mixer this source routes through; none means full volume.</summary>
    public AudioMixer? Mixer
    {
        get => mixer;
        set
        {
            if (value == mixer)
                return;
            Unroute();
            mixer = value;
            if (IsActiveAndEnabled)
                Route();
            ApplyVolume();
        }
    }

    /// <summary>The volume the main voice plays at: <see cref="Volume"/> × the mixer's volume.</summary>
    public float EffectiveVolume => volume * (mixer?.Volume ?? 1f);

    /// <summary>Whether the main voice is sounding (false while paused); one-shots do not count.</summary>
    public bool IsPlaying => !paused && mainVoice != 0 && Backend == voicesBackend && Backend.IsPlaying(mainVoice);

    public bool IsPaused => paused;

    private IAudioBackend Backend => Runtime.Audio;

    private bool HasVoices => voicesBackend != null && (mainVoice != 0 || shotCount > 0) && voicesBackend == Backend;

    /// <summary>Plays <see cref="Clip"/> from its start, replacing what the main voice played. Ignored while disabled.</summary>
    public void Play()
    {
        if (!IsActiveAndEnabled || Clip == null)
            return;
        var backend = Adopt();
        if (mainVoice != 0)
            backend.Stop(mainVoice);
        if (paused)
            ResumeShots(backend);
        paused = false;
        mainVoice = backend.Play(Clip, EffectiveVolume, pitch, Loop);
    }

    /// <summary>Plays <paramref name="clip"/> once on top of whatever plays, at <paramref name="volumeScale"/> × the source's volume.</summary>
    public void PlayOneShot(AudioClip? clip, float volumeScale = 1f)
    {
        if (!IsActiveAndEnabled || clip == null)
            return;
        var backend = Adopt();
        volumeScale = Math.Max(0f, float.IsNaN(volumeScale) ? 0f : volumeScale);
        int voice = backend.Play(clip, Math.Clamp(EffectiveVolume * volumeScale, 0f, 1f), pitch, loop: false);
        if (voice == 0)
            return;
        if (shotCount == shotVoices.Length)
            MakeRoomForShot(backend);
        shotVoices[shotCount] = voice;
        shotScales[shotCount] = volumeScale;
        shotCount++;
    }

    /// <summary>Stops the main voice and every one-shot.</summary>
    public void Stop()
    {
        paused = false;
        if (HasVoices)
        {
            var backend = voicesBackend!;
            if (mainVoice != 0)
                backend.Stop(mainVoice);
            for (int i = 0; i < shotCount; i++)
                backend.Stop(shotVoices[i]);
        }
        mainVoice = 0;
        shotCount = 0;
    }

    /// <summary>Holds everything this source plays until <see cref="UnPause"/> or <see cref="Play"/>.</summary>
    public void Pause()
    {
        if (paused || !HasVoices)
            return;
        paused = true;
        var backend = voicesBackend!;
        if (mainVoice != 0)
            backend.Pause(mainVoice);
        for (int i = 0; i < shotCount; i++)
            backend.Pause(shotVoices[i]);
    }

    public void UnPause()
    {
        if (!paused)
            return;
        paused = false;
        if (!HasVoices)
            return;
        if (mainVoice != 0)
            voicesBackend!.Resume(mainVoice);
        ResumeShots(voicesBackend!);
    }

    protected internal override void OnEnable() => Route();

    protected internal override void OnDisable()
    {
        Stop();
        Unroute();
    }

    internal void ApplyVolume()
    {
        if (!HasVoices)
            return;
        var backend = voicesBackend!;
        float effective = EffectiveVolume;
        if (mainVoice != 0)
            backend.SetVolume(mainVoice, effective);
        for (int i = 0; i < shotCount; i++)
            backend.SetVolume(shotVoices[i], Math.Clamp(effective * shotScales[i], 0f, 1f));
    }

    private IAudioBackend Adopt()
    {
        var backend = Backend;
        if (voicesBackend != backend)
        {
            mainVoice = 0;
            shotCount = 0;
            paused = false;
            voicesBackend = backend;
        }
        return backend;
    }

    private void ResumeShots(IAudioBackend backend)
    {
        for (int i = 0; i < shotCount; i++)
            backend.Resume(shotVoices[i]);
    }

    private void MakeRoomForShot(IAudioBackend backend)
    {
        int kept = 0;
        for (int i = 0; i < shotCount; i++)
        {
            // A paused one-shot is not finished.
            if (paused || backend.IsPlaying(shotVoices[i]))
            {
                shotVoices[kept] = shotVoices[i];
                shotScales[kept] = shotScales[i];
                kept++;
            }
        }
        shotCount = kept;
        if (shotCount < shotVoices.Length)
            return;
        if (shotVoices.Length < MaxOneShots)
        {
            Array.Resize(ref shotVoices, shotVoices.Length * 2);
            Array.Resize(ref shotScales, shotScales.Length * 2);
            return;
        }
        // Full of live one-shots: the oldest gives way.
        backend.Stop(shotVoices[0]);
        Array.Copy(shotVoices, 1, shotVoices, 0, shotCount - 1);
        Array.Copy(shotScales, 1, shotScales, 0, shotCount - 1);
        shotCount--;
    }

    private void Route()
    {
        if (mixer != null && !routed)
        {
            mixer.Route(this);
            routed = true;
        }
    }

    private void Unroute()
    {
        if (mixer != null && routed)
            mixer.Unroute(this);
        routed = false;
    }
}
