namespace Ardentix.Engine.UI;

/// <summary>The part of one run on one line: where it starts on the line and how wide it is, in pixels.</summary>
public readonly record struct TextSegment(int Start, int Length, int Line, float X, float Width, int RunIndex);
