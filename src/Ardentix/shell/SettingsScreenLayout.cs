/*
 * Builds the object tree of the settings screen: a column with the settings card on top and the
 * Privacy button below it. BuildPanel creates the rows and hands their controls to a
 * ProgramSettingsUI on the card, while Build hands the Privacy button to the SettingsScreen. The
 * privacy panel and its close button are not set here; they must be assigned before
 * SettingsScreen.Init, which uses both.
 */
using System.Numerics;
using Ardentix.Engine.UI;
using Ardentix.Engine;
using Ardentix.Settings;
using Ardentix.Ui;

namespace Ardentix.Shell;

/// <summary>Lays out the settings screen: the settings panel, and the button that reopens the privacy notice.</summary>
internal static class SettingsScreenLayout
{
    /// <summary>
    /// The caption takes the first 360 units of a row and the dropdown starts at 620 - 200 = 420,
    /// which leaves a gap of 60 between them.
    /// </summary>
    private const float RowWidth = 620;
    private const float LabelWidth = 360;

    private static UITheme Theme => ShellUi.Theme;

    public static SettingsScreen Build(SceneObject screensArea, bool active)
    {
        SceneObject screen = ScreenFrame.Screen(screensArea, "Settings", "Settings", active, out SceneObject body);
        VerticalLayout column = body.AddComponent<VerticalLayout>();
        column.Spacing = Theme.Spacing * 2;

        // The column places its children in the order they are created, so the card has to come
        // before the button.
        BuildPanel(body);
        Button privacy = UIFactory.CreateButton(body, "PrivacyButton", "Privacy", ButtonStyle.Ghost, new Vector2(160, Theme.ControlHeight));

        SettingsScreen settings = screen.AddComponent<SettingsScreen>();
        settings._privacyButton = privacy;
        return settings;
    }

    private static ProgramSettingsUI BuildPanel(SceneObject body)
    {
        SceneObject card = UIFactory.CreateRect(body, "ProgramSettings").Object;
        // The four paddings match the two on each side set on the rows below, so exactly RowWidth
        // is left for a row. The height starts at 0 because FitContent takes it from the rows.
        UIFactory.RectOf(card).Size = new Vector2(RowWidth + (Theme.Padding * 4), 0);
        UIFactory.AddImage(card, Theme.Surface, Theme.CornerRadius * 2);
        VerticalLayout rows = card.AddComponent<VerticalLayout>();
        rows.Padding = UIPadding.All(Theme.Padding * 2);
        rows.Spacing = Theme.Spacing * 1.5f;
        rows.FitContent = true;

        Dropdown sampling = DropdownRow(card, "SamplingTime", "Sampling time, seconds");
        Dropdown preparing = DropdownRow(card, "PreparingTime", "Preparing time, seconds");
        Dropdown load = DropdownRow(card, "CpuLoad", "CPU load (only trig makes a score)");
        // Their starting states are the defaults' (frame rate and keep-awake on, compression
        // off): setting up the panel then runs a toggle's handler only where the store differs.
        Toggle fps = SwitchRow(card, "ToggleFPS", "Always show the frame rate", on: true);
        Toggle awake = SwitchRow(card, "DisableDeviceSleeping", "Keep the screen awake", on: true);
        Toggle compression = SwitchRow(card, "GraphCompression", "Graph compression", on: false);
        Button defaults = UIFactory.CreateButton(card, "LoadDefaultSettings", "Load default settings", ButtonStyle.Secondary,
            new Vector2(240, Theme.ControlHeight));
        // Shown when the desktop cannot be asked to keep the screen awake; last, so nothing above moves.
        Label awakeNote = UIFactory.CreateLabel(card, "DisableDeviceSleepingNote", "", Theme.FontBody, Theme.TextMuted, UIAlign.Start, UIAlign.Start, wrap: true);
        // The label starts with an empty text, so its height is fixed here to leave room for a
        // wrapped note.
        UIFactory.RectOf(awakeNote.Object).Size = new Vector2(RowWidth, 52);
        awakeNote.Object.SetActive(false);

        // The panel receives its controls only after it has been added, so its set-up has to wait
        // until these assignments are done.
        ProgramSettingsUI panel = card.AddComponent<ProgramSettingsUI>();
        panel._samplingTimeDropdown = sampling;
        panel._preparingTimeDropdown = preparing;
        panel._cpuLoadDropdown = load;
        panel._loadDefaultSettings = defaults;
        panel._toggleFPS = fps;
        panel._disableDeviceSleeping = awake;
        panel._disableDeviceSleepingNote = awakeNote;
        panel._graphCompression = compression;
        return panel;
    }

    /// <summary>
    /// Adds one row to the card, with the caption at the left edge and a 200 wide dropdown against
    /// the right edge. The dropdown is returned without options; whoever receives it has to supply
    /// them.
    /// </summary>
    private static Dropdown DropdownRow(SceneObject card, string name, string text)
    {
        SceneObject row = UIFactory.CreateRect(card, name).Object;
        UIFactory.RectOf(row).Size = new Vector2(RowWidth, Theme.ControlHeight);
        Label caption = UIFactory.CreateLabel(row, "Text", text);
        UIFactory.RectOf(caption.Object).Place(0, 0, LabelWidth, Theme.ControlHeight);
        SceneObject box = UIFactory.CreateRect(row, name + "Dropdown").Object;
        UIFactory.RectOf(box).Place(RowWidth - 200, 0, 200, Theme.ControlHeight);
        Dropdown dropdown = box.AddComponent<Dropdown>();
        dropdown.Placeholder = "Other";
        return dropdown;
    }

    /// <summary>
    /// ShellUi.Switch gives its row a width of 0 for layouts that stretch it; this card's layout is
    /// not told to, so the full row width is set here.
    /// </summary>
    private static Toggle SwitchRow(SceneObject card, string name, string text, bool on)
    {
        Toggle toggle = ShellUi.Switch(card, name, text);
        UIFactory.RectOf(toggle.Object).Size = new Vector2(RowWidth, Theme.ControlHeight);
        // Set silently, so giving the switch its starting state does not raise ValueChanged.
        toggle.SetIsOnWithoutNotify(on);
        return toggle;
    }
}
