using System.Globalization;

namespace Ardentix.Runs;

/// <summary>
/// How far a throttling test has come, in the words the panel and the command line share: the
/// time gone and left, and the speed of the last check against the settled speed.
/// </summary>
public static class ThrottlingProgress
{
    /// <summary>"1:05 of 5:00, 3:55 left, speed 96 % of settled" (whole seconds, the left ones rounded up).</summary>
    public static string Text(double elapsedSeconds, int totalSeconds, double? speedPercent) =>
        $"{Clock(Math.Floor(Math.Clamp(elapsedSeconds, 0, totalSeconds)))} of {Clock(totalSeconds)}, {Left(elapsedSeconds, totalSeconds)}, {Speed(speedPercent)}";

    /// <summary>"3:55 left".</summary>
    public static string Left(double elapsedSeconds, int totalSeconds) =>
        Clock(Math.Ceiling(Math.Max(0, totalSeconds - Math.Max(0, elapsedSeconds)) - 1e-9)) + " left";

    /// <summary>"speed 96 % of settled", or that the first seconds are settling while there is no settled speed yet.</summary>
    public static string Speed(double? speedPercent) =>
        speedPercent is double speed && double.IsFinite(speed)
            ? "speed " + Math.Round(speed).ToString("0", CultureInfo.InvariantCulture) + " % of settled"
            : "settling, no speed to compare yet";

    /// <summary>m:ss, or h:mm:ss from an hour.</summary>
    public static string Clock(double seconds)
    {
        long whole = (long)Math.Max(0, seconds);
        return whole >= 3600
            ? string.Create(CultureInfo.InvariantCulture, $"{whole / 3600}:{whole / 60 % 60:00}:{whole % 60:00}")
            : string.Create(CultureInfo.InvariantCulture, $"{whole / 60}:{whole % 60:00}");
    }
}
