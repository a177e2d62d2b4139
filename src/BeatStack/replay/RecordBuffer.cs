namespace BeatStack;

/// <summary>
/// A growing list of numbers kept in chunks below the large-object threshold. Cleared, it keeps
/// its chunks for the next game: a long game adds a chunk now and then, and the games after it
/// allocate nothing until one outlasts it, where doubling a single array would put ever larger
/// copies on the large-object heap, whose growth brings on a full collection.
/// </summary>
public sealed class RecordBuffer<T> where T : unmanaged
{
    /// <summary>Entries of one chunk: 32 KiB of doubles, well under the 85,000 bytes of the large-object heap.</summary>
    public const int ChunkLength = 4096;

    readonly List<T[]> chunks = new();
    int count;

    public int Count => count;

    public ref T this[int i] => ref chunks[i / ChunkLength][i % ChunkLength];

    public void Add(T value)
    {
        int chunk = count / ChunkLength;
        if (chunk == chunks.Count) chunks.Add(new T[ChunkLength]);
        chunks[chunk][count % ChunkLength] = value;
        count++;
    }

    /// <summary>Empties the list and keeps its chunks.</summary>
    public void Clear() => count = 0;

    /// <summary>Room for so many entries now, so the first games do not grow it.</summary>
    public void Reserve(int entries)
    {
        while (chunks.Count * ChunkLength < entries) chunks.Add(new T[ChunkLength]);
    }

    public T[] ToArray()
    {
        var a = new T[count];
        for (int c = 0, at = 0; at < count; c++, at += ChunkLength)
            chunks[c].AsSpan(0, Math.Min(ChunkLength, count - at)).CopyTo(a.AsSpan(at));
        return a;
    }
}
