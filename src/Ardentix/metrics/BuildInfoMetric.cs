using Ardentix.Platform;
using Prometheus;

namespace Ardentix.Metrics;

/// <summary><c>ardentix_build_info{version}</c> = 1, the usual way to join a version onto other series.</summary>
public static class BuildInfoMetric
{
    public static void Register(CollectorRegistry registry)
    {
        ArgumentNullException.ThrowIfNull(registry);
        Prometheus.Metrics.WithCustomRegistry(registry)
            .CreateGauge("ardentix_build_info", "The running build; always 1.", ["version"])
            .WithLabels(AppVersion.Text).Set(1);
    }
}
