using System.Numerics;

namespace Ardentix.Engine.UI;

/// <summary>
/// A text in its rectangle, with rich-text colour and link runs (see <see cref="RichText"/>),
/// aligned on both axes and optionally wrapped at spaces. The text is parsed once when it changes
/// and laid out in the layout pass when the text, the font size on screen or the width changes;
/// drawing writes the prepared segments, so a steady label allocates nothing.
/// </summary>
public sealed class Label : Component, IDrawable, IUILayoutListener, IPointerTarget, IUISizeFitter
{
    private readonly RichText _rich = new();
    private readonly TextLayout _layout = new();
    private char[] _source = new char[16];
    private int _sourceLength;
    private string? _text = string.Empty;
    private bool _richText = true;
    private bool _layoutDirty = true;
    private float _laidOutFontPixels;
    private float _laidOutWidth;
    private ITextMeasurer? _laidOutMeasurer;
    private float _worldScale = 1;
    private UIRect? _rect;
    private UICanvas? _canvas;
    private float _fittedFontPixels = -1;
    private float _fittedWidth;
    private ITextMeasurer? _fittedMeasurer;

    /// <summary>The text with its tags, as last set.</summary>
    public string Text
    {
        get => _text ??= new string(_source, 0, _sourceLength);
        set
        {
            SetText(value);
            _text = value ?? string.Empty;
        }
    }

    /// <summary>Font size in layout units.</summary>
    public float FontSize
    {
        get;
        set
        {
            if (field != value)
            {
                field = value;
                _layoutDirty = true;
                _fittedFontPixels = -1;
            }
        }
    } = UITheme.Current.FontBody;

    /// <summary>The colour of text outside colour tags; the alpha fades tagged text too.</summary>
    public Color32 Color { get; set; } = UITheme.Current.Text;

    /// <summary>The colour of link text that has no colour tag of its own.</summary>
    public Color32 LinkColor { get; set; } = UITheme.Current.Link;

    public bool UnderlineLinks { get; set; } = true;

    /// <summary>Whether tags are understood; when false every character is shown.</summary>
    public bool RichText
    {
        get => _richText;
        set
        {
            if (_richText != value)
            {
                _richText = value;
                Reparse();
            }
        }
    }

    public bool Wrap
    {
        get;
        set
        {
            if (field != value)
            {
                field = value;
                _layoutDirty = true;
            }
        }
    }

    /// <summary>With <see cref="Wrap"/>, lines break at any character rather than only at spaces (a text without spaces still fits its width).</summary>
    public bool WrapAnywhere
    {
        get;
        set
        {
            if (field != value)
            {
                field = value;
                _layoutDirty = true;
            }
        }
    }

    public UIAlign HorizontalAlignment { get; set; } = UIAlign.Start;

    public UIAlign VerticalAlignment { get; set; } = UIAlign.Center;

    /// <summary>Distance between baselines as a multiple of the font size.</summary>
    public float LineSpacing { get; set; } = 1.25f;

    /// <summary>The label's width follows its text (its widest line), so a row layout can place labels side by side.</summary>
    public bool FitWidth
    {
        get;
        set
        {
            field = value;
            _fittedFontPixels = -1;
        }
    }

    /// <summary>Takes the pointer, e.g. for a label whose links are clicked.</summary>
    public bool BlocksPointer { get; set; }

    /// <summary>The characters drawn (tags removed).</summary>
    public ReadOnlySpan<char> VisibleText => _rich.Visible;

    public ReadOnlySpan<TextRun> Runs => _rich.Runs;

    public ReadOnlySpan<TextLink> Links => _rich.Links;

    /// <summary>Width of the widest line at the last layout, in layout units.</summary>
    public float TextWidth => _layout.Width / _worldScale;

    /// <summary>Height of the text block at the last layout, in layout units.</summary>
    public float TextHeight => BlockHeight(FontSize);

    public UIRect Rect => _rect ??= Object.GetComponent<UIRect>() ?? throw new InvalidOperationException($"'{Object.Name}' needs a UIRect for its Label.");

    /// <summary>Replaces the text without allocating when it fits the buffers; an equal text changes nothing.</summary>
    public void SetText(ReadOnlySpan<char> text)
    {
        if (text.SequenceEqual(_source.AsSpan(0, _sourceLength)))
        {
            return;
        }

        if (_source.Length < text.Length)
        {
            _source = new char[Math.Max(text.Length, _source.Length * 2)];
        }

        text.CopyTo(_source);
        _sourceLength = text.Length;
        _text = null;
        Reparse();
    }

    /// <summary>Index in <see cref="Links"/> of the link drawn under a window point, or -1.</summary>
    public int FindLinkIndexAt(Vector2 windowPoint)
    {
        if (_layoutDirty || _rich.Links.Length == 0)
        {
            return -1;
        }

        var segments = _layout.Segments;
        var runs = _rich.Runs;
        var lineHeight = _laidOutFontPixels * LineSpacing;
        for (var i = 0; i < segments.Length; i++)
        {
            var link = runs[segments[i].RunIndex].LinkIndex;
            if (link < 0)
            {
                continue;
            }

            var topLeft = SegmentTopLeft(segments[i]);
            var box = new RectF(topLeft.X, topLeft.Y - ((lineHeight - _laidOutFontPixels) * 0.5f), segments[i].Width, lineHeight);
            if (box.Contains(windowPoint))
            {
                return link;
            }
        }

        return -1;
    }

