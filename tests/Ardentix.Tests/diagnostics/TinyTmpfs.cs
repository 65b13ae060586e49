/*
 * Mounts a size-limited tmpfs over a folder by running the system's mount program, and unmounts it
 * on Dispose. MountOver returns an object even when nothing was mounted, so a caller has to look
 * at Problem before it relies on the disk filling up.
 */
using System.Diagnostics;

namespace Ardentix.Tests.Diagnostics;

/// <summary>A small tmpfs mounted over a test's folder, so that the disk really fills up; root only.</summary>
internal sealed class TinyTmpfs : IDisposable
{
    private readonly string _folder;
    private bool _mounted;

    private TinyTmpfs(string folder) => _folder = folder;

    /// <summary>Why nothing was mounted, or null once it is.</summary>
    public string? Problem { get; private set; }

    public static TinyTmpfs MountOver(string folder, int megabytes)
    {
        var mount = new TinyTmpfs(folder);
        if (!OperatingSystem.IsLinux() || Environment.UserName != "root")
        {
            mount.Problem = "mounting a tmpfs needs root: the full-disk case is covered by the fault-injecting file layer";
            return mount;
        }

        (int exit, string output) = Run("mount", "-t", "tmpfs", "-o", $"size={megabytes}m", "tmpfs", folder);
        // The exit code decides: only a mount that succeeded is later undone, and the program's
        // own output goes into Problem otherwise.
        mount._mounted = exit == 0;
        if (!mount._mounted)
            mount.Problem = "a tmpfs could not be mounted here (" + output.Trim() + "): the full-disk case is covered by the fault-injecting file layer";
        return mount;
    }

    public void Dispose()
    {
        // Without a mount there is nothing to undo, and clearing the flag makes a second Dispose
        // do nothing.
        if (_mounted)
            _ = Run("umount", _folder);
        _mounted = false;
    }

    private static (int Exit, string Output) Run(string program, params string[] arguments)
    {
        // Arguments are added one by one to the list, so a folder with spaces needs no quoting.
        var start = new ProcessStartInfo(program) { RedirectStandardError = true, RedirectStandardOutput = true };
        foreach (string argument in arguments)
            start.ArgumentList.Add(argument);
        using Process process = Process.Start(start)!;
        process.WaitForExitWithin();
        string output = process.StandardError.ReadToEnd() + process.StandardOutput.ReadToEnd();
        return (process.ExitCode, output);
    }
}
