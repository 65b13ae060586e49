using System.Collections.Concurrent;
using System.Runtime.InteropServices;

namespace Ardentix.Diagnostics;

/// <summary>
/// Removes the storage test's files when the process ends without reaching the test's own clean-up:
/// at its exit and at a hang-up, quit or terminate signal. A kill that cannot be caught leaves the
/// file for the next start's leftover clean-up.
/// </summary>
public static class StorageFileCleanup
{
    private static readonly ConcurrentDictionary<string, byte> Tracked = new(StringComparer.Ordinal);
    private static readonly Lock Gate = new();
    private static List<PosixSignalRegistration>? s_registrations;

    /// <summary>From now until <see cref="Release"/>, <paramref name="path"/> is removed if the process ends.</summary>
    public static void Track(string path)
    {
        ArgumentNullException.ThrowIfNull(path);
        Register();
        Tracked[path] = 0;
    }

    public static void Release(string path) => Tracked.TryRemove(path, out _);

    /// <summary>Removes every tracked file now.</summary>
    internal static void RemoveAll()
    {
        foreach (string path in Tracked.Keys)
        {
            try
            {
                File.Delete(path);
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                // The process is ending: the next start's clean-up takes what is left.
            }

            Release(path);
        }
    }

    private static void Register()
    {
        lock (Gate)
        {
            if (s_registrations is not null)
            {
                return;
            }

            AppDomain.CurrentDomain.ProcessExit += (_, _) => RemoveAll();
            s_registrations = [];
            if (!OperatingSystem.IsWindows())
            {
                // The handler does not cancel the signal: the process still ends as it would have.
                foreach (PosixSignal signal in new[] { PosixSignal.SIGHUP, PosixSignal.SIGQUIT, PosixSignal.SIGTERM })
                {
                    s_registrations.Add(PosixSignalRegistration.Create(signal, _ => RemoveAll()));
                }
            }
        }
    }
}
