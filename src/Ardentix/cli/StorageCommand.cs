/*
 * Measures disk write and read speed from the command line, either as a series of whole test files
 * or as storage jobs on one file. Build declares the options, a validator that rejects
 * combinations the two kinds of test cannot share, and an action that sends the parsed values to
 * StorageJobsCommand.RunAsync or to RunAsync here. RunAsync drives one StorageTestRun in a fixed
 * order: Start, FileMeasured after each file, then one of Interrupt, Fail or Finish. The printed
 * lines, the JSON and the log entry take their speeds from that run. Each path gets a callback
 * from the action that stores the ended run in the history.
 */
using System.CommandLine;
using System.Globalization;
using System.Text.Json;
using Ardentix.Diagnostics;
using Ardentix.History;
using Ardentix.Platform;
using Ardentix.Runs;
using Microsoft.Extensions.Logging;

namespace Ardentix.Cli;

/// <summary>
/// `ardentix storage`: the storage panel's test without a window, on the same test files in the
/// data folder and measured the same way. Prints each file's write and read speeds, the run's
/// (total bytes over total time) and the mode. Ctrl+C stops after the current block, removes the
/// file and prints what was measured.
/// </summary>
public static class StorageCommand
{
    /// <summary>
    /// Applies to the file test alone; with jobs, an absent --size falls back to
    /// StorageJobsCommand.DefaultSizeMB instead.
    /// </summary>
    public const int DefaultSizeMB = 8;
    public const int DefaultCount = 5;
    /// <summary>
    /// In bytes this is 65,536 × 1,048,576 = 68,719,476,736, more than an int holds, which is why
    /// RunAsync takes the file size as a long.
    /// </summary>
    private const int MaxSizeMB = 65_536;
    private const int MaxCount = 1000;

