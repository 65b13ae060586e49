/*
 * Turns the telemetry of a CPU run into JSON, holding no state of its own. A point can go out in
 * two ways, as a named property through WritePoint or as a separate string through ObjectOf, and
 * both fill the object with WritePointValues, so its keys and their order stay the same.
 * WriteSlowdown and WriteReference add their properties beside whatever the caller has written. A
 * missing point, slowdown or reference still gets its keys, with null, except in ObjectOf, which
 * returns null instead of text.
 */
using System.Text.Json;
using Ardentix.Sensors;
using Ardentix.Telemetry;

namespace Ardentix.Runs;

/// <summary>The telemetry of a CPU run in its JSON document: a point's sensors, a slowdown and its causes, the reference.</summary>
internal static class TelemetryJson
{
    /// <summary>
    /// The writer must already be inside an open object, because a named property is written here.
    /// </summary>
    public static void WritePoint(Utf8JsonWriter json, PointTelemetry? telemetry)
    {
        if (telemetry is not PointTelemetry t)
        {
            json.WriteNull("telemetry");
            return;
        }
        json.WriteStartObject("telemetry");
        WritePointValues(json, t);
        json.WriteEndObject();
    }

    /// <summary>A point's telemetry as the JSON object of its `telemetry` key; null where the point has none.</summary>
    public static string? ObjectOf(PointTelemetry? telemetry)
    {
        if (telemetry is not PointTelemetry t)
            return null;
        // The object is the root of its own document here, so it is opened without a name, unlike
        // in WritePoint.
        return JsonWriting.Document(json =>
        {
            json.WriteStartObject();
            WritePointValues(json, t);
            json.WriteEndObject();
        }, indented: false);
    }

    /// <summary>
    /// Writes properties only and no braces, so the caller must open the object before and close it
    /// after. A key added here reaches both forms of a point.
    /// </summary>
    private static void WritePointValues(Utf8JsonWriter json, PointTelemetry t)
    {
        TelemetrySample s = t.Sample;
        JsonWriting.NumberOrNull(json, "cpuTimeLatency", t.CpuTimeLatency, 1);
        JsonWriting.NumberOrNull(json, "clockMHz", s.ClockMeanMHz, 0);
        JsonWriting.NumberOrNull(json, "clockPercentOfMax", s.ClockPercentOfMax, 1);
        JsonWriting.NumberOrNull(json, "temperatureC", s.TemperatureC, 1);
        JsonWriting.NumberOrNull(json, "powerW", s.PackageWatts, 1);
        JsonWriting.NumberOrNull(json, "throttleEvents", s.ThrottleEvents, 0);
        JsonWriting.NumberOrNull(json, "othersCpuPercent", s.OthersCpuPercent, 1);
        JsonWriting.NumberOrNull(json, "stealPercent", s.StealPercent, 1);
        JsonWriting.NumberOrNull(json, "quotaThrottledPercent", s.QuotaThrottledPercent, 1);
        JsonWriting.NumberOrNull(json, "workersOnCpuPercent", s.WorkersOnCpuPercent, 1);
        JsonWriting.NumberOrNull(json, "workersWaitingPercent", s.WorkersWaitingPercent, 1);
        JsonWriting.NumberOrNull(json, "workersNotRunningPercent", s.WorkersNotRunningPercent, 1);
        JsonWriting.NumberOrNull(json, "powerLimitEvents", s.PowerLimitEvents, 0);
        JsonWriting.BooleanOrNull(json, "onBattery", s.OnBattery);
    }

    /// <summary>`slowdownPercent` and `causes`, both null without a reference.</summary>
    public static void WriteSlowdown(Utf8JsonWriter json, Slowdown? slowdown)
    {
        // Written before the null check, so that this key comes out, ahead of `causes`, on both
        // paths.
        JsonWriting.NumberOrNull(json, "slowdownPercent", slowdown?.SlowdownPercent, 1);
        if (slowdown is null)
        {
            json.WriteNull("causes");
            return;
        }
        JsonWriting.Objects(json, "causes", slowdown.Causes, static (json, cause) =>
        {
            json.WriteString("kind", cause.Kind);
            // Unlike `explainsPercent`, this value has no null form, and WriteNumber throws on NaN
            // or infinity.
            json.WriteNumber("value", cause.Value);
            json.WriteString("unit", cause.Unit);
            JsonWriting.NumberOrNull(json, "explainsPercent", cause.ExplainsPercent, 1);
            json.WriteString("text", cause.Text);
        });
    }

    /// <summary>
    /// Apart from `latency`, the keys repeat those of a point, so a reader can match the two by
    /// name.
    /// </summary>
    public static void WriteReference(Utf8JsonWriter json, TelemetryReference? reference)
    {
        if (reference is null)
        {
            json.WriteNull("reference");
            return;
        }
        json.WriteStartObject("reference");
        JsonWriting.NumberOrNull(json, "latency", reference.Latency, 1);
        JsonWriting.NumberOrNull(json, "cpuTimeLatency", reference.CpuTimeLatency, 1);
        JsonWriting.NumberOrNull(json, "clockMHz", reference.ClockMHz, 0);
        JsonWriting.NumberOrNull(json, "temperatureC", reference.TemperatureC, 1);
        JsonWriting.NumberOrNull(json, "othersCpuPercent", reference.OthersCpuPercent, 1);
        JsonWriting.NumberOrNull(json, "stealPercent", reference.StealPercent, 1);
        JsonWriting.NumberOrNull(json, "quotaThrottledPercent", reference.QuotaThrottledPercent, 1);
        // This key and the next carry a `workers` prefix that the properties lack, which keeps
        // them equal to the point's keys.
        JsonWriting.NumberOrNull(json, "workersWaitingPercent", reference.WaitingPercent, 1);
        JsonWriting.NumberOrNull(json, "workersNotRunningPercent", reference.NotRunningPercent, 1);
        json.WriteEndObject();
    }
}
