/*
 * Runs a list of storage jobs one after another on a single test file and reports them as a text
 * table or one JSON object. RunAsync removes old leftovers, creates and fills the file, then
 * measures each job and adds its result to a list that both the failure path and the normal ending
 * read. An interrupted run therefore still reports the jobs it finished, through the same closing
 * steps as a complete one. ToJson writes the whole run and calls WriteJob for each entry, so both
 * depend only on the finished results.
 */
using System.Globalization;
using System.Text.Json;
using Ardentix.Diagnostics;
using Ardentix.History;
using Microsoft.Extensions.Logging;

namespace Ardentix.Cli;

/// <summary>
/// `ardentix storage --preset` and `--pattern/--block/--queue-depth`: storage jobs on one test file
/// in the chosen folder, each with its MB/s, IOPS and latency percentiles. The folder's free space
/// is checked before anything is written; the file is removed however the run ends.
/// </summary>
public static class StorageJobsCommand
{
    /// <summary>
    /// Counted in MB, whereas RunAsync takes its size in bytes, so a caller has to multiply by
    /// StorageSpeed.BytesPerMegabyte first.
    /// </summary>
    public const int DefaultSizeMB = 1024;
    public const double DefaultSeconds = StorageJobsTable.DefaultSeconds;

    /// <param name="keep">Handed the run as it ends (finished, interrupted, or failed with the jobs it measured) and its result text.</param>
    public static async Task<int> RunAsync(CliEnvironment environment, string folder, ILogger logger, long fileSizeInBytes, IReadOnlyList<StorageJob> jobs,
        StorageMode mode, TimeSpan? timeLimit, bool json, CancellationToken cancellationToken, Action<StorageJobsRun, RunEnd, string>? keep = null)
    {
        ArgumentNullException.ThrowIfNull(environment);
        ArgumentNullException.ThrowIfNull(logger);
        ArgumentNullException.ThrowIfNull(jobs);
        TextWriter output = environment.Out;
        ProgressLine progress = ProgressLine.For(environment, json);
        // Declared outside the try, like the mode and note below, so the catch blocks and the
        // closing report can still see the jobs measured before a stop.
        var results = new List<StorageJobResult>(jobs.Count);
        // Holds the requested mode until the file exists, then the mode the file really got; a
        // failure in Create would leave the requested one.
        StorageMode actual = mode;
        string? note = null;
        bool interrupted = false;
        string full = Path.GetFullPath(folder);
        try
        {
            // A leftover that cannot be deleted is only logged; the run goes on with its own new
            // file.
            foreach ((string path, string reason) in StorageTestFile.RemoveLeftovers(full))
            {
                logger.LogWarning("Storage test file {0} left in place: {1}", path, reason);
            }

            using StorageTestFile file = StorageTestFile.Create(full, fileSizeInBytes, mode, environment.StorageFiles?.Invoke());
            // The using above ends with the try block, so the file is disposed before a catch body
            // or the closing summary runs.
            actual = file.Mode;
            note = file.Note;
            if (!json)
            {
                output.WriteLine($"Storage: {jobs.Count} jobs on a {fileSizeInBytes / StorageSpeed.BytesPerMegabyte} MB file in {full}, {Describe(actual)}");
                if (note is not null)
                {
                    output.WriteLine("Note: " + note + ".");
                }

                output.WriteLine(StorageJobsTable.Header);
            }

            progress.Show("Storage: filling the test file", 0, jobs.Count);
            // The token goes to Fill, not to Task.Run, so the work always starts and cancellation
            // comes from inside it. The await lasts until Fill has returned, which keeps the file
            // from being disposed under it.
            await Task.Run(() => file.Fill(cancellationToken), CancellationToken.None);
            var runner = new StorageJobRunner(file);
            for (int i = 0; i < jobs.Count; i++)
            {
                // Catches a cancellation that arrived between two jobs, before the next one
                // starts.
                cancellationToken.ThrowIfCancellationRequested();
                StorageJob job = jobs[i];
                // The count is of jobs already finished: while the first of four runs, the line
                // stands at 0 of 4.
                progress.Show("Storage: " + job.Name + " " + job.AccessName, i, jobs.Count);
                StorageJobResult result = await Task.Run(() => runner.Run(job, timeLimit, cancellationToken), CancellationToken.None);
                // Reached only when the job returned, so a job that ended by throwing leaves no
                // partial entry.
                results.Add(result);
                logger.LogInformation("Storage job {0} {1}: {2:F2} MB/s, {3:F0} IOPS, p50 {4:F0} µs, p99 {5:F0} µs, p99.9 {6:F0} µs",
                    job.Name, job.AccessName, result.MBps, result.Iops, result.P50Us, result.P99Us, result.P999Us);
                if (!json)
                {
                    progress.Clear();
                    output.WriteLine(StorageJobsTable.Row(result));
                }
            }
        }
        catch (OperationCanceledException) when (cancellationToken.IsCancellationRequested)
        {
            // Set only when the caller's own token was cancelled. An OperationCanceledException
            // from elsewhere matches neither catch and goes on to the caller.
            interrupted = true;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or OutOfMemoryException)
        {
            progress.Clear();
            logger.LogError(e, "The storage test failed: {0}", e.Message);
            environment.Error.WriteLine("The storage test stopped: " + e.Message);
            // The run is handed on only if at least one job was measured. This path returns
            // without a summary or a JSON document.
            if (results.Count > 0)
            {
                keep?.Invoke(new StorageJobsRun(full, fileSizeInBytes, actual, note, results), RunEnd.Failed, "The storage test stopped: " + e.Message);
            }

            return CliExitCode.Failure;
        }

        progress.Clear();
        var run = new StorageJobsRun(full, fileSizeInBytes, actual, note, results);
        string summary = StorageJobsTable.Summary(run, interrupted);
        if (json)
        {
            output.WriteLine(ToJson(run, interrupted));
        }
        else
        {
            output.WriteLine($"({summary})");
        }

        // Flushed before keep is called, so the result is already out if keep takes long or
        // throws.
        output.Flush();
        // A run interrupted while the file was being filled has no results: it prints its report,
        // skips keep and still returns Interrupted.
        if (results.Count > 0)
        {
            keep?.Invoke(run, interrupted ? RunEnd.Interrupted : RunEnd.Finished, StorageJobsTable.ResultText(run, interrupted));
        }

        return interrupted ? CliExitCode.Interrupted : CliExitCode.Success;
    }

