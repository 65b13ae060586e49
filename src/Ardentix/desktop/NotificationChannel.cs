namespace Ardentix.Desktop;

/// <summary>A channel the app posts its notifications on, with the user-facing name and behaviour.</summary>
public sealed record NotificationChannel
{
    public required string Id { get; init; }

    public required string Name { get; init; }

    public string Description { get; init; } = string.Empty;

    /// <summary>3 is the default importance: shown and heard, not popping up over other apps.</summary>
    public int Importance { get; init; } = 3;

    public string? Group { get; init; }

    public bool CanBypassDoNotDisturb { get; init; }

    public bool CanShowBadge { get; init; }

    public bool EnableLights { get; init; }

    public bool EnableVibration { get; init; }

    /// <summary>0 is private: listed on the lock screen with its content hidden.</summary>
    public int LockScreenVisibility { get; init; }
}
