using System.Numerics;

namespace Ardentix.Engine.UI;

/// <summary>
/// Places the visible children one after another in sibling order along one axis, with padding,
/// spacing and alignment, and can size them or itself. Hidden children and children marked
/// <see cref="UIRect.IgnoreLayout"/> take no space. A child's scaled size is what it occupies.
/// The children's anchors become the container's top-left corner; each child's
/// <see cref="UIRect.Position"/> is where the layout put its pivot. A child marked
/// <see cref="UIRect.Flexible"/> takes the length the others leave.
/// </summary>
public abstract class LinearLayout : Component, IUILayoutController, IUISizeFitter
{
    private readonly bool _horizontal;

    private protected LinearLayout(bool horizontal) => _horizontal = horizontal;

    public UIPadding Padding { get; set; }

    /// <summary>Space between neighbouring children, in layout units.</summary>
    public float Spacing { get; set; }

    /// <summary>Where the row of children sits along the layout's axis when it is shorter than the container.</summary>
    public UIAlign MainAlignment { get; set; } = UIAlign.Start;

    /// <summary>Where each child sits across the layout's axis.</summary>
    public UIAlign CrossAlignment { get; set; } = UIAlign.Start;

    /// <summary>Children get the container's inner size across the axis (full-height bars, full-width rows).</summary>
    public bool ControlChildCrossSize { get; set; }

    /// <summary>Children share the container's inner length along the axis equally (a tab bar).</summary>
    public bool ControlChildMainSize { get; set; }

    /// <summary>The container's own length along the axis follows its children (a scroll view's content).</summary>
    public bool FitContent { get; set; }

    public void FitSize(UIRect rect)
    {
        ArgumentNullException.ThrowIfNull(rect);
        if (!FitContent || ControlChildMainSize)
        {
            return;
        }

        var children = rect.Object.Children;
        var total = 0f;
        var count = 0;
        for (var i = 0; i < children.Count; i++)
        {
            if (LaidOutChild(children[i]) is UIRect child)
            {
                total += MainOf(child.Size * child.LocalScale);
                count++;
            }
        }

        var length = total + (count > 1 ? Spacing * (count - 1) : 0) + (_horizontal ? Padding.Horizontal : Padding.Vertical);
        rect.Size = _horizontal ? rect.Size with { X = length } : rect.Size with { Y = length };
    }

    public void ArrangeChildren(UIRect rect)
    {
        ArgumentNullException.ThrowIfNull(rect);
        var children = rect.Object.Children;
        var size = rect.LocalSizeFromLayout;
        var innerMain = MainOf(size) - (_horizontal ? Padding.Horizontal : Padding.Vertical);
        var innerCross = CrossOf(size) - (_horizontal ? Padding.Vertical : Padding.Horizontal);
        var startMain = _horizontal ? Padding.Left : Padding.Top;
        var startCross = _horizontal ? Padding.Top : Padding.Left;

        var count = 0;
        var flexible = 0;
        var total = 0f;
        for (var i = 0; i < children.Count; i++)
        {
            if (LaidOutChild(children[i]) is UIRect child)
            {
                count++;
                if (child.Flexible)
                {
                    flexible++;
                }
                else
                {
                    total += MainOf(child.Size * child.LocalScale);
                }
            }
        }

        if (count == 0)
        {
            return;
        }

        var share = (innerMain - (Spacing * (count - 1))) / count;
        var flexibleShare = 0f;
        if (ControlChildMainSize)
        {
            total = innerMain;
        }
        else
        {
            total += Spacing * (count - 1);
            if (flexible > 0)
            {
                flexibleShare = MathF.Max(0, innerMain - total) / flexible;
                total = MathF.Max(total, innerMain);
            }
        }

        var main = startMain + ((innerMain - total) * Factor(MainAlignment));
        for (var i = 0; i < children.Count; i++)
        {
            if (LaidOutChild(children[i]) is not UIRect child)
            {
                continue;
            }

            var scale = child.LocalScale;
            var childSize = child.Size;
            if (ControlChildMainSize)
            {
                childSize = WithMain(childSize, MathF.Max(0, share) / NonZero(MainOf(scale)));
            }
            else if (child.Flexible)
            {
                childSize = WithMain(childSize, flexibleShare / NonZero(MainOf(scale)));
            }

            if (ControlChildCrossSize)
            {
                childSize = WithCross(childSize, MathF.Max(0, innerCross) / NonZero(CrossOf(scale)));
            }

            child.AnchorMin = Vector2.Zero;
            child.AnchorMax = Vector2.Zero;
            child.Size = childSize;
            var scaled = childSize * scale;
            var cross = startCross + ((innerCross - CrossOf(scaled)) * Factor(CrossAlignment));
            var topLeft = _horizontal ? new Vector2(main, cross) : new Vector2(cross, main);
            child.Position = topLeft + (child.Pivot * scaled);
            main += MainOf(scaled) + Spacing;
        }
    }

    private static UIRect? LaidOutChild(SceneObject o) =>
        o.ActiveSelf && !o.IsDestroyed && o.GetComponent<UIRect>() is { IgnoreLayout: false } rect ? rect : null;

    private float MainOf(Vector2 v) => _horizontal ? v.X : v.Y;

    private float CrossOf(Vector2 v) => _horizontal ? v.Y : v.X;

    private Vector2 WithMain(Vector2 v, float value) => _horizontal ? v with { X = value } : v with { Y = value };

    private Vector2 WithCross(Vector2 v, float value) => _horizontal ? v with { Y = value } : v with { X = value };

    private static float NonZero(float value) => value == 0 ? 1 : value;

    private static float Factor(UIAlign align) => align switch
    {
        UIAlign.Center => 0.5f,
        UIAlign.End => 1f,
        _ => 0f,
    };
}
