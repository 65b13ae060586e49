namespace Ardentix.Platform;

/// <summary>Outcome of the database start-up check.</summary>
public enum DependencyStatus
{
    Available,
    UnavailableInvalid,
    UnavailableOther,
}
