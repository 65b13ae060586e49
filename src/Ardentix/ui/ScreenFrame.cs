using Ardentix.Engine;
using Ardentix.Engine.UI;

namespace Ardentix.Ui;

/// <summary>Where every screen of the window sits: below the tab bar, a title and a body.</summary>
internal static class ScreenFrame
{
    private static UITheme Theme => UITheme.Current;

    /// <summary>Height of the tab bar at the top of the window.</summary>
    public const float TabBarHeight = 56;

    /// <summary>
    /// A screen in the screens area: its title at the top and a body below, where the screen's
    /// own content goes.
    /// </summary>
    public static SceneObject Screen(SceneObject screensArea, string name, string title, bool active, out SceneObject body)
    {
        UIRect screen = UIFactory.CreateRect(screensArea, name, active).Stretch();
        Label heading = UIFactory.CreateLabel(screen.Object, "Title", title, Theme.FontLarge);
        heading.Rect.StretchWidth(Theme.Padding * 2, 48, Theme.Padding * 3, Theme.Padding * 3);
        UIPadding margins = BodyMargins;
        body = UIFactory.CreateRect(screen.Object, "Body").Stretch(margins with { Top = margins.Top - TabBarHeight }).Object;
        return screen.Object;
    }

    /// <summary>How far a screen's body stays from the window's edges, the tab bar included.</summary>
    public static UIPadding BodyMargins =>
        new(Theme.Padding * 3, TabBarHeight + 48 + (Theme.Padding * 4), Theme.Padding * 3, Theme.Padding * 3);
}
