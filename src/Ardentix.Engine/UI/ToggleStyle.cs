namespace Ardentix.Engine.UI;

/// <summary>How a toggle draws itself: a check box at its left, a switch at its right, or a tab.</summary>
public enum ToggleStyle
{
    Checkbox,
    Switch,
    Tab,
}
