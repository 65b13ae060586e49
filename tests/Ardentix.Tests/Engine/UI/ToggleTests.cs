/*
 * Checks toggles alone and in a group. In a group, switching one on switches the old one off, and
 * the last one on cannot be switched off unless the group allows it. Tests click or assign IsOn
 * and compare the recorded notifications, whose order matters, with the final states.
 */
using Ardentix.Engine.UI;

namespace Ardentix.Tests.Engine.UI;

public class ToggleTests
{
    /// <summary>
    /// Lays the tabs side by side, 200 wide, with the first one on. Setting it silently keeps the
    /// returned log empty.
    /// </summary>
    private static (UITestBed Bed, List<Toggle> Tabs, List<string> Log) Tabs(int count = 3)
    {
        var bed = new UITestBed();
        var bar = UIFactory.CreateRect(bed.Root, "Tabs").Place(0, 0, 600, 40);
        UIFactory.AddHorizontalLayout(bar.Object, spacing: 0);
        var group = bar.Object.AddComponent<ToggleGroup>();
        var log = new List<string>();
        var tabs = new List<Toggle>();
        for (var i = 0; i < count; i++)
        {
            var tab = UIFactory.CreateToggle(bar.Object, $"tab{i}", $"Tab {i}", ToggleStyle.Tab, group);
            tab.Rect.Size = new System.Numerics.Vector2(200, 40);
            // The handler needs its own copy: it would otherwise share the loop variable and log
            // the final count for each tab.
            var index = i;
            tab.ValueChanged += on => log.Add($"{index}:{(on ? "on" : "off")}");
            tabs.Add(tab);
        }

        tabs[0].SetIsOnWithoutNotify(true);
        bed.Step();
        return (bed, tabs, log);
    }

    [Fact]
    public void TabsKeepExactlyOneOnAndNotifyTheOldOneOffBeforeTheNewOneOn()
    {
        var (bed, tabs, log) = Tabs();

        bed.Click(tabs[2].Rect);
        bed.Click(tabs[2].Rect);   // the tab that is on stays on
        bed.Click(tabs[1].Rect);
        tabs[1].IsOn = false;      // nor can code switch the last one off

        Assert.Equal(["0:off", "2:on", "2:off", "1:on"], log);
        Assert.Equal([false, true, false], tabs.Select(t => t.IsOn));
        Assert.Same(tabs[1], tabs[1].Group!.ActiveToggle);
    }

    [Fact]
    public void SettingWithoutNotifySwitchesTheGroupSilently()
    {
        var (_, tabs, log) = Tabs();

        tabs[2].SetIsOnWithoutNotify(true);
        Assert.Empty(log);
        Assert.Equal([false, false, true], tabs.Select(t => t.IsOn));

        // The tab that was switched on silently still gets its off notification.
        tabs[0].IsOn = true;
        Assert.Equal(["2:off", "0:on"], log);
    }

    [Fact]
    public void AFreeToggleFlipsOnEveryClickAndASwitchOffGroupAllowsNone()
    {
        var (bed, tabs, log) = Tabs(2);
        // With this set, clicking the tab that is on turns it off and leaves the group with none.
        tabs[0].Group!.AllowSwitchOff = true;
        bed.Click(tabs[0].Rect);
        Assert.Equal(["0:off"], log);

        var box = UIFactory.CreateToggle(bed.Root, "box", "Show FPS");
        box.Rect.Place(0, 100, 200, 40);
        var states = new List<bool>();
        box.ValueChanged += states.Add;
        bed.Step();
        bed.Click(box.Rect);
        bed.Click(box.Rect);
        // Two clicks have already left it off, so this assignment adds no third state.
        box.IsOn = false;
        Assert.Equal([true, false], states);
    }
}
