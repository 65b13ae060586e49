using Ardentix.Cli;

namespace Ardentix.Tests.Cli;

/// <summary>Frames of a fixed scene delta, each after a short real pause, so the real workers get a few batches done per frame.</summary>
internal sealed class PacedClock(double delta, TimeSpan pause) : IFrameClock
{
    public async ValueTask<double?> NextFrameAsync(CancellationToken cancellationToken)
    {
        if (cancellationToken.IsCancellationRequested)
        {
            return null;
        }

        await Task.Delay(pause, CancellationToken.None);
        return delta;
    }
}
