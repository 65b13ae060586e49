/*
 * Shows the latest GPU driver sample as one line of text in a label. When shown, the component
 * looks up the telemetry sampler among the scene's services; on each frame it asks for the latest
 * sample and rewrites the label only if the timestamp has changed. The static Write does the
 * composing into a span the caller provides and returns the length used, so it needs no scene.
 */
using Ardentix.Engine;
using Ardentix.Engine.UI;
using Ardentix.Sensors;
using Ardentix.Telemetry;

namespace Ardentix.Screens;

/// <summary>
/// One line on the GPU screen with what the graphics unit's driver reports: its clock against its
/// maximum, its temperature, power, busy share and active throttle reasons; only the figures the
/// machine has. Written again when a new sample comes, without allocating.
/// </summary>
public sealed class GpuTelemetryLine : Component
{
    /// <summary>
    /// Reused for each rewrite. With four-digit clocks, three-digit other figures and all five
    /// throttle names the line takes 117 characters.
    /// </summary>
    private readonly char[] _text = new char[160];
    /// <summary>
    /// Starts at -1 so that a first sample stamped zero or later counts as new.
    /// </summary>
    private long _shownTimestamp = -1;
    private TelemetrySampler? _sampler;

    /// <summary>The label written; assigned by the layout.</summary>
    public Label? Line { get; set; }

    protected override void OnShown()
    {
        // Tried again at each showing until a sampler is found, then kept.
        if (_sampler is null && Scene.Services.TryGet<TelemetrySampler>(out var sampler))
            _sampler = sampler;
    }

    protected override void OnFrame()
    {
        if (Line is null || _sampler is null || !_sampler.TryGetLatest(out TelemetrySample sample) || sample.Timestamp == _shownTimestamp)
            return;
        _shownTimestamp = sample.Timestamp;
        Line.SetText(_text.AsSpan(0, Write(sample, _text)));
    }

    /// <summary>The line for <paramref name="sample"/> into <paramref name="text"/>.</summary>
    public static int Write(in TelemetrySample sample, Span<char> text)
    {
        var w = new SpanText(text);
        // The maximum clock is left out of this test because it is only written beside a current
        // clock. A throttle value of None is not null, so it counts as a figure.
        if (sample.GpuClockMHz is null && sample.GpuTemperatureC is null && sample.GpuPowerW is null && sample.GpuBusyPercent is null && sample.GpuThrottle is null)
        {
            w.Add("GPU sensors: none on this machine (see Device, Sensors)");
            return w.Length;
        }
        w.Add("GPU");
        if (sample.GpuClockMHz is double clock)
        {
            w.Add("  clock ");
            w.Whole(clock);
            if (sample.GpuMaxClockMHz is double max)
            {
                w.Add(" of ");
                w.Whole(max);
            }
            w.Add(" MHz");
        }
        Figure(ref w, "  ", sample.GpuTemperatureC, " °C");
        Figure(ref w, "  ", sample.GpuPowerW, " W");
        Figure(ref w, "  busy ", sample.GpuBusyPercent, " %");
        if (sample.GpuThrottle is GpuThrottleReasons reasons)
        {
            w.Add("  throttle: ");
            if (reasons == GpuThrottleReasons.None)
            {
                w.Add("none");
            }
            else
            {
                // Reasons are flags and may combine: PowerLimit with Thermal gives "power limit,
                // thermal", in the order of Names.
                bool first = true;
                foreach ((GpuThrottleReasons reason, string name) in Names)
                {
                    if ((reasons & reason) == 0)
                        continue;
                    if (!first)
                        w.Add(", ");
                    first = false;
                    w.Add(name);
                }
            }
        }
        return w.Length;
    }

    private static readonly (GpuThrottleReasons, string)[] Names =
    [
        (GpuThrottleReasons.PowerLimit, "power limit"),
        (GpuThrottleReasons.Thermal, "thermal"),
        (GpuThrottleReasons.CurrentLimit, "current limit"),
        (GpuThrottleReasons.Prochot, "prochot"),
        (GpuThrottleReasons.Other, "other"),
    ];

    /// <summary>
    /// Takes the writer by reference so the caller's length grows too; a null value leaves out its
    /// caption and unit as well.
    /// </summary>
    private static void Figure(ref SpanText w, string before, double? value, string unit)
    {
        if (value is not double v)
            return;
        w.Add(before);
        w.Whole(v);
        w.Add(unit);
    }
}
