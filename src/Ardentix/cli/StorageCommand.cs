using System.CommandLine;
using System.Globalization;
using System.Text;
using System.Text.Json;
using Ardentix.Diagnostics;
using Ardentix.History;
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
    public const int DefaultSizeMB = 8;
    public const int DefaultCount = 5;
    private const int MaxSizeMB = 65_536;
    private const int MaxCount = 1000;

    internal static Command Build(CliEnvironment environment)
    {
        var size = CliApp.Number<int?>("--size", "MB", $"Size of each test file in MB of 1,048,576 bytes [default: {DefaultSizeMB}]",
            text => int.TryParse(text, NumberStyles.Integer, CultureInfo.InvariantCulture, out int n) && n >= 1 && n <= MaxSizeMB ? n : null,
            $"--size must be a whole number of MB from 1 to {MaxSizeMB}");
        var count = CliApp.Number<int?>("--count", "N", $"Number of test files, one after another [default: {DefaultCount}]",
            text => int.TryParse(text, NumberStyles.Integer, CultureInfo.InvariantCulture, out int n) && n >= 1 && n <= MaxCount ? n : null,
            $"--count must be a whole number from 1 to {MaxCount}");
        var direct = new Option<bool>("--direct") { Description = "Direct I/O (O_DIRECT) both ways, bypassing the page cache" };
        var json = new Option<bool>("--json") { Description = "Print one JSON document at the end" };
        var command = new Command("storage", "Write files of random bytes into the data folder (flushed to the device), read each back from a cold cache and remove it; print the write and read speeds in MB/s.")
        {
            size, count, direct, json,
        };
        command.SetAction(async (parsed, token) =>
        {
            using CliServices services = CliServices.Create(environment);
            DateTimeOffset started = environment.Time.GetLocalNow();
            long begun = environment.Time.GetTimestamp();
            int asked = parsed.GetValue(count) ?? DefaultCount;
            return await RunAsync(environment, services.Paths.DataDir, services.Logging.CreateLogger("Ardentix"),
                (parsed.GetValue(size) ?? DefaultSizeMB) * StorageSpeed.BytesPerMegabyte, asked,
                parsed.GetValue(direct) ? StorageMode.Direct : StorageMode.Cached, parsed.GetValue(json), token,
                (result, end, text) => CliRunHistory.Keep(services,
                    TestRunRecords.Storage(result, started, environment.Time.GetElapsedTime(begun).TotalSeconds, end, text,
                        RunDevice.From(services.DeviceFacts), RunContext.PowerSourceOf(services.Battery()), asked),
                    environment.Error));
        });
        CommandDocs.Of(command).Exits([.. CliExitCode.UsualAndStopped])
            .Example("ardentix storage --size 64 --count 3 --direct", "three 64 MB files, past the page cache");
        return command;
    }

    /// <param name="keep">Handed the run as it ends (finished, interrupted, or failed with what it measured) and its result text, to keep it in the history.</param>
    public static async Task<int> RunAsync(CliEnvironment environment, string folder, ILogger logger, long fileSizeInBytes, int count,
        StorageMode mode, bool json, CancellationToken cancellationToken, Action<StorageRunResult, RunEnd, string>? keep = null)
    {
        ArgumentNullException.ThrowIfNull(environment);
        ArgumentNullException.ThrowIfNull(logger);
        TextWriter output = environment.Out;
        ProgressLine progress = ProgressLine.For(environment, json);
        if (!json)
        {
            output.WriteLine($"Storage: {count} × {fileSizeInBytes / StorageSpeed.BytesPerMegabyte} MB in {folder}, {Describe(mode)}");
            output.WriteLine("  file   write MB/s    read MB/s");
        }

        var files = new List<StorageFileResult>(count);
        bool interrupted = false;
        try
        {
            Directory.CreateDirectory(folder);
            foreach ((string path, string reason) in StorageSpeed.RemoveLeftovers(folder))
            {
                logger.LogWarning("Storage test file {0} left in place: {1}", path, reason);
            }

            var speed = new StorageSpeed(fileSizeInBytes, mode, environment.StorageFiles?.Invoke());
            for (int i = 0; i < count; i++)
            {
                cancellationToken.ThrowIfCancellationRequested();
                progress.Show("Storage", i, count);
                string path = StorageSpeed.TestFilePath(folder, StorageSpeed.BaseFileName, i);
                int index = i;
                StorageFileResult file = await Task.Run(() => speed.Measure(path, index, cancellationToken), CancellationToken.None);
                files.Add(file);
                if (!json)
                {
                    progress.Clear();
                    output.WriteLine($"{CliFormat.Number(i),6} {Speed(file.WriteMBps),12} {Speed(file.ReadMBps),12}");
                }
            }
        }
        catch (OperationCanceledException) when (cancellationToken.IsCancellationRequested)
        {
            interrupted = true;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or OutOfMemoryException)
        {
            progress.Clear();
            logger.LogError(e, "The storage test failed: {0}", e.Message);
            environment.Error.WriteLine("The storage test stopped: " + e.Message);
            keep?.Invoke(new StorageRunResult(fileSizeInBytes, mode, files), RunEnd.Failed, "The storage test stopped: " + e.Message);
            return CliExitCode.Failure;
        }

        progress.Clear();
        var result = new StorageRunResult(fileSizeInBytes, mode, files);
        logger.LogWarning("Storage test: {0} × {1} MB, {2}: write {3} MB/s, read {4} MB/s{5}", files.Count, fileSizeInBytes / StorageSpeed.BytesPerMegabyte,
            result.ModeName, Speed(result.WriteMBps), Speed(result.ReadMBps), interrupted ? " (interrupted)" : string.Empty);
        string summary = Summary(result, interrupted);
        output.WriteLine(json ? ToJson(result, count, interrupted) : summary);
        output.Flush();
        if (files.Count > 0)
        {
            keep?.Invoke(result, interrupted ? RunEnd.Interrupted : RunEnd.Finished, summary);
        }

        return interrupted ? CliExitCode.Interrupted : CliExitCode.Success;
    }

    /// <summary>The run as one JSON object; the speeds are null when no file was measured.</summary>
    public static string ToJson(StorageRunResult result, int count, bool interrupted)
    {
        ArgumentNullException.ThrowIfNull(result);
        using var buffer = new MemoryStream();
        using (var json = new Utf8JsonWriter(buffer, new JsonWriterOptions { Indented = true }))
        {
            json.WriteStartObject();
            WriteSpeed(json, "writeMBps", result.Files.Count > 0 ? result.WriteMBps : null);
            WriteSpeed(json, "readMBps", result.Files.Count > 0 ? result.ReadMBps : null);
            json.WriteString("mode", result.ModeName);
            json.WriteNumber("sizeMB", result.FileSizeInBytes / StorageSpeed.BytesPerMegabyte);
            json.WriteNumber("count", count);
            json.WriteBoolean("interrupted", interrupted);
            json.WriteStartArray("files");
            foreach (StorageFileResult file in result.Files)
            {
                json.WriteStartObject();
                json.WriteNumber("index", file.Index);
                WriteSpeed(json, "writeMBps", file.WriteMBps);
                WriteSpeed(json, "readMBps", file.ReadMBps);
                json.WriteEndObject();
            }

            json.WriteEndArray();
            json.WriteEndObject();
        }

        return Encoding.UTF8.GetString(buffer.GetBuffer(), 0, (int)buffer.Length);
    }

    private static string Summary(StorageRunResult result, bool interrupted)
    {
        if (result.Files.Count == 0)
        {
            return "Interrupted before a file was measured.";
        }

        string files = result.Files.Count == 1 ? "1 file" : $"{CliFormat.Number(result.Files.Count)} files";
        return $"Write: {Speed(result.WriteMBps)} MB/s\nRead:  {Speed(result.ReadMBps)} MB/s\n"
            + $"({files}, total bytes over total time, {result.ModeName}{(interrupted ? ", interrupted" : string.Empty)})";
    }

    private static string Describe(StorageMode mode) => mode == StorageMode.Direct
        ? "direct I/O (O_DIRECT both ways)"
        : "cached (each write flushed to the device, each read from a dropped cache)";

    private static string Speed(double value) => CliFormat.Number(value, "0.00");

    private static void WriteSpeed(Utf8JsonWriter json, string name, double? value)
    {
        if (value is double v && double.IsFinite(v))
        {
            json.WriteNumber(name, Math.Round(v, 2));
        }
        else
        {
            json.WriteNull(name);
        }
    }
}
