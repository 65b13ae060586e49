/*
 * Checks that the app keeps its settings and ends with the right exit code however a session is
 * cut short. The tests end it by a signal, by killing its X server, or by a signal while its
 * config folder sits on a full disk. In the first two, the privacy notice is dismissed beforehand,
 * and the preferences file read after the exit shows whether that choice was saved. FullDisk
 * supplies the full file system, and Signal sends signals through the kill command.
 */
using System.Diagnostics;
using System.Globalization;
using Ardentix.Tests;

namespace Ardentix.WindowTests;

[Collection(WindowCollection.Name)]
public sealed class QuitWindowTests
{
    private static readonly TimeSpan QuitTimeout = TimeSpan.FromSeconds(20);

    [Theory]
    [InlineData("TERM")]
    [InlineData("INT")]
    [InlineData("HUP")]
    public async Task ASignalDuringASessionQuitsCleanlyAndThePrivacyDismissalSurvives(string signal)
    {
        using var session = await AppSession.StartAsync();
        await session.WaitForPrivacyNoticeAsync();
        await session.ClickAsync(FirstLaunch.PrivacyOk(session.Probe));

        Signal(session.App.Id, signal);

        // The file checks below need the process to have ended, since the preferences are read as
        // the quit left them.
        Assert.True(await session.App.WaitForExitAsync(QuitTimeout), $"SIG{signal} did not end the app:\n{session.App.Output}");
        Assert.True(session.App.ExitCode == 0, $"exit code {session.App.ExitCode}:\n{session.App.Output}");
        string preferences = File.ReadAllText(session.App.PathInHome("config/preferences.json"));
        Assert.Matches("\"Privacy\": *1", preferences);
        // The clean quit also keeps the record of what the start compiled, which the next start compiles ahead.
        Assert.True(new FileInfo(session.App.PathInHome("data/startup.jitprofile")) is { Exists: true, Length: > 0 }, "no start-up profile was kept");
    }

    [Fact]
    public async Task LosingTheXServerStillRunsTheCleanQuit()
    {
        using var session = await AppSession.StartAsync();
        await session.WaitForPrivacyNoticeAsync();
        await session.ClickAsync(FirstLaunch.PrivacyOk(session.Probe));

        session.KillDisplay();

        Assert.True(await session.App.WaitForExitAsync(QuitTimeout), "the app outlived its display:\n" + session.App.Output);
        // A lost display counts as an error, so the code is 1 where a signal gives 0. The
        // preferences must be saved all the same.
        Assert.True(session.App.ExitCode == 1, $"exit code {session.App.ExitCode}:\n{session.App.Output}");
        Assert.Contains("Ardentix stopped after an error; details in ", session.App.Output, StringComparison.Ordinal);
        Assert.Matches("\"Privacy\": *1", File.ReadAllText(session.App.PathInHome("config/preferences.json")));
    }

    [SkippableFact]
    public async Task OnAFullConfigDiskTheAppRunsWarnsAndQuitsCleanly()
    {
        // Mounting needs root, so without it the test is reported as skipped, with the reason,
        // rather than failed.
        Skip.IfNot(FullDisk.TryMount(out FullDisk? disk, out string why), why);

        // The session inside this block is disposed first. Unmounting while the app still used the
        // folder would fail as busy.
        using (disk)
        {
            using var session = await AppSession.StartAsync(environment: new Dictionary<string, string> { ["ARDENTIX_CONFIG_DIR"] = disk!.Path });
            // The first start's save fails: the app says so in its popup (over the privacy notice) and goes on.
            var waited = Stopwatch.StartNew();
            // Running out of time here doesn't fail the test by itself. The same text is asserted
            // after the quit, and that check reports a warning that never came.
            while (!session.App.Output.Contains("Settings could not be saved", StringComparison.Ordinal) && waited.Elapsed < QuitTimeout)
            {
                await Task.Delay(100);
            }

            await Task.Delay(1500);
            session.Capture("full-config-disk");
            Assert.False(session.App.HasExited, "the app stopped:\n" + session.App.Output);

            Signal(session.App.Id, "TERM");

            Assert.True(await session.App.WaitForExitAsync(QuitTimeout), "the app did not quit:\n" + session.App.Output);
            Assert.True(session.App.ExitCode == 0, $"exit code {session.App.ExitCode}:\n{session.App.Output}");
            Assert.Contains("Settings could not be saved", session.App.Output, StringComparison.Ordinal);
            Assert.Contains("Preferences could not be saved at quit", session.App.Output, StringComparison.Ordinal);
            // Lines of a .NET stack trace start with "   at ", so this demands plain messages
            // without a trace.
            Assert.DoesNotContain("   at ", session.App.Output, StringComparison.Ordinal);
        }
    }

    /// <summary>
    /// Takes the signal's name without SIG, so "TERM" becomes "kill -TERM pid".
    /// </summary>
    private static void Signal(int pid, string signal)
    {
        using var kill = Process.Start("kill", ["-" + signal, pid.ToString(CultureInfo.InvariantCulture)]);
        kill.WaitForExitWithin();
    }

    /// <summary>A small tmpfs filled to the last byte (root only).</summary>
    private sealed class FullDisk : IDisposable
    {
        private FullDisk(string path) => Path = path;

        public string Path { get; }

        /// <summary>
        /// Mounts a small tmpfs on a new temporary folder and fills it. On success disk is set and
        /// why is empty. If the mount is refused, disk is null, why holds the reason and the folder
        /// is removed again. The caller owns the disk and must dispose it to unmount.
        /// </summary>
        public static bool TryMount(out FullDisk? disk, out string why)
        {
            disk = null;
            string path = Directory.CreateTempSubdirectory("ardentix-full-").FullName;
            using (var mount = Process.Start(new ProcessStartInfo("mount", ["-t", "tmpfs", "-o", "size=64k", "tmpfs", path]) { RedirectStandardError = true })!)
            {
                mount.WaitForExitWithin();
                if (mount.ExitCode != 0)
                {
                    why = "a tmpfs cannot be mounted here (root is needed): " + mount.StandardError.ReadToEnd().Trim();
                    Directory.Delete(path);
                    return false;
                }
            }

            try
            {
                // The nested class's own Path property hides the Path class, hence the full name.
                using var fill = new FileStream(System.IO.Path.Combine(path, "filler"), FileMode.Create);
                var block = new byte[4096];
                // The only way out is the IOException from a write that no longer fits. The size
                // of 64k holds at most sixteen blocks of 4096 bytes, so that comes quickly.
                while (true)
                {
                    fill.Write(block);
                    // Flushing each block hands it to the file system at once, so the lack of
                    // space shows up inside this loop.
                    fill.Flush();
                }
            }
            catch (IOException)
            {
                // Full.
            }

            disk = new FullDisk(path);
            why = "";
            return true;
        }

        public void Dispose()
        {
            // Unmount first: a folder can't be removed while a file system is mounted on it. The
            // filler goes with the tmpfs.
            using (var umount = Process.Start("umount", [Path]))
            {
                umount.WaitForExitWithin();
            }

            Directory.Delete(Path, recursive: true);
        }
    }
}