    /// <summary>
    /// The defaults named in the descriptions are applied later with ??, so a null value still
    /// means that the user did not give the option. The validator and the action both need that
    /// difference to tell jobs from the file test.
    /// </summary>
    internal static Command Build(CliEnvironment environment)
    {
        var size = CliApp.Whole("--size", "MB", $"Size of each test file in MB of 1,048,576 bytes [default: {DefaultSizeMB}; {StorageJobsCommand.DefaultSizeMB} for jobs]", 1, MaxSizeMB,
            $"--size must be a whole number of MB from 1 to {MaxSizeMB}");
        var count = CliApp.Whole("--count", "N", $"Number of test files, one after another [default: {DefaultCount}]", 1, MaxCount,
            $"--count must be a whole number from 1 to {MaxCount}");
        var direct = new Option<bool>("--direct") { Description = "Direct I/O (O_DIRECT) both ways, bypassing the page cache" };
        var json = new Option<bool>("--json") { Description = "Print one JSON document at the end" };
        var dir = new Option<string?>("--dir") { Description = "Test in this folder (it must exist) instead of the data folder", HelpName = "PATH" };
        var preset = new Option<bool>("--preset") { Description = "Run the four standard jobs, SEQ1M Q8T1, SEQ1M Q1T1, RND4K Q32T1 and RND4K Q1T1, each read and written" };
        // Null marks a text that is neither word; the match is exact, so "SEQ" is refused too.
        var pattern = CliApp.Number<StoragePattern?>("--pattern", "seq|rand", "Run one job, read and written, visiting the blocks in order (seq) or shuffled (rand) [default: seq]",
            text => text switch { "seq" => StoragePattern.Sequential, "rand" => StoragePattern.Random, _ => null },
            "--pattern must be seq or rand");
        var block = CliApp.Number<int?>("--block", "SIZE", "The job's block size, a power of two from 4k to 16m [default: 1m for seq, 4k for rand]",
            StorageJob.ParseBlock, "--block must be a power of two from 4k to 16m (4k, 64k, 1m, 16m)");
        var depth = CliApp.Whole("--queue-depth", "N", "The job's requests in flight at a time on the file [default: 1]", 1, StorageJob.MaxQueueDepth,
            $"--queue-depth must be a whole number from 1 to {StorageJob.MaxQueueDepth}");
        // Parsed with the invariant culture, so 0.5 means the same under every locale. The two
        // comparisons also turn away NaN and infinity, which TryParse accepts.
        var seconds = CliApp.Number<double?>("--seconds", "S", $"Longest time of one job; a job that has not covered the file by then ends there [default: {StorageJobsCommand.DefaultSeconds}]",
            text => double.TryParse(text, NumberStyles.Float, CultureInfo.InvariantCulture, out double n) && n >= 0.1 && n <= 3600 ? n : null,
            "--seconds must be a number of seconds from 0.1 to 3600");
        var command = new Command("storage", "Write files of random bytes into the data folder (flushed to the device), read each back from a cold cache and remove it; print the write and read speeds in MB/s. With --preset or --pattern, run storage jobs (MB/s, IOPS and latency percentiles) on one test file.")
        {
            size, count, direct, json, dir, preset, pattern, block, depth, seconds,
        };
        command.Validators.Add(result =>
        {
            // A value that did not parse has its own error already.
            T? Valid<T>(Option<T> option)
            {
                // GetValue throws InvalidOperationException for an option whose text failed to
                // parse. Returning default makes the checks below treat it like an absent option,
                // so they can still run and report their own errors.
                try
                {
                    return result.GetValue(option);
                }
                catch (InvalidOperationException)
                {
                    return default;
                }
            }

            bool Given(Option option) => result.GetResult(option) is not null;
            // Any one of the job options selects jobs, not just --preset. This asks whether an
            // option is present, not what it holds, so a mistyped --block still counts as asking
            // for jobs. Keep it in step with the condition in the action.
            bool jobs = result.GetValue(preset) || Given(pattern) || Given(block) || Given(depth);
            if (result.GetValue(preset) && (Given(pattern) || Given(block) || Given(depth)))
            {
                result.AddError("--preset runs its own jobs; it cannot be used with --pattern, --block or --queue-depth.");
            }

            if (jobs && Given(count))
            {
                result.AddError("--count is for the test files; jobs run on one file.");
            }

            if (!jobs && Given(seconds))
            {
                result.AddError("--seconds is for jobs (--preset or --pattern).");
            }

            // With --size 1 --block 16m the file has 1,048,576 bytes and the block 16,777,216, so
            // the job is refused; --size 16 holds exactly one block and passes.
            if (jobs && (Valid(size) ?? StorageJobsCommand.DefaultSizeMB) * StorageSpeed.BytesPerMegabyte < LargestBlock(result.GetValue(preset), Valid(pattern), Valid(block)))
            {
                result.AddError("--size must hold at least one block of the job.");
            }

            // The product is taken as a long because 16,777,216 × 128 is already past the int
            // range. At --block 16m a depth of 32 gives exactly 512 MB and passes, while 33 is
            // refused.
            if (jobs && (long)(Valid(block) ?? 0) * (Valid(depth) ?? 1) > MaxInFlightBytes)
            {
                result.AddError($"--block × --queue-depth must stay within {MaxInFlightBytes / StorageSpeed.BytesPerMegabyte} MB of buffers.");
            }
        });
        command.SetAction(async (parsed, token) =>
        {
            using CliServices services = CliServices.Create(environment);
            // Two clocks are read: the local time dates the history record, and the timestamp
            // below measures the elapsed seconds, which a change of the system clock must not
            // distort.
            DateTimeOffset started = environment.Time.GetLocalNow();
            long begun = environment.Time.GetTimestamp();
            string? chosen = parsed.GetValue(dir);
            string folder = chosen ?? services.Paths.DataDir;
            // Only a folder the user named must already exist. The check has to come before
            // RunAsync, which creates a missing folder and would so turn a mistyped path into a
            // new directory.
            if (chosen is not null && !Directory.Exists(chosen))
            {
                environment.Error.WriteLine($"The storage test stopped: {Path.GetFullPath(chosen)} is not a folder.");
                return CliExitCode.Failure;
            }

            StorageMode mode = parsed.GetValue(direct) ? StorageMode.Direct : StorageMode.Cached;
            ILogger logger = services.Logging.CreateLogger("Ardentix");
            StoragePattern? shape = parsed.GetValue(pattern);
            // The validator has passed by now, so a null here means the option was not given.
            if (parsed.GetValue(preset) || shape is not null || parsed.GetValue(block) is not null || parsed.GetValue(depth) is not null)
            {
                // Missing parts of a single job are filled in here: --queue-depth 4 alone gives
                // sequential blocks of 1,048,576 bytes at depth 4, and --pattern rand alone gives
                // 4096-byte blocks at depth 1. LargestBlock repeats these block defaults, so
                // change both together.
                IReadOnlyList<StorageJob> jobs = parsed.GetValue(preset) ? StorageJob.Preset : StorageJob.Both(
                [
                    (shape ?? StoragePattern.Sequential,
                     parsed.GetValue(block) ?? (shape == StoragePattern.Random ? 4096 : 1_048_576),
                     parsed.GetValue(depth) ?? 1),
                ]);
                // The callback uses services, which stays undisposed until this await completes.
                // It works out the elapsed seconds and reads the battery when it is called, not
                // when it is created.
                return await StorageJobsCommand.RunAsync(environment, folder, logger,
                    (parsed.GetValue(size) ?? StorageJobsCommand.DefaultSizeMB) * StorageSpeed.BytesPerMegabyte, jobs, mode,
                    TimeSpan.FromSeconds(parsed.GetValue(seconds) ?? StorageJobsCommand.DefaultSeconds), parsed.GetValue(json), token,
                    (run, end, text) => CliRunHistory.Keep(services,
                        TestRunRecords.StorageJobs(run, started, environment.Time.GetElapsedTime(begun).TotalSeconds, end, text,
                            RunDevice.From(services.DeviceFacts), RunContext.PowerSourceOf(services.Battery())),
                        environment.Error));
            }

            int asked = parsed.GetValue(count) ?? DefaultCount;
            return await RunAsync(environment, folder, logger,
                (parsed.GetValue(size) ?? DefaultSizeMB) * StorageSpeed.BytesPerMegabyte, asked,
                mode, parsed.GetValue(json), token,
                (run, text) =>
                {
                    // Read when the run has ended, so the record carries the power source of that
                    // moment.
                    string? power = RunContext.PowerSourceOf(services.Battery());
                    CliRunHistory.Keep(services,
                        RunRecords.Of(run, started, TestRunRecords.StorageSettings(run, power), text, RunDevice.From(services.DeviceFacts)),
                        environment.Error);
                });
        });
        CommandDocs.Of(command).Example("ardentix storage --size 64 --count 3 --direct", "three 64 MB files, past the page cache");
        return command;
    }

