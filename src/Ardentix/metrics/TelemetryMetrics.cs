using Ardentix.Sensors;
using Prometheus;

namespace Ardentix.Metrics;

/// <summary>
/// The sensor readings as gauges in base units (hertz, ratios of 1). A figure the sample lacks is
/// unpublished, so a missing sensor is absent from the scrape rather than a false 0.
/// </summary>
public sealed class TelemetryMetrics
{
    private readonly Gauge.Child _clockMean;
    private readonly Gauge.Child _clockLowest;
    private readonly Gauge.Child _cpuTemperature;
    private readonly Gauge.Child _gpuTemperature;
    private readonly Gauge _packagePower;
    private readonly Gauge _othersCpu;
    private readonly Gauge _steal;

    public TelemetryMetrics(CollectorRegistry registry)
    {
        ArgumentNullException.ThrowIfNull(registry);
        MetricFactory factory = Prometheus.Metrics.WithCustomRegistry(registry);
        var hidden = new GaugeConfiguration { SuppressInitialValue = true };
        // The sample holds the processors' mean and lowest clock, not each one's: the label says which.
        Gauge clock = factory.CreateGauge("ardentix_cpu_clock_hertz", "Processor clock: the mean and the lowest over the processors.", ["cpu"], hidden);
        _clockMean = clock.WithLabels("mean");
        _clockLowest = clock.WithLabels("lowest");
        Gauge temperature = factory.CreateGauge("ardentix_temperature_celsius", "Hottest reading of the processor's and the GPU's sensors.", ["sensor"], hidden);
        _cpuTemperature = temperature.WithLabels("cpu");
        _gpuTemperature = temperature.WithLabels("gpu");
        _packagePower = factory.CreateGauge("ardentix_package_power_watts", "Processor package power over the last sampling interval.", hidden);
        _othersCpu = factory.CreateGauge("ardentix_others_cpu_ratio", "Share of all processor time other processes used.", hidden);
        _steal = factory.CreateGauge("ardentix_steal_ratio", "Share of processor time the hypervisor gave to other guests.", hidden);
    }

    public void Update(in TelemetrySample sample)
    {
        // Whole hertz: a mean of MHz readings times 10^6 would otherwise end in float noise (…999.9999995).
        Set(_clockMean, sample.ClockMeanMHz is double mean ? Math.Round(mean * 1e6) : null);
        Set(_clockLowest, sample.ClockLowestMHz is double lowest ? Math.Round(lowest * 1e6) : null);
        Set(_cpuTemperature, sample.TemperatureC);
        Set(_gpuTemperature, sample.GpuTemperatureC);
        Set(_packagePower, sample.PackageWatts);
        Set(_othersCpu, sample.OthersCpuPercent / 100);
        Set(_steal, sample.StealPercent / 100);
    }

    // The unlabelled gauge and a labelled child publish alike but share no interface for it.
    private static void Set(Gauge gauge, double? value) => Set(value, gauge.Set, gauge.Publish, gauge.Unpublish);

    private static void Set(Gauge.Child gauge, double? value) => Set(value, gauge.Set, gauge.Publish, gauge.Unpublish);

    private static void Set(double? value, Action<double> set, Action publish, Action unpublish)
    {
        if (value is double v && double.IsFinite(v))
        {
            set(v);
            publish();
        }
        else
        {
            unpublish();
        }
    }
}
