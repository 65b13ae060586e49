using Ardentix.Cli;

namespace Ardentix.Tests.Cli;

/// <summary>Fixed-delta frames that cancel the run (as Ctrl+C does) once a given number of frames has been handed out.</summary>
public sealed class CancellingClock(double delta, int cancelAfterFrames, CancellationTokenSource interrupt) : IFrameClock
{
    private readonly SteppingFrameClock _inner = new(delta);

    public ValueTask<double?> NextFrameAsync(CancellationToken cancellationToken)
    {
        if (_inner.Frames >= cancelAfterFrames)
        {
            interrupt.Cancel();
        }

        return _inner.NextFrameAsync(cancellationToken);
    }
}
