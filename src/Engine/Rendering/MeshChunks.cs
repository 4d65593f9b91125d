namespace Engine.Rendering;

/// <summary>
/// A growing list kept in chunks small enough never to be large objects, for <see cref="MeshBuilder"/>:
/// a big mesh's streams grow without the doubling arrays a list would leave behind.
/// </summary>
internal sealed class MeshChunks<T> where T : unmanaged
{
    // 4096 colours are 64 KiB, under the large-object threshold.
    private const int ChunkBits = 12;
    private const int ChunkSize = 1 << ChunkBits;

    private readonly List<T[]> chunks = [];

    public int Count { get; private set; }

    public void Add(T item)
    {
        int chunk = Count >> ChunkBits;
        int at = Count & (ChunkSize - 1);
        if (chunk == chunks.Count)
        {
            // The first chunk grows as a list would, so a small mesh stays small.
            chunks.Add(new T[chunk == 0 ? 16 : ChunkSize]);
        }
        else if (chunk == 0 && at == chunks[0].Length)
        {
            var grown = chunks[0];
            Array.Resize(ref grown, grown.Length * 2);
            chunks[0] = grown;
        }
        chunks[chunk][at] = item;
        Count++;
    }

    public void CopyTo(Span<T> destination)
    {
        int left = Count;
        for (int i = 0; left > 0; i++)
        {
            int n = Math.Min(left, ChunkSize);
            chunks[i].AsSpan(0, n).CopyTo(destination[(i * ChunkSize)..]);
            left -= n;
        }
    }

    public MeshStream<T> ToStream()
    {
        var stream = MeshStream<T>.Allocate(Count);
        CopyTo(stream.Writable);
        return stream;
    }

    /// <summary>Empties the list; its first chunk is kept for the next mesh.</summary>
    public void Clear()
    {
        if (chunks.Count > 1)
            chunks.RemoveRange(1, chunks.Count - 1);
        Count = 0;
    }
}
