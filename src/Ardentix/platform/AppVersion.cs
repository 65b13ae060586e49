using System.Reflection;

namespace Ardentix.Platform;

/// <summary>The app's version, as the build stamped it (the one <c>Version</c> of Directory.Build.props).</summary>
public static class AppVersion
{
    public static string Text { get; } = Read();

    private static string Read()
    {
        string? version = typeof(AppVersion).Assembly.GetCustomAttribute<AssemblyInformationalVersionAttribute>()?.InformationalVersion;
        if (string.IsNullOrEmpty(version))
            return "0.0.0";
        // A build that appends its commit ("+abc123") still reports the release it is.
        int plus = version.IndexOf('+', StringComparison.Ordinal);
        return plus < 0 ? version : version[..plus];
    }
}
