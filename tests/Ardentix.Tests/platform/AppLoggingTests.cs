/*
 * Pins down what reaches each log target: a capturing log used by tests, a rolling file, and
 * standard error. Every test logs through an ordinary logger factory and compares the exact text
 * that comes out, including which levels are dropped. A fixed clock in UTC makes the time stamps
 * in the file predictable on any machine.
 */
using Ardentix.Platform;
using Microsoft.Extensions.Logging;

namespace Ardentix.Tests.Platform;

public class AppLoggingTests
{
    [Fact]
    public void CaptureRecordsTheExactTextsInOrderAtDebugAndAbove()
    {
        var log = new CapturedLog();
        using ILoggerFactory factory = log.CreateLoggerFactory();
        ILogger logger = factory.CreateLogger("ProcessorController");

        logger.LogTrace("not kept");
        logger.LogInformation("InitTask() task count: {0}", 8);
        logger.LogWarning("Result: {0} {1}", 0.5f, "MB/s");
        logger.LogError("QUVENTAR write result yo string");

        Assert.Equal(
            [
                new CapturedLine(LogLevel.Information, "InitTask() task count: 8", "ProcessorController"),
                new CapturedLine(LogLevel.Warning, "Result: 0.5 MB/s", "ProcessorController"),
                new CapturedLine(LogLevel.Error, "QUVENTAR write result yo string", "ProcessorController"),
            ],
            log.Lines);
        // Messages returns the texts of the one level asked for, so the error logged after the
        // warning is not in the result.
        Assert.Equal(["Result: 0.5 MB/s"], log.Messages(LogLevel.Warning));
    }

    [Fact]
    public void TheFileNamesTheVersionFirstAndKeepsEveryLevelFromDebugOneLinePerEntry()
    {
        using var data = new TempFolder();
        var time = new FixedTime(new DateTimeOffset(2026, 12, 23, 10, 4, 5, 60, TimeSpan.Zero));
        // The factory is disposed at the end of this block, before the file is read, so the writer
        // is finished with it.
        using (ILoggerFactory factory = AppLogging.Create(data.Path, console: false, time))
        {
            ILogger logger = factory.CreateLogger("Test");
            logger.LogTrace("not kept");
            logger.LogDebug("LoadValues()");
            logger.LogInformation("StopAllTask()");
            // The line break inside this message is kept as it is: the text after it starts a line
            // with no time or level in front.
            logger.LogWarning("Logs:\n deviceModel: {0}", "X");
        }

        // The version line was not logged by the test; creating the factory writes it. The 60 in
        // the fixed time is milliseconds, hence .060.
        Assert.Equal(
            $"2026-12-23 10:04:05.060 info: Ardentix {AppVersion.Text}\n" +
            "2026-12-23 10:04:05.060 dbug: LoadValues()\n" +
            "2026-12-23 10:04:05.060 info: StopAllTask()\n2026-12-23 10:04:05.060 warn: Logs:\n deviceModel: X\n",
            File.ReadAllText(Path.Combine(data.Path, "ardentix.log")));
    }

    [Fact]
    public void TheFileRollsAtItsSizeLimitKeepingOnePreviousFile()
    {
        using var data = new TempFolder();
        string line = new('x', 600);
        using (ILoggerFactory factory = AppLogging.Create(data.Path, console: false, new FixedTime(DateTimeOffset.UnixEpoch), fileSizeLimit: 2048))
        {
            ILogger logger = factory.CreateLogger("Test");
            for (int i = 0; i < 10; i++)
                logger.LogInformation("{0} {1}", i, line);
        }

        // Ten entries fill more than two files, and only the newest two are kept, so entries 0 to
        // 5 are gone.
        Assert.Equal(["ardentix.log", "ardentix.log.1"], data.Files());
        string current = File.ReadAllText(Path.Combine(data.Path, "ardentix.log"));
        string previous = File.ReadAllText(Path.Combine(data.Path, "ardentix.log.1"));
        Assert.True(current.Length <= 2048 && previous.Length <= 2048);
        // About 630 bytes a line: three lines fit in a file, so 9 starts the fourth file and 6..8 are the one before.
        Assert.Equal(["9"], LineNumbers(current));
        // Exactly these three numbers also show that the version line is not repeated after a
        // roll: it would appear here as a fourth item.
        Assert.Equal(["6", "7", "8"], LineNumbers(previous));
    }

    /// <summary>
    /// Console lines carry the level but no time or category. The exception follows on a line of
    /// its own; it was never thrown, so its text has no stack trace.
    /// </summary>
    [Theory]
    [InlineData(false, "warn: disk nearly full\nfail: save failed\nSystem.IO.IOException: no space\n")]
    [InlineData(true, "dbug: LoadValues()\ninfo: StopAllTask()\nwarn: disk nearly full\nfail: save failed\nSystem.IO.IOException: no space\n")]
    public void TheConsoleGetsOnePlainLinePerEntryWarningsAndUpUnlessVerbose(bool verbose, string expected)
    {
        var console = new StringWriter { NewLine = "\n" };
        using ILoggerFactory factory = new LoggerFactory([new StandardErrorLoggerProvider(console, verbose ? AppLogging.FileLevel : AppLogging.QuietConsoleLevel)]);
        ILogger logger = factory.CreateLogger("Test");
        logger.LogTrace("not kept");
        logger.LogDebug("LoadValues()");
        logger.LogInformation("StopAllTask()");
        logger.LogWarning("disk nearly {0}", "full");
        logger.LogError(new IOException("no space"), "save failed");

        // The exception text or the writer may use the platform's line ending, so it is normalised
        // before comparing.
        Assert.Equal(expected, console.ToString().Replace(Environment.NewLine, "\n", StringComparison.Ordinal));
    }

    /// <summary>
    /// Split at spaces, an entry is date, time, level, number and filler, so the number is item 3.
    /// The filler has no spaces or line breaks that could shift it.
    /// </summary>
    private static string[] LineNumbers(string file) =>
        [.. file.Split('\n', StringSplitOptions.RemoveEmptyEntries).Select(l => l.Split(' ')[3])];

    private sealed class FixedTime(DateTimeOffset now) : TimeProvider
    {
        public override DateTimeOffset GetUtcNow() => now;

        /// <summary>
        /// The zone is fixed together with the time; otherwise a conversion to local time would
        /// depend on the machine's settings.
        /// </summary>
        public override TimeZoneInfo LocalTimeZone => TimeZoneInfo.Utc;
    }
}
