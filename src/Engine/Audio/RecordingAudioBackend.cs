using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using Engine.Collections;

namespace Engine.Audio;

/// <summary>What a game asked of the audio backend.</summary>
public enum AudioCall
{
    Play,
    Stop,
    Pause,
    Resume,
    Volume,
    Pitch,
}

/// <summary>One call on the backend at a moment of game time; <see cref="Clip"/> names the voice's clip.</summary>
public readonly record struct AudioEvent(double Time, AudioCall Call, int Voice, string Clip, float Volume, float Pitch, bool Loop);

/// <summary>
/// The silent backend: plays nothing and keeps the last <see cref="Capacity"/> calls with their game
/// time. Voices "play" for their clip's length in unscaled time (a loop until stopped), so a game
/// sees the same playing state as with a device. The default of every runtime, and the fallback
/// where no audio device exists.
/// </summary>
public sealed class RecordingAudioBackend : IAudioBackend
{
    private struct Voice
    {
        public AudioClip Clip;
        public float Volume;
        public float Pitch;
        public bool Loop;
        public bool Paused;
        // Unscaled seconds of the clip left to play.
        public double Remaining;
    }

    private readonly GameClock clock;
    private readonly RingBuffer<AudioEvent> calls;
    private readonly Dictionary<int, Voice> voices = [];
    private int nextVoice = 1;
    private double lastUpdate;

    public RecordingAudioBackend(GameClock clock, int capacity = 1024)
    {
        this.clock = clock;
        calls = new RingBuffer<AudioEvent>(capacity);
        lastUpdate = clock.UnscaledTimeAsDouble;
    }

    public int Capacity => calls.Capacity;

    /// <summary>Every call since the start or the last <see cref="Clear"/>, including those no longer kept.</summary>
    public long TotalCalls { get; private set; }

    /// <summary>Voices that are playing or paused.</summary>
    public int LiveVoiceCount => voices.Count;

    /// <summary>The kept calls, oldest first (a copy).</summary>
    public IReadOnlyList<AudioEvent> Events => calls.ToArray();

    public void Clear()
    {
        calls.Clear();
        TotalCalls = 0;
    }

    /// <summary>The volume a live voice plays at now, or null when it is gone.</summary>
    public float? VolumeOf(int voice) => voices.TryGetValue(voice, out var v) ? v.Volume : null;

    public int Play(AudioClip clip, float volume, float pitch, bool loop)
    {
        ArgumentNullException.ThrowIfNull(clip);
        int id = nextVoice++;
        voices[id] = new Voice { Clip = clip, Volume = volume, Pitch = pitch, Loop = loop, Remaining = clip.Length / Speed(pitch) };
        Record(AudioCall.Play, id, clip, volume, pitch, loop);
        return id;
    }

    public void Stop(int voice)
    {
        if (voices.Remove(voice, out var v))
            Record(AudioCall.Stop, voice, v);
    }

    public void Pause(int voice)
    {
        ref var v = ref Find(voice);
        if (Unsafe.IsNullRef(ref v))
            return;
        v.Paused = true;
        Record(AudioCall.Pause, voice, v);
    }

    public void Resume(int voice)
    {
        ref var v = ref Find(voice);
        if (Unsafe.IsNullRef(ref v))
            return;
        v.Paused = false;
        Record(AudioCall.Resume, voice, v);
    }

    public void SetVolume(int voice, float volume)
    {
        ref var v = ref Find(voice);
        if (Unsafe.IsNullRef(ref v))
            return;
        v.Volume = volume;
        Record(AudioCall.Volume, voice, v);
    }

    public void SetPitch(int voice, float pitch)
    {
        ref var v = ref Find(voice);
        if (Unsafe.IsNullRef(ref v))
            return;
        // The rest of the clip plays at the new speed.
        v.Remaining *= Speed(v.Pitch) / Speed(pitch);
        v.Pitch = pitch;
        Record(AudioCall.Pitch, voice, v);
    }

    public bool IsPlaying(int voice) => voices.TryGetValue(voice, out var v) && !v.Paused;

    public void Update()
    {
        double now = clock.UnscaledTimeAsDouble;
        double elapsed = now - lastUpdate;
        lastUpdate = now;
        if (elapsed <= 0 || voices.Count == 0)
            return;
        foreach (var id in voices.Keys)
        {
            ref var v = ref Find(id);
            if (v.Paused || v.Loop)
                continue;
            v.Remaining -= elapsed;
            if (v.Remaining <= 0)
                voices.Remove(id);
        }
    }

    private static float Speed(float pitch) => Math.Max(pitch, 0.01f);

    private ref Voice Find(int voice) => ref CollectionsMarshal.GetValueRefOrNullRef(voices, voice);

    private void Record(AudioCall call, int voice, in Voice v) => Record(call, voice, v.Clip, v.Volume, v.Pitch, v.Loop);

    private void Record(AudioCall call, int voice, AudioClip clip, float volume, float pitch, bool loop)
    {
        calls.Add(new AudioEvent(clock.TimeAsDouble, call, voice, clip.Name, volume, pitch, loop));
        TotalCalls++;
    }
}
