using System.Numerics;

namespace Ardentix.Engine.UI;

/// <summary>
/// The root of a UI tree. Scales the layout of a reference resolution (1280×800) to the window:
/// the scale is the smaller of the two ratios, so the whole reference layout always fits, extra
/// room on the other axis goes to stretching rectangles, and a high-DPI window (more pixels)
/// gets a proportionally larger scale. Once a frame, in the layout phase, it lays out its visible
/// tree, routes the pointer and keys to its widgets, and lays out again when a handler ran.
/// One canvas per scene.
/// </summary>
public sealed class UICanvas : Component, ILayoutPass
{
    private readonly List<UIHit> _hits = new(64);
    private UIRect? _rect;
    private bool _registered;

    public UICanvas()
    {
        Input = new UIInputSystem(this);
    }

    public Vector2 ReferenceResolution { get; set; } = new(1280, 800);

    /// <summary>The window's drawable size in pixels, as the host set it on the scene.</summary>
    public Vector2 WindowSize => Scene.WindowSize;

    /// <summary>Window pixels per layout unit.</summary>
    public float Scale { get; private set; } = 1;

    /// <summary>The canvas's size in layout units: the window size divided by <see cref="Scale"/>.</summary>
    public Vector2 Size { get; private set; } = new(1280, 800);

    /// <summary>How labels measure their text; set by the host to the renderer's font.</summary>
    public ITextMeasurer TextMeasurer { get; set; } = FixedWidthTextMeasurer.Instance;

    public UIInputSystem Input { get; }

    public UIRect Rect => _rect ??= Object.GetComponent<UIRect>() ?? Object.AddComponent<UIRect>();

    /// <summary>How many layouts have run; a widget can tell whether its rectangle is current.</summary>
    public int LayoutCount { get; private set; }

    internal List<UIHit> Hits => _hits;

    /// <summary>Index in <see cref="Hits"/> of the front-most visible modal, or -1.</summary>
    internal int FrontModalHit { get; private set; } = -1;

    /// <summary>The canvas above <paramref name="o"/> (or on it), or null.</summary>
    public static UICanvas? Find(SceneObject o)
    {
        for (var x = o; x is not null; x = x.Parent)
        {
            var canvas = x.GetComponent<UICanvas>();
            if (canvas is not null)
            {
                return canvas;
            }
        }

        return null;
    }

    public void Layout(Scene scene)
    {
        ArgumentNullException.ThrowIfNull(scene);
        if (!IsShown)
        {
            return;
        }

        LayoutNow();
        if (Input.Process(scene.Input))
        {
            LayoutNow();
        }
    }

    /// <summary>Lays the tree out at once, e.g. to read positions in a test or right after building.</summary>
    public void LayoutNow()
    {
        var window = UpdateScale();
        _hits.Clear();
        FrontModalHit = -1;
        LayoutCount++;
        Fit(Object);
        var windowRect = new RectF(0, 0, window.X, window.Y);
        Arrange(Object, new LayoutFrame(Vector2.Zero, new Vector2(Scale), Vector2.Zero, windowRect), windowRect);
    }

    protected override void OnCreated()
    {
        // Sizes are readable from the first frame's handlers on, before the first layout.
        UpdateScale();
    }

    protected override void OnShown()
    {
        if (!_registered)
        {
            Scene.LayoutPasses.Add(this);
            _registered = true;
        }
    }

    protected override void OnDestroyed()
    {
        if (_registered)
        {
            Scene.LayoutPasses.Remove(this);
            _registered = false;
        }
    }

    private Vector2 UpdateScale()
    {
        var window = new Vector2(MathF.Max(1, WindowSize.X), MathF.Max(1, WindowSize.Y));
        var reference = new Vector2(MathF.Max(1, ReferenceResolution.X), MathF.Max(1, ReferenceResolution.Y));
        Scale = MathF.Min(window.X / reference.X, window.Y / reference.Y);
        Size = window / Scale;

        var rect = Rect;
        rect.AnchorMin = Vector2.Zero;
        rect.AnchorMax = Vector2.Zero;
        rect.Pivot = Vector2.Zero;
        rect.Position = Vector2.Zero;
        rect.Size = Size;
        rect.LocalScale = Vector2.One;
        return window;
    }

    private static void Fit(SceneObject o)
    {
        var children = o.Children;
        for (var i = 0; i < children.Count; i++)
        {
            if (children[i].ActiveSelf)
            {
                Fit(children[i]);
            }
        }

        var rect = o.GetComponent<UIRect>();
        if (rect is null)
        {
            return;
        }

        var components = o.Components;
        for (var i = 0; i < components.Count; i++)
        {
            if (components[i] is IUISizeFitter fitter)
            {
                fitter.FitSize(rect);
            }
        }
    }

    private void Arrange(SceneObject o, LayoutFrame parent, RectF window)
    {
        var frame = parent;
        var rect = o.GetComponent<UIRect>();
        if (rect is not null)
        {
            var size = new Vector2(
                (parent.Size.X * (rect.AnchorMax.X - rect.AnchorMin.X)) + rect.Size.X,
                (parent.Size.Y * (rect.AnchorMax.Y - rect.AnchorMin.Y)) + rect.Size.Y);
            if (o == Object)
            {
                size = rect.Size;
            }

            var anchor = Vector2.Lerp(rect.AnchorMin, rect.AnchorMax, rect.Pivot) * parent.Size;
            var pivotWorld = parent.TopLeft + (parent.Scale * (anchor + rect.Position));
            var scale = parent.Scale * rect.LocalScale;
            var topLeft = pivotWorld - (scale * rect.Pivot * size);
            var world = new RectF(topLeft.X, topLeft.Y, scale.X * size.X, scale.Y * size.Y);
            rect.SetLayout(world, scale, parent.Clip, size);

            var components = o.Components;
            var isModal = false;
            var blocks = rect.BlocksPointer;
            for (var i = 0; i < components.Count; i++)
            {
                isModal |= components[i] is ModalBlocker { IsShown: true };
                blocks |= components[i] is IPointerTarget { BlocksPointer: true };
            }

            if (isModal)
            {
                // A modal takes every point of the window not taken by what is drawn after it.
                FrontModalHit = _hits.Count;
                _hits.Add(new UIHit(rect, window));
            }
            else if (blocks && rect.IsInsideClip)
            {
                _hits.Add(new UIHit(rect, world.Intersect(parent.Clip)));
            }

            for (var i = 0; i < components.Count; i++)
            {
                if (components[i] is IUILayoutListener listener)
                {
                    listener.OnLayout(rect, this);
                }

                if (components[i] is IUILayoutController controller)
                {
                    controller.ArrangeChildren(rect);
                }
            }

            frame = new LayoutFrame(topLeft, scale, size, rect.ClipsChildren ? parent.Clip.Intersect(world) : parent.Clip);
        }

        var children = o.Children;
        for (var i = 0; i < children.Count; i++)
        {
            if (children[i].ActiveSelf)
            {
                Arrange(children[i], frame, window);
            }
        }
    }

    private readonly record struct LayoutFrame(Vector2 TopLeft, Vector2 Scale, Vector2 Size, RectF Clip);
}
