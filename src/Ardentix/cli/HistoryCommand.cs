/*
 * Reads saved runs from a RunHistoryStore and writes them to the writers it is given, returning an
 * exit code for the caller to end with. List prints summaries, Show prints one run whole, and
 * Export hands one run's chart to a render function. Show and Export both fetch their run through
 * Find, which reports a missing id itself, so they just return Failure. Results go to the output
 * writer and reasons for failing to the error writer, which keeps redirected output clean. The
 * class holds no state between calls.
 */
using System.Globalization;
using Ardentix.History;

namespace Ardentix.Cli;

/// <summary>`ardentix history`: this machine's saved runs, newest first, and any one of them whole.</summary>
public static class HistoryCommand
{
    public const int DefaultLimit = 20;

    /// <summary>
    /// Passes the limit to the store unchanged and prints the runs in the order the store returns
    /// them. An empty history still ends with Success.
    /// </summary>
    public static int List(RunHistoryStore store, TextWriter output, int limit, bool json)
    {
        ArgumentNullException.ThrowIfNull(store);
        ArgumentNullException.ThrowIfNull(output);
        IReadOnlyList<RunRecord> runs = store.List(limit);
        if (json)
        {
            output.WriteLine(Runs.JsonWriting.Document(writer =>
            {
                writer.WriteStartObject();
                writer.WriteStartArray("runs");
                foreach (RunRecord run in runs)
                {
                    // Points are left out here, so each entry stays a summary however long the run
                    // was.
                    RunRecordJson.Write(writer, run, withPoints: false);
                }

                writer.WriteEndArray();
                writer.WriteEndObject();
            }));
            return CliExitCode.Success;
        }

        // Tested after the JSON branch, so an empty history with json set is still a document with
        // an empty "runs" array, not this sentence.
        if (runs.Count == 0)
        {
            output.WriteLine("No runs saved yet.");
            return CliExitCode.Success;
        }

        // These widths must match the row format in the loop below. A negative width aligns left.
        // Widths pad but never cut, so a longer value pushes the rest of its row to the right.
        output.WriteLine($"{"id",6}  {"kind",-8}  {"started",-16}  {"end",-11}  {"score",8}  {"stability",9}");
        foreach (RunRecord run in runs)
        {
            output.WriteLine($"{run.Id,6}  {RunRecordJson.Name(run.Kind),-8}  {Started(run),-16}  {RunRecordJson.Name(run.End),-11}  {Number(run.Score),8}  {CliFormat.Percent(run.Stability),9}");
        }

        return CliExitCode.Success;
    }

    /// <summary>
    /// Loads the run first, so an unknown id writes nothing to the output writer whatever the
    /// format.
    /// </summary>
    public static int Show(RunHistoryStore store, long id, TextWriter output, TextWriter error, CpuOutputFormat format)
    {
        ArgumentNullException.ThrowIfNull(store);
        ArgumentNullException.ThrowIfNull(output);
        ArgumentNullException.ThrowIfNull(error);
        if (Find(store, id, error) is not RunRecord run)
        {
            return CliExitCode.Failure;
        }

        switch (format)
        {
            case CpuOutputFormat.Json:
                // Write rather than WriteLine: the exported text goes out exactly as built, with
                // no line end added.
                output.Write(RunExporter.Json(run));
                break;
            case CpuOutputFormat.Csv:
                output.Write(RunExporter.Csv(run));
                break;
            default:
                WriteText(output, run);
                break;
        }

        return CliExitCode.Success;
    }

    /// <summary>Draws the run's whole-run chart into <paramref name="png"/> through <paramref name="render"/> (which returns null or the reason it could not).</summary>
    public static int Export(RunHistoryStore store, long id, string png, Func<Engine.Scene, string, string?> render, TextWriter output, TextWriter error,
        CancellationToken cancellationToken = default)
    {
        ArgumentNullException.ThrowIfNull(store);
        ArgumentNullException.ThrowIfNull(render);
        ArgumentNullException.ThrowIfNull(output);
        ArgumentNullException.ThrowIfNull(error);
        if (Find(store, id, error) is not RunRecord run)
        {
            return CliExitCode.Failure;
        }

        // Made absolute once, so the folder check, the render call and the printed path all name
        // the same place.
        string path = Path.GetFullPath(png);
        // The picture goes into a folder the user has: a mistyped folder is an error, never made.
        string? folder = Path.GetDirectoryName(path);
        // A root path such as "/" has no directory name. The null then skips this check, and the
        // path is left for render to accept or refuse.
        if (folder is not null && !Directory.Exists(folder))
        {
            error.WriteLine($"No picture was written: the folder {folder} does not exist.");
            return CliExitCode.Failure;
        }

        // Drawing cannot be called off once begun: a signal before it writes nothing.
        if (cancellationToken.IsCancellationRequested)
        {
            error.WriteLine("Interrupted: no picture was written.");
            return CliExitCode.Interrupted;
        }

        // A null from render means success. The path is printed after that, so a script that reads
        // the output gets a path just when render reported no problem.
        string? problem = render(WholeRunPicture.BuildScene(new WholeRunChartModel(run)), path);
        if (problem is not null)
        {
            error.WriteLine("No picture was written: " + problem);
            return CliExitCode.Failure;
        }

        output.WriteLine(path);
        return CliExitCode.Success;
    }

