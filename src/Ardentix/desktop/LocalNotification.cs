namespace Ardentix.Desktop;

/// <summary>
/// One notification to show once at a local date and time. Everything not named here is off:
/// no repeat, no style, no group, no badge number, no colour, not cancelled when tapped.
/// </summary>
public sealed record LocalNotification
{
    public required string Title { get; init; }

    public required string Text { get; init; }

    public string? SmallIcon { get; init; }

    public string? LargeIcon { get; init; }

    /// <summary>The local wall-clock time it is shown at.</summary>
    public required DateTime FireTime { get; init; }
}
