using System.Numerics;

namespace Ardentix.Engine.UI;

/// <summary>
/// A rectangle of the UI, placed in its parent rectangle. Units are layout units of the canvas's
/// reference resolution; Y grows downwards. The anchors are fractions of the parent's size
/// (0,0 = its top-left corner); on an axis where the two anchors differ the rectangle stretches
/// with the parent and <see cref="Size"/> is added to the anchors' span. <see cref="Position"/>
/// moves the <see cref="Pivot"/> away from the anchor point, and <see cref="LocalScale"/> scales
/// the rectangle and everything in it about the pivot. A layout container overwrites the
/// position (and, when it controls them, the sizes) of its children. The canvas computes
/// <see cref="WorldRect"/> in window pixels in its layout pass.
/// </summary>
public sealed class UIRect : Component
{
    public Vector2 AnchorMin { get; set; }

    public Vector2 AnchorMax { get; set; }

    /// <summary>The point of the rectangle that <see cref="Position"/> places and scaling keeps still; (0,0) = top-left.</summary>
    public Vector2 Pivot { get; set; }

    /// <summary>The laid-out position: offset of the pivot from the anchor point, in the parent's units.</summary>
    public Vector2 Position { get; set; }

    public Vector2 Size { get; set; }

    public Vector2 LocalScale { get; set; } = Vector2.One;

    /// <summary>Takes pointer input (and keeps it from what is behind), whatever its components say.</summary>
    public bool BlocksPointer { get; set; }

    /// <summary>Children are drawn and hit only inside this rectangle.</summary>
    public bool ClipsChildren { get; set; }

    /// <summary>A layout container leaves this child where it is and gives it no space.</summary>
    public bool IgnoreLayout { get; set; }

    /// <summary>
    /// In a layout container, this child takes the length its siblings leave along the container's
    /// axis (shared equally among such children), so it grows with the window.
    /// </summary>
    public bool Flexible { get; set; }

    /// <summary>Where the rectangle was drawn at the last layout, in window pixels.</summary>
    public RectF WorldRect { get; private set; }

    /// <summary>Window pixels per layout unit inside this rectangle (canvas scale times every local scale down to here).</summary>
    public Vector2 WorldScale { get; private set; } = Vector2.One;

    /// <summary>The clip that applies to this rectangle (its ancestors' clips), in window pixels.</summary>
    public RectF ClipRect { get; private set; } = new(float.MinValue / 4, float.MinValue / 4, float.MaxValue / 2, float.MaxValue / 2);

    /// <summary>False when the last layout found the rectangle wholly clipped away: drawing it can be skipped.</summary>
    public bool IsInsideClip { get; private set; } = true;

    /// <summary>Width in its own units, the anchors' stretch included.</summary>
    public float Width => ResolveSize(0);

    /// <summary>Height in its own units, the anchors' stretch included.</summary>
    public float Height => ResolveSize(1);

    public Vector2 LocalSize => new(Width, Height);

    /// <summary>Fixed size at a fixed place: anchors and pivot top-left, <paramref name="x"/>, <paramref name="y"/> from the parent's top-left.</summary>
    public UIRect Place(float x, float y, float width, float height)
    {
        AnchorMin = Vector2.Zero;
        AnchorMax = Vector2.Zero;
        Pivot = Vector2.Zero;
        Position = new Vector2(x, y);
        Size = new Vector2(width, height);
        return this;
    }

    /// <summary>Fills the parent, keeping <paramref name="margins"/> free on each side.</summary>
    public UIRect Stretch(UIPadding margins = default)
    {
        AnchorMin = Vector2.Zero;
        AnchorMax = Vector2.One;
        Pivot = Vector2.Zero;
        Position = new Vector2(margins.Left, margins.Top);
        Size = new Vector2(-margins.Horizontal, -margins.Vertical);
        return this;
    }

    /// <summary>Fixed size with the anchor and the pivot at the same fraction, e.g. (0.5, 0.5) centres it, (1, 0) pins it top-right.</summary>
    public UIRect PlaceAt(Vector2 anchorAndPivot, Vector2 size, Vector2 offset = default)
    {
        AnchorMin = anchorAndPivot;
        AnchorMax = anchorAndPivot;
        Pivot = anchorAndPivot;
        Position = offset;
        Size = size;
        return this;
    }

    /// <summary>Spans the parent's width at a fixed height, <paramref name="top"/> from its top edge.</summary>
    public UIRect StretchWidth(float top, float height, float left = 0, float right = 0)
    {
        AnchorMin = Vector2.Zero;
        AnchorMax = new Vector2(1, 0);
        Pivot = Vector2.Zero;
        Position = new Vector2(left, top);
        Size = new Vector2(-(left + right), height);
        return this;
    }

    /// <summary>
    /// Where a widget draws: the rectangle in window pixels and the window pixels per layout unit
    /// (vertically, which sizes lines and text). False when the last layout clipped it wholly away,
    /// so there is nothing to draw.
    /// </summary>
    public bool TryGetDrawArea(out RectF world, out float scale)
    {
        world = WorldRect;
        scale = WorldScale.Y;
        return IsInsideClip;
    }

    /// <summary>Whether a window point is on the rectangle and not clipped away.</summary>
    public bool ContainsWindowPoint(Vector2 point) => WorldRect.Contains(point) && ClipRect.Contains(point);

    /// <summary>A window point in this rectangle's units, measured from its top-left corner.</summary>
    public Vector2 WindowToLocal(Vector2 point) =>
        new((point.X - WorldRect.X) / NonZero(WorldScale.X), (point.Y - WorldRect.Y) / NonZero(WorldScale.Y));

    /// <summary>The size in its own units as the last layout resolved it.</summary>
    public Vector2 LocalSizeFromLayout { get; private set; }

    internal void SetLayout(RectF world, Vector2 worldScale, RectF clip, Vector2 localSize)
    {
        LocalSizeFromLayout = localSize;
        WorldRect = world;
        WorldScale = worldScale;
        ClipRect = clip;
        var overlap = world.Intersect(clip);
        IsInsideClip = overlap.Width > 0 && overlap.Height > 0;
    }

    internal UIRect? FindParentRect()
    {
        for (var o = Object.Parent; o is not null; o = o.Parent)
        {
            var rect = o.GetComponent<UIRect>();
            if (rect is not null)
            {
                return rect;
            }
        }

        return null;
    }

    private float ResolveSize(int axis)
    {
        var own = axis == 0 ? Size.X : Size.Y;
        var span = axis == 0 ? AnchorMax.X - AnchorMin.X : AnchorMax.Y - AnchorMin.Y;
        if (span == 0)
        {
            return own;
        }

        var parent = FindParentRect();
        var parentSize = parent is null ? 0 : axis == 0 ? parent.Width : parent.Height;
        return (parentSize * span) + own;
    }

    private static float NonZero(float value) => value == 0 ? 1 : value;
}
