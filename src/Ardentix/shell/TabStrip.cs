using Ardentix.Engine;
using Ardentix.Engine.UI;

namespace Ardentix.Shell;

/// <summary>
/// The tab bar. Its tabs are the toggles below it in the scene tree, taken in tree order when it
/// is created, so the order of the tabs in the layout is the order of <see cref="MenuToggles"/>.
/// </summary>
public sealed class TabStrip : Component
{
    /// <summary>A tab's position among the tab bar's toggles.</summary>
    public enum MenuToggles
    {
        MainCPU = 0,
        MainGPU = 1,
        Rating = 2,
        Tests = 3,
        DeviceInfo = 4,
        Settings = 5,
    }

    internal UIController _uiController = null!;

    private readonly List<Toggle> _tabs = [];

    /// <summary>The tabs as they were wired, in tab order.</summary>
    internal IReadOnlyList<Toggle> Tabs => _tabs;

    protected override void OnCreated()
    {
        CollectActiveToggles(Object, _tabs);
        for (int i = 0; i < _tabs.Count; i++)
        {
            var tab = (MenuToggles)i;
            _tabs[i].ValueChanged += isOn =>
            {
                // Only the tab that turns on switches; the one turning off with it does nothing.
                if (isOn)
                    _uiController.ToggleChanged(tab);
            };
        }
    }

    // Depth first, a parent before its children, siblings in order; hidden objects are skipped.
    private static void CollectActiveToggles(SceneObject o, List<Toggle> found)
    {
        o.GetComponents(found);
        foreach (SceneObject child in o.Children)
        {
            if (child.ActiveSelf)
                CollectActiveToggles(child, found);
        }
    }
}
