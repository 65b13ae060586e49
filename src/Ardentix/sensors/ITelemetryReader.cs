namespace Ardentix.Sensors;

/// <summary>One group of sensors: reads its figures into a sample, and lists its sources.</summary>
internal interface ITelemetryReader : IDisposable
{
    /// <summary>Fills this reader's figures; <see cref="TelemetrySample.IntervalSeconds"/> is set (0 for the first reading).</summary>
    void Read(ref TelemetrySample sample);

    /// <summary>Adds this reader's sources, with the values of <paramref name="sample"/>.</summary>
    void Describe(List<SensorSource> sources, in TelemetrySample sample);
}
