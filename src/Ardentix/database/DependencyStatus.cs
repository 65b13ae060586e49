namespace Ardentix.Database;

/// <summary>Outcome of the database start-up check.</summary>
public enum DependencyStatus
{
    Available,
    UnavailableInvalid,
    UnavailableOther,
}
