using System.Numerics;
using Ardentix.Engine;
using Ardentix.Engine.UI;

namespace Ardentix.Shell;

/// <summary>
/// The app's theme over the engine's widgets (<see cref="UIFactory"/>): the shared colours and
/// sizes, and the few compositions every screen of the layout is made of.
/// </summary>
internal static class ShellUi
{
    public static UITheme Theme => UITheme.Current;

    /// <summary>Height of the tab bar at the top of the window.</summary>
    public const float TabBarHeight = 56;

    /// <summary>A switch with its text at the left, spanning the row it is put in.</summary>
    public static Toggle Switch(SceneObject parent, string name, string text)
    {
        UIRect rect = UIFactory.CreateRect(parent, name);
        rect.Size = new Vector2(0, Theme.ControlHeight);
        Toggle toggle = rect.Object.AddComponent<Toggle>();
        toggle.Style = ToggleStyle.Switch;
        Label caption = UIFactory.CreateLabel(rect.Object, "Text", text);
        caption.Rect.Stretch(new UIPadding(0, 0, 64, 0));
        return toggle;
    }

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

    /// <summary>
    /// A modal dialog over the whole window: a backdrop that takes every click not meant for the
    /// dialog, and a centred card of <paramref name="size"/> whose content is laid out top to bottom.
    /// </summary>
    public static SceneObject Modal(SceneObject canvas, string name, Vector2 size, out SceneObject card)
    {
        SceneObject overlay = UIFactory.CreateModal(canvas, name, active: false).Object;
        UIImage cardImage = UIFactory.CreatePanel(overlay, "Card");
        cardImage.CornerRadius = Theme.CornerRadius * 2;
        cardImage.Rect.PlaceAt(new Vector2(0.5f, 0.5f), size);
        card = cardImage.Object;
        UIFactory.AddVerticalLayout(card, Theme.Spacing * 2, UIPadding.All(Theme.Padding * 2)).ControlChildCrossSize = true;
        return overlay;
    }

    /// <summary>A row of buttons at the end of a dialog, right-aligned.</summary>
    public static SceneObject ButtonRow(SceneObject parent)
    {
        UIRect row = UIFactory.CreateRect(parent, "Buttons");
        row.Size = new Vector2(0, Theme.ControlHeight);
        HorizontalLayout layout = UIFactory.AddHorizontalLayout(row.Object, Theme.Spacing);
        layout.MainAlignment = UIAlign.End;
        layout.ControlChildCrossSize = true;
        return row.Object;
    }
}
