namespace Ardentix.Tests.Platform;

/// <summary>A clock that stands still at a local time of a fixed zone until the test moves it.</summary>
internal sealed class SettableClock(DateTime localNow, TimeZoneInfo? zone = null) : TimeProvider
{
    private readonly TimeZoneInfo _zone = zone ?? TimeZoneInfo.Utc;

    public DateTime LocalNow { get; set; } = localNow;

    public override TimeZoneInfo LocalTimeZone => _zone;

    public override DateTimeOffset GetUtcNow() =>
        new(TimeZoneInfo.ConvertTimeToUtc(DateTime.SpecifyKind(LocalNow, DateTimeKind.Unspecified), _zone), TimeSpan.Zero);
}
