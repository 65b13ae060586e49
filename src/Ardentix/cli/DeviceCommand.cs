/*
 * Prints what is known of the machine, as aligned text or as one JSON document. Run picks ToText
 * or ToJson, and both take the same facts, battery reading and optional graphics limits, so a new
 * fact has to be added to each. They share RecordFrequency and BatteryLevel, which keeps the two
 * forms agreeing on the derived values. What is missing appears as "n/a" or "-" in the text and
 * mostly as null in the JSON. Nothing is measured here: the caller brings the readings.
 */
using System.Text;
using System.Text.Json;
using Ardentix.Database;
using Ardentix.DeviceInfo;
using Ardentix.Engine;
using Ardentix.Leaderboard;
using Ardentix.Platform;
using Ardentix.Sensors;

namespace Ardentix.Cli;

/// <summary>`ardentix device`: the machine's facts as the leaderboard record and the device screen take them.</summary>
public static class DeviceCommand
{
    /// <summary>
    /// Null graphics means that the limits could not be had, and graphicsReason then says why; the
    /// reason is ignored when graphics are given. The exit code is Success whatever is missing.
    /// </summary>
    public static int Run(IDeviceFacts facts, BatteryReading battery, TextWriter output, bool json, GraphicsLimits? graphics = null, string graphicsReason = "")
    {
        ArgumentNullException.ThrowIfNull(facts);
        ArgumentNullException.ThrowIfNull(output);
        output.WriteLine(json ? ToJson(facts, battery, graphics, graphicsReason) : ToText(facts, battery, graphics, graphicsReason));
        output.Flush();
        return CliExitCode.Success;
    }

    /// <summary>The frequency the leaderboard record carries: halved above 4000 MHz.</summary>
    public static int RecordFrequency(int frequency) => frequency > UsersStatistics.FrequencyHalvingAbove ? frequency / 2 : frequency;

    public static string ToText(IDeviceFacts facts, BatteryReading battery, GraphicsLimits? graphics = null, string graphicsReason = "")
    {
        ArgumentNullException.ThrowIfNull(facts);
        var text = new StringBuilder();
        // Line pads after the colon so that values start in one column: "Device model" has 12
        // characters and gets 9 spaces, "Processor frequency" has 19 and gets 2. A name of 20 or
        // more still gets one space.
        Line(text, "Device model", facts.DeviceModel);
        Line(text, "Device name", facts.DeviceName);
        Line(text, "Manufacturer", facts.Manufacturer);
        Line(text, "Processor", facts.ProcessorType);
        Line(text, "Processor count", CliFormat.Number(facts.ProcessorCount));
        // Shows both figures because they can differ: 5000 MHz is carried as 2500, while exactly
        // 4000 stays 4000. The halving is an integer division, so 4201 becomes 2100.
        Line(text, "Processor frequency", $"{CliFormat.Number(facts.ProcessorFrequency)} MHz (the leaderboard record carries {CliFormat.Number(RecordFrequency(facts.ProcessorFrequency))})");
        Line(text, "Memory", $"{CliFormat.Number(facts.SystemMemorySize)} MB");
        Line(text, "Graphics device", facts.GraphicsDeviceName.Length > 0 ? facts.GraphicsDeviceName : "- (known once the window has opened)");
        Line(text, "Operating system", facts.OperatingSystemName);
        Line(text, "System version", facts.OperatingSystemVersion);
        Line(text, "Kernel", facts.KernelVersion);
        Line(text, "Architecture", facts.ProcessorArchitecture);
        Line(text, "Unique identifier", facts.DeviceUniqueIdentifier);
        // Where the machine has no battery or it does not say, the value is "n/a", never a 0 or -1.
        Line(text, "Battery", battery.Present ? (battery.Charging ? "charging" : "not charging") : "No battery");
        // The unit is added only to a known level, so a missing one reads "n/a" and not "n/a %".
        Line(text, "Battery level", BatteryLevel(battery) is float level ? CliFormat.Number(level, "0.#") + " %" : NotAvailable);
        Line(text, "Battery temperature", battery.TemperatureC is float t ? CliFormat.Number(t, "0.#") + " °C" : NotAvailable);
        Line(text, "Power source", History.RunContext.PowerSourceOf(battery));
        if (graphics is null)
        {
            Line(text, "OpenGL", graphicsReason.Length > 0 ? NotAvailable + " (" + graphicsReason + ")" : NotAvailable);
        }
        else
        {
            // The row labels may end in a colon; it is trimmed because Line adds its own.
            foreach ((string label, string value) in GraphicsLimitsRows.Of(graphics))
                Line(text, label.TrimEnd(':'), value);
        }
        // Line ends each row with a newline and Run writes the text with WriteLine, so the last
        // newline is dropped to avoid an empty line at the end.
        return text.ToString().TrimEnd('\n');
    }

