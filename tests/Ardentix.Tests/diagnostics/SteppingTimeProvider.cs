namespace Ardentix.Tests.Diagnostics;

/// <summary>A monotonic clock in milliseconds that moves on by a fixed step at every reading.</summary>
internal sealed class SteppingTimeProvider(long stepMilliseconds) : TimeProvider
{
    private long _now;

    public override long TimestampFrequency => 1000;

    public override long GetTimestamp() => Interlocked.Add(ref _now, stepMilliseconds) - stepMilliseconds;
}
