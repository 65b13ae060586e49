namespace Ardentix.Settings;

/// <summary>
/// The options a fresh installation starts with; copied into <see cref="Settings"/> on the first
/// start and by the panel's load-defaults button.
/// </summary>
public sealed record DefaultSettings
{
    /// <summary>The table that ships with the app.</summary>
    public static DefaultSettings Shipped { get; } = new();

    public float SamplingTime { get; init; } = 0.5f;

    public int PreparingTime { get; init; } = 5;

    public int AlwaysShowFPS { get; init; } = 1;

    public int SleepTimeout { get; init; } = -1;

    public int EnabledCompression { get; init; } = -1;

    public int IsTutorialDisabled { get; init; } = -1;
}
