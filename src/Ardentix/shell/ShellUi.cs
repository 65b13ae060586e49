using System.Numerics;
using Ardentix.Engine;
using Ardentix.Engine.UI;

namespace Ardentix.Shell;

/// <summary>The few building blocks every screen of the layout is made of, in the shared theme.</summary>
internal static class ShellUi
{
    public static UITheme Theme => UITheme.Current;

    /// <summary>Height of the tab bar at the top of the window.</summary>
    public const float TabBarHeight = 56;

    public static UIRect Rect(SceneObject o) => o.GetComponent<UIRect>() ?? o.AddComponent<UIRect>();

    /// <summary>An object with a rectangle under <paramref name="parent"/>.</summary>
    public static SceneObject Node(SceneObject parent, string name, bool active = true)
    {
        SceneObject o = parent.Scene.CreateObject(name, parent, active);
        o.AddComponent<UIRect>();
        return o;
    }

    /// <summary>A filled, optionally rounded rectangle that keeps the pointer from what is behind it.</summary>
    public static UIImage Fill(SceneObject o, Color32 color, float cornerRadius = 0)
    {
        UIImage image = o.AddComponent<UIImage>();
        image.Color = color;
        image.CornerRadius = cornerRadius;
        return image;
    }

    public static Label Text(SceneObject parent, string name, string text, float? fontSize = null,
        Color32? color = null, UIAlign horizontal = UIAlign.Start, UIAlign vertical = UIAlign.Center, bool wrap = false)
    {
        SceneObject o = Node(parent, name);
        return AddText(o, text, fontSize, color, horizontal, vertical, wrap);
    }

    public static Label AddText(SceneObject o, string text, float? fontSize = null, Color32? color = null,
        UIAlign horizontal = UIAlign.Start, UIAlign vertical = UIAlign.Center, bool wrap = false)
    {
        Label label = o.AddComponent<Label>();
        label.Text = text;
        label.FontSize = fontSize ?? Theme.FontBody;
        label.Color = color ?? Theme.Text;
        label.HorizontalAlignment = horizontal;
        label.VerticalAlignment = vertical;
        label.Wrap = wrap;
        return label;
    }

    /// <summary>A button of a fixed size with its text centred on it.</summary>
    public static Button Button(SceneObject parent, string name, string text, ButtonStyle style, Vector2 size)
    {
        SceneObject o = Node(parent, name);
        Rect(o).Size = size;
        Button button = o.AddComponent<Button>();
        button.Style = style;
        Label caption = Text(o, "Text", text, Theme.FontBody,
            style is ButtonStyle.Primary or ButtonStyle.Danger ? Theme.OnAccent : Theme.Text, UIAlign.Center);
        Rect(caption.Object).Stretch(UIPadding.Symmetric(Theme.Padding, 0));
        return button;
    }

    /// <summary>A button that opens a web search for its own text, drawn as a link.</summary>
    public static Button SearchButton(SceneObject parent, string name, string text, Vector2 size)
    {
        Button button = Button(parent, name, text, ButtonStyle.Ghost, size);
        Label caption = button.Object.GetComponentInChildren<Label>(includeHidden: true)!;
        caption.Color = Theme.Link;
        caption.HorizontalAlignment = UIAlign.Start;
        button.Object.AddComponent<BrowserOpener>();
        return button;
    }

    /// <summary>A switch with its text at the left, spanning the row it is put in.</summary>
    public static Toggle Switch(SceneObject parent, string name, string text)
    {
        SceneObject o = Node(parent, name);
        Rect(o).Size = new Vector2(0, Theme.ControlHeight);
        Toggle toggle = o.AddComponent<Toggle>();
        toggle.Style = ToggleStyle.Switch;
        Label caption = Text(o, "Text", text);
        Rect(caption.Object).Stretch(new UIPadding(0, 0, 64, 0));
        return toggle;
    }

    /// <summary>
    /// A screen in the screens area: its title at the top and a body below, where the screen's
    /// own content goes.
    /// </summary>
    public static SceneObject Screen(SceneObject screensArea, string name, string title, bool active, out SceneObject body)
    {
        SceneObject screen = Node(screensArea, name, active);
        Rect(screen).Stretch();
        Label heading = Text(screen, "Title", title, Theme.FontLarge);
        Rect(heading.Object).StretchWidth(Theme.Padding * 2, 48, Theme.Padding * 3, Theme.Padding * 3);
        body = Node(screen, "Body");
        UIPadding margins = BodyMargins;
        Rect(body).Stretch(margins with { Top = margins.Top - TabBarHeight });
        return screen;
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
        SceneObject overlay = Node(canvas, name, active: false);
        Rect(overlay).Stretch();
        overlay.AddComponent<ModalBlocker>();
        card = Node(overlay, "Card");
        Rect(card).PlaceAt(new Vector2(0.5f, 0.5f), size);
        Fill(card, Theme.Surface, Theme.CornerRadius * 2);
        VerticalLayout column = card.AddComponent<VerticalLayout>();
        column.Padding = UIPadding.All(Theme.Padding * 2);
        column.Spacing = Theme.Spacing * 2;
        column.ControlChildCrossSize = true;
        return overlay;
    }

    /// <summary>A row of buttons at the end of a dialog, right-aligned.</summary>
    public static SceneObject ButtonRow(SceneObject parent)
    {
        SceneObject row = Node(parent, "Buttons");
        Rect(row).Size = new Vector2(0, Theme.ControlHeight);
        HorizontalLayout layout = row.AddComponent<HorizontalLayout>();
        layout.Spacing = Theme.Spacing;
        layout.MainAlignment = UIAlign.End;
        layout.ControlChildCrossSize = true;
        return row;
    }
}
