using System.Runtime.InteropServices;

namespace Engine.Rendering;

/// <summary>
/// One vertex stream (or the indices) of a <see cref="Mesh"/>: an ordinary array while it is small,
/// native memory once it would be a large object (85,000 bytes and up: a merged scenery mesh), so
/// building one never brings a full collection nearer. The native memory goes with the mesh.
/// </summary>
internal readonly unsafe struct MeshStream<T> where T : unmanaged
{
    /// <summary>The runtime's large-object threshold, in bytes.</summary>
    public const int LargeObjectBytes = 85_000;

    private readonly T[]? array;
    private readonly NativeBlock? native;
    private readonly int length;

    private MeshStream(T[]? array, NativeBlock? native, int length)
    {
        this.array = array;
        this.native = native;
        this.length = length;
    }

    public static MeshStream<T> Of(T[] array) => new(array, null, array.Length);

    /// <summary>A stream of <paramref name="length"/> items for its builder to fill through <see cref="Writable"/>.</summary>
    public static MeshStream<T> Allocate(int length) => (long)length * sizeof(T) < LargeObjectBytes
        ? new MeshStream<T>(new T[length], null, length)
        : new MeshStream<T>(null, new NativeBlock(length * sizeof(T)), length);

    public int Length => length;

    public ReadOnlySpan<T> Span => Writable;

    public Span<T> Writable => native != null ? new Span<T>(native.Pointer, length) : array;

    /// <summary>Native memory, freed when its mesh is collected.</summary>
    private sealed class NativeBlock(int bytes)
    {
        public readonly void* Pointer = NativeMemory.Alloc((nuint)bytes);

        ~NativeBlock() => NativeMemory.Free(Pointer);
    }
}
