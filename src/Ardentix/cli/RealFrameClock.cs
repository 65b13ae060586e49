/*
 * Paces a frame loop with a PeriodicTimer and returns the seconds measured since the previous
 * frame, or null once waiting is cancelled or the timer is disposed.
 */
namespace Ardentix.Cli;

/// <summary>Frames at a steady rate on a real clock; each delta is the time that really passed.</summary>
public sealed class RealFrameClock : IFrameClock, IDisposable
{
    public const int DefaultFrameRate = 60;

    private readonly TimeProvider _time;
    private readonly PeriodicTimer _timer;
    private long _last;

    public RealFrameClock(TimeProvider time, int framesPerSecond = DefaultFrameRate)
    {
        ArgumentNullException.ThrowIfNull(time);
        ArgumentOutOfRangeException.ThrowIfNegativeOrZero(framesPerSecond);
        _time = time;
        _timer = new PeriodicTimer(TimeSpan.FromSeconds(1.0 / framesPerSecond), time);
        // The first delta counts from construction, not from the first call.
        _last = time.GetTimestamp();
    }

    public async ValueTask<double?> NextFrameAsync(CancellationToken cancellationToken)
    {
        try
        {
            // False means the timer was disposed, which ends the loop just as cancellation does.
            if (!await _timer.WaitForNextTickAsync(cancellationToken))
            {
                return null;
            }
        }
        catch (OperationCanceledException)
        {
            return null;
        }

        // Ticks missed by a slow consumer merge into one, so the delta is measured rather than
        // assumed to be 1/60 s.
        long now = _time.GetTimestamp();
        double delta = _time.GetElapsedTime(_last, now).TotalSeconds;
        _last = now;
        return delta;
    }

    public void Dispose() => _timer.Dispose();
}
