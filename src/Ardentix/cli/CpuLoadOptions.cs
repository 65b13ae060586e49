using System.CommandLine;
using Ardentix.Load;
using Ardentix.Runs;

namespace Ardentix.Cli;

/// <summary>The options `cpu` and `throttle` share about the load itself and its checked results.</summary>
internal static class CpuLoadOptions
{
    public static Option<CpuLoadKind?> Load() => CliApp.Number<CpuLoadKind?>("--load", "trig|vector|memory",
        "What the workers compute: trig (sine, cosine and division; the only one that makes a score), vector (fused multiply-add on the widest vectors) or memory (streaming copies over more than the last-level cache) [default: trig]",
        text => CpuLoadKinds.TryParse(text, out CpuLoadKind kind) ? kind : null,
        "--load must be trig, vector or memory");

    public static Option<bool> StopOnError() => new("--stop-on-error")
    {
        Description = $"End the run at the first wrong batch result (a run with one exits with {CliExitCode.ComputationErrors} either way)",
    };

    /// <summary>The text the summaries show for a run's errors: the count, and where there are any, per processor.</summary>
    public static string ErrorsText(ComputationErrorCounts errors) =>
        errors.Total == 0
            ? "0"
            : $"{errors.Total} ({string.Join(", ", errors.ByProcessor.Select(p => $"{(p.Processor >= 0 ? "processor " + p.Processor : "unknown processor")}: {p.Errors}"))})";

    /// <summary>"errors" and "errorsByCpu" (processor number → errors; "unknown" where it could not be told).</summary>
    public static void WriteErrors(System.Text.Json.Utf8JsonWriter json, ComputationErrorCounts errors)
    {
        json.WriteNumber("errors", errors.Total);
        json.WriteStartObject("errorsByCpu");
        foreach (ProcessorErrors processor in errors.ByProcessor)
        {
            json.WriteNumber(processor.Processor >= 0 ? processor.Processor.ToString(System.Globalization.CultureInfo.InvariantCulture) : "unknown", processor.Errors);
        }

        json.WriteEndObject();
    }

    /// <summary>The load's name with what it runs on, as the summaries show it.</summary>
    public static string Describe(CpuLoadKind kind) => kind switch
    {
        CpuLoadKind.Vector => $"vector ({VectorKernel.Width} fused multiply-add)",
        CpuLoadKind.Memory => $"memory (write, copy and read over {CliFormat.Number(MemoryKernel.WorkerBufferBytes(1) / (1 << 20))} MiB, twice the last-level cache)",
        _ => "trig",
    };
}
