using System.Diagnostics;
using System.Reflection;

namespace Ardentix.Tests;

/// <summary>
/// The app's own build output, where a project that starts the app as a process starts it from:
/// its copy in that project's output folder cannot load its native libraries (see
/// Directory.Build.targets).
/// </summary>
internal static class BuiltApp
{
    public static string Folder { get; } = Path.GetFullPath(
        Assembly.GetExecutingAssembly().GetCustomAttributes<AssemblyMetadataAttribute>().Single(a => a.Key == "BuiltAppFolder").Value!);

    /// <summary>The app's dll, for the shared runtime (`dotnet ardentix.dll`).</summary>
    public static string Dll => Path.Combine(Folder, "ardentix.dll");

    /// <summary>The program the build makes, as the README starts it.</summary>
    public static string Program => Path.Combine(Folder, "ardentix");

    /// <summary>
    /// Points everything of the person running the tests at <paramref name="home"/> for the app
    /// started with <paramref name="start"/>: its own folders, HOME, every XDG folder (documents,
    /// downloads, pictures... where exports and pictures go), a runtime folder of its own and no
    /// session bus, so nothing it writes or sends reaches the real desktop.
    /// </summary>
    public static void Seal(ProcessStartInfo start, string home)
    {
        ArgumentNullException.ThrowIfNull(start);
        string runtime = Path.Combine(home, "runtime");
        Directory.CreateDirectory(runtime);
        if (!OperatingSystem.IsWindows())
            File.SetUnixFileMode(runtime, UnixFileMode.UserRead | UnixFileMode.UserWrite | UnixFileMode.UserExecute);
        var environment = start.Environment;
        environment["ARDENTIX_PING_TARGET"] = "127.0.0.1";
        environment["ARDENTIX_CONFIG_DIR"] = Path.Combine(home, "config");
        environment["ARDENTIX_DATA_DIR"] = Path.Combine(home, "data");
        environment["HOME"] = home;
        environment["XDG_CONFIG_HOME"] = Path.Combine(home, ".config");
        environment["XDG_DATA_HOME"] = Path.Combine(home, ".local", "share");
        environment["XDG_STATE_HOME"] = Path.Combine(home, ".local", "state");
        environment["XDG_CACHE_HOME"] = Path.Combine(home, ".cache");
        environment["XDG_RUNTIME_DIR"] = runtime;
        foreach (string folder in UserFolders)
            environment["XDG_" + folder + "_DIR"] = Path.Combine(home, folder[0] + folder[1..].ToLowerInvariant());
        environment.Remove("DBUS_SESSION_BUS_ADDRESS");
        environment.Remove("WAYLAND_DISPLAY");
    }

    // The user-dirs a desktop names: exports look for DOCUMENTS, the others must not lead home either.
    private static readonly string[] UserFolders = ["DESKTOP", "DOCUMENTS", "DOWNLOAD", "MUSIC", "PICTURES", "PUBLICSHARE", "TEMPLATES", "VIDEOS"];
}
