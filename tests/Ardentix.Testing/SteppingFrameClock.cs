using Ardentix.Cli;

namespace Ardentix.Testing;

/// <summary>Frames of a fixed delta, one after another without waiting: a run in scene time only.</summary>
public sealed class SteppingFrameClock(double delta) : IFrameClock
{
    public double Delta { get; } = delta > 0 && double.IsFinite(delta) ? delta : throw new ArgumentOutOfRangeException(nameof(delta), delta, "A frame delta must be a positive number of seconds.");

    /// <summary>Frames handed out so far.</summary>
    public long Frames { get; private set; }

    public ValueTask<double?> NextFrameAsync(CancellationToken cancellationToken)
    {
        if (cancellationToken.IsCancellationRequested)
        {
            return new ValueTask<double?>((double?)null);
        }

        Frames++;
        return new ValueTask<double?>(Delta);
    }
}
