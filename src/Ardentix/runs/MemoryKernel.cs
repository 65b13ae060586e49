using System.Numerics;
using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;

namespace Ardentix.Runs;

/// <summary>
/// The memory load: each batch writes a pattern over one 1 MiB chunk of its source buffer, copies
/// the chunk to the destination buffer and reads the copy back into a sum; the next batch takes
/// the next chunk. Source and destination of all the workers together are larger than the
/// last-level cache, so every chunk comes from memory.
/// </summary>
/// <remarks>
/// The pattern depends only on the batch counter, not on the chunk's place, so the result of a
/// batch does too. A sum (mod 2⁶⁴) changes with any single wrong bit.
/// </remarks>
internal sealed class MemoryKernel : CpuKernel
{
    internal const int ChunkBytes = 1 << 20;
    internal const int Range = 64;
    private const int ChunkWords = ChunkBytes / sizeof(ulong);
    private const ulong PatternStep = 0x9E3779B97F4A7C15;

    private readonly ulong[] _source;
    private readonly ulong[] _destination;
    private readonly int _chunks;
    private int _next;

    /// <param name="bufferBytes">The size of each of the two buffers; at least one chunk.</param>
    public MemoryKernel(long bufferBytes)
    {
        _chunks = (int)Math.Clamp(bufferBytes / ChunkBytes, 1, int.MaxValue / ChunkWords);
        _source = GC.AllocateUninitializedArray<ulong>(_chunks * ChunkWords, pinned: true);
        _destination = GC.AllocateUninitializedArray<ulong>(_chunks * ChunkWords, pinned: true);
    }

    public override CpuLoadKind Kind => CpuLoadKind.Memory;

    public override int CounterRange => Range;

    /// <summary>Bytes a batch moves: the write, the copy's read and write, the read.</summary>
    public static long BytesPerBatch => 4L * ChunkBytes;

    /// <summary>
    /// Each worker's buffer size: the workers' buffers together twice the last-level cache, and
    /// never fewer than four chunks each, so no chunk is still cached when its turn comes again.
    /// </summary>
    public static long WorkerBufferBytes(int workers) =>
        Math.Max(4L * ChunkBytes, 2 * LastLevelCache.Bytes / Math.Max(1, workers));

    public override ulong Run(int counter)
    {
        int chunk = _next;
        _next = chunk + 1 == _chunks ? 0 : chunk + 1;
        Span<ulong> source = _source.AsSpan(chunk * ChunkWords, ChunkWords);
        Span<ulong> destination = _destination.AsSpan(chunk * ChunkWords, ChunkWords);
        Write(source, ((ulong)counter + 1) * PatternStep);
        source.CopyTo(destination);
        return Sum(destination);
    }

    /// <summary>Copies the whole source buffer to the destination chunk by chunk, as the batches do: the copy rate's measure.</summary>
    internal void CopyAll()
    {
        for (int chunk = 0; chunk < _chunks; chunk++)
        {
            _source.AsSpan(chunk * ChunkWords, ChunkWords).CopyTo(_destination.AsSpan(chunk * ChunkWords, ChunkWords));
        }
    }

    internal long BufferBytes => (long)_chunks * ChunkBytes;

    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    private static void Write(Span<ulong> words, ulong seed)
    {
        // words[i] = seed + i × step, a vector at a time.
        int lanes = Vector<ulong>.Count;
        Span<ulong> start = stackalloc ulong[lanes];
        for (int l = 0; l < lanes; l++)
        {
            start[l] = seed + ((ulong)l * PatternStep);
        }

        var value = new Vector<ulong>(start);
        var step = new Vector<ulong>((ulong)lanes * PatternStep);
        Span<Vector<ulong>> vectors = MemoryMarshal.Cast<ulong, Vector<ulong>>(words);
        for (int v = 0; v < vectors.Length; v++)
        {
            vectors[v] = value;
            value += step;
        }
    }

    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    private static ulong Sum(ReadOnlySpan<ulong> words)
    {
        ReadOnlySpan<Vector<ulong>> vectors = MemoryMarshal.Cast<ulong, Vector<ulong>>(words);
        Vector<ulong> a = Vector<ulong>.Zero, b = Vector<ulong>.Zero;
        int v = 0;
        for (; v + 1 < vectors.Length; v += 2)
        {
            a += vectors[v];
            b += vectors[v + 1];
        }

        for (; v < vectors.Length; v++)
        {
            a += vectors[v];
        }

        return Vector.Sum(a + b);
    }
}
