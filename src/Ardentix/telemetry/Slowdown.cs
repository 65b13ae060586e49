namespace Ardentix.Telemetry;

/// <summary>How much slower than the preparing phase, and the causes seen.</summary>
public sealed record Slowdown(double SlowdownPercent, IReadOnlyList<SlowdownCause> Causes)
{
    /// <summary>
    /// The one line shown under the results, such as "Slower by 18 %: clock at 71 % (thermal
    /// throttle +42), other processes 12 %".
    /// </summary>
    public string Why
    {
        get
        {
            if (SlowdownPercent < SlowdownAttribution.NoticeablePercent)
                return Causes.Count == 0 ? "As fast as the preparing phase" : "As fast as the preparing phase; " + Join(Causes);
            return $"Slower by {Format(SlowdownPercent)} %: " + (Causes.Count == 0 ? "no cause found" : Join(Causes));
        }
    }

    private static string Join(IReadOnlyList<SlowdownCause> causes)
    {
        SlowdownCause? clock = causes.FirstOrDefault(c => c.Kind == SlowdownAttribution.Clock);
        SlowdownCause? events = causes.FirstOrDefault(c => c.Kind == SlowdownAttribution.ThrottleEvents);
        var parts = new List<string>();
        foreach (SlowdownCause cause in causes)
        {
            if (cause == events && clock is not null)
                continue;
            if (cause == clock && events is not null)
                parts.Add($"{cause.Text} ({events.Text})");
            else if (cause.Kind == SlowdownAttribution.NoCause)
                parts.Add($"no cause found for {Format(cause.ExplainsPercent ?? 0)} % of it");
            else
                parts.Add(cause.Text);
        }
        return string.Join(", ", parts);
    }

    internal static string Format(double value) => Math.Round(value).ToString("0", System.Globalization.CultureInfo.InvariantCulture);
}
