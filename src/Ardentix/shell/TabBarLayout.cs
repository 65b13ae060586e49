/*
 * Builds the tab bar as a strip across the window with one toggle per caption, all in one group.
 * The TabStrip on the bar collects these toggles by tree order and reports each one's position to
 * the UIController as a MenuToggles value, so creation order decides which screen a tab opens.
 */
using Ardentix.Engine.UI;
using Ardentix.Engine;
using Ardentix.Ui;

namespace Ardentix.Shell;

/// <summary>Lays out the tab bar: six tabs in the order of <see cref="TabsCollection.MenuToggles"/>, the CPU tab on.</summary>
internal static class TabBarLayout
{
    /// <summary>
    /// The index must equal the MenuToggles value: "Tests" at index 3 becomes TestsTab and opens
    /// MenuToggles.Tests. Move or add a caption only together with the enum.
    /// </summary>
    private static readonly string[] Captions = ["CPU", "GPU", "Rating", "Tests", "Device", "Settings"];

    public static TabStrip Build(SceneObject canvas, UIController ui)
    {
        UITheme theme = ShellUi.Theme;
        SceneObject bar = UIFactory.CreateRect(canvas, "Tabs").Object;
        UIFactory.RectOf(bar).StretchWidth(0, ScreenFrame.TabBarHeight);
        UIFactory.AddImage(bar, theme.Surface);
        HorizontalLayout row = bar.AddComponent<HorizontalLayout>();
        row.Padding = new UIPadding(theme.Padding, theme.Spacing, theme.Padding, 0);
        row.Spacing = theme.Spacing;
        row.ControlChildMainSize = true;
        row.ControlChildCrossSize = true;
        ToggleGroup group = bar.AddComponent<ToggleGroup>();
        // Clicking the tab that is already on leaves it on.
        group.AllowSwitchOff = false;

        for (int i = 0; i < Captions.Length; i++)
        {
            SceneObject tab = UIFactory.CreateRect(bar, Captions[i] + "Tab").Object;
            Toggle toggle = tab.AddComponent<Toggle>();
            toggle.Style = ToggleStyle.Tab;
            toggle.SetIsOnWithoutNotify(i == (int)TabStrip.MenuToggles.MainCPU);
            toggle.Group = group;
            Label caption = UIFactory.CreateLabel(tab, "Text", Captions[i], theme.FontBody, theme.Text, UIAlign.Center);
            UIFactory.RectOf(caption.Object).Stretch();
        }

        TabStrip tabs = bar.AddComponent<TabStrip>();
        // Can be assigned after the component is added, since it is read only when a tab turns on.
        tabs._uiController = ui;
        return tabs;
    }
}
