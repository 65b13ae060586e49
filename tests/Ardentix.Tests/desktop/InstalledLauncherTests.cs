/*
 * Builds a small install tree in a temp folder and checks which launcher is chosen for a program
 * file, then which launcher paths are derived from HOME.
 */
using Ardentix.Desktop;
using Ardentix.Tests.Platform;

namespace Ardentix.Tests.Desktop;

public sealed class InstalledLauncherTests
{
    [Fact]
    public void TheRemindersStartAnInstallThroughTheLauncherThatLeadsToItElseTheProgramItself()
    {
        using var root = new TempFolder();
        string program = root.Write("usr/lib/ardentix/ardentix", "app");
        string copy = root.Write("elsewhere/ardentix", "app");
        Directory.CreateDirectory(Path.Combine(root.Path, "usr/bin"));
        string launcher = Path.Combine(root.Path, "usr/bin/ardentix");
        // The target is relative, so it resolves from usr/bin to the same file as program.
        File.CreateSymbolicLink(launcher, "../lib/ardentix/ardentix");
        string stale = Path.Combine(root.Path, "usr/bin/stale");
        File.CreateSymbolicLink(stale, copy);
        string missing = Path.Combine(root.Path, "home/.local/bin/ardentix");

        // The right launcher comes last, so a missing path and a link to another copy must both be
        // passed over without ending the search.
        Assert.Equal(launcher, DesktopNotifications.InstalledLauncher(program, [missing, stale, launcher]));
        // A build folder's program has no launcher: the timers start the program file itself.
        Assert.Null(DesktopNotifications.InstalledLauncher(copy, [missing, launcher]));
        Assert.Equal(["/usr/bin/ardentix", "/home/u/.local/bin/ardentix"], DesktopNotifications.InstallLaunchers(n => n == "HOME" ? "/home/u" : null));
        // A HOME that is not an absolute path adds no candidate.
        Assert.Equal(["/usr/bin/ardentix"], DesktopNotifications.InstallLaunchers(n => n == "HOME" ? "relative" : null));
    }
}
