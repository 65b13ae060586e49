namespace Ardentix.Engine.UI;

/// <summary>
/// A stretch of visible characters sharing one style. <see cref="HasColor"/> is false where no
/// colour tag applies, so the label's own colour is used and may change without a re-parse.
/// <see cref="LinkIndex"/> is -1 outside any link.
/// </summary>
public readonly record struct TextRun(int Start, int Length, bool HasColor, Color32 Color, int LinkIndex);
