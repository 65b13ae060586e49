using System.Globalization;
using System.Text;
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

    public static async Task<int> RunAsync(CliEnvironment environment, bool json, double? watchSeconds, CancellationToken cancellationToken,
        Metrics.MetricsAddress? metrics = null)
    {
        ArgumentNullException.ThrowIfNull(environment);
        CliServices.RemoveLeftovers(environment);

        // The endpoint samples every second on its own, whatever the watch's interval.
        if (!ServeCommand.TryServe(metrics, environment, environment.Error, out Metrics.MetricsServer? server))
            return CliExitCode.Failure;
        await using Metrics.MetricsServer? served = server;

        using TelemetrySampler sampler = TelemetrySampler.ForMachine(environment.Variables);
        sampler.Sample();
        try
        {
            await Task.Delay(FirstInterval, environment.Time, cancellationToken);
            do
            {
                sampler.Sample();
                // A watch's readings each carry the time they were taken, on every line of text.
                DateTimeOffset? taken = watchSeconds is null ? null : environment.Time.GetLocalNow();
                environment.Out.WriteLine(json ? ToJson(sampler.Describe(), indented: watchSeconds is null, taken) : Stamped(ToText(sampler.Describe()), taken));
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

    /// <summary>Each line of <paramref name="text"/> after the time of day it was read, when there is one.</summary>
    internal static string Stamped(string text, DateTimeOffset? taken)
    {
        if (taken is not DateTimeOffset time)
            return text;
        string stamp = time.ToString("HH:mm:ss", CultureInfo.InvariantCulture) + "  ";
        return stamp + text.Replace("\n", "\n" + stamp, StringComparison.Ordinal);
    }

    /// <summary>The sources as JSON; the relaxed encoder keeps "°C" and quotes readable (the output is never HTML).</summary>
    public static string ToJson(IReadOnlyList<SensorSource> sources, bool indented = true, DateTimeOffset? taken = null)
    {
        ArgumentNullException.ThrowIfNull(sources);
        return Runs.JsonWriting.Document(json =>
        {
            json.WriteStartObject();
            if (taken is DateTimeOffset time)
                json.WriteString("time", time.ToString("yyyy-MM-ddTHH:mm:sszzz", CultureInfo.InvariantCulture));
            Runs.JsonWriting.Objects(json, "sources", sources, static (json, source) =>
            {
                json.WriteString("kind", source.Kind);
                json.WriteBoolean("available", source.Available);
                json.WriteString("path", source.Path);
                Runs.JsonWriting.NumberOrNull(json, "value", source.Value);
                json.WriteString("unit", source.Unit);
                json.WriteString("reason", source.Reason);
            });
            json.WriteEndObject();
        }, indented, relaxed: true);
    }
}
