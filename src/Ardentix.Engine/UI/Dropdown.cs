using System.Numerics;

namespace Ardentix.Engine.UI;

/// <summary>
/// A choice among texts. Shows the selected option (or the placeholder when none is selected) and
/// opens a list in front of everything on a click; a click on an entry selects it and closes the
/// list, a press anywhere outside closes it without a change. <see cref="Value"/> is the selected
/// index, -1 for none when there is a placeholder; setting it clamps it to the options and raises
/// <see cref="ValueChanged"/> only when it changes, <see cref="SetValueWithoutNotify"/> silently.
/// </summary>
public sealed class Dropdown : UISelectable, IDrawable
{
    private readonly List<string> _options = [];
    private int _value = -1;
    private SceneObject? _listObject;
    private DropdownList? _list;

    public event Action<int>? ValueChanged;

    public IReadOnlyList<string> Options => _options;

    /// <summary>Shown while nothing is selected; null means there is always a selection once there are options.</summary>
    public string? Placeholder { get; set; } = "Select…";

    public float FontSize { get; set; }

    public int Value
    {
        get => _value;
        set => Set(value, notify: true);
    }

    public bool IsOpen => _listObject is { ActiveSelf: true, IsDestroyed: false };

    /// <summary>The text shown in the closed dropdown.</summary>
    public string CaptionText => _value >= 0 && _value < _options.Count ? _options[_value] : Placeholder ?? string.Empty;

    public Dropdown()
    {
        FontSize = Theme.FontBody;
    }

    public void SetValueWithoutNotify(int value) => Set(value, notify: false);

    /// <summary>Removes the options; the selection becomes none (or the first entry to come, without a placeholder), silently.</summary>
    public void ClearOptions()
    {
        _options.Clear();
        _value = Placeholder is null ? 0 : -1;
        Close();
    }

    public void AddOption(string text)
    {
        ArgumentNullException.ThrowIfNull(text);
        _options.Add(text);
        if (_value < 0 && Placeholder is null)
        {
            _value = 0;
        }
    }

    public void AddOptions(IEnumerable<string> texts)
    {
        ArgumentNullException.ThrowIfNull(texts);
        foreach (var text in texts)
        {
            AddOption(text);
        }
    }

    /// <summary>Removes every value-changed handler.</summary>
    public void RemoveAllListeners() => ValueChanged = null;

    public void Open()
    {
        var canvas = UICanvas.Find(Object);
        if (canvas is null || _options.Count == 0)
        {
            return;
        }

        if (_listObject is null || _listObject.IsDestroyed)
        {
            _listObject = Scene.CreateObject(Object.Name + " List", canvas.Object, active: false);
            _listObject.AddComponent<UIRect>().Stretch();
            _list = _listObject.AddComponent<DropdownList>();
            _list.Owner = this;
        }

        _listObject.SiblingIndex = int.MaxValue;
        _list!.Place(Rect.WorldRect, Rect.WorldScale.Y, canvas);
        _list.ResetPress();
        _listObject.SetActive(true);
    }

    public void Close()
    {
        if (_listObject is { IsDestroyed: false })
        {
            _listObject.SetActive(false);
        }
    }

    /// <summary>
    /// Closes every open list in the scene, so a panel raised over them (a confirmation, say) is not
    /// covered by a list whose first click would only close it.
    /// </summary>
    public static void CloseOpenLists(Scene scene)
    {
        ArgumentNullException.ThrowIfNull(scene);
        CloseOpenLists(scene.Root);
    }

    private static void CloseOpenLists(SceneObject node)
    {
        if (!node.ActiveSelf || node.IsDestroyed)
        {
            return;
        }

        if (node.GetComponent<DropdownList>() is { Owner: { } owner })
        {
            owner.Close();
            return;
        }

        foreach (var child in node.Children)
        {
            CloseOpenLists(child);
        }
    }

    public void Draw(IDrawSink sink)
    {
        if (!Rect.TryGetDrawArea(out var world, out var scale))
        {
            return;
        }

        var t = Theme;
        var back = StateColor(t.SurfaceRaised, t.SurfaceHover, t.SurfacePressed, t.Surface);
        UIDraw.Box(sink, world, t.CornerRadius * scale, back, IsOpen ? t.Accent : t.Border, MathF.Max(1, scale));
        var fontPixels = FontSize * scale;
        var hasValue = _value >= 0 && _value < _options.Count;
        var caption = CaptionText;
        var textColor = !Interactable ? t.TextDisabled : hasValue ? t.Text : t.TextMuted;
        sink.DrawText(caption, new Vector2(world.X + (t.Padding * scale), world.Y + ((world.Height - fontPixels) / 2)), fontPixels, textColor);

        // A chevron at the right.
        var cx = world.Right - (t.Padding * scale) - (5 * scale);
        var cy = world.Y + (world.Height / 2);
        var arm = 5 * scale;
        var color = Interactable ? t.TextMuted : t.TextDisabled;
        sink.DrawLine(new Vector2(cx - arm, cy - (arm / 2)), new Vector2(cx, cy + (arm / 2)), 2 * scale, color);
        sink.DrawLine(new Vector2(cx, cy + (arm / 2)), new Vector2(cx + arm, cy - (arm / 2)), 2 * scale, color);
    }

    internal void Choose(int index)
    {
        Close();
        Value = index;
    }

    protected override void Click(PointerEvent e)
    {
        if (IsOpen)
        {
            Close();
        }
        else
        {
            Open();
        }
    }

    protected override void OnHidden()
    {
        base.OnHidden();
        Close();
    }

    protected override void OnDestroyed()
    {
        if (_listObject is { IsDestroyed: false, IsDestroyPending: false })
        {
            _listObject.Destroy();
        }
    }

    private void Set(int value, bool notify)
    {
        var low = Placeholder is null ? 0 : -1;
        var next = _options.Count == 0 ? low : Math.Clamp(value, low, _options.Count - 1);
        if (next == _value)
        {
            return;
        }

        _value = next;
        if (notify)
        {
            ValueChanged?.Invoke(next);
        }
    }
}