    /// <summary>The identifier of the link drawn under a window point, or null.</summary>
    public string? FindLinkAt(Vector2 windowPoint)
    {
        var index = FindLinkIndexAt(windowPoint);
        return index < 0 ? null : _rich.Links[index].Id;
    }

    public void FitSize(UIRect rect)
    {
        ArgumentNullException.ThrowIfNull(rect);
        if (!FitWidth)
        {
            return;
        }

        _canvas ??= UICanvas.Find(Object);
        if (_canvas is null)
        {
            return;
        }

        var scale = _laidOutMeasurer is null ? _canvas.Scale : _worldScale;
        var fontPixels = FontSize * scale;
        if (fontPixels != _fittedFontPixels || _fittedMeasurer != _canvas.TextMeasurer)
        {
            var widest = 0f;
            var visible = _rich.Visible;
            var start = 0;
            for (var i = 0; i <= visible.Length; i++)
            {
                if (i == visible.Length || visible[i] == '\n')
                {
                    widest = MathF.Max(widest, _canvas.TextMeasurer.MeasureText(visible[start..i], fontPixels).X);
                    start = i + 1;
                }
            }

            _fittedWidth = MathF.Ceiling(widest / (scale == 0 ? 1 : scale));
            _fittedFontPixels = fontPixels;
            _fittedMeasurer = _canvas.TextMeasurer;
        }

        rect.Size = rect.Size with { X = _fittedWidth };
    }

    public void OnLayout(UIRect rect, UICanvas canvas)
    {
        ArgumentNullException.ThrowIfNull(rect);
        ArgumentNullException.ThrowIfNull(canvas);
        var fontPixels = FontSize * rect.WorldScale.Y;
        var width = rect.WorldRect.Width;
        if (!_layoutDirty && fontPixels == _laidOutFontPixels && (!Wrap || width == _laidOutWidth) && _laidOutMeasurer == canvas.TextMeasurer)
        {
            return;
        }

        _layout.Build(_rich, canvas.TextMeasurer, fontPixels, width, Wrap, WrapAnywhere);
        _laidOutFontPixels = fontPixels;
        _laidOutWidth = width;
        _laidOutMeasurer = canvas.TextMeasurer;
        _worldScale = rect.WorldScale.Y == 0 ? 1 : rect.WorldScale.Y;
        _layoutDirty = false;
    }

    public void Draw(IDrawSink sink)
    {
        var rect = Rect;
        if (_layoutDirty || !rect.IsInsideClip)
        {
            return;
        }

        var visible = _rich.Visible;
        var runs = _rich.Runs;
        var segments = _layout.Segments;
        for (var i = 0; i < segments.Length; i++)
        {
            var segment = segments[i];
            var run = runs[segment.RunIndex];
            var color = run.HasColor ? run.Color.WithAlpha((byte)(run.Color.A * Color.A / 255)) : run.LinkIndex >= 0 ? LinkColor : Color;
            var topLeft = SegmentTopLeft(segment);
            sink.DrawText(visible.Slice(segment.Start, segment.Length), topLeft, _laidOutFontPixels, color);
            if (run.LinkIndex >= 0 && UnderlineLinks)
            {
                var y = topLeft.Y + (_laidOutFontPixels * 1.05f);
                sink.DrawLine(new Vector2(topLeft.X, y), new Vector2(topLeft.X + segment.Width, y), MathF.Max(1, _laidOutFontPixels / 16), color);
            }
        }
    }

    private Vector2 SegmentTopLeft(TextSegment segment)
    {
        var world = Rect.WorldRect;
        var lines = _layout.Lines;
        var lineHeight = _laidOutFontPixels * LineSpacing;
        var block = BlockHeightPixels(lines.Length, _laidOutFontPixels);
        var y = world.Y + ((world.Height - block) * Factor(VerticalAlignment)) + (segment.Line * lineHeight);
        var x = world.X + ((world.Width - lines[segment.Line].Width) * Factor(HorizontalAlignment)) + segment.X;
        return new Vector2(x, y);
    }

    private float BlockHeight(float fontSize) => BlockHeightPixels(_layout.Lines.Length, fontSize);

    private float BlockHeightPixels(int lines, float fontSize) =>
        lines == 0 ? 0 : ((lines - 1) * fontSize * LineSpacing) + fontSize;

    private static float Factor(UIAlign align) => align switch
    {
        UIAlign.Center => 0.5f,
        UIAlign.End => 1f,
        _ => 0f,
    };

    private void Reparse()
    {
        _rich.Parse(_source.AsSpan(0, _sourceLength), _richText);
        _layoutDirty = true;
        _fittedFontPixels = -1;
    }
}
