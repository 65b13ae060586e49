using System.Text.Json;
using Ardentix.Telemetry;

namespace Ardentix.Runs;

/// <summary>The telemetry of a CPU run in its JSON document: a point's sensors, a slowdown and its causes, the reference.</summary>
internal static class TelemetryJson
{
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
        var buffer = new System.Buffers.ArrayBufferWriter<byte>(256);
        using (var json = new Utf8JsonWriter(buffer))
        {
            json.WriteStartObject();
            WritePointValues(json, t);
            json.WriteEndObject();
        }
        return System.Text.Encoding.UTF8.GetString(buffer.WrittenSpan);
    }

    private static void WritePointValues(Utf8JsonWriter json, PointTelemetry t)
    {
        Number(json, "cpuTimeLatency", t.CpuTimeLatency, 1);
        Number(json, "clockMHz", t.ClockMHz, 0);
        Number(json, "clockPercentOfMax", t.ClockPercentOfMax, 1);
        Number(json, "temperatureC", t.TemperatureC, 1);
        Number(json, "powerW", t.PowerW, 1);
        Number(json, "throttleEvents", t.ThrottleEvents, 0);
        Number(json, "othersCpuPercent", t.OthersCpuPercent, 1);
        Number(json, "stealPercent", t.StealPercent, 1);
        Number(json, "quotaThrottledPercent", t.QuotaThrottledPercent, 1);
        Number(json, "workersOnCpuPercent", t.WorkersOnCpuPercent, 1);
        Number(json, "workersWaitingPercent", t.WorkersWaitingPercent, 1);
        Number(json, "workersNotRunningPercent", t.WorkersNotRunningPercent, 1);
        Number(json, "powerLimitEvents", t.PowerLimitEvents, 0);
        if (t.OnBattery is bool battery)
            json.WriteBoolean("onBattery", battery);
        else
            json.WriteNull("onBattery");
    }

    /// <summary>`slowdownPercent` and `causes`, both null without a reference.</summary>
    public static void WriteSlowdown(Utf8JsonWriter json, Slowdown? slowdown)
    {
        Number(json, "slowdownPercent", slowdown?.SlowdownPercent, 1);
        if (slowdown is null)
        {
            json.WriteNull("causes");
            return;
        }
        json.WriteStartArray("causes");
        foreach (SlowdownCause cause in slowdown.Causes)
        {
            json.WriteStartObject();
            json.WriteString("kind", cause.Kind);
            json.WriteNumber("value", cause.Value);
            json.WriteString("unit", cause.Unit);
            Number(json, "explainsPercent", cause.ExplainsPercent, 1);
            json.WriteString("text", cause.Text);
            json.WriteEndObject();
        }
        json.WriteEndArray();
    }

    public static void WriteReference(Utf8JsonWriter json, TelemetryReference? reference)
    {
        if (reference is null)
        {
            json.WriteNull("reference");
            return;
        }
        json.WriteStartObject("reference");
        Number(json, "latency", reference.Latency, 1);
        Number(json, "cpuTimeLatency", reference.CpuTimeLatency, 1);
        Number(json, "clockMHz", reference.ClockMHz, 0);
        Number(json, "temperatureC", reference.TemperatureC, 1);
        Number(json, "othersCpuPercent", reference.OthersCpuPercent, 1);
        Number(json, "stealPercent", reference.StealPercent, 1);
        Number(json, "quotaThrottledPercent", reference.QuotaThrottledPercent, 1);
        Number(json, "workersWaitingPercent", reference.WaitingPercent, 1);
        Number(json, "workersNotRunningPercent", reference.NotRunningPercent, 1);
        json.WriteEndObject();
    }

    private static void Number(Utf8JsonWriter json, string name, double? value, int digits)
    {
        if (value is double v && double.IsFinite(v))
            json.WriteNumber(name, Math.Round(v, digits));
        else
            json.WriteNull(name);
    }
}
