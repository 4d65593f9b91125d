/*
 * Shared helpers for the audio tests: they make clips and sources, step the runtime at 60 Hz and
 * turn recorded backend calls into short strings.
 */
using Engine.Audio;

namespace Engine.Tests.Audio;

internal static class AudioKit
{
    public const float Frame = 1f / 60;

    /// <summary>A clip of <paramref name="seconds"/> at 8 kHz.</summary>
    public static AudioClip Clip(string name, float seconds)
    {
        // The clip must span at least one sample, as AudioClip.Create throws on an empty array.
        var samples = new float[(int)(seconds * 8000)];
        Array.Fill(samples, 0.25f);
        return AudioClip.Create(name, 8000, samples);
    }

    /// <summary>
    /// The cast throws if the runtime's current backend is of another type.
    /// </summary>
    public static RecordingAudioBackend Recording(this EngineRuntime runtime) => (RecordingAudioBackend)runtime.Audio;

    public static AudioSource Source(this EngineRuntime runtime, AudioMixer? mixer = null, string name = "speaker") =>
        runtime.CreateObject(name).AddComponent<AudioSource>(s => s.Mixer = mixer);

    public static void Frames(this EngineRuntime runtime, int frames)
    {
        // Steps whole frames, so 12 frames are 0.2 s.
        for (int i = 0; i < frames; i++)
            runtime.Step(Frame);
    }

    /// <summary>The calls of one kind as "clip@volume", in order.</summary>
    public static List<string> Calls(this RecordingAudioBackend backend, AudioCall call) =>
        backend.Events.Where(e => e.Call == call).Select(e => $"{e.Clip}@{e.Volume:0.###}").ToList();
}
