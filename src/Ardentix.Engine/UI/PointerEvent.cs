using System.Numerics;

namespace Ardentix.Engine.UI;

/// <summary>The pointer as a handler sees it; one instance per input system, reused every event.</summary>
public sealed class PointerEvent
{
    /// <summary>Pointer position in window pixels.</summary>
    public Vector2 Position { get; internal set; }

    /// <summary>Where the button went down, in window pixels.</summary>
    public Vector2 PressPosition { get; internal set; }

    /// <summary>Movement since the previous drag event, in window pixels.</summary>
    public Vector2 Delta { get; internal set; }

    /// <summary>Wheel movement this frame; positive Y = wheel turned away from the user.</summary>
    public Vector2 ScrollDelta { get; internal set; }
}