    /// <summary>The run as one JSON object: its folder, size and mode, and each job's figures in <c>jobs</c>.</summary>
    public static string ToJson(StorageJobsRun run, bool interrupted)
    {
        ArgumentNullException.ThrowIfNull(run);
        return Runs.JsonWriting.Document(json =>
        {
            json.WriteStartObject();
            json.WriteString("dir", run.Folder);
            json.WriteNumber("sizeMB", run.FileSizeInBytes / StorageSpeed.BytesPerMegabyte);
            json.WriteString("mode", run.ModeName);
            // The property is left out when there is no note, rather than written as null.
            if (run.Note is string note)
            {
                json.WriteString("note", note);
            }

            json.WriteBoolean("interrupted", interrupted);
            json.WriteStartArray("jobs");
            foreach (StorageJobResult job in run.Jobs)
            {
                WriteJob(json, job);
            }

            json.WriteEndArray();
            json.WriteEndObject();
        });
    }

    /// <summary>One job as the documents give it: <c>name</c>, <c>pattern</c>, <c>block</c> (bytes), <c>queueDepth</c>, <c>rw</c>, <c>MBps</c>, <c>iops</c>, <c>latencyUs</c>.</summary>
    public static void WriteJob(Utf8JsonWriter json, StorageJobResult job)
    {
        // The caller owns the writer and must have it where a value may stand, such as inside an
        // open array; one complete object is written and nothing is flushed.
        ArgumentNullException.ThrowIfNull(json);
        ArgumentNullException.ThrowIfNull(job);
        json.WriteStartObject();
        json.WriteString("name", job.Job.Name);
        json.WriteString("pattern", job.Job.PatternName);
        json.WriteNumber("block", job.Job.BlockSize);
        json.WriteNumber("queueDepth", job.Job.QueueDepth);
        json.WriteString("rw", job.Job.AccessName);
        // Rounded for the document only, to two decimals here and one below: 512.346 becomes
        // 512.35. The figures must be finite, as Utf8JsonWriter rejects NaN and infinity.
        json.WriteNumber("MBps", Math.Round(job.MBps, 2));
        json.WriteNumber("iops", Math.Round(job.Iops, 1));
        json.WriteStartObject("latencyUs");
        json.WriteNumber("p50", Math.Round(job.P50Us, 1));
        json.WriteNumber("p99", Math.Round(job.P99Us, 1));
        json.WriteNumber("p999", Math.Round(job.P999Us, 1));
        json.WriteEndObject();
        json.WriteEndObject();
    }

    /// <summary>
    /// Every mode other than Direct gets the cached wording, so a new mode needs a case of its own
    /// here.
    /// </summary>
    private static string Describe(StorageMode mode) => mode == StorageMode.Direct
        ? "direct I/O (O_DIRECT)"
        : "cached (each write job flushed to the device, each read job from a dropped cache)";
}
