namespace Ardentix.Sensors;

/// <summary>
/// Where the load's worker threads spent the wall time of the interval, from each thread's
/// /proc/self/task/TID/schedstat (time on a processor, time waiting in a run queue, in
/// nanoseconds): on a processor, waiting for one (other work or the cgroup's quota held it back),
/// and the rest not running at all (stopped, frozen, or preempted by a hypervisor that reports
/// no steal). Read at the sample moments on the sampler's thread, so the workers' loop pays
/// nothing for it. The thread set changes only when a load starts; its files are opened then.
/// </summary>
internal sealed class WorkerSchedReader(string procRoot) : ITelemetryReader
{
    private readonly byte[] _buffer = new byte[256];
    private int[]? _watched;
    private int[] _ids = [];
    private SensorFile[] _files = [];
    private long _lastOnCpu = -1, _lastWaiting;

    /// <summary>The threads to account for from the next sample on; null or empty for none.</summary>
    public void Watch(int[]? threadIds) => Volatile.Write(ref _watched, threadIds);

    public void Read(ref TelemetrySample sample)
    {
        int[]? watched = Volatile.Read(ref _watched);
        if (!SameThreads(watched))
            Reopen(watched);
        if (_files.Length == 0)
            return;

        long onCpu = 0, waiting = 0;
        foreach (SensorFile file in _files)
        {
            ReadOnlySpan<byte> line = SensorText.FirstLine(file.Read(_buffer));
            if (!SensorText.TryParseLong(SensorText.NextField(ref line), out long run) || !SensorText.TryParseLong(SensorText.NextField(ref line), out long wait))
            {
                // A thread that ended takes its time with it: no figure until the set is whole again.
                _lastOnCpu = -1;
                return;
            }
            onCpu += run;
            waiting += wait;
        }

        if (_lastOnCpu >= 0 && sample.IntervalSeconds > 0 && onCpu >= _lastOnCpu && waiting >= _lastWaiting)
        {
            double wall = sample.IntervalSeconds * 1e9 * _files.Length;
            double on = Math.Min(100, (onCpu - _lastOnCpu) / wall * 100);
            double wait = Math.Min(100 - on, (waiting - _lastWaiting) / wall * 100);
            sample.WorkersOnCpuPercent = on;
            sample.WorkersWaitingPercent = wait;
            sample.WorkersNotRunningPercent = Math.Max(0, 100 - on - wait);
        }
        (_lastOnCpu, _lastWaiting) = (onCpu, waiting);
    }

    public void Describe(List<SensorSource> sources, in TelemetrySample sample)
    {
        // The load's own threads, not a sensor of the machine: nothing to list.
    }

    public void Dispose() => Close();

    private bool SameThreads(int[]? watched)
    {
        if (watched is null)
            return _ids.Length == 0;
        // The workers fill their ids in as they start: a slot still 0 is a thread not yet running.
        int known = 0;
        foreach (int id in watched)
            known += id > 0 ? 1 : 0;
        if (known != _ids.Length)
            return false;
        int i = 0;
        foreach (int id in watched)
        {
            if (id > 0 && _ids[i++] != id)
                return false;
        }
        return true;
    }

    private void Reopen(int[]? watched)
    {
        Close();
        _ids = watched is null ? [] : [.. watched.Where(id => id > 0)];
        _files = [.. _ids.Select(id => new SensorFile(Path.Combine(procRoot, "self/task", id.ToString(System.Globalization.CultureInfo.InvariantCulture), "schedstat")))];
        _lastOnCpu = -1;
    }

    private void Close()
    {
        foreach (SensorFile file in _files)
            file.Dispose();
        _files = [];
        _ids = [];
    }
}