    // The buffers of one job's requests in flight.
    private const long MaxInFlightBytes = 512 * StorageSpeed.BytesPerMegabyte;

    /// <summary>
    /// Must follow the block sizes the action chooses, or the --size check would judge a different
    /// job from the one that runs.
    /// </summary>
    private static long LargestBlock(bool preset, StoragePattern? pattern, int? block) =>
        preset ? 1_048_576 : block ?? (pattern == StoragePattern.Random ? 4096 : 1_048_576);

    /// <param name="keep">Handed the run once it has ended (finished, interrupted, or failed with what it measured) and its result text, to keep it in the history.</param>
    public static async Task<int> RunAsync(CliEnvironment environment, string folder, ILogger logger, long fileSizeInBytes, int count,
        StorageMode mode, bool json, CancellationToken cancellationToken, Action<StorageTestRun, string>? keep = null)
    {
        ArgumentNullException.ThrowIfNull(environment);
        ArgumentNullException.ThrowIfNull(logger);
        TextWriter output = environment.Out;
        ProgressLine progress = ProgressLine.For(environment, json);
        // The run works out the speeds, as it does for the window's test.
        long begun = environment.Time.GetTimestamp();
        // Seconds since one common origin; all the run's events are stamped with it, so they can
        // be compared with each other.
        double Now() => environment.Time.GetElapsedTime(begun).TotalSeconds;
        var run = new StorageTestRun(fileSizeInBytes, count, StorageSpeed.ModeName(mode));
        run.Start(Now());
        bool interrupted = false;
        try
        {
            // Inside the try, so a folder that cannot be created ends as a failed run with a
            // message and a history entry.
            Directory.CreateDirectory(folder);
            // Done before the free space is read, so room given back by old test files counts. One
            // that cannot be removed only earns a warning and the test goes on.
            foreach ((string path, string reason) in StorageSpeed.RemoveLeftovers(folder))
            {
                logger.LogWarning("Storage test file {0} left in place: {1}", path, reason);
            }

            // Where the layer gives no figure for the free space, the check below is skipped; free
            // space equal to one file's size is enough.
            StorageFileLayer layer = environment.StorageFiles?.Invoke() ?? StorageFileLayer.Default;
            // One file at a time: the folder needs room for one.
            if (layer.FreeSpace(folder).FreeBytes is long free && free < fileSizeInBytes)
            {
                throw new StorageSpaceException(Path.GetFullPath(folder), fileSizeInBytes, free);
            }

            if (!json)
            {
                output.WriteLine($"Storage: {count} × {fileSizeInBytes / StorageSpeed.BytesPerMegabyte} MB in {folder}, {Describe(mode)}");
                output.WriteLine("  file   write MB/s    read MB/s");
            }

            var speed = new StorageSpeed(fileSizeInBytes, mode, layer, environment.Time);
            for (int i = 0; i < count; i++)
            {
                // Catches a cancellation that arrives between two files, before the next one is
                // begun.
                cancellationToken.ThrowIfCancellationRequested();
                progress.Show("Storage", i, count);
                string path = StorageSpeed.TestFilePath(folder, StorageSpeed.BaseFileName, i);
                // A for loop has a single i that lambdas would share; this copy belongs to one
                // iteration.
                int index = i;
                // Measure blocks, so it runs on the thread pool. It alone gets the token; with
                // None here the task starts even if cancellation has just been requested, and the
                // await lasts until Measure itself returns or throws.
                StorageFileResult file = await Task.Run(() => speed.Measure(path, index, cancellationToken), CancellationToken.None);
                // The last argument is the length of one clock tick in seconds: a frequency of
                // 1,000,000,000 gives 0.000000001.
                run.FileMeasured(Now(), file.Bytes, file.WriteTime.TotalSeconds, file.ReadTime.TotalSeconds, 1.0 / file.TimestampFrequency);
                // FileMeasured has just added this file's point, so the last one is read only
                // after that call.
                MeasuredPoint point = run.Points[^1];
                if (!json)
                {
                    progress.Clear();
                    output.WriteLine($"{CliFormat.Number(i),6} {Speed(point.Value),12} {Speed(point.ReadMBps ?? 0),12}");
                }
            }
        }
        catch (OperationCanceledException) when (cancellationToken.IsCancellationRequested)
        {
            // The filter takes only a cancellation asked for through this token; any other one
            // leaves the method as an exception. Files measured so far stay in the run and are
            // reported below.
            interrupted = true;
            run.Interrupt(Now());
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or OutOfMemoryException)
        {
            // The status line is wiped first so the messages do not land on it. This path prints
            // neither summary nor JSON, and hands the run to keep even when no file was measured.
            progress.Clear();
            logger.LogError(e, "The storage test failed: {0}", e.Message);
            environment.Error.WriteLine("The storage test stopped: " + e.Message);
            run.Fail(Now(), e.Message);
            keep?.Invoke(run, "The storage test stopped: " + e.Message);
            return CliExitCode.Failure;
        }

        progress.Clear();
        // An interrupted run has already ended; only a loop that went through to the end is
        // finished here.
        if (!run.HasEnded)
        {
            run.Finish(Now());
        }

        RunFigures figures = run.Figures;
        logger.LogWarning("Storage test: {0} × {1} MB, {2}: write {3} MB/s, read {4} MB/s{5}", figures.Files, fileSizeInBytes / StorageSpeed.BytesPerMegabyte,
            run.Mode, Speed(figures.WriteMBps ?? 0), Speed(figures.ReadMBps ?? 0), interrupted ? " (interrupted)" : string.Empty);
        // Built under --json as well, because the history keeps this text whichever form is
        // printed.
        string summary = Summary(run, interrupted);
        output.WriteLine(json ? ToJson(run, interrupted) : summary);
        output.Flush();
        // A run interrupted before its first file was measured leaves no history entry.
        if (figures.Files > 0)
        {
            keep?.Invoke(run, summary);
        }

        return interrupted ? CliExitCode.Interrupted : CliExitCode.Success;
    }

