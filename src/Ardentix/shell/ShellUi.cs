using System.Numerics;
using Ardentix.Engine;
using Ardentix.Engine.UI;
using Ardentix.Ui;

namespace Ardentix.Shell;

/// <summary>
/// The app's theme over the engine's widgets (<see cref="UIFactory"/>): the shared colours and
/// sizes, and the few compositions every screen of the layout is made of.
/// </summary>
internal static class ShellUi
{
    public static UITheme Theme => UITheme.Current;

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
