namespace Ardentix.Cli;

/// <summary>Where a command-line CPU run reports, as it goes and at the end.</summary>
public interface ICpuRunOutput
{
    /// <summary>The preparing phase has begun: every processor loaded for <paramref name="preparingTime"/> seconds.</summary>
    void Preparing(int processorCount, int preparingTime);

    /// <summary>The preparing phase has ended with <paramref name="score"/>; the load goes on.</summary>
    void Prepared(double score, int threads, float samplingTime, double seconds);

    void Point(Runs.MeasuredPoint point);

    /// <summary>Called every frame; <paramref name="elapsed"/> of <paramref name="total"/> seconds of the current phase.</summary>
    void Progress(bool preparing, double elapsed, double total);

    /// <summary>The run is over (or was cut short); the last call.</summary>
    void Finished(CpuRunResult result);
}
