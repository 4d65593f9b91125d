/*
 * Pins what an AudioClip does with its samples: clamping, conversion to and from 16-bit PCM,
 * copying and length. The last test builds a clip from a native SampleBuffer and measures the
 * managed memory that takes.
 */
using Engine.Audio;

namespace Engine.Tests.Audio;

public class AudioClipTests
{
    /// <summary>
    /// The rows fit a scale of 32767 with rounding: 0.5 gives 16383.5, kept as 16384, and -1 gives
    /// -32767, not short.MinValue.
    /// </summary>
    [Theory]
    [InlineData(0.5f, 0.5f, (short)16384)]
    [InlineData(1.5f, 1f, (short)32767)]
    [InlineData(-2f, -1f, (short)-32767)]
    [InlineData(float.NaN, 0f, (short)0)]
    public void Samples_are_kept_within_full_scale_and_a_nan_becomes_silence(float given, float kept, short pcm)
    {
        var clip = AudioClip.Create("c", 8000, [0f, given]);
        Assert.Equal(kept, clip.Samples[1]);
        var out16 = new short[2];
        clip.CopyToPcm16(out16);
        Assert.Equal(pcm, out16[1]);
    }

    [Fact]
    public void A_clip_owns_a_copy_and_knows_its_length()
    {
        var samples = new float[12000];
        var clip = AudioClip.Create("c", 8000, samples);
        samples[0] = 1f;
        Assert.Equal(0f, clip.Samples[0]);
        Assert.Equal(1.5f, clip.Length);

        // Reading PCM fits a scale of 32768 instead, so short.MinValue lands exactly on -1 and
        // 16384 on 0.5.
        var pcm = AudioClip.FromPcm16("p", 44100, [short.MinValue, 0, 16384]);
        Assert.Equal([-1f, 0f, 0.5f], pcm.Samples.ToArray());
        Assert.Throws<ArgumentOutOfRangeException>(() => AudioClip.Create("empty", 8000, []));
        Assert.Throws<ArgumentOutOfRangeException>(() => pcm.CopyToPcm16(new short[2]));
    }

    [Fact]
    public void A_long_clip_is_made_from_a_native_buffer_without_a_large_object()
    {
        const int frames = 441000;
        using var buffer = new SampleBuffer(frames);
        Assert.All(buffer.Span[..64].ToArray(), s => Assert.Equal(0f, s));
        buffer.Span[^1] = 0.25f;
        long before = GC.GetAllocatedBytesForCurrentThread();
        var clip = AudioClip.Create("long", 44100, buffer.Span);
        long allocated = GC.GetAllocatedBytesForCurrentThread() - before;

        // Disposed before the clip is read, so the clip must hold its own samples. The using
        // disposes the buffer a second time, which it has to tolerate.
        buffer.Dispose();
        Assert.Equal(0.25f, clip.Samples[^1]);
        Assert.Equal(10f, clip.Length);
        // Ten seconds of floats would be 1.7 MB on the heap.
        Assert.InRange(allocated, 0, 16 * 1024);
        Assert.Throws<ObjectDisposedException>(() => buffer.Span.Length);
    }
}
