using Engine.Audio;
using Engine.Logging;
using Raylib_cs;
using static Raylib_cs.Raylib;

namespace Engine.Raylib.Audio;

/// <summary>
/// Plays through the sound device. A clip is uploaded on its first play, with a few aliases so it
/// can overlap itself; a looping voice is streamed from the clip's samples with the read position
/// wrapping, so the loop has no seam. Main thread only, once started (which may be on any thread).
/// </summary>
public sealed unsafe class RaylibAudioBackend : IAudioBackend, IDisposable
{
    public const string NoDeviceWarning = "No audio device: sounds are silent";

    /// <summary>Players per uploaded clip beyond its own sound: how often one clip may overlap itself.</summary>
    public const int AliasesPerClip = 4;

    // Frames per stream sub-buffer: ~93 ms at 44.1 kHz, room for a slow frame or two.
    private const int StreamFrames = 4096;

    private sealed class ClipPlayers
    {
        public required Sound[] Sounds;
        public required int[] Voices;
        public required bool[] Paused;
        public bool Valid;
        public int Next;
    }

    private sealed class LoopStream
    {
        public AudioStream Stream;
        public int SampleRate;
        public AudioClip? Clip;
        public int Cursor;
        public bool Paused;
    }

    private readonly struct VoiceRef(ClipPlayers? players, int index, LoopStream? loop)
    {
        public readonly ClipPlayers? Players = players;
        public readonly int Index = index;
        public readonly LoopStream? Loop = loop;
    }

    private readonly Logger log;
    private readonly Dictionary<AudioClip, ClipPlayers> clips = new(ReferenceEqualityComparer.Instance);
    private readonly List<LoopStream> loops = [];
    private readonly Dictionary<int, VoiceRef> voices = [];
    private readonly float[] scratch = new float[StreamFrames];
    private int nextVoice = 1;
    private bool disposed;

    private RaylibAudioBackend(Logger log) => this.log = log;

    /// <summary>
    /// Opens the sound device. Without one, logs <see cref="NoDeviceWarning"/> once and returns null:
    /// the caller keeps its silent backend.
    /// </summary>
    public static RaylibAudioBackend? TryStart(Logger log)
    {
        using (AlsaProbeQuiet.Begin())
            InitAudioDevice();
        if (!IsAudioDeviceReady())
        {
            log.Warning(NoDeviceWarning);
            return null;
        }
        log.Info("Audio device ready");
        return new RaylibAudioBackend(log);
    }

    /// <summary>Clips uploaded so far.</summary>
    public int UploadedClipCount => clips.Count;

    /// <summary>Streams opened so far for looping voices.</summary>
    public int StreamCount => loops.Count;

    public int Play(AudioClip clip, float volume, float pitch, bool loop)
    {
        ArgumentNullException.ThrowIfNull(clip);
        if (disposed)
            return 0;
        return loop ? PlayLoop(clip, volume, pitch) : PlayOnce(clip, volume, pitch);
    }

    public void Stop(int voice)
    {
        if (!voices.Remove(voice, out var v))
            return;
        if (v.Loop is { } loop)
        {
            StopAudioStream(loop.Stream);
            loop.Clip = null;
            loop.Paused = false;
        }
        else
        {
            var p = v.Players!;
            StopSound(p.Sounds[v.Index]);
            p.Voices[v.Index] = 0;
            p.Paused[v.Index] = false;
        }
    }

    public void Pause(int voice)
    {
        if (!voices.TryGetValue(voice, out var v))
            return;
        if (v.Loop is { } loop)
        {
            PauseAudioStream(loop.Stream);
            loop.Paused = true;
        }
        else
        {
            PauseSound(v.Players!.Sounds[v.Index]);
            v.Players.Paused[v.Index] = true;
        }
    }

    public void Resume(int voice)
    {
        if (!voices.TryGetValue(voice, out var v))
            return;
        if (v.Loop is { } loop)
        {
            ResumeAudioStream(loop.Stream);
            loop.Paused = false;
        }
        else
        {
            ResumeSound(v.Players!.Sounds[v.Index]);
            v.Players.Paused[v.Index] = false;
        }
    }

    public void SetVolume(int voice, float volume)
    {
        if (!voices.TryGetValue(voice, out var v))
            return;
        if (v.Loop is { } loop)
            SetAudioStreamVolume(loop.Stream, volume);
        else
            SetSoundVolume(v.Players!.Sounds[v.Index], volume);
    }

    public void SetPitch(int voice, float pitch)
    {
        if (!voices.TryGetValue(voice, out var v))
            return;
        if (v.Loop is { } loop)
            SetAudioStreamPitch(loop.Stream, pitch);
        else
            SetSoundPitch(v.Players!.Sounds[v.Index], pitch);
    }

    public bool IsPlaying(int voice)
    {
        if (!voices.TryGetValue(voice, out var v))
            return false;
        if (v.Loop is { } loop)
            return !loop.Paused;
        return !v.Players!.Paused[v.Index] && IsSoundPlaying(v.Players.Sounds[v.Index]);
    }