    /// <summary>The run as one JSON object; the speeds are null when no file was measured.</summary>
    public static string ToJson(StorageTestRun run, bool interrupted)
    {
        ArgumentNullException.ThrowIfNull(run);
        RunFigures figures = run.Figures;
        return JsonWriting.Document(json =>
        {
            json.WriteStartObject();
            WriteSpeed(json, "writeMBps", figures.WriteMBps);
            WriteSpeed(json, "readMBps", figures.ReadMBps);
            json.WriteString("mode", run.Mode);
            json.WriteNumber("sizeMB", run.FileSizeInBytes / StorageSpeed.BytesPerMegabyte);
            // The number asked for, not measured: a run of 5 interrupted after 2 files has a count
            // of 5 and two entries in files.
            json.WriteNumber("count", run.FilesAsked);
            json.WriteBoolean("interrupted", interrupted);
            JsonWriting.Objects(json, "files", run.Points, static (json, file) =>
            {
                // A file's point counts from 1; its index, as its name has it, from 0.
                json.WriteNumber("index", (int)file.Seconds - 1);
                WriteSpeed(json, "writeMBps", file.Value);
                WriteSpeed(json, "readMBps", file.ReadMBps);
            });
            json.WriteEndObject();
        });
    }

    private static string Summary(StorageTestRun run, bool interrupted)
    {
        RunFigures figures = run.Figures;
        // Has to come first: without a file the fallbacks to 0 below would print 0.00 MB/s as if
        // it had been measured.
        if (figures.Files == 0)
        {
            return "Interrupted before a file was measured.";
        }

        string files = figures.Files == 1 ? "1 file" : $"{CliFormat.Number(figures.Files)} files";
        return $"Write: {Speed(figures.WriteMBps ?? 0)} MB/s\nRead:  {Speed(figures.ReadMBps ?? 0)} MB/s\n"
            + $"({files}, total bytes over total time, {run.Mode}{(interrupted ? ", interrupted" : string.Empty)})";
    }

    private static string Describe(StorageMode mode) => mode == StorageMode.Direct
        ? "direct I/O (O_DIRECT both ways)"
        : "cached (each write flushed to the device, each read from a dropped cache)";

    private static string Speed(double value) => CliFormat.Number(value, "0.00");

    /// <summary>
    /// Passes a missing speed on as null, unlike the text output, which replaces it with 0.
    /// </summary>
    private static void WriteSpeed(Utf8JsonWriter json, string name, double? value) => JsonWriting.NumberOrNull(json, name, value, 2);
}
