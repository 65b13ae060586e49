namespace Ardentix.Engine.UI;

/// <summary>A rectangle that takes the pointer, with the window area in which it does, in draw order.</summary>
internal readonly record struct UIHit(UIRect Rect, RectF Area);