    public void Update()
    {
        for (int i = 0; i < loops.Count; i++)
        {
            var loop = loops[i];
            if (loop.Clip != null && !loop.Paused)
                Feed(loop);
        }
    }

    public void Dispose()
    {
        if (disposed)
            return;
        disposed = true;
        voices.Clear();
        foreach (var loop in loops)
        {
            StopAudioStream(loop.Stream);
            UnloadAudioStream(loop.Stream);
        }
        loops.Clear();
        foreach (var players in clips.Values)
        {
            if (!players.Valid)
                continue;
            // Aliases go before the sound whose samples they share.
            for (int i = players.Sounds.Length - 1; i >= 1; i--)
            {
                StopSound(players.Sounds[i]);
                UnloadSoundAlias(players.Sounds[i]);
            }
            StopSound(players.Sounds[0]);
            UnloadSound(players.Sounds[0]);
        }
        clips.Clear();
        CloseAudioDevice();
    }

    private int PlayOnce(AudioClip clip, float volume, float pitch)
    {
        var players = Upload(clip);
        if (!players.Valid)
            return 0;
        int index = FreePlayer(players);
        if (players.Voices[index] != 0)
            voices.Remove(players.Voices[index]);
        var sound = players.Sounds[index];
        StopSound(sound);
        SetSoundVolume(sound, volume);
        SetSoundPitch(sound, pitch);
        PlaySound(sound);
        int id = nextVoice++;
        players.Voices[index] = id;
        players.Paused[index] = false;
        voices[id] = new VoiceRef(players, index, null);
        return id;
    }

    // A player that is idle, or else the one whose turn it is: the longest-running gives way.
    private static int FreePlayer(ClipPlayers players)
    {
        for (int i = 0; i < players.Sounds.Length; i++)
        {
            if (players.Voices[i] == 0 || (!players.Paused[i] && !IsSoundPlaying(players.Sounds[i])))
                return i;
        }
        int next = players.Next;
        players.Next = (next + 1) % players.Sounds.Length;
        return next;
    }

    private ClipPlayers Upload(AudioClip clip)
    {
        if (clips.TryGetValue(clip, out var players))
            return players;
        Sound sound;
        fixed (float* data = clip.Samples)
        {
            var wave = new Wave
            {
                SampleCount = (uint)clip.SampleCount,
                SampleRate = (uint)clip.SampleRate,
                SampleSize = 32,
                Channels = 1,
                Data = data,
            };
            // The samples are converted and copied into the sound; the managed array stays ours.
            sound = LoadSoundFromWave(wave);
        }
        bool valid = IsSoundValid(sound);
        var sounds = new Sound[valid ? 1 + AliasesPerClip : 1];
        sounds[0] = sound;
        // Only ever alias a valid sound: an alias of an invalid one crashes the process.
        for (int i = 1; i < sounds.Length; i++)
            sounds[i] = LoadSoundAlias(sound);
        players = new ClipPlayers { Sounds = sounds, Voices = new int[sounds.Length], Paused = new bool[sounds.Length], Valid = valid };
        if (!valid)
            log.Warning($"Could not upload the sound '{clip.Name}': it stays silent");
        clips.Add(clip, players);
        return players;
    }

    private int PlayLoop(AudioClip clip, float volume, float pitch)
    {
        var loop = FreeStream(clip.SampleRate);
        if (loop == null)
            return 0;
        loop.Clip = clip;
        loop.Cursor = 0;
        loop.Paused = false;
        SetAudioStreamVolume(loop.Stream, volume);
        SetAudioStreamPitch(loop.Stream, pitch);
        // Both halves are filled before the device reads any.
        Feed(loop);
        PlayAudioStream(loop.Stream);
        int id = nextVoice++;
        voices[id] = new VoiceRef(null, 0, loop);
        return id;
    }

    private LoopStream? FreeStream(int sampleRate)
    {
        for (int i = 0; i < loops.Count; i++)
        {
            if (loops[i].Clip == null && loops[i].SampleRate == sampleRate)
                return loops[i];
        }
        SetAudioStreamBufferSizeDefault(StreamFrames);
        var stream = LoadAudioStream((uint)sampleRate, 32, 1);
        SetAudioStreamBufferSizeDefault(0);
        if (!IsAudioStreamValid(stream))
        {
            log.Warning($"Could not open an audio stream at {sampleRate} Hz: a loop stays silent");
            return null;
        }
        var loop = new LoopStream { Stream = stream, SampleRate = sampleRate };
        loops.Add(loop);
        return loop;
    }

    private void Feed(LoopStream loop)
    {
        var samples = loop.Clip!.Samples;
        // At most both halves per call: a stream never needs more.
        for (int round = 0; round < 2 && IsAudioStreamProcessed(loop.Stream); round++)
        {
            int cursor = loop.Cursor;
            for (int i = 0; i < StreamFrames; i++)
            {
                scratch[i] = samples[cursor];
                if (++cursor == samples.Length)
                    cursor = 0;
            }
            loop.Cursor = cursor;
            fixed (float* data = scratch)
                UpdateAudioStream(loop.Stream, data, StreamFrames);
        }
    }
}
