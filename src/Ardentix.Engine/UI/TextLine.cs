namespace Ardentix.Engine.UI;

/// <summary>One laid-out line: its visible characters and its width in pixels.</summary>
public readonly record struct TextLine(int Start, int Length, float Width);
