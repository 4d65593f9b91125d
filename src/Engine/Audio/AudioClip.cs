namespace Engine.Audio;

/// <summary>
/// A mono sound in memory: float samples in -1..1 at a sample rate. Immutable once made, so one clip
/// may be shared by every runtime and uploaded once by a backend.
/// </summary>
public sealed class AudioClip
{
    private readonly float[] samples;

    private AudioClip(string name, int sampleRate, float[] samples)
    {
        ArgumentException.ThrowIfNullOrEmpty(name);
        ArgumentOutOfRangeException.ThrowIfLessThan(sampleRate, 1000);
        ArgumentOutOfRangeException.ThrowIfZero(samples.Length);
        Name = name;
        SampleRate = sampleRate;
        this.samples = samples;
    }

    public string Name { get; }

    public int SampleRate { get; }

    /// <summary>Frames, which for a mono clip are samples.</summary>
    public int SampleCount => samples.Length;

    public float Length => samples.Length / (float)SampleRate;

    public ReadOnlySpan<float> Samples => samples;

    /// <summary>A clip over a copy of <paramref name="samples"/>; values outside -1..1 are clamped.</summary>
    public static AudioClip Create(string name, int sampleRate, ReadOnlySpan<float> samples)
    {
        var copy = samples.ToArray();
        for (int i = 0; i < copy.Length; i++)
        {
            float s = copy[i];
            // NaN would poison a mixer: silence it.
            copy[i] = float.IsNaN(s) ? 0f : Math.Clamp(s, -1f, 1f);
        }
        return new AudioClip(name, sampleRate, copy);
    }

    public static AudioClip FromPcm16(string name, int sampleRate, ReadOnlySpan<short> samples)
    {
        var data = new float[samples.Length];
        for (int i = 0; i < data.Length; i++)
            data[i] = samples[i] / 32768f;
        return new AudioClip(name, sampleRate, data);
    }

    /// <summary>Writes the clip as 16-bit samples into <paramref name="destination"/> (at least <see cref="SampleCount"/> long).</summary>
    public void CopyToPcm16(Span<short> destination)
    {
        ArgumentOutOfRangeException.ThrowIfLessThan(destination.Length, samples.Length);
        for (int i = 0; i < samples.Length; i++)
            destination[i] = (short)Math.Clamp(MathF.Round(samples[i] * 32767f), -32768f, 32767f);
    }

    public override string ToString() => $"{Name} ({Length:0.###} s, {SampleRate} Hz)";
}