    /// <summary>
    /// Returns null after writing the reason, so callers add no message of their own.
    /// </summary>
    private static RunRecord? Find(RunHistoryStore store, long id, TextWriter error)
    {
        RunRecord? run = store.Load(id);
        if (run is null)
        {
            error.WriteLine($"No saved run has the id {id}; 'ardentix history' lists them.");
        }

        return run;
    }

    private static void WriteText(TextWriter output, RunRecord run)
    {
        // "zzz" adds the offset from UTC, such as +02:00, which Started leaves out.
        output.WriteLine($"Run {run.Id}: {RunRecordJson.Name(run.Kind)}, {RunRecordJson.Name(run.End)}, started {Started(run)} ({run.Started:zzz}), {CliFormat.Number(run.DurationSeconds, "0.0")} s");
        output.WriteLine($"  Device:      {run.Device.Model} — {run.Device.Processor} ({run.Device.ProcessorCount} processors)");
        output.WriteLine($"  App version: {run.AppVersion}");
        RunSettings s = run.Settings;
        var settings = new List<string>();
        // Add skips null values, so the line lists just the settings this run carries, in this
        // fixed order.
        Add(settings, "threads", s.Threads);
        Add(settings, "sampling s", s.SamplingTime);
        Add(settings, "preparing s", s.PreparingTime);
        Add(settings, "particles", s.ParticleCount);
        Add(settings, "file MB", s.FileSizeMB);
        Add(settings, "files", s.FileCount);
        Add(settings, "below %", s.BelowPercent);
        if (s.Mode is string mode)
        {
            settings.Add("mode " + mode);
        }

        if (s.PowerSource is string power)
        {
            settings.Add(History.RunContext.PowerNote(power));
        }

        output.WriteLine($"  Settings:    {string.Join(", ", settings)}");
        output.WriteLine($"  Score:       {Number(run.Score)}");
        output.WriteLine($"  Max:         {Number(run.Max)}");
        output.WriteLine($"  Mean:        {CliFormat.Percent(run.MeanPercent)}");
        output.WriteLine($"  Lowest:      {CliFormat.Percent(run.LowestPercent)}");
        output.WriteLine($"  Stability:   {CliFormat.Percent(run.Stability)}");
        // One measured speed is enough to print both lines; the missing one shows as "-".
        if (run.WriteMBps is not null || run.ReadMBps is not null)
        {
            output.WriteLine($"  Write:       {Number(run.WriteMBps)} MB/s");
            output.WriteLine($"  Read:        {Number(run.ReadMBps)} MB/s");
        }

        // Blank lines are dropped: "a\n\nb" prints as two marked lines.
        foreach (string line in run.ResultText.Split('\n', StringSplitOptions.RemoveEmptyEntries))
        {
            output.WriteLine("  | " + line);
        }

        output.WriteLine($"  Points:      {run.Points.Count}");
        if (run.Points.Count > 0)
        {
            output.WriteLine($"{"t",8}  {"value",10}  {"percent",7}");
            foreach (RunPoint point in run.Points)
            {
                // A point without a percent shows "-", so it can't be taken for a measured 0%.
                output.WriteLine($"{CliFormat.Number(point.T, "0.0"),8}  {CliFormat.Number(point.Value, "0.#"),10}  {(point.Percent is int p ? CliFormat.Number(p) + "%" : "-"),7}");
            }
        }
    }

    /// <summary>
    /// Appends "name value", or nothing when the value is null; a zero is a value and is kept.
    /// </summary>
    private static void Add(List<string> parts, string name, double? value)
    {
        if (value is double v)
        {
            parts.Add($"{name} {CliFormat.Number(v)}");
        }
    }

    /// <summary>
    /// The invariant culture keeps the date the same on every machine, whatever calendar the user's
    /// culture has. The result is 16 characters, the width of the "started" column.
    /// </summary>
    private static string Started(RunRecord run) => run.Started.ToString("yyyy-MM-dd HH:mm", CultureInfo.InvariantCulture);

    /// <summary>
    /// "0.#" keeps at most one decimal, so 12.34 gives 12.3 and 12 gives 12. Null becomes "-",
    /// distinct from a real 0.
    /// </summary>
    private static string Number(double? value) => value is double v ? CliFormat.Number(v, "0.#") : "-";
}
