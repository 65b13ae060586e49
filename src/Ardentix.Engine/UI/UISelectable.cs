namespace Ardentix.Engine.UI;

/// <summary>
/// Base of the controls: takes the pointer, tracks hover and press, and ignores input while not
/// <see cref="Interactable"/> (still keeping it from what is behind).
/// </summary>
public abstract class UISelectable : Component, IPointerHandler, IPointerTarget
{
    private UIRect? _rect;

    public bool Interactable { get; set; } = true;

    public bool IsHovered { get; private set; }

    /// <summary>The button went down on this control and is still held.</summary>
    public bool IsPressed { get; private set; }

    public bool BlocksPointer => true;

    public UIRect Rect => _rect ??= Object.GetComponent<UIRect>() ?? throw new InvalidOperationException($"'{Object.Name}' needs a UIRect for its {GetType().Name}.");

    protected UITheme Theme { get; } = UITheme.Current;

    public void OnPointerEnter(PointerEvent e) => IsHovered = true;

    public void OnPointerExit(PointerEvent e) => IsHovered = false;

    public void OnPointerDown(PointerEvent e)
    {
        if (!Interactable)
        {
            return;
        }

        IsPressed = true;
        PointerDown(e);
    }

    public void OnPointerUp(PointerEvent e)
    {
        var was = IsPressed;
        IsPressed = false;
        if (was)
        {
            PointerUp(e);
        }
    }

    public void OnPointerClick(PointerEvent e)
    {
        if (Interactable)
        {
            Click(e);
        }
    }

    /// <summary>Background for the current state: disabled, pressed, hovered or normal.</summary>
    protected Color32 StateColor(Color32 normal, Color32 hover, Color32 pressed, Color32 disabled) =>
        !Interactable ? disabled : IsPressed && IsHovered ? pressed : IsHovered ? hover : normal;

    protected virtual void PointerDown(PointerEvent e)
    {
    }

    protected virtual void PointerUp(PointerEvent e)
    {
    }

    protected virtual void Click(PointerEvent e)
    {
    }

    protected override void OnHidden()
    {
        IsHovered = false;
        IsPressed = false;
    }
}
