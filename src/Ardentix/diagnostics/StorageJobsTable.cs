using System.Globalization;
using System.Text;

namespace Ardentix.Diagnostics;

/// <summary>The storage jobs' table as the command line prints it, the window shows it and a record keeps it.</summary>
public static class StorageJobsTable
{
    /// <summary>The longest a job runs by default; one that has not covered the file by then ends there.</summary>
    public const double DefaultSeconds = 5;

    /// <summary>The table's heading; <see cref="Row"/> gives its lines.</summary>
    public const string Header = "  job          rw          MB/s        IOPS    p50 µs    p99 µs  p99.9 µs";

    public static string Row(StorageJobResult result)
    {
        ArgumentNullException.ThrowIfNull(result);
        return string.Create(CultureInfo.InvariantCulture,
            $"  {result.Job.Name,-12} {result.Job.AccessName,-5} {result.MBps,12:0.00} {result.Iops,11:0} {result.P50Us,9:0} {result.P99Us,9:0} {result.P999Us,9:0}");
    }

    /// <summary>The result text a record keeps: the table, with the mode and any note.</summary>
    public static string ResultText(StorageJobsRun run, bool interrupted)
    {
        ArgumentNullException.ThrowIfNull(run);
        var text = new StringBuilder();
        text.AppendLine(Header.Trim());
        foreach (StorageJobResult job in run.Jobs)
        {
            text.AppendLine(Row(job).Trim());
        }

        text.Append(Summary(run, interrupted));
        return text.ToString();
    }

    /// <summary>The line under the table: jobs, mode, units and any note.</summary>
    public static string Summary(StorageJobsRun run, bool interrupted)
    {
        string jobs = run.Jobs.Count == 1 ? "1 job" : $"{run.Jobs.Count.ToString(CultureInfo.InvariantCulture)} jobs";
        return run.Jobs.Count == 0 && interrupted
            ? "interrupted before a job was measured"
            : $"{jobs}, {run.ModeName}, MB of 1,048,576 bytes, latency per request{(run.Note is null ? string.Empty : "; " + run.Note)}{(interrupted ? ", interrupted" : string.Empty)}";
    }
}
