using Ardentix.Engine;
using Ardentix.Engine.UI;

namespace Ardentix.Diagnostics;

/// <summary>
/// Lays out the always-on probes: they sit on the app's object, active from launch, and the
/// battery reading shows at the right of the CPU and GPU screens' titles, where a run is watched.
/// </summary>
internal static class ProbesLayout
{
    public static void Build(SceneObject app, SceneObject cpuScreen, SceneObject gpuScreen, SceneObject deviceScreen)
    {
        app.AddComponent<PingProbe>();
        BatteryTemperature battery = app.AddComponent<BatteryTemperature>();
        battery._batTempText = TitleNote(cpuScreen, "BatTempText", string.Empty);
        battery._batTempText2 = TitleNote(gpuScreen, "BatTempText", string.Empty);
        AmperageNote amper = app.AddComponent<AmperageNote>();
        amper._amperageText = TitleNote(deviceScreen, "AmperText", string.Empty);
    }

    private static Label TitleNote(SceneObject screen, string name, string text)
    {
        UITheme theme = UITheme.Current;
        Label label = UIFactory.CreateLabel(screen, name, text, theme.FontBody, theme.TextMuted, UIAlign.End);
        UIFactory.RectOf(label.Object).StretchWidth(theme.Padding * 2, 48, theme.Padding * 3, theme.Padding * 3);
        return label;
    }
}
