namespace Ardentix.Cli;

/// <summary>Paces the frames of a scene run without a window.</summary>
public interface IFrameClock
{
    /// <summary>Waits for the next frame; its delta in real seconds, or null once <paramref name="cancellationToken"/> is cancelled.</summary>
    ValueTask<double?> NextFrameAsync(CancellationToken cancellationToken);
}
