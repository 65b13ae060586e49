using System.Numerics;

namespace Ardentix.Engine.UI;

/// <summary>
/// Builds the common widgets as a screen builder would lay them out: each call creates one object
/// (with its label where it has one) under <c>parent</c> and returns its main component, whose
/// <c>Rect</c> is then placed with <see cref="UIRect.Place"/>, <see cref="UIRect.Stretch"/> or a
/// layout container. Colours and sizes come from <see cref="UITheme.Current"/>.
/// </summary>
public static class UIFactory
{
    /// <summary>The root of the UI: a canvas under the scene root, scaling 1280×800 to the window.</summary>
    public static UICanvas CreateCanvas(Scene scene, string name = "Canvas")
    {
        ArgumentNullException.ThrowIfNull(scene);
        var o = scene.CreateObject(name);
        o.AddComponent<UIRect>();
        return o.AddComponent<UICanvas>();
    }

    /// <summary>An empty rectangle, for grouping and layout.</summary>
    public static UIRect CreateRect(SceneObject parent, string name, bool active = true)
    {
        ArgumentNullException.ThrowIfNull(parent);
        return parent.Scene.CreateObject(name, parent, active).AddComponent<UIRect>();
    }

    /// <summary>The object's rectangle, added if it has none.</summary>
    public static UIRect RectOf(SceneObject o)
    {
        ArgumentNullException.ThrowIfNull(o);
        return o.GetComponent<UIRect>() ?? o.AddComponent<UIRect>();
    }

    /// <summary>A filled, rounded panel in the surface colour (or <paramref name="color"/>).</summary>
    public static UIImage CreatePanel(SceneObject parent, string name, Color32? color = null, bool active = true)
    {
        var image = CreateImage(parent, name, color ?? UITheme.Current.Surface, active);
        image.CornerRadius = UITheme.Current.CornerRadius;
        return image;
    }

    public static UIImage CreateImage(SceneObject parent, string name, Color32 color, bool active = true)
    {
        var image = CreateRect(parent, name, active).Object.AddComponent<UIImage>();
        image.Color = color;
        return image;
    }

    /// <summary>A filled, optionally rounded image added to an object that has a rectangle; it keeps the pointer from what is behind it.</summary>
    public static UIImage AddImage(SceneObject target, Color32 color, float cornerRadius = 0)
    {
        ArgumentNullException.ThrowIfNull(target);
        var image = target.AddComponent<UIImage>();
        image.Color = color;
        image.CornerRadius = cornerRadius;
        return image;
    }

    public static Label CreateLabel(SceneObject parent, string name, string text, float? fontSize = null, Color32? color = null,
        UIAlign horizontal = UIAlign.Start, UIAlign vertical = UIAlign.Center, bool wrap = false) =>
        AddLabel(CreateRect(parent, name).Object, text, fontSize, color, horizontal, vertical, wrap);

    /// <summary>A label added to an object that has a rectangle, e.g. a cell that carries other components too.</summary>
    public static Label AddLabel(SceneObject target, string text, float? fontSize = null, Color32? color = null,
        UIAlign horizontal = UIAlign.Start, UIAlign vertical = UIAlign.Center, bool wrap = false)
    {
        ArgumentNullException.ThrowIfNull(target);
        var label = target.AddComponent<Label>();
        label.Text = text;
        label.FontSize = fontSize ?? UITheme.Current.FontBody;
        label.Color = color ?? UITheme.Current.Text;
        label.HorizontalAlignment = horizontal;
        label.VerticalAlignment = vertical;
        label.Wrap = wrap;
        return label;
    }

    /// <summary>
    /// A button with its text centred on the same object (found with <c>GetComponent&lt;Label&gt;()</c>),
    /// 160 units wide and a control high unless <paramref name="size"/> says otherwise.
    /// </summary>
    public static Button CreateButton(SceneObject parent, string name, string text, ButtonStyle style = ButtonStyle.Secondary, Vector2? size = null)
    {
        var rect = CreateRect(parent, name);
        rect.Size = size ?? new Vector2(160, UITheme.Current.ControlHeight);
        var button = rect.Object.AddComponent<Button>();
        button.Style = style;
        var label = rect.Object.AddComponent<Label>();
        label.Text = text;
        label.HorizontalAlignment = UIAlign.Center;
        label.Color = style is ButtonStyle.Primary or ButtonStyle.Danger ? UITheme.Current.OnAccent : UITheme.Current.Text;
        return button;
    }

