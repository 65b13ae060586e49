namespace Ardentix.Diagnostics;

/// <summary>The ping target given by the environment, which wins over the layout's; null when none is given.</summary>
public sealed record PingTarget(string? Address)
{
    public const string Variable = "ARDENTIX_PING_TARGET";

    public static PingTarget FromEnvironment(Func<string, string?> environment)
    {
        ArgumentNullException.ThrowIfNull(environment);
        string? value = environment(Variable)?.Trim();
        return new PingTarget(string.IsNullOrEmpty(value) ? null : value);
    }
}
