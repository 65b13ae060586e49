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
}
