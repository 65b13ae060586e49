namespace Ardentix.Engine.UI;

/// <summary>A filled rectangle, optionally rounded, or an image tinted by <see cref="Color"/>; blocks the pointer by default.</summary>
public sealed class UIImage : Component, IDrawable, IPointerTarget
{
    private UIRect? _rect;

    /// <summary>The fill colour, or the tint of the image.</summary>
    public Color32 Color { get; set; } = Color32.White;

    /// <summary>An image of the renderer's atlas; null draws a plain fill.</summary>
    public string? ImageId { get; set; }

    /// <summary>Corner radius in layout units; 0 for square corners.</summary>
    public float CornerRadius { get; set; }

    public Color32 BorderColor { get; set; } = Color32.Transparent;

    /// <summary>Border thickness in layout units, drawn inside the edge; 0 for none.</summary>
    public float BorderWidth { get; set; }

    /// <summary>Takes the pointer (so what is behind it does not); off for decoration over controls.</summary>
    public bool BlocksPointer { get; set; } = true;

    public UIRect Rect => _rect ??= Object.GetComponent<UIRect>() ?? throw new InvalidOperationException($"'{Object.Name}' needs a UIRect for its UIImage.");

    public void Draw(IDrawSink sink)
    {
        if (!Rect.TryGetDrawArea(out var world, out var scale))
        {
            return;
        }

        if (ImageId is not null)
        {
            sink.DrawImage(ImageId, world, Color);
            UIDraw.Box(sink, world, 0, Color32.Transparent, BorderColor, BorderWidth * scale);
            return;
        }

        UIDraw.Box(sink, world, CornerRadius * scale, Color, BorderColor, BorderWidth * scale);
    }
}
