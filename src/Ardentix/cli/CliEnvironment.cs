using Ardentix.DeviceInfo;
using Ardentix.Diagnostics;
using Ardentix.Platform;
using Ardentix.Sensors;
using Microsoft.Extensions.Logging;

namespace Ardentix.Cli;

/// <summary>
/// What the command-line mode takes from outside: the environment variables, the two output
/// streams and whether they are terminals, the clocks, and (for tests) stand-ins for the
/// machine's facts and the log.
/// </summary>
public sealed class CliEnvironment
{
    public required Func<string, string?> Variables { get; init; }

    public required TextWriter Out { get; init; }

    public required TextWriter Error { get; init; }

    /// <summary>The standard output is a terminal (not a pipe or a file): progress lines are drawn.</summary>
    public bool OutIsTerminal { get; init; }

    /// <summary>The error stream is a terminal.</summary>
    public bool ErrorIsTerminal { get; init; }

    public TimeProvider Time { get; init; } = TimeProvider.System;

    /// <summary>Paces the frames of a CPU run; a real clock at 60 frames per second unless set.</summary>
    public Func<IFrameClock>? FrameClock { get; init; }

    /// <summary>The CPU load of a run, for a processor count; the machine's own workers unless set (tests hand in batch times).</summary>
    public Func<int, Runs.ICpuLoad>? CpuLoad { get; init; }

    /// <summary>
    /// The telemetry a CPU run reads; this machine's /sys and /proc unless set (tests stand in a
    /// quiet machine, so that whether a run may be submitted does not hang on the machine's load).
    /// </summary>
    internal Func<Sensors.TelemetrySampler>? TelemetrySampler { get; init; }

    /// <summary>The machine's facts; read from the system unless set.</summary>
    public Func<AppPaths, ILoggerFactory, IDeviceFacts>? DeviceFacts { get; init; }

    /// <summary>The battery reading saved runs note their power source from; the machine's own unless set.</summary>
    public Func<BatteryReading>? Battery { get; init; }

    /// <summary>Draws a picture's scene into a PNG file (null, or the reason it could not); a hidden window's renderer unless set.</summary>
    public Func<Engine.Scene, string, string?>? RenderPicture { get; init; }

    /// <summary>What the graphics driver reports (null with the reason without a display); a hidden window's context unless set.</summary>
    public Func<(Engine.GraphicsLimits? Limits, string Reason)>? GraphicsLimits { get; init; }

    /// <summary>The log; the log file in the data folder unless set (the output stays the command's own: only --verbose adds the error stream).</summary>
    public Func<AppPaths, ILoggerFactory>? Logging { get; init; }

    /// <summary>The log's every line also goes to the error stream (--verbose); otherwise the log file alone has it.</summary>
    public bool Verbose { get; set; }

    /// <summary>Wrong batch results on purpose for the CPU runs; tests only.</summary>
    internal Runs.FaultPlan? Faults { get; init; }

    /// <summary>The storage test's file layer; the real one unless set (tests make it fail).</summary>
    public Func<StorageFileLayer>? StorageFiles { get; init; }

    /// <summary>This process: its environment, its console and a real clock.</summary>
    public static CliEnvironment ForProcess() => new()
    {
        Variables = Environment.GetEnvironmentVariable,
        Out = Console.Out,
        Error = Console.Error,
        OutIsTerminal = !Console.IsOutputRedirected,
        ErrorIsTerminal = !Console.IsErrorRedirected,
    };
}
