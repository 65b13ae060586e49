using Ardentix.Platform;
using Microsoft.Extensions.Logging;

namespace Ardentix.Settings;

/// <summary>
/// The two stored settings a run is made with, read as the settings store reads them (checked,
/// the shipped defaults on a first start) without a store of its own: a run without a window
/// needs nothing else of the settings, and changes none.
/// </summary>
public static class StoredRunSettings
{
    public static (float SamplingTime, int PreparingTime) Read(IPreferences preferences, ILogger logger)
    {
        ArgumentNullException.ThrowIfNull(preferences);
        ArgumentNullException.ThrowIfNull(logger);
        DefaultSettings defaults = DefaultSettings.Shipped;
        if (preferences.GetInt("IsFirstStart") == 0)
        {
            return (defaults.SamplingTime, defaults.PreparingTime);
        }

        StoredValueChecks.Apply(preferences, defaults, logger);
        return (preferences.GetFloat("SamplingTime"), preferences.GetInt("PreparingTime"));
    }
}
