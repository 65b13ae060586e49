/*
 * Holds an on/off state and draws it as a check box, switch or tab. Clicks and the public setters
 * go through Set, which applies the group's rule, stores the state, has the group turn the others
 * off and then raises the event. The group answers through SetFromGroup, a separate path that
 * skips the rule and does not call back into the group. Both paths ignore a state that is already
 * set, so handlers hear only real changes.
 */
using System.Numerics;

namespace Ardentix.Engine.UI;

/// <summary>
/// An on/off control. A click flips it; in a <see cref="ToggleGroup"/> that allows no switch-off a
/// click on the one that is on changes nothing, and turning one on turns the others off.
/// <see cref="ValueChanged"/> is raised for every change of state, on or off; 
/// <see cref="SetIsOnWithoutNotify"/> changes the state silently. Its text is a <see cref="Label"/>.
/// </summary>
public sealed class Toggle : UISelectable, IDrawable
{
    private bool _isOn;
    private ToggleGroup? _group;

    public event Action<bool>? ValueChanged;

    public ToggleStyle Style { get; set; } = ToggleStyle.Checkbox;

    public bool IsOn
    {
        get => _isOn;
        set => Set(value, notify: true);
    }

    /// <summary>The group this toggle belongs to, or null; setting moves it between groups.</summary>
    public ToggleGroup? Group
    {
        get => _group;
        // Leaves the old group before joining the new one, so two groups never list it through
        // this setter. Joining while on turns the new group's other toggles off without raising
        // their events.
        set
        {
            if (_group == value)
            {
                return;
            }

            _group?.Unregister(this);
            _group = value;
            _group?.Register(this);
        }
    }

    public void SetIsOnWithoutNotify(bool value) => Set(value, notify: false);

    /// <summary>Removes every value-changed handler.</summary>
    public void RemoveAllListeners() => ValueChanged = null;

    public void Draw(IDrawSink sink)
    {
        if (!Rect.TryGetDrawArea(out var world, out var scale))
        {
            return;
        }

        var t = Theme;
        switch (Style)
        {
            case ToggleStyle.Tab:
                {
                    var back = _isOn ? t.SurfaceRaised : StateColor(Color32.Transparent, t.SurfaceHover, t.SurfacePressed, Color32.Transparent);
                    // A fully transparent background is skipped instead of being sent to the sink.
                    if (back.A > 0)
                    {
                        sink.FillRoundedRect(world, t.CornerRadius * scale, back);
                    }

                    if (_isOn)
                    {
                        var bar = 3 * scale;
                        sink.FillRect(new RectF(world.X + (8 * scale), world.Bottom - bar, MathF.Max(0, world.Width - (16 * scale)), bar), t.Accent);
                    }

                    break;
                }

            case ToggleStyle.Switch:
                {
                    // At scale 1 in a row at least 24 high, the track is 24 by 43.2 at the right
                    // edge and the knob is 18 wide with a 3 unit margin. With the right edge at
                    // 200, the knob starts at 179 when on and 159.8 when off.
                    var h = MathF.Min(world.Height, 24 * scale);
                    var w = h * 1.8f;
                    var track = new RectF(world.Right - w, world.Y + ((world.Height - h) / 2), w, h);
                    var color = !Interactable ? t.SurfaceRaised : _isOn ? (IsHovered ? t.AccentHover : t.Accent) : (IsHovered ? t.SurfaceHover : t.Border);
                    sink.FillRoundedRect(track, h / 2, color);
                    var knob = h - (6 * scale);
                    var x = _isOn ? track.Right - knob - (3 * scale) : track.X + (3 * scale);
                    sink.FillRoundedRect(new RectF(x, track.Y + (3 * scale), knob, knob), knob / 2, t.Text);
                    break;
                }

            // Draws the check box, and also catches any style value without a case of its own.
            default:
                {
                    var size = MathF.Min(world.Height, 22 * scale);
                    var box = new RectF(world.X, world.Y + ((world.Height - size) / 2), size, size);
                    var fill = !Interactable ? t.Surface : _isOn ? (IsHovered ? t.AccentHover : t.Accent) : (IsHovered ? t.SurfaceHover : t.SurfaceRaised);
                    UIDraw.Box(sink, box, 4 * scale, fill, _isOn ? Color32.Transparent : t.Border, MathF.Max(1, scale));
                    if (_isOn)
                    {
                        // The tick is two strokes meeting at b, placed as fractions of the box so
                        // it scales with it. In a 22 pixel box they run from about (5.3, 11.4)
                        // down to (9.2, 15.4) and up to (16.7, 7.0).
                        var a = new Vector2(box.X + (size * 0.24f), box.Y + (size * 0.52f));
                        var b = new Vector2(box.X + (size * 0.42f), box.Y + (size * 0.70f));
                        var c = new Vector2(box.X + (size * 0.76f), box.Y + (size * 0.32f));
                        sink.DrawLine(a, b, 2.5f * scale, t.OnAccent);
                        sink.DrawLine(b, c, 2.5f * scale, t.OnAccent);
                    }

                    break;
                }
        }
    }

    /// <summary>
    /// Called by the group when another toggle takes over. It must not go through Set: with
    /// AllowSwitchOff false, Set would refuse to turn this one off and two toggles would stay on.
    /// </summary>
    internal void SetFromGroup(bool value, bool notify)
    {
        if (_isOn == value)
        {
            return;
        }

        _isOn = value;
        if (notify)
        {
            ValueChanged?.Invoke(value);
        }
    }

    protected override void Click(PointerEvent e)
    {
        // Without a group the pattern does not match, so the click simply flips the state.
        if (_isOn && _group is { AllowSwitchOff: false })
        {
            return;
        }

        IsOn = !_isOn;
    }

    /// <summary>
    /// Takes the toggle out of its group's list, so the group no longer counts or changes a
    /// destroyed toggle.
    /// </summary>
    protected override void OnDestroyed() => Group = null;

    private void Set(bool value, bool notify)
    {
        // Applies to silent changes too: SetIsOnWithoutNotify(false) is refused in the same way.
        if (_group is not null && !value && _isOn && !_group.AllowSwitchOff)
        {
            // The last toggle on in a group that must keep one on stays on.
            return;
        }

        if (_isOn == value)
        {
            return;
        }

        // Stored before the group is called, so handlers of the toggle being turned off already
        // find this one on. Switching from A to B with notification raises A's event with false
        // first, then B's with true; a silent change silences both.
        _isOn = value;
        if (value)
        {
            _group?.TurnOthersOff(this, notify);
        }

        if (notify)
        {
            ValueChanged?.Invoke(value);
        }
    }
}
