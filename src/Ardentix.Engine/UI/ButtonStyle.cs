namespace Ardentix.Engine.UI;

/// <summary>How a button's background looks: the accent (main action), a raised surface, or only on hover.</summary>
public enum ButtonStyle
{
    Primary,
    Secondary,
    Ghost,
    Danger,
}
