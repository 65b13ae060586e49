using Ardentix.Platform;
using HdrHistogram;

namespace Ardentix.Diagnostics;

/// <summary>
/// Runs storage jobs on one test file. A queue depth of N is N threads, each with one positioned
/// read or write in flight on the shared descriptor: a blocked pread on an O_DIRECT file is one
/// request in the device's queue, so N threads keep exactly N there, with no asynchronous I/O
/// binding to keep (the runtime has none for io_uring or Linux AIO, and no well-kept library
/// offers one). The threads take the next block from one shared counter, so together they visit
/// every block of the job once, in file order or in one shuffled order, as fio does. Each
/// request is timed on its own thread into its own histogram; the job's time runs from the
/// moment all threads are released until the last is done (and, for a write, the file is flushed).
/// </summary>
public sealed class StorageJobRunner
{
    // A request slower than this is recorded as this.
    private static readonly TimeSpan LongestLatency = TimeSpan.FromMinutes(1);

    private readonly StorageTestFile _file;
    private readonly TimeProvider _clock;

    public StorageJobRunner(StorageTestFile file, TimeProvider? clock = null)
    {
        ArgumentNullException.ThrowIfNull(file);
        _file = file;
        _clock = clock ?? TimeProvider.System;
    }

    /// <summary>
    /// Runs <paramref name="job"/> over the whole file, or until <paramref name="timeLimit"/> has
    /// passed (then over the blocks done by then). Blocks: run it off the frame thread.
    /// </summary>
    /// <exception cref="OperationCanceledException">Cancelled; the requests in flight are finished first.</exception>
    public StorageJobResult Run(StorageJob job, TimeSpan? timeLimit, CancellationToken cancellationToken)
    {
        ArgumentNullException.ThrowIfNull(job);
        long blocks = _file.Size / job.BlockSize;
        if (blocks == 0)
        {
            throw new ArgumentException($"The test file ({_file.Size} bytes) is smaller than one block of {job.BlockSize} bytes.", nameof(job));
        }

        int depth = (int)Math.Min(job.QueueDepth, blocks);
        int[]? order = job.Pattern == StoragePattern.Random ? Shuffled((int)blocks) : null;
        Memory<byte> buffer = IoBuffer.Allocate(job.BlockSize * depth);
        if (job.Access == StorageAccess.Write)
        {
            // Fresh bytes, so no layer below can recognise the file's own; not timed.
            Random.Shared.NextBytes(buffer.Span);
        }
        else
        {
            // Reads come from the device, not from pages cached by the fill or an earlier job.
            _file.DropCache();
        }

        var workers = new Worker[depth];
        long highest = (long)(LongestLatency.TotalSeconds * _clock.TimestampFrequency);
        for (int i = 0; i < depth; i++)
        {
            workers[i] = new Worker(buffer.Slice(i * job.BlockSize, job.BlockSize), new LongHistogram(highest, 3));
        }

        var shared = new Shared(blocks, order, job, _file, _clock, highest, cancellationToken);
        var threads = new Thread[depth];
        using var ready = new CountdownEvent(depth);
        using var go = new ManualResetEventSlim();
        for (int i = 0; i < depth; i++)
        {
            Worker worker = workers[i];
            threads[i] = new Thread(() =>
            {
                ready.Signal();
                go.Wait(CancellationToken.None);
                worker.Work(shared);
            })
            {
                IsBackground = true,
                Name = "storage job",
            };
            threads[i].Start();
        }

        ready.Wait(CancellationToken.None);
        long start = _clock.GetTimestamp();
        shared.Deadline = timeLimit is TimeSpan limit ? start + (long)(limit.TotalSeconds * _clock.TimestampFrequency) : long.MaxValue;
        go.Set();
        foreach (Thread thread in threads)
        {
            thread.Join();
        }

        if (shared.Failure is Exception failure)
        {
            System.Runtime.ExceptionServices.ExceptionDispatchInfo.Throw(failure);
        }

        cancellationToken.ThrowIfCancellationRequested();
        if (job.Access == StorageAccess.Write)
        {
            _file.Flush();
        }

        TimeSpan elapsed = _clock.GetElapsedTime(start);
        LongHistogram latency = workers[0].Latency;
        for (int i = 1; i < depth; i++)
        {
            latency.Add(workers[i].Latency);
        }

        long operations = workers.Sum(w => w.Operations);
        double Us(double percentile) => latency.TotalCount == 0 ? 0 : latency.GetValueAtPercentile(percentile) * 1e6 / _clock.TimestampFrequency;
        return new StorageJobResult(job, operations * job.BlockSize, operations, elapsed, Us(50), Us(99), Us(99.9), _clock.TimestampFrequency);
    }

    private static int[] Shuffled(int count)
    {
        int[] order = new int[count];
        for (int i = 0; i < count; i++)
        {
            order[i] = i;
        }

        Random.Shared.Shuffle(order);
        return order;
    }

    // What the job's threads share: the next block to take, the end, the first failure.
    private sealed class Shared(long blocks, int[]? order, StorageJob job, StorageTestFile file, TimeProvider clock, long highest, CancellationToken cancellationToken)
    {
        private long _next = -1;
        private volatile bool _stopped;

        public long Deadline { get; set; }

        public Exception? Failure { get; private set; }

        public StorageJob Job => job;

        public StorageTestFile File => file;

        public TimeProvider Clock => clock;

        public long Highest => highest;

        /// <summary>The byte offset of the next block to visit, or -1 when the job is over.</summary>
        public long Take(long now)
        {
            if (_stopped || cancellationToken.IsCancellationRequested || now >= Deadline)
            {
                return -1;
            }

            long index = Interlocked.Increment(ref _next);
            if (index >= blocks)
            {
                return -1;
            }

            return (order is null ? index : order[index]) * (long)job.BlockSize;
        }

        public void Fail(Exception e)
        {
            lock (this)
            {
                Failure ??= e;
            }

            _stopped = true;
        }
    }

    private sealed class Worker(Memory<byte> block, LongHistogram latency)
    {
        public LongHistogram Latency { get; } = latency;

        public long Operations { get; private set; }

        public void Work(Shared shared)
        {
            StorageFileLayer files = shared.File.Files;
            bool write = shared.Job.Access == StorageAccess.Write;
            Span<byte> span = block.Span;
            try
            {
                long now = shared.Clock.GetTimestamp();
                long offset;
                while ((offset = shared.Take(now)) >= 0)
                {
                    long begun = shared.Clock.GetTimestamp();
                    if (write)
                    {
                        files.Write(shared.File.Handle, span, offset);
                    }
                    else if (files.Read(shared.File.Handle, span, offset) < span.Length)
                    {
                        throw new IOException($"{Path.GetFileName(shared.File.Path)} ended before offset {offset + span.Length}.");
                    }

                    now = shared.Clock.GetTimestamp();
                    Latency.RecordValue(Math.Clamp(now - begun, 1, shared.Highest));
                    Operations++;
                }
            }
            catch (Exception e)
            {
                shared.Fail(e);
            }
        }
    }
}
