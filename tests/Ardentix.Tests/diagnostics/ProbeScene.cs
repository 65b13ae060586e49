/*
 * Builds a small scene with the ping and battery temperature components on one object, so that
 * tests can step them without the rest of the app. The constructor registers the services first,
 * then adds the components and sets their fields. Tests then change the surroundings through
 * Pinger and SetBattery, advance Host, and read the labels or PingLines.
 */
using Ardentix.Desktop;
using Ardentix.Diagnostics;
using Ardentix.Engine;
using Ardentix.Engine.UI;
using Ardentix.Platform;
using Ardentix.Sensors;
using Ardentix.Tests.Platform;

namespace Ardentix.Tests.Diagnostics;

/// <summary>The two probes alone in a headless host, over a recording pinger and a fixture /sys.</summary>
public sealed class ProbeScene : IDisposable
{
    /// <summary>
    /// An omitted pingInterval keeps the component's own default. Without permissions no such
    /// service is registered, so the components must also work in its absence.
    /// </summary>
    public ProbeScene(float? pingInterval = null, string? pingTarget = null, IRuntimePermissions? permissions = null, string layoutAddress = "127.0.0.1")
    {
        Scene.Services.Register(Log.CreateLoggerFactory());
        Scene.Services.Register<IPinger>(Pinger);
        Scene.Services.Register(new PingTarget(pingTarget));
        Scene.Services.Register(new LinuxPowerSupply(Root.Path));
        if (permissions is not null)
            Scene.Services.Register(permissions);
        // The fields are set before the build scope closes: the first ping leaves before the first
        // frame and must already carry the layout's address.
        using (Scene.BeginBuild())
        {
            SceneObject app = Scene.CreateObject("App");
            Probe = app.AddComponent<NetworkPingerTest>();
            Probe._defaultIpAddress = layoutAddress;
            if (pingInterval is { } interval)
                Probe._pingInterval = interval;
            Battery = app.AddComponent<BatteryTemperature>();
            Battery._batTempText = UIFactory.CreateLabel(app, "BatTemp", string.Empty);
            Battery._batTempText2 = UIFactory.CreateLabel(app, "BatTemp2", string.Empty);
        }
    }

    /// <summary>
    /// Property initializers run before the constructor body, so the host, log, pinger and folder
    /// exist by the time the services are registered.
    /// </summary>
    public HeadlessHost Host { get; } = new();

    public Scene Scene => Host.Scene;

    public CapturedLog Log { get; } = new();

    public RecordingPinger Pinger { get; } = new();

    public NetworkPingerTest Probe { get; }

    public BatteryTemperature Battery { get; }

    public TempFolder Root { get; } = new();

    /// <summary>
    /// The prefix keeps out the "Round trip" debug lines and other components' messages.
    /// </summary>
    public IReadOnlyList<string> PingLines() => [.. Log.Messages().Where(m => m.StartsWith("Ping to ", StringComparison.Ordinal))];

    /// <summary>A laptop battery at <paramref name="tenths"/> tenths of a degree (no temperature file when null).</summary>
    public void SetBattery(int? tenths)
    {
        // These writes come first because they create the BAT0 folder: both writing and deleting
        // the temperature file below fail if it does not exist. Deleting an absent file in an
        // existing folder does nothing, so null also works on the first call.
        Root.Write("sys/class/power_supply/BAT0/type", "Battery\n");
        Root.Write("sys/class/power_supply/BAT0/status", "Discharging\n");
        string temp = Path.Combine(Root.Path, "sys/class/power_supply/BAT0/temp");
        if (tenths is { } t)
            File.WriteAllText(temp, t + "\n");
        else
            File.Delete(temp);
    }

    public void Dispose() => Root.Dispose();
}
