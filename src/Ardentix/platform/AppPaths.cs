namespace Ardentix.Platform;

/// <summary>
/// The app's config and data folders. Each can be pointed elsewhere by an environment variable so
/// that tests and side-by-side runs stay isolated from the user's real folders.
/// </summary>
public sealed record AppPaths(string ConfigDir, string DataDir)
{
    public const string ConfigDirVariable = "ARDENTIX_CONFIG_DIR";
    public const string DataDirVariable = "ARDENTIX_DATA_DIR";
    private const string AppFolder = "ardentix";

    public static AppPaths FromEnvironment() => From(Environment.GetEnvironmentVariable);

    /// <summary>Resolves both folders from <paramref name="environment"/> (a variable lookup).</summary>
    public static AppPaths From(Func<string, string?> environment)
    {
        ArgumentNullException.ThrowIfNull(environment);
        string config = Override(environment, ConfigDirVariable)
            ?? Path.Combine(XdgBase(environment, "XDG_CONFIG_HOME", ".config"), AppFolder);
        string data = Override(environment, DataDirVariable)
            ?? Path.Combine(XdgBase(environment, "XDG_DATA_HOME", Path.Combine(".local", "share")), AppFolder);
        return new AppPaths(config, data);
    }

    private static string? Override(Func<string, string?> environment, string name)
    {
        string? value = environment(name);
        return string.IsNullOrEmpty(value) ? null : Path.GetFullPath(value);
    }

    // The XDG base directory rules: an unset, empty or relative value is ignored.
    private static string XdgBase(Func<string, string?> environment, string name, string homeRelative)
    {
        string? value = environment(name);
        if (!string.IsNullOrEmpty(value) && Path.IsPathRooted(value))
            return value;
        return Path.Combine(Home(environment), homeRelative);
    }

    private static string Home(Func<string, string?> environment)
    {
        string? home = environment("HOME");
        if (!string.IsNullOrEmpty(home))
            return home;
        // DoNotVerify: without it a home folder that does not exist yet comes back as "".
        home = Environment.GetFolderPath(Environment.SpecialFolder.UserProfile, Environment.SpecialFolderOption.DoNotVerify);
        if (string.IsNullOrEmpty(home))
            throw new InvalidOperationException("No home folder is known: set HOME, or ARDENTIX_CONFIG_DIR and ARDENTIX_DATA_DIR.");
        return home;
    }
}
