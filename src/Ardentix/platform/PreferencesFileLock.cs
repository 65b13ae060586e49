namespace Ardentix.Platform;

/// <summary>
/// An exclusive lock on <c>preferences.json.lock</c> beside the preferences file, held while a
/// process reads the file, merges it with its own values and replaces it, so that two processes
/// (the window and a command, or two commands) never write from stale copies at the same moment.
/// The runtime takes an advisory whole-file lock for a stream opened without sharing.
/// </summary>
public sealed class PreferencesFileLock : IDisposable
{
    public const string Suffix = ".lock";

    private readonly FileStream _stream;

    private PreferencesFileLock(FileStream stream) => _stream = stream;

    /// <summary>
    /// Waits at most <paramref name="timeout"/> for the lock; a writer holds it for the few
    /// milliseconds of one write. Throws <see cref="IOException"/> naming the file when the wait runs out.
    /// </summary>
    public static PreferencesFileLock Acquire(string preferencesPath, TimeSpan timeout, TimeProvider? time = null)
    {
        ArgumentException.ThrowIfNullOrEmpty(preferencesPath);
        time ??= TimeProvider.System;
        string path = preferencesPath + Suffix;
        // As the file's own writer does: the folder is made when it is missing.
        Directory.CreateDirectory(Path.GetDirectoryName(Path.GetFullPath(path))!);
        long started = time.GetTimestamp();
        using var pause = new ManualResetEventSlim(false);
        while (true)
        {
            try
            {
                return new PreferencesFileLock(new FileStream(path, FileMode.OpenOrCreate, FileAccess.ReadWrite, FileShare.None));
            }
            catch (IOException) when (File.Exists(path) && time.GetElapsedTime(started) < timeout)
            {
                // Held by another writer: a short, bounded wait (nothing is ever set on this event).
                pause.Wait(10);
            }
            catch (IOException e) when (File.Exists(path))
            {
                throw new IOException($"{path} stayed locked by another Ardentix process for {timeout.TotalSeconds:0.#} s: {e.Message}", e);
            }
        }
    }

    public void Dispose() => _stream.Dispose();
}
