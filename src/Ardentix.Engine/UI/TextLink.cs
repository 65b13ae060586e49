namespace Ardentix.Engine.UI;

/// <summary>A link of a rich text: its identifier and the visible characters it covers.</summary>
public readonly record struct TextLink(string Id, int Start, int Length);
