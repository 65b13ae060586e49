/*
 * Builds the device screen's object tree in code and wires it to a DeviceInfoScreen component.
 * Build creates the screen frame, a fixed strip of view buttons and, below it, a scroll view whose
 * container grows with its rows. It puts no rows in itself: it hands the component the container
 * and the Row method as a template, and Row makes one label and value pair per call.
 */
using System.Numerics;
using Ardentix.Engine.UI;
using Ardentix.Engine;
using Ardentix.Ui;

namespace Ardentix.DeviceInfo;

/// <summary>Lays out the device information screen: the four view buttons over a scrolling list of rows.</summary>
internal static class DeviceInfoLayout
{
    private const float ButtonsHeight = 44;
    private const float RowHeight = 40;

    public static DeviceInfoScreen Build(SceneObject screensArea, bool active)
    {
        UITheme theme = UITheme.Current;
        SceneObject screen = ScreenFrame.Screen(screensArea, "Device", "Device information", active, out SceneObject body);
        // Created before the buttons because their Clicked events subscribe to this instance's
        // handlers.
        DeviceInfoScreen device = screen.AddComponent<DeviceInfoScreen>();

        SceneObject buttons = UIFactory.CreateRect(body, "Views").Object;
        UIFactory.RectOf(buttons).StretchWidth(0, ButtonsHeight);
        UIFactory.AddHorizontalLayout(buttons, theme.Spacing).ControlChildCrossSize = true;
        var size = new Vector2(150, ButtonsHeight);
        UIFactory.CreateButton(buttons, "Base", "Base", ButtonStyle.Secondary, size).Clicked += device.OnInitBaseElements;
        UIFactory.CreateButton(buttons, "Battery", "Battery", ButtonStyle.Secondary, size).Clicked += device.OnInitBatteryElements;
        UIFactory.CreateButton(buttons, "Network", "Network", ButtonStyle.Secondary, size).Clicked += device.OnInitNetworkElements;
        UIFactory.CreateButton(buttons, "OpenGL", "OpenGL", ButtonStyle.Secondary, size).Clicked += device.OnInitOpenGLElements;
        UIFactory.CreateButton(buttons, "Sensors", "Sensors", ButtonStyle.Secondary, size).Clicked += device.OnInitSensorsElements;

        SceneObject viewport = UIFactory.CreateRect(body, "Rows").Object;
        // The top inset clears the button strip plus two spacings; with a spacing of 8 that is 44
        // + 16 = 60.
        UIFactory.RectOf(viewport).Stretch(new UIPadding(0, ButtonsHeight + (theme.Spacing * 2), 0, 0));
        ScrollView scroll = viewport.AddComponent<ScrollView>();
        SceneObject container = UIFactory.CreateRect(viewport, "Container").Object;
        UIRect content = UIFactory.RectOf(container);
        // The container starts with no height; FitContent on the column below makes it follow its
        // rows, which gives the scroll view its extent.
        content.StretchWidth(0, 0);
        VerticalLayout column = UIFactory.AddVerticalLayout(container, theme.Spacing / 2);
        column.ControlChildCrossSize = true;
        column.FitContent = true;
        scroll.Content = content;

        // The method itself is stored, not a row, so the screen can create as many rows as a view
        // needs. Both fields must be set before a view button is handled.
        device._infoTextBackground = Row;
        device._container = container;
        return device;
    }

    /// <summary>The row template: a label at the left and its value beside it on a rounded background.</summary>
    public static SceneObject Row(Scene scene, SceneObject parent)
    {
        UITheme theme = UITheme.Current;
        SceneObject row = UIFactory.CreateRect(parent, "InfoTextBackground").Object;
        // Only the height matters here; the width of 0 relies on the parent column's
        // ControlChildCrossSize to stretch the row.
        UIFactory.RectOf(row).Size = new Vector2(0, RowHeight);
        // The background covers the whole row, so it must let the pointer through to the scroll
        // view behind it.
        UIFactory.AddImage(row, theme.Surface, theme.CornerRadius).Object.GetComponent<UIRect>()!.BlocksPointer = false;
        Label label = UIFactory.CreateLabel(row, "Label", string.Empty, theme.FontBody, theme.TextMuted);
        UIFactory.RectOf(label.Object).Stretch(new UIPadding(theme.Padding, 0, 0, 0));
        Label value = UIFactory.CreateLabel(row, "Value", string.Empty, theme.FontBody, theme.Text);
        // Values start 320 from the left edge in every row, which lines them up as a column; a
        // label has 320 less the padding before it runs into its value.
        UIFactory.RectOf(value.Object).Stretch(new UIPadding(320, 0, theme.Padding, 0));
        // A long reason or path wraps, and the row grows to hold it.
        value.Wrap = true;
        // A path may contain no spaces, so word wrapping alone would find nowhere to break it.
        value.WrapAnywhere = true;
        InfoTextBackground info = row.AddComponent<InfoTextBackground>();
        info._labet = label;
        info._value = value;
        // The floor for the row's height, so a short value keeps the height set above.
        info._minHeight = RowHeight;
        return row;
    }
}
