using Ardentix.Engine;
using Ardentix.Platform;
using Ardentix.Shell;
using Microsoft.Extensions.Logging;

namespace Ardentix.Tests.Shell;

public sealed class FailureGuardTests
{
    private static readonly Action<int> NoExit = code => throw new InvalidOperationException($"the guard ended the process with {code}");

    private sealed class ThrowsOnFrame : Component
    {
        public int FramesLeft { get; set; } = 2;

        protected override void OnFrame()
        {
            if (--FramesLeft == 0)
                throw new InvalidOperationException("handler broke");
        }
    }

    [Fact]
    public void AnExceptionFromAHandlerIsLoggedWithItsStackTheCleanQuitSavesAndTheExitCodeIs1()
    {
        using var app = new AppHarness();
        app.Host.StepFrames(2);
        app.Click(app.Main.SettingsScreen._closePrivacyButton);
        app.Scene.CreateObject("Faulty").AddComponent<ThrowsOnFrame>();
        var error = new StringWriter();
        var guard = new FailureGuard(app.Log.CreateLogger("Ardentix"), error, "/data/ardentix.log", NoExit);

        int code = guard.Run(() =>
        {
            app.Host.StepFrames(10);
            return 0;
        }, app.Quit);

        Assert.Equal(1, code);
        Assert.Equal("Ardentix stopped after an error; details in /data/ardentix.log" + Environment.NewLine, error.ToString());
        CapturedLine logged = Assert.Single(app.Log.Lines, l => l.Level == LogLevel.Critical);
        Assert.Equal("Ardentix stopped after an error: handler broke", logged.Message);
        Assert.Contains(nameof(ThrowsOnFrame), logged.Exception!.StackTrace, StringComparison.Ordinal);
        // The clean quit ran: the dismissal made in memory reached the disk.
        var disk = new JsonFilePreferences(Path.Combine(app.Folder, "config"), app.Log.CreateLogger("Disk"));
        Assert.Equal(1, disk.GetInt(SettingsScreen.PrivacyKey));
    }

    [Fact]
    public void AFailedBackgroundTaskEndsTheLoopAndTheSessionWithExitCode1()
    {
        var log = new CapturedLog();
        var error = new StringWriter();
        var guard = new FailureGuard(log.CreateLogger("Ardentix"), error, "/data/ardentix.log", NoExit);
        bool stopAsked = false;
        bool quitRan = false;
        using IDisposable watch = guard.Watch(saveAlone: () => { }, requestStop: () => stopAsked = true);

        int code = guard.Run(() =>
        {
            guard.OnTaskFailed(new IOException("disk gone"));
            return 0;
        }, () => quitRan = true);

        Assert.Equal((1, true), (code, stopAsked));
        Assert.False(quitRan, "a loop that ended by itself runs its own clean quit");
        // The guard watches the whole test process: another test's stray task may be reported beside ours.
        Assert.Contains("A background task failed: disk gone", log.Messages(LogLevel.Critical));
        Assert.StartsWith("Ardentix stopped after an error", error.ToString(), StringComparison.Ordinal);
    }

    [Fact]
    public void AQuitWithoutAnErrorKeepsTheSessionsExitCodeAndSaysNothing()
    {
        var error = new StringWriter();
        var guard = new FailureGuard(new CapturedLog().CreateLogger("Ardentix"), error, "/data/ardentix.log", NoExit);
        Assert.Equal(0, guard.Run(() => 0, () => throw new InvalidOperationException("not called")));
        Assert.Equal("", error.ToString());
    }

    [Fact]
    public async Task AWatchHearsOfUnobservedFailedTasksUntilItIsDisposed()
    {
        var log = new CapturedLog();
        var guard = new FailureGuard(log.CreateLogger("Ardentix"), TextWriter.Null, "/data/ardentix.log", NoExit);
        string during = "during " + Guid.NewGuid().ToString("N");
        string after = "after " + Guid.NewGuid().ToString("N");
        var reported = new System.Collections.Concurrent.ConcurrentQueue<string>();
        EventHandler<UnobservedTaskExceptionEventArgs> seen = (_, e) => reported.Enqueue(e.Exception.InnerException?.Message ?? "");
        IDisposable watch = guard.Watch(saveAlone: () => { }, requestStop: () => { });
        // Added after the guard's handlers, so it runs after them: once it has seen a task, the guard has too.
        TaskScheduler.UnobservedTaskException += seen;
        try
        {
            Assert.True(await CollectedAsync(during, () => reported.Contains(during)), "the runtime never reported the unobserved task");
            Assert.Contains("A background task failed: " + during, log.Messages(LogLevel.Critical));

            watch.Dispose();
            Assert.True(await CollectedAsync(after, () => reported.Contains(after)), "the runtime never reported the unobserved task");
            Assert.DoesNotContain(log.Messages(LogLevel.Critical), m => m.Contains(after, StringComparison.Ordinal));
        }
        finally
        {
            TaskScheduler.UnobservedTaskException -= seen;
            watch.Dispose();
        }
    }

    // A failed task nobody looks at reports itself when it is collected.
    private static Task<bool> CollectedAsync(string message, Func<bool> heard)
    {
        LeaveUnobserved(message);
        return RealTimePatience.UntilAsync(() =>
        {
            GC.Collect();
            GC.WaitForPendingFinalizers();
            return heard();
        }, step: TimeSpan.FromMilliseconds(20));
    }

    [System.Runtime.CompilerServices.MethodImpl(System.Runtime.CompilerServices.MethodImplOptions.NoInlining)]
    private static void LeaveUnobserved(string message) => _ = Task.FromException(new IOException(message));
}
