using System.Text;
using System.Text.Json;
using Ardentix.Sensors;

namespace Ardentix.Cli;

/// <summary>
/// `ardentix sensors`: every telemetry source, its file, its value and, for each missing one,
/// why. Two readings half a second apart, so that rates (power, contention) have a value;
/// `--watch` goes on reading every few seconds until Ctrl+C or SIGTERM.
/// </summary>
public static class SensorsCommand
{
    /// <summary>The wait between the two first readings.</summary>
    public static readonly TimeSpan FirstInterval = TimeSpan.FromMilliseconds(500);

    public static async Task<int> RunAsync(CliEnvironment environment, bool json, double? watchSeconds, CancellationToken cancellationToken)
    {
        ArgumentNullException.ThrowIfNull(environment);
        CliServices.RemoveLeftovers(environment);

        using TelemetrySampler sampler = TelemetrySampler.ForMachine(environment.Variables);
        sampler.Sample();
        try
        {
            await Task.Delay(FirstInterval, environment.Time, cancellationToken);
            do
            {
                sampler.Sample();
                environment.Out.WriteLine(json ? ToJson(sampler.Describe(), indented: watchSeconds is null) : ToText(sampler.Describe()));
                environment.Out.Flush();
                if (watchSeconds is not double seconds)
                    break;
                await Task.Delay(TimeSpan.FromSeconds(seconds), environment.Time, cancellationToken);
            }
            while (true);
        }
        catch (OperationCanceledException)
        {
            // A signal ends a watch as it ends every command; what was printed stands.
            return CliExitCode.Interrupted;
        }
        return CliExitCode.Success;
    }

    public static string ToText(IReadOnlyList<SensorSource> sources)
    {
        ArgumentNullException.ThrowIfNull(sources);
        var text = new StringBuilder();
        foreach (SensorSource source in sources)
        {
            text.Append(source.Kind.PadRight(21));
            if (source.Available)
            {
                string value = source.Value is double v ? CliFormat.Number(v, "0.#") : "-";
                text.Append((value + " " + source.Unit).Trim().PadRight(14)).Append(source.Path);
                if (source.Reason is not null)
                    text.Append("  (").Append(source.Reason).Append(')');
            }
            else
            {
                text.Append(source.State.PadRight(14)).Append(source.Reason);
            }
            text.Append('\n');
        }
        return text.ToString().TrimEnd('\n');
    }

    /// <summary>The sources as JSON; the relaxed encoder keeps "°C" and quotes readable (the output is never HTML).</summary>
    public static string ToJson(IReadOnlyList<SensorSource> sources, bool indented = true)
    {
        ArgumentNullException.ThrowIfNull(sources);
        using var buffer = new MemoryStream();
        using (var json = new Utf8JsonWriter(buffer, new JsonWriterOptions { Indented = indented, Encoder = System.Text.Encodings.Web.JavaScriptEncoder.UnsafeRelaxedJsonEscaping }))
        {
            json.WriteStartObject();
            json.WriteStartArray("sources");
            foreach (SensorSource source in sources)
            {
                json.WriteStartObject();
                json.WriteString("kind", source.Kind);
                json.WriteBoolean("available", source.Available);
                json.WriteString("path", source.Path);
                if (source.Value is double v && double.IsFinite(v))
                    json.WriteNumber("value", v);
                else
                    json.WriteNull("value");
                json.WriteString("unit", source.Unit);
                if (source.Reason is null)
                    json.WriteNull("reason");
                else
                    json.WriteString("reason", source.Reason);
                json.WriteEndObject();
            }
            json.WriteEndArray();
            json.WriteEndObject();
        }
        return Encoding.UTF8.GetString(buffer.GetBuffer(), 0, (int)buffer.Length);
    }
}
