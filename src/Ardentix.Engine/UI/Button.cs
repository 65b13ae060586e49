namespace Ardentix.Engine.UI;

/// <summary>
/// A pressable rectangle: draws its rounded background tinted by state (normal, hover, pressed,
/// disabled) and raises <see cref="Clicked"/> on a click. Its text is a <see cref="Label"/> on the
/// same object or a child.
/// </summary>
public sealed class Button : UISelectable, IDrawable
{
    public event Action? Clicked;

    public ButtonStyle Style
    {
        get;
        set
        {
            field = value;
            ApplyStyle();
        }
    }

    public Color32 NormalColor { get; set; }

    public Color32 HoverColor { get; set; }

    public Color32 PressedColor { get; set; }

    public Color32 DisabledColor { get; set; }

    /// <summary>Corner radius in layout units.</summary>
    public float CornerRadius { get; set; }

    public Button()
    {
        CornerRadius = Theme.CornerRadius;
        ApplyStyle();
    }

    /// <summary>Raises <see cref="Clicked"/> as a click would (when interactable).</summary>
    public void Press()
    {
        if (Interactable)
        {
            Clicked?.Invoke();
        }
    }

    /// <summary>Removes every click handler.</summary>
    public void RemoveAllListeners() => Clicked = null;

    public void Draw(IDrawSink sink)
    {
        if (Rect.TryGetDrawArea(out var world, out var scale))
        {
            UIDraw.Box(sink, world, CornerRadius * scale, StateColor(NormalColor, HoverColor, PressedColor, DisabledColor));
        }
    }

    protected override void Click(PointerEvent e) => Clicked?.Invoke();

    private void ApplyStyle()
    {
        var t = Theme;
        (NormalColor, HoverColor, PressedColor, DisabledColor) = Style switch
        {
            ButtonStyle.Primary => (t.Accent, t.AccentHover, t.AccentPressed, t.SurfaceRaised),
            ButtonStyle.Danger => (t.Danger, Lighten(t.Danger), Darken(t.Danger), t.SurfaceRaised),
            ButtonStyle.Ghost => (Color32.Transparent, t.SurfaceHover, t.SurfacePressed, Color32.Transparent),
            _ => (t.SurfaceRaised, t.SurfaceHover, t.SurfacePressed, t.Surface),
        };
    }

    private static Color32 Lighten(Color32 c) => new((byte)(c.R + ((255 - c.R) / 5)), (byte)(c.G + ((255 - c.G) / 5)), (byte)(c.B + ((255 - c.B) / 5)), c.A);

    private static Color32 Darken(Color32 c) => new((byte)(c.R * 4 / 5), (byte)(c.G * 4 / 5), (byte)(c.B * 4 / 5), c.A);
}
