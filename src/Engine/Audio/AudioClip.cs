namespace Engine.Audio;

/// <summary>
/// A mono sound in memory: float samples in -1..1 at a sample rate. Immutable once made, so one clip
/// may be shared by every runtime and uploaded once by a backend. The samples sit in a native
/// <see cref="SampleBuffer"/>, so a long tune is no large object; they live as long as the clip.
/// </summary>
public sealed class AudioClip
{
    private readonly SampleBuffer samples;

    private AudioClip(string name, int sampleRate, SampleBuffer samples)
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

    /// <summary>The samples, valid while the clip is reachable.</summary>
    public ReadOnlySpan<float> Samples => samples.Span;

    /// <summary>A clip over a copy of <paramref name="samples"/>; values outside -1..1 are clamped.</summary>
    public static AudioClip Create(string name, int sampleRate, ReadOnlySpan<float> samples)
    {
        ArgumentOutOfRangeException.ThrowIfZero(samples.Length);
        var buffer = new SampleBuffer(samples.Length);
        var copy = buffer.Span;
        for (int i = 0; i < copy.Length; i++)
        {
            float s = samples[i];
            // NaN would poison a mixer: silence it.
            copy[i] = float.IsNaN(s) ? 0f : Math.Clamp(s, -1f, 1f);
        }
        return new AudioClip(name, sampleRate, buffer);
    }

    public static AudioClip FromPcm16(string name, int sampleRate, ReadOnlySpan<short> samples)
    {
        ArgumentOutOfRangeException.ThrowIfZero(samples.Length);
        var buffer = new SampleBuffer(samples.Length);
        var data = buffer.Span;
        for (int i = 0; i < data.Length; i++)
            data[i] = samples[i] / 32768f;
        return new AudioClip(name, sampleRate, buffer);
    }

    /// <summary>Writes the clip as 16-bit samples into <paramref name="destination"/> (at least <see cref="SampleCount"/> long).</summary>
    public void CopyToPcm16(Span<short> destination)
    {
        var source = samples.Span;
        ArgumentOutOfRangeException.ThrowIfLessThan(destination.Length, source.Length);
        for (int i = 0; i < source.Length; i++)
            destination[i] = (short)Math.Clamp(MathF.Round(source[i] * 32767f), -32768f, 32767f);
    }

    public override string ToString() => $"{Name} ({Length:0.###} s, {SampleRate} Hz)";
}
