using Ardentix.Platform;
using Ardentix.Shell;

namespace Ardentix.Bench;

/// <summary>The config and data folders of one benchmark run, in a temp folder removed after it.</summary>
internal sealed class BenchHome : IDisposable
{
    private readonly string _folder;

    public BenchHome(string name)
    {
        _folder = Directory.CreateTempSubdirectory("ardentix-bench-" + name + "-").FullName;
        Paths = new AppPaths(Path.Combine(_folder, "config"), Path.Combine(_folder, "data"));
        Directory.CreateDirectory(Paths.DataDir);
    }

    public AppPaths Paths { get; }

    /// <summary>Preferences of a person who has read the privacy notice and taken the tour, so the app opens on its screens.</summary>
    public static T PastFirstLaunch<T>(T preferences)
        where T : IPreferences
    {
        preferences.SetInt(SettingsScreen.PrivacyKey, 1);
        preferences.SetInt("IsTutorialDisabled", 1);
        return preferences;
    }

    public void Dispose() => Directory.Delete(_folder, recursive: true);
}