    public static string ToJson(IDeviceFacts facts, BatteryReading battery, GraphicsLimits? graphics = null, string graphicsReason = "")
    {
        ArgumentNullException.ThrowIfNull(facts);
        return Runs.JsonWriting.Document(json =>
        {
            json.WriteStartObject();
            json.WriteString("deviceModel", facts.DeviceModel);
            json.WriteString("deviceName", facts.DeviceName);
            json.WriteString("manufacturer", facts.Manufacturer);
            json.WriteString("processorType", facts.ProcessorType);
            json.WriteNumber("processorCount", facts.ProcessorCount);
            json.WriteNumber("processorFrequency", facts.ProcessorFrequency);
            // Written beside the machine's own frequency, so a reader can compare with the
            // leaderboard without knowing the halving rule.
            json.WriteNumber("recordProcessorFrequency", RecordFrequency(facts.ProcessorFrequency));
            json.WriteNumber("systemMemorySize", facts.SystemMemorySize);
            json.WriteString("graphicsDeviceName", facts.GraphicsDeviceName);
            json.WriteString("operatingSystemName", facts.OperatingSystemName);
            json.WriteString("operatingSystemVersion", facts.OperatingSystemVersion);
            json.WriteString("kernelVersion", facts.KernelVersion);
            json.WriteString("processorArchitecture", facts.ProcessorArchitecture);
            json.WriteString("deviceUniqueIdentifier", facts.DeviceUniqueIdentifier);
            json.WriteBoolean("batteryPresent", battery.Present);
            // Written as the single-precision figure it is, as the text shows it.
            if (BatteryLevel(battery) is float level)
                json.WriteNumber("batteryLevel", level);
            else
                json.WriteNull("batteryLevel");
            Runs.JsonWriting.NumberOrNull(json, "batteryTemperature", battery.TemperatureC, 1);
            // Null without a battery, so that false only means a battery that is present and not
            // charging.
            Runs.JsonWriting.BooleanOrNull(json, "batteryCharging", battery.Present ? battery.Charging : null);
            json.WriteString("powerSource", History.RunContext.PowerSourceOf(battery));
            WriteGraphics(json, graphics, graphicsReason);
            json.WriteEndObject();
        });
    }

    private static void WriteGraphics(Utf8JsonWriter json, GraphicsLimits? graphics, string reason)
    {
        // With no graphics, an empty GraphicsLimits lets the code below run unchanged, so the
        // object has the same keys in both cases. Only unavailableReason depends on the case: it
        // is written when graphics is null.
        GraphicsLimits known = graphics ?? new GraphicsLimits();
        json.WriteStartObject("opengl");
        json.WriteBoolean("available", graphics is not null);
        if (graphics is null)
            json.WriteString("unavailableReason", reason.Length > 0 ? reason : null);
        Text(json, "renderer", known.Renderer);
        Text(json, "vendor", known.Vendor);
        Text(json, "version", known.Version);
        Text(json, "shadingLanguageVersion", known.ShadingLanguageVersion);
        Runs.JsonWriting.NumberOrNull(json, "maxTextureSize", known.MaxTextureSize);
        Runs.JsonWriting.NumberOrNull(json, "maxViewportWidth", known.MaxViewportWidth);
        Runs.JsonWriting.NumberOrNull(json, "maxViewportHeight", known.MaxViewportHeight);
        Runs.JsonWriting.NumberOrNull(json, "maxRenderbufferSize", known.MaxRenderbufferSize);
        Runs.JsonWriting.NumberOrNull(json, "videoMemoryMB", known.VideoMemoryMb);
        Runs.JsonWriting.NumberOrNull(json, "freeVideoMemoryMB", known.FreeVideoMemoryMb);
        Runs.JsonWriting.BooleanOrNull(json, "unifiedMemory", known.UnifiedMemory);
        Text(json, "memorySource", known.MemorySource);
        json.WriteEndObject();

        // Empty strings become null, and others go through the same Printable call and length
        // limit as the text rows. The value itself must not be null, since its Length is read
        // first.
        static void Text(Utf8JsonWriter json, string name, string value) =>
            json.WriteString(name, value.Length > 0 ? UntrustedText.Printable(value, MaxValueLength) : null);
    }

    // The facts come from files anything may have written (the host name, the firmware's strings):
    // their control and format characters are shown as escapes, not sent to the terminal.
    private static void Line(StringBuilder text, string name, string value) =>
        text.Append(name).Append(':').Append(' ', Math.Max(1, 21 - name.Length))
            .Append(value.Length > 0 ? UntrustedText.Printable(value, MaxValueLength) : "-").Append('\n');

    /// <summary>
    /// The length limit handed to Printable for each text row and each OpenGL string.
    /// </summary>
    private const int MaxValueLength = 1000;

    private const string NotAvailable = "n/a";

    /// <summary>
    /// A level counts only with a battery present and within 0 to 100, both ends included: 0 and
    /// 100 are kept, while -1, 101 or a missing level give null. Both output forms go through here,
    /// so neither shows an impossible percentage.
    /// </summary>
    private static float? BatteryLevel(BatteryReading battery) => battery.Present && battery.Level is >= 0 and <= 100 ? battery.Level : null;
}
