using System.Runtime.InteropServices;

namespace Engine.Audio;

/// <summary>
/// Float samples kept outside the managed heap, zeroed when made. A sound of a second or more would
/// be a large object there, and each large allocation brings a full collection nearer; the
/// synthesisers write into these and clips keep their samples in one. Freed by <see cref="Dispose"/>,
/// or when the buffer is collected: keep the buffer (or the clip holding it), not only its span.
/// </summary>
public sealed unsafe class SampleBuffer : IDisposable
{
    private float* data;

    public SampleBuffer(int length)
    {
        ArgumentOutOfRangeException.ThrowIfNegative(length);
        Length = length;
        data = (float*)NativeMemory.AllocZeroed((nuint)Math.Max(1, length), sizeof(float));
    }

    ~SampleBuffer() => Free();

    public int Length { get; }

    public Span<float> Span
    {
        get
        {
            ObjectDisposedException.ThrowIf(data == null, this);
            return new Span<float>(data, Length);
        }
    }

    public void Dispose()
    {
        Free();
        GC.SuppressFinalize(this);
    }

    private void Free()
    {
        if (data == null)
            return;
        NativeMemory.Free(data);
        data = null;
    }
}