    /// <summary>
    /// A toggle with its text: a tab centres it on the same object; a check box puts it in a child
    /// right of the box; a switch puts it on the same object, left of the switch.
    /// </summary>
    public static Toggle CreateToggle(SceneObject parent, string name, string text, ToggleStyle style = ToggleStyle.Checkbox, ToggleGroup? group = null)
    {
        var rect = CreateRect(parent, name);
        rect.Size = new Vector2(style == ToggleStyle.Tab ? 140 : 280, UITheme.Current.ControlHeight);
        var toggle = rect.Object.AddComponent<Toggle>();
        toggle.Style = style;
        Label label;
        if (style == ToggleStyle.Checkbox)
        {
            label = CreateRect(rect.Object, "Label").Stretch(new UIPadding(32, 0, 0, 0)).Object.AddComponent<Label>();
        }
        else
        {
            label = rect.Object.AddComponent<Label>();
        }

        label.Text = text;
        label.HorizontalAlignment = style == ToggleStyle.Tab ? UIAlign.Center : UIAlign.Start;
        toggle.Group = group;
        return toggle;
    }

    public static Slider CreateSlider(SceneObject parent, string name, float min, float max, float value, bool wholeNumbers = false)
    {
        var rect = CreateRect(parent, name);
        rect.Size = new Vector2(240, 28);
        var slider = rect.Object.AddComponent<Slider>();
        slider.WholeNumbers = wholeNumbers;
        slider.MaxValue = max;
        slider.MinValue = min;
        slider.SetValueWithoutNotify(value);
        return slider;
    }

    public static Dropdown CreateDropdown(SceneObject parent, string name, string? placeholder = "Select…")
    {
        var rect = CreateRect(parent, name);
        rect.Size = new Vector2(200, UITheme.Current.ControlHeight);
        var dropdown = rect.Object.AddComponent<Dropdown>();
        dropdown.Placeholder = placeholder;
        dropdown.ClearOptions();
        return dropdown;
    }

    public static TextInput CreateTextInput(SceneObject parent, string name, string placeholder = "", bool digitsOnly = false, int maxLength = 0)
    {
        var rect = CreateRect(parent, name);
        rect.Size = new Vector2(200, UITheme.Current.ControlHeight);
        var input = rect.Object.AddComponent<TextInput>();
        input.Placeholder = placeholder;
        input.DigitsOnly = digitsOnly;
        input.MaxLength = maxLength;
        return input;
    }

    /// <summary>
    /// A vertical scroll view whose content (returned in <paramref name="content"/>) is a full-width
    /// vertical layout that grows with its rows; add rows as children of the content.
    /// </summary>
    public static ScrollView CreateScrollView(SceneObject parent, string name, out VerticalLayout content, float spacing = 4)
    {
        var viewport = CreateRect(parent, name);
        var scroll = viewport.Object.AddComponent<ScrollView>();
        var contentRect = CreateRect(viewport.Object, "Content").StretchWidth(0, 0);
        content = contentRect.Object.AddComponent<VerticalLayout>();
        content.Spacing = spacing;
        content.FitContent = true;
        content.ControlChildCrossSize = true;
        scroll.Content = contentRect;
        return scroll;
    }

    /// <summary>A modal layer over the whole canvas with a dimmed backdrop; put the dialog panel inside it.</summary>
    public static ModalBlocker CreateModal(SceneObject parent, string name, bool active = true)
    {
        var rect = CreateRect(parent, name, active).Stretch();
        return rect.Object.AddComponent<ModalBlocker>();
    }

    public static HorizontalLayout AddHorizontalLayout(SceneObject target, float spacing = 8, UIPadding padding = default) =>
        AddLinearLayout<HorizontalLayout>(target, spacing, padding);

    public static VerticalLayout AddVerticalLayout(SceneObject target, float spacing = 8, UIPadding padding = default) =>
        AddLinearLayout<VerticalLayout>(target, spacing, padding);

    private static T AddLinearLayout<T>(SceneObject target, float spacing, UIPadding padding)
        where T : LinearLayout, new()
    {
        ArgumentNullException.ThrowIfNull(target);
        var layout = target.AddComponent<T>();
        layout.Spacing = spacing;
        layout.Padding = padding;
        return layout;
    }
}
