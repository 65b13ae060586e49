using System.Text.RegularExpressions;
using Ardentix.DeviceInfo;
using Ardentix.Engine;
using Ardentix.History;

namespace Ardentix.Diagnostics;

/// <summary>The timed tests' runs as the history keeps them, and the one way they are saved from a screen.</summary>
public static partial class TestRunRecords
{
    /// <summary>
    /// A storage run's settings as its record keeps them: the file size, the files it was asked
    /// for (a run that ended early measured fewer, but it is compared by what it was asked) and the mode.
    /// </summary>
    public static RunSettings StorageSettings(Runs.StorageTestRun run, string? power)
    {
        ArgumentNullException.ThrowIfNull(run);
        return new RunSettings
        {
            FileSizeMB = (int)(run.FileSizeInBytes / (1024 * 1024)),
            FileCount = run.FilesAsked,
            Mode = run.Mode,
            PowerSource = power,
        };
    }

    /// <summary>
    /// A storage run of jobs: every job's figures, one point per job (its MB/s), and as the run's
    /// write and read speeds those of its first write and first read job (the preset's SEQ1M Q8T1).
    /// </summary>
    public static RunRecord StorageJobs(StorageJobsRun run, DateTimeOffset started, double seconds, RunEnd end, string resultText, RunDevice device, string? power)
    {
        ArgumentNullException.ThrowIfNull(run);
        return new RunRecord
        {
            Kind = RunKind.Storage,
            End = end,
            Started = started,
            DurationSeconds = seconds,
            AppVersion = RunContext.AppVersion,
            Settings = new RunSettings
            {
                FileSizeMB = (int)(run.FileSizeInBytes / (1024 * 1024)),
                Mode = run.ModeName,
                PowerSource = power,
            },
            WriteMBps = run.Jobs.FirstOrDefault(j => j.Job.Access == StorageAccess.Write)?.MBps,
            ReadMBps = run.Jobs.FirstOrDefault(j => j.Job.Access == StorageAccess.Read)?.MBps,
            ResultText = Plain(resultText),
            Device = device,
            Points = [.. run.Jobs.Select((j, i) => new RunPoint(i + 1, j.MBps, null))],
            Jobs = [.. run.Jobs.Select(Job)],
        };
    }

    /// <summary>A job's figures as a record keeps them, rounded as the documents give them.</summary>
    public static RunJob Job(StorageJobResult job)
    {
        ArgumentNullException.ThrowIfNull(job);
        return new RunJob
        {
            Name = job.Job.Name,
            Pattern = job.Job.PatternName,
            Block = job.Job.BlockSize,
            QueueDepth = job.Job.QueueDepth,
            Rw = job.Job.AccessName,
            MBps = Math.Round(job.MBps, 2),
            Iops = Math.Round(job.Iops, 1),
            LatencyUs = new RunJobLatency { P50 = Math.Round(job.P50Us, 1), P99 = Math.Round(job.P99Us, 1), P999 = Math.Round(job.P999Us, 1) },
        };
    }

    /// <summary>Saves <paramref name="record"/> in the background where the scene keeps a history; the device and power source from the scene's services.</summary>
    public static void Keep(Scene scene, Func<RunDevice, string?, RunRecord> record)
    {
        ArgumentNullException.ThrowIfNull(scene);
        ArgumentNullException.ThrowIfNull(record);
        if (!scene.Services.TryGet<RunHistory>(out var history))
        {
            return;
        }

        _ = history.SaveAsync(record(RunDevice.From(scene.Services.Get<IDeviceFacts>()), RunContext.PowerSourceOf(scene.Services)));
    }

    /// <summary>The popup's text without its colour tags, as a record keeps it.</summary>
    internal static string Plain(string richText) => Tags().Replace(richText, "").Replace(" \n", "\n", StringComparison.Ordinal).Trim();

    [GeneratedRegex("<color=[^>]*>|</color>")]
    private static partial Regex Tags();
}
